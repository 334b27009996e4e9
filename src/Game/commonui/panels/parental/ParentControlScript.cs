using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using ContainerCoreMain;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The parental gate: three digits spelled out as words and a keypad. Only whoever reads the words and taps their
/// digits in order passes; the gate then shrinks away and reports success. Closing it reports nothing.
/// </summary>
public class ParentControlScript : BasePanel
{
    public const float ShakeSeconds = 0.2f;

    /// <summary>Set by the show operation; called with true once the right digits were tapped.</summary>
    [NonSerialized] public Action<bool>? OnValidated;
    public Text? title1;
    public Text? title2;
    /// <summary>The digits tapped so far, one slot each.</summary>
    public Text?[] displayText = new Text?[3];
    /// <summary>The keypad; each key's object is named by its digit.</summary>
    public Graphic?[] numBtns = Array.Empty<Graphic?>();
    /// <summary>The digits to tap, as words.</summary>
    public Text? targetTexts;

    [NonSerialized] public int[] targetNums = new int[3];
    [NonSerialized] public int[] displayNums = { -1, -1, -1 };
    [NonSerialized] public int clickCount;

    /// <summary>Not used; the manager's show operation is the way in.</summary>
    public void Show(bool isChinese, Transform? origin)
    {
        mOrigin = origin;
        StartTask(Open(origin));
    }

    protected override IEnumerator StartStep()
    {
        if (title1 != null) title1.Content = I18N.Get("PARENT_VERIFY");
        if (title2 != null) title2.Content = I18N.Get("NUM_CONTINUE");
        targetNums = GenerateNums();
        foreach (var slot in displayText)
            if (slot != null) slot.Content = "";
        if (targetTexts != null)
        {
            var format = I18N.isChinese ? "{0}         {1}         {2}" : "{0}     {1}     {2}";
            targetTexts.Content = string.Format(CultureInfo.InvariantCulture, format,
                Word(targetNums[0]), Word(targetNums[1]), Word(targetNums[2]));
        }
        foreach (var key in numBtns)
            if (key.Exists()) key!.SceneObject.OnUpClick((obj, _) => OnKey(obj), doScale: true);
        yield return base.StartStep();
    }

    private static string Word(int digit) => I18N.Get("NUM_" + digit.ToString(CultureInfo.InvariantCulture));

    /// <summary>Three digits, each 0 to 9, repeats allowed; drawn from the system's secure source so no pattern can be learnt.</summary>
    public static int[] GenerateNums() =>
        new[] { RandomNumberGenerator.GetInt32(10), RandomNumberGenerator.GetInt32(10), RandomNumberGenerator.GetInt32(10) };

    public string GetDisplay(int index) =>
        displayNums[index] == -1 ? " " : displayNums[index].ToString(CultureInfo.InvariantCulture);

    public bool ValidateInput(string input) =>
        input == string.Concat(targetNums.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>One key tapped (also what a test calls for the key of that digit).</summary>
    public void OnKey(SceneObject key)
    {
        if (!int.TryParse(key.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var digit) || digit is < 0 or > 9)
        {
            Log.Error($"Parental gate: key '{key.Name}' is not named by a digit.");
            return;
        }
        PlaySound("button");
        displayNums[clickCount] = digit;
        clickCount++;
        for (var i = 0; i < displayText.Length; i++)
            if (displayText[i] != null) displayText[i]!.Content = GetDisplay(i);
        if (clickCount < 3) return;

        clickCount = 0;
        var typed = string.Concat(displayNums.Select(n => n.ToString(CultureInfo.InvariantCulture)));
        if (ValidateInput(typed)) Pass();
        else Refuse();
    }

    private void Pass()
    {
        var before = OnClosed;
        var wrapped = new UiEvent();
        wrapped.AddListener(() =>
        {
            if (OnValidated != null)
            {
                PlaySoundAfterClose("award");
                OnValidated(true);
            }
            before.Invoke();
        });
        OnClosed = wrapped;
        // Further keys are dead while it shrinks: a fourth tap cannot start a new attempt on a gate that has passed.
        foreach (var key in numBtns)
            if (key.Exists()) key!.RaycastTarget = false;
        Close();
    }

    /// <summary>The panel is about to go, so the success sound plays on the sound player and outlives it.</summary>
    private void PlaySoundAfterClose(string clip)
    {
        if (KPSound2D.s_instance == null)
        {
            PlaySound(clip);
            return;
        }
        var sound = PanelSound.Load(clip);
        if (sound != null) KPSound2D.PlayEffectOneShot(sound, null);
    }

    private void Refuse()
    {
        // Sideways only, in the canvas's own units so it looks the same in any window.
        Tween.ShakeAnchorPos(container!, ShakeSeconds, new Vector2(30, 0), vibrato: 50, randomness: 90f, fadeOut: true)
            .OnComplete(() =>
            {
                PlaySound("wrong");
                foreach (var slot in displayText)
                    if (slot != null) slot.Content = "";
                displayNums = new[] { -1, -1, -1 };
            });
    }
}
