/*
 * Runs the first page as a fixed chain of stages. Initialize builds the sample doll and its
 * display, Preload presents both and places the doll shrunk to nothing, and StartGame starts
 * Chain. Chain hands each stage a callback and waits until it is called: the doll appears, a guide
 * step runs, the start button comes, a second guide step runs. The stored GuideColoring count ties
 * the guide steps together: CheckShowGuide picks a step by it, and finishing a step raises it by
 * one.
 */
using System.Collections;
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Runtime.Bridge;
using ZORVA.Brightquill;
using DollController = Tintaloo.Game.Doll.Doll;
using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Welcome;

/// <summary>
/// The first page of a child who has not finished the first tutorial steps: a sample doll in its suit grows in and
/// turns once, the child squeezes it (the first step), then the start button comes and its tap leads to the
/// picture list.
/// </summary>
public partial class P000Welcome : PBase
{
    public const string SampleDollKey = "Princess:001";
    public const string SampleSoundNumber = "006";
    public const string DollAnimationId = "P002Coloring_DollAnimation";
    public const string ShowDollParticle = "Particles/Prefabs/P000Welcome/gfx_P000_ShowDoll.prefab";
    public const string StartButtonParticle = "Particles/Prefabs/P000Welcome/gfx_P000_StartBtn.prefab";
    public const string ChoosePicParticle = "Particles/Prefabs/P001Piclist/gfx_P001_ChoosePic.prefab";
    public const string StartButtonNode = "NodeUIButtonRewardVideo";
    public const int StartButtonStyle = 7;
    /// <summary>A count up to this starts the tutorial over on this page.</summary>
    public const int GuideResetLimit = 5;

    private DataDoll? _dataDoll;
    private DollController? _doll;
    private UIDisplayDoll? _uiDisplayDoll;
    /// <summary>
    /// Kept in fields so that Deinitialize removes the very delegates PlaceDoll added. They stay
    /// null when PlaceDoll returns early, and removing null does nothing.
    /// </summary>
    private Action? _touchBegan, _touchEnded;

    public override PageNumber GetPageNumber() => PageNumber.P000;

    public DollController? doll => _doll;
    public UIDisplayDoll? display => _uiDisplayDoll;

    /// <summary>The suit of a doll's list picture: "ListColor:" and its key without the colon.</summary>
    public static string ListSuit(string dollKey) => "ListColor:" + dollKey.Replace(":", "", StringComparison.Ordinal);

    /// <summary>A child who left before the end of the first steps plays them again from the squeeze.</summary>
    public static void ResetTutorialWhenUnfinished()
    {
        var guide = DataGuide.instance;
        // The limit is inclusive: a count of 5 goes back to 0 and the squeeze is shown again,
        // while 6 stays and CheckShowGuide shows no step.
        if (guide.GetEventCount(DataGuide.EventType.GuideColoring) <= GuideResetLimit)
            guide.SetEventCount(DataGuide.EventType.GuideColoring, 0);
    }

    protected override void Initialize()
    {
        base.Initialize();
        _dataDoll = new DataDoll { dollKey = SampleDollKey };
        _dataDoll.SetShow("Sound", SampleSoundNumber);
        _doll = DollController.Create();
        _doll.dataDoll = _dataDoll;
        // The suit key comes out as "ListColor:Princess001": only the colon inside the doll key is
        // dropped.
        _dataDoll.SuitColoring(ListSuit(SampleDollKey));
        _uiDisplayDoll = UIDisplayDoll.Create();
        ResetTutorialWhenUnfinished();
        DataTemporary.instance.selectedDollKey = SampleDollKey;
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_uiDisplayDoll != null)
        {
            _uiDisplayDoll.onBeginTouch -= _touchBegan;
            _uiDisplayDoll.onEndTouch -= _touchEnded;
        }
    }

    protected override IEnumerator Preload()
    {
        yield return base.Preload();
        TransformUtility.Find("MoreGameBigButton")?.SceneObject.SetActive(ZVNative.Instance.IsMoreGameEnable());
        // Without a doll or display the preload ends here, so the privacy button is not presented
        // either.
        if (_doll == null || _uiDisplayDoll == null) yield break;
        yield return _doll.Present();
        _uiDisplayDoll.doll = _doll;
        yield return _uiDisplayDoll.Present();
        // Comes after both are presented, because it works on the doll's view and the display's
        // target.
        PlaceDoll();
        yield return PresentPrivacyButton();
    }

    /// <summary>The privacy-policy button of the page.</summary>
    private partial IEnumerator PresentPrivacyButton();

    private void PlaceDoll()
    {
        var view = _doll?.dollView;
        var model = view?.modelTrans;
        if (view == null || model == null) return;
        view.SetLayer("Special1");
        var point = TransformUtility.Find("PointDoll");
        if (point != null)
        {
            // Only x and y come from the marker; the model keeps its own depth.
            model.Position = new Vector3(point.Position.X, point.Position.Y, model.Position.Z);
            // Scale is given the difference between the two scales, not the target: a marker at
            // 1.5 and a model at 1 pass 0.5.
            view.Scale(point.LocalScale.X - model.LocalScale.X);
        }
        // Must run before the scale is set to zero, so the saved transform is the full-size one
        // that the reset in Appear grows back to.
        view.SaveTransform();
        // It grows in when the page starts.
        model.LocalScale = Vector3.Zero;

        var display = _uiDisplayDoll!;
        display.touchEnabled = true;
        display.coloringEnabled = false;
        display.slimeEnabled = true;
        display.target?.Transform.SetAsFirstSibling();
        view.PlayShowAnimation(6, 6);
        _touchBegan = () =>
        {
            // Drops a restart still waiting from an earlier release, which would otherwise start
            // the animation under the child's finger.
            Tween.Kill(DollAnimationId);
            _doll?.dollView?.StopAnimation();
        };
        _touchEnded = () =>
        {
            // Killing the pending restart first means quick taps don't pile up: the animation
            // resumes one second after the last release.
            Tween.Kill(DollAnimationId);
            var restart = Tween.Sequence();
            restart.AppendInterval(1f).AppendCallback(() => _doll?.dollView?.PlayShowAnimation(6, 6));
            restart.SetId(DollAnimationId);
        };
        display.onBeginTouch += _touchBegan;
        display.onEndTouch += _touchEnded;
    }

    protected override void StartGame()
    {
        base.StartGame();
        StartTask(Chain());
        SoundUtils.PlaySound("P000Welcome:001");
        SoundUtils.PlaySound("Common:SFX");
    }

    /// <summary>Appear, a tutorial step, the start button, a tutorial step; each waits for the one before.</summary>
    private IEnumerator Chain()
    {
        // All the callbacks share this one flag. It is cleared before each stage starts, so a
        // stage that calls back at once still counts as done. A stage must call back once only: a
        // late second call would end the following stage early.
        var done = false;
        Appear(() => done = true);
        while (!done) yield return null;
        done = false;
        CheckShowGuide(() => done = true);
        while (!done) yield return null;
        done = false;
        ShowStartButton(() => done = true);
        while (!done) yield return null;
        done = false;
        // The squeeze step has normally raised the count from 0 to 1 by now, so this second check
        // shows the start button step and leaves it at 2.
        CheckShowGuide(() => done = true);
        while (!done) yield return null;
    }

    private void Appear(Action next)
    {
        var control = ControlObject.Create();
        // Input stays locked until the doll has grown in and turned; each way out has to unlock it
        // before going on.
        control.isLocked = true;
        Function.PlayParticle(ShowDollParticle, _gameTrans, null, 5f, "GameUI", 10000);
        var view = _doll?.dollView;
        if (view == null)
        {
            control.isLocked = false;
            next();
            return;
        }
        view.ResetTransformWithAnimation(1f, () => view.RoundLocalY(1f, () =>
        {
            control.isLocked = false;
            next();
        }));
    }

    /// <summary>The step the stored count calls for: the squeeze, the start button, or none.</summary>
    public void CheckShowGuide(Action next)
    {
        switch (DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring))
        {
            case 0:
                Function.DelayActionWithLock(1.5f, () => ShowSqueezeStep(next));
                break;
            case 1:
                ShowStartStep(next);
                break;
            default:
                next();
                break;
        }
    }

    private void ShowSqueezeStep(Action next)
    {
        var view = _doll?.dollView;
        var display = _uiDisplayDoll;
        if (view == null || display == null)
        {
            // Skipping leaves the count at 0, so the chain's second check tries the squeeze step
            // again instead of the start button step.
            next();
            return;
        }
        var hint = GuideHint.instance;
        BrightquillHelper.Live?.Track("newGuide", 1, 0);
        var point = view.Transform.GetChildByNameRecursively("PointGuide");
        view.ShowSlimeHint(point?.Position ?? view.modelTrans?.Position ?? view.Transform.Position);
        hint.isDollGuiding = true;
        hint.ShowTextHint("GuideHint:Squeeze", null, true);
        SoundUtils.StopAllVO();
        SoundUtils.PlaySound("P000Guide:001");
        view.StopAnimation();
        Action? began = null, ended = null;
        // The hints go as soon as a squeeze begins, but the step counts only when it ends. Each
        // handler removes itself, so later squeezes neither raise the count nor call next again.
        began = () =>
        {
            display.onBeginSlime -= began;
            hint.Reset();
            _doll?.dollView?.HideSlimeHint();
            hint.isDollGuiding = false;
        };
        ended = () =>
        {
            display.onEndSlime -= ended;
            // Raised before next is called, so whatever follows reads the new count.
            DataGuide.instance.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
            next();
            BrightquillHelper.Live?.Track("newGuide", 1, 1);
        };
        display.onBeginSlime += began;
        display.onEndSlime += ended;
    }

    private void ShowStartStep(Action next)
    {
        var button = StartButtonObject();
        if (button == null)
        {
            next();
            return;
        }
        var hint = GuideHint.instance;
        BrightquillHelper.Live?.Track("newGuide", 2, 0);
        var finger = button.Transform.GetChildByNameRecursively("PointFingerGuide") ?? button.Transform;
        hint.SetFinerRotation(finger.LocalEulerAngles);
        hint.ShowClickHint(finger.Position, 0, 6, null);
        hint.ShowTextHint("GuideHint:Make", null, false);
        SoundUtils.StopAllVO();
        SoundUtils.PlaySound("P000Guide:002");
        var click = button.GetEvent(InteractionType.OnClick);
        // Declared before it is assigned so the lambda can name itself and unsubscribe on the
        // first tap. The same tap also runs OnStartTapped, hooked on when the button was
        // presented.
        Action<List<object?>>? once = null;
        once = _ =>
        {
            click.call -= once;
            DataGuide.instance.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
            hint.Reset();
            next();
            BrightquillHelper.Live?.Track("newGuide", 2, 1);
        };
        click.call += once;
    }

    /// <summary>1.5 s later the start button comes under "NodeUIButtonRewardVideo"; its tap leads to the picture list.</summary>
    private void ShowStartButton(Action next) => Timer.Add(1.5f, () => PresentStartButton(next));

    /// <summary>The start button's object once presented.</summary>
    private partial SceneObject? StartButtonObject();

    /// <summary>
    /// Calls next once the button has been presented, even if it has no view; it does not wait for
    /// the tap.
    /// </summary>
    private partial void PresentStartButton(Action next);

    /// <summary>What the start button's tap does: a sparkle, then a second later the picture list.</summary>
    private void OnStartTapped(SceneObject button)
    {
        var point = button.Transform.GetChildByNameRecursively("PointGuide") ?? button.Transform;
        Function.PlayParticle(ChoosePicParticle, point, null, 5f, "AnchorUI", 10000);
        Function.DelayActionWithLock(1f, () =>
        {
            // Clears the sample key set in Initialize, so the picture list doesn't open with the
            // sample doll still selected.
            DataTemporary.instance.selectedDollKey = null;
            Function.GotoPage(PageNumber.P001);
        });
    }
}
