using Tintaloo.Engine;

namespace ZVLibraryEngineExtraUI.Runtime;

/// <summary>An image that is a toggle of its own: a click flips it and it shows the sprite of its state.</summary>
public class ToggleImage : Image, IPointerClickHandler
{
    [SerializeField] private bool _IsOn;
    public Action<bool>? OnValueChanged;
    public Sprite? OffSprite;
    public Sprite? OnSprite;

    public bool IsOn
    {
        get => _IsOn;
        set
        {
            _IsOn = value;
            OnValueChanged?.Invoke(value);
            ShowState();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowState();
    }

    protected override void Start()
    {
        base.Start();
        ShowState();
    }

    public void OnPointerClick(PointerEventData eventData) => IsOn = !IsOn;

    private void ShowState() => Sprite = _IsOn ? OnSprite : OffSprite;
}
