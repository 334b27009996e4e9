/*
 * Holds one string and mirrors it to a text component, with edits from code and from typing both
 * going through Set. Selection drives focus: a press asks the event system to select the object,
 * OnSelect turns IsFocused on, and OnUpdateSelected then turns typed characters into edits. An
 * edit ends in DeactivateInputField, reached from Return or from losing the selection, and the
 * IsFocused flag keeps OnEndEdit to one call per focus.
 */
namespace Tintaloo.Engine;

/// <summary>
/// A one-line (or multi-line) text entry: pressing it selects it (raising <see cref="OnSelect"/>), typed characters
/// edit the text (raising <see cref="OnValueChanged"/>), Return or leaving it ends the edit (<see cref="OnEndEdit"/>).
/// Shows <see cref="Placeholder"/> while empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public Text? TextComponent;
    public Graphic? Placeholder;
    public int CharacterLimit;
    public bool MultiLine;
    public bool ReadOnly;
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();
    public UiEvent<string> OnSelectEvent = new();
    public UiEvent<string> OnDeselectEvent = new();
    [SerializeField] private string _text = "";

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>
    /// Null becomes empty, and a limit of 0 or less means no limit. With a limit of 3, "abcd" is
    /// cut to "abc", and no event follows if the field already held "abc".
    /// </summary>
    private void Set(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Show(); return; }
        // Stored and shown before the event, so a listener that reads Text sees the new value.
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (TextComponent != null) TextComponent.Content = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void OnEnable() => Show();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) e.EventSystem?.SetSelectedGameObject(SceneObject, e);
    }

    public virtual void OnPointerClick(PointerEventData e) { }

    public void ActivateInputField()
    {
        var es = EventSystem.Current;
        if (es != null) es.SetSelectedGameObject(SceneObject);
        else OnSelect(new BaseEventData(null));
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        IsFocused = true;
        OnSelectEvent.Invoke(_text);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
        OnDeselectEvent.Invoke(_text);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || ReadOnly || !IsInteractable()) return;
        var typed = Input.InputString;
        // Edits gather in a local copy, so several characters in one frame raise one change event.
        var text = _text;
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (text.Length > 0) text = text[..^1]; continue; }
            if (ch == '\n' || ch == '\r')
            {
                // Commits what came before the line break; characters after it in the same frame
                // are dropped.
                if (!MultiLine) { Set(text, true); EndByReturn(eventData); return; }
                text += '\n';
                continue;
            }
            if (!char.IsControl(ch)) text += ch;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
        Set(text, notify: true);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (!MultiLine) EndByReturn(eventData);
        }
    }

    private void EndByReturn(BaseEventData eventData)
    {
        // Focus ends before the selection is cleared, so an OnDeselect that follows does not raise
        // OnEndEdit again.
        DeactivateInputField();
        eventData.EventSystem?.SetSelectedGameObject(null);
    }
}
