/*
 * Drives the guest button, which its loader finds by name in the scene. Initialize shows the mark
 * and sparkle, loads the guest's head, subscribes to level changes and taps, and starts the
 * attention timer. A level change reruns SetGuestHead, and a tap runs OnTap. Deinitialize must
 * follow, since it cancels the timer and drops the subscription that would otherwise keep calling
 * this instance.
 */
using System.Globalization;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Guest;
using ZORVA.Brightquill;

using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// The picture list's guest button: the head of the current order's guest, a breathing mark and a sparkle to draw
/// the eye, and after 5 s the whole button breathes and shakes. A tap opens the guest's order.
/// </summary>
public sealed class LevelBtn : UIBase<LevelBtn>
{
    public const string ObjectName = "LevelBtn";
    public const string ButtonParticle = "Particles/Prefabs/P001Piclist/GuestBtn/gfx_P001_GuestBtn";
    public const float AttentionDelaySeconds = 5f;
    public const float TapLockSeconds = 0.5f;

    /// <summary>
    /// Read once in Initialize for OnTap's tracking; SetGuestHead reads the live level instead.
    /// </summary>
    public int currentLevelIdx;
    private Transform? readPoint;
    private Transform? effectPos;
    private Particle? particle;
    private Action<int>? _levelChanged;
    /// <summary>
    /// Id of the pending attention timer, or 0 when none is waiting.
    /// </summary>
    private uint _attentionTimer;

    public LevelBtn()
    {
        _loader = new ReferenceLoader(() => TransformUtility.Find(ObjectName)?.SceneObject);
    }

    /// <summary>
    /// Pads to at least three digits to form the LevelByte key: 7 gives "Level007", 1234 gives
    /// "Level1234".
    /// </summary>
    public static string LevelKey(int level) => "Level" + level.ToString("D3", CultureInfo.InvariantCulture);

    protected override void Initialize()
    {
        base.Initialize();
        // Without a view nothing is subscribed or timed, so Deinitialize finds a null handler and
        // id 0.
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        var temp = DataTemporary.instance;
        currentLevelIdx = temp.currentLevel;
        readPoint = view.GetChildByNameRecursively("Mark");
        effectPos = view.GetChildByNameRecursively("EffectPos");
        if (readPoint != null)
        {
            readPoint.SceneObject.SetActive(true);
            CommonAnimation.PlayBreathAction1(readPoint.SceneObject);
        }
        particle = Function.PlayParticle(ButtonParticle, effectPos ?? view, null, -1f, "AnchorUI", 10000);
        SetGuestHead(0);
        _levelChanged = SetGuestHead;
        temp.onGotoNextLevelIndex += _levelChanged;
        _target.GetEvent(InteractionType.OnClick).call = _ => OnTap();
        var button = _target;
        _attentionTimer = Timer.Add(AttentionDelaySeconds, () =>
        {
            // The timer has fired, so its id is forgotten before Deinitialize could delete it.
            _attentionTimer = 0;
            if (!button.Exists()) return;
            CommonAnimation.PlayBreathAction1(button);
            CommonAnimation.PlayShakeRotateEffect(button, 1.5f, 5f, 12, 5f);
        });
    }

    /// <summary>The head of the live level's guest.</summary>
    private void SetGuestHead(int _)
    {
        // The argument is ignored, which is why Initialize can pass 0.
        var row = LevelByte.Instance?.Tem(LevelKey(DataTemporary.instance.currentLevel));
        var icon = _target?.Transform.GetChildByNameRecursively("CharacterIcon")?.SceneObject.GetComponent<Image>();
        if (row == null || icon == null) return;
        var path = (row.GuestImgPath ?? "") + (row.Guest ?? "");
        Utilities.LoadByRelativePathPromise<Sprite>(path).Then(sprite =>
        {
            // The load may finish after the view is destroyed.
            if (icon.Exists()) icon.Sprite = sprite;
        }, e => Log.Warning("LevelBtn: no guest head '" + path + "' (" + e.Message + ")"));
    }

    private void OnTap()
    {
        var control = ControlObject.Create();
        control.isLocked = true;
        // This timer's id is not kept, so leaving the page does not cancel the unlock.
        Timer.Add(TapLockSeconds, () => control.isLocked = false);
        BrightquillHelper.Live?.Track("mainPage", 3, DataTemporary.instance.GetLevelTargetDollKey(currentLevelIdx));
        CustomersDemands.Create().Present(Transtion.UIPopupScaleIn);
        readPoint?.SceneObject.SetActive(false);
        particle?.StopParticle();
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        // A page left within the first 5 s must not animate the button it leaves behind.
        Timer.Delete(_attentionTimer);
        _attentionTimer = 0;
        if (_target.Exists()) CommonAnimation.StopShakeRotateEffect(_target);
        // Removes the same delegate instance that was added; null means Initialize stopped early.
        if (_levelChanged != null) DataTemporary.instance.onGotoNextLevelIndex -= _levelChanged;
        _levelChanged = null;
    }
}
