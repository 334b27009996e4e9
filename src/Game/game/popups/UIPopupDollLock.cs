using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Popups;

/// <summary>
/// Shown when the doll about to be coloured is still locked: its picture and a video that unlocks exactly that doll.
/// After the video the popup closes itself 3 s later and then raises <see cref="onConfirm"/>; its continue button
/// closes it and then raises <see cref="onCancel"/>. A page switch that removes it raises neither.
/// </summary>
public sealed class UIPopupDollLock : UIPopupBase<UIPopupDollLock>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIPopupDollLock.prefab";
    public const string ParentName = "PopupUI";
    public const string ParticleSound = "Common:particle";
    public const string GrantSound = "Common:003";

    private string? _dollKey;
    private AutoDelayShowBtn? _continueBtn;
    private DataDelegate? _unlockListener;

    /// <summary>Raised once the doll was unlocked and the popup has closed.</summary>
    public event Action? onConfirm;

    /// <summary>Raised once the popup was closed by its continue button.</summary>
    public event Action? onCancel;

    public UIPopupDollLock()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    public static string VideoKey => RewardPopupParts.VideoKey(nameof(UIPopupDollLock));

    public string? dollKey
    {
        get => _dollKey;
        set => _dollKey = value;
    }

    protected override void Initialize()
    {
        base.Initialize();
        _unlockListener = UnlockListener;
        DataGetFree.instance.onUnlockOther += _unlockListener;
        if (!_target.Exists()) return;
        var view = _target!;
        _continueBtn = RewardPopupParts.Find(view, "UIButtonContinue")?.SceneObject.GetComponent<AutoDelayShowBtn>();
        if (_continueBtn != null)
        {
            _continueBtn.Hide();
            _continueBtn.SceneObject.GetEvent(InteractionType.OnClick).call = _ => CloseThen(onCancel);
        }
        var video = RewardPopupParts.Find(view, "UIButtonRewardVideo");
        if (video != null)
            video.SceneObject.GetEvent(InteractionType.OnClick).call = _ =>
            {
                BQSource.rewardedVideoSource = ERewardedVideoSource.P002Doll;
                Function.TryPlayRewardVideo(VideoKey);
            };
        SetIcon(_dollKey);
    }

    protected override void WillAppear()
    {
        base.WillAppear();
        if (_continueBtn != null && _continueBtn.SceneObject.ActiveSelf) _continueBtn.Show(true);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_unlockListener != null) DataGetFree.instance.onUnlockOther -= _unlockListener;
        _unlockListener = null;
    }

    /// <summary>Shows the doll's list picture in "Icon".</summary>
    public void SetIcon(string? dollKey)
    {
        var image = RewardPopupParts.Find(_target, "Icon")?.SceneObject.GetComponent<Image>();
        var row = ItemDollByte.Instance?.Tem(dollKey ?? "");
        if (image == null) return;
        if (row == null)
        {
            Log.Warning("UIPopupDollLock: no picture for '" + dollKey + "'");
            return;
        }
        var path = row.iconPath + row.iconName;
        Utilities.LoadByRelativePathPromise<Sprite>(path)
            .Then(sprite => { if (image.Exists()) image.Sprite = sprite; })
            .Catch(e => Log.Warning("UIPopupDollLock: the picture " + path + " cannot be loaded (" + e.Message + ")"));
    }

    private void UnlockListener(object[] values)
    {
        if (!RewardPopupParts.IsOwnReward(values, VideoKey)) return;
        DataGetFree.instance.Unlock(_dollKey, true);
        RewardPopupParts.CloseAfterLockedWait(() => CloseThen(onConfirm));
        SoundUtils.PlaySound(GrantSound);
        RewardPopupParts.PlayEffect(_target, RewardPopupParts.GetRewardParticle);
        SoundUtils.PlaySound(ParticleSound);
    }

    /// <summary>Scales out and raises the event once the popup is gone (not when a newer request supersedes the close).</summary>
    private void CloseThen(Action? raised)
    {
        var op = Dismiss(Transtion.UIPopupScaleOut);
        op.onComplete += () => raised?.Invoke();
    }
}
