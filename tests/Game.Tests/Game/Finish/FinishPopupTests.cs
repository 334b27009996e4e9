/*
 * Plays the finish popup through on a stepped clock: the stars light, the gift box gains its
 * share, and a full box is tapped open to hand out rewards from a ladder of steps. Stored flags,
 * gift progress and ladder position decide which path is taken, so a test sets them before Open,
 * which presents the popup and returns once it has appeared. The test then alternates Run, which
 * lets time pass, with Tap. Open normally installs RecordingGiftPopup as the gift popup, so the
 * keys handed out can be read, and _completed counts how often the popup reported the end of its
 * work.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Finish;
using Tintaloo.Game.Tests.Data.SavedState;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Game.Finish;

/// <summary>A stand-in for the popup that hands out a gift: it records what it was given and closes when told.</summary>
public sealed class RecordingGiftPopup : UIPopupBase<RecordingGiftPopup>
{
    public string? itemKey;
    public List<string> otherItems = new();

    public RecordingGiftPopup()
    {
        // The view is a bare object made on the spot, and it is hung under the parent that
        // FinishPopupTests creates in its constructor, so that parent has to exist first.
        var view = new SceneObject("RecordingGiftPopup", new RectTransform());
        view.Transform.SetParent(TransformUtility.Find(UIPopupFinish.ParentName), false);
        _loader = new ReferenceLoader(view);
    }
}

/// <summary>
/// The finish popup from its packaged template, on a stepped clock of 0.05 s frames: the stars, the gift progress and
/// its box, the video that fills it, the gift handed out and the end of the popup's work.
/// </summary>
public class FinishPopupTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly SavedStateFixture _f = new(packaged: true);
    private UIPopupFinish _popup = null!;
    private RecordingGiftPopup? _gift;
    private int _completed;

    public FinishPopupTests()
    {
        var popupUi = new SceneObject(UIPopupFinish.ParentName, new RectTransform());
        popupUi.AddComponent<Canvas>();
        // With the configured delay at 0, the continue button's appearance does not depend on a
        // waiting time from the server settings.
        AdServerConfigDelay(0f);
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
    }

    public void Dispose() => _f.Dispose();

    private static void AdServerConfigDelay(float seconds) => AdServerConfig.Instance.Json.data.buttDelayTime = seconds;

    private static void Grade(params (string Material, float Matching)[] steps)
    {
        var progress = DataTemporary.instance;
        // Operations from earlier are dropped first, so the grade rests on the given steps alone.
        progress.ResetItemOperationsData();
        foreach (var (material, matching) in steps) progress.AddItemOperation(new DataTemporary.ItemOperation(material, 0.5f, matching));
    }

    /// <summary>Opens the popup for the level with the grade and runs until it has appeared.</summary>
    private void Open(int level = 1)
    {
        // Level, opener and completion callback are all in place before Present. The wait ends at
        // DidAppear, so the times in the tests count from the moment the popup has appeared and
        // not from its creation.
        DataTemporary.instance.currentLevel = level;
        _popup = UIPopupFinish.Create();
        _popup.obtainGiftOpener = (key, others) =>
        {
            _gift = RecordingGiftPopup.Create();
            _gift.itemKey = key;
            _gift.otherItems.AddRange(others);
            return _gift;
        };
        _popup.onComplete = () => _completed++;
        _popup.Present(null);
        Assert.True(_f.Host.RunUntil(() => _popup.operation?.operationState == OperationState.DidAppear, 200, Frame));
    }

    private SceneObject Child(string name) => _popup.target!.Transform.GetChildByNameRecursively(name)!.SceneObject;
    private string Percent => Child("UnlockPercent").GetComponentInChildren<Text>(true)!.Content;
    private bool Lit(int star) => Child("Stars").Transform.GetChild(star - 1).GetChildByNameRecursively("gfx_P002_FinishStar")!.SceneObject.ActiveSelf;
    /// <summary>
    /// The quotient is rounded because a float division can land just below a whole number, and a
    /// plain cast would then lose a frame. Run(0.3f) is 6 frames.
    /// </summary>
    private void Run(float seconds) => _f.Host.RunFrames((int)MathF.Round(seconds / Frame), Frame);
    /// <summary>
    /// The click event is invoked directly, without a pointer or a check that the object is shown,
    /// so tests assert visibility themselves.
    /// </summary>
    private static void Tap(SceneObject obj) => obj.GetEvent("OnClick").Invoke(new List<object?>());
    private static float Stored => DataTemporary.instance.giftProgress;

    private void WatchVideo(string key)
    {
        // This plays a video by key without touching the popup's own button, and 3 seconds leave
        // ample time for one set to 0.2 seconds.
        DataGetFree.instance.PlayRewardVideo(key);
        Run(3f);
    }

    private static void NotFirst() => StoredSettings.SetInt(UIPopupFinish.IsFirstPresentKey, 1);

    /// <summary>
    /// The first popup fills the box whatever was stored. After that an order adds 0.65 for a vip
    /// and 0.35 otherwise, so a vip with 0.35 stored reaches 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, 1f)]
    [InlineData(true, true, 0.35f, 1f)]
    [InlineData(false, true, 0.35f, 1f)]
    [InlineData(false, true, 0f, 0.65f)]
    [InlineData(false, false, 0f, 0.35f)]
    [InlineData(false, false, 0.35f, 0.7f)]
    [InlineData(false, false, 0.7f, 1f)] // 1.05 capped
    public void Each_finished_order_adds_its_share_to_the_gift_box_up_to_full(bool first, bool vip, float stored, float expected)
    {
        Assert.Equal(expected, UIPopupFinish.NextGiftProgress(stored, first, vip), 4);
    }

    /// <summary>
    /// The fraction is cut, not rounded: 0.999 reads 99%. The rows for 0.35 and 0.65 guard the
    /// other side, since both floats are stored slightly below those values and must still not drop
    /// to 34% or 64%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.35f, "35%")]
    [InlineData(0.65f, "65%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void The_percent_is_the_whole_part_of_the_progress(float progress, string label) =>
        Assert.Equal(label, UIPopupFinish.PercentText(progress));

    [Fact]
    public void Stars_light_at_a_tenth_four_tenths_and_seven_tenths_of_a_second_with_an_evaluation_of_their_grade()
    {
        Grade(("Solid:001", 0.9f), ("Glitter:002", 0.9f));
        Assert.Equal(3, DataTemporary.instance.itemOperationGrade);
        Open();

        // The checks fall at 0.05, 0.15, 0.45 and 0.75 seconds in total, each later one a single
        // frame past the moment its star is due.
        Run(0.05f);
        Assert.False(Lit(1));
        Run(0.1f);
        Assert.True(Lit(1));
        Assert.False(Lit(2));
        Run(0.3f);
        Assert.True(Lit(2));
        Assert.False(Lit(3));
        Run(0.3f);
        Assert.True(Lit(3));
        var evaluation = Child("Evaluation").GetComponentInChildren<Text>(true)!.Content;
        Assert.Contains(evaluation, new[] { "Amazing!", "Perfect!", "Super star!" });
    }

    [Fact]
    public void No_star_no_evaluation_but_the_gift_still_grows()
    {
        NotFirst();
        Open();
        Run(6f);
        Assert.False(Lit(1));
        Assert.Equal("", Child("Evaluation").GetComponentInChildren<Text>(true)!.Content);
        Assert.Equal(0.35f, Stored, 4);
    }

    [Fact]
    public void A_box_not_yet_full_offers_the_video_and_then_continue_which_closes_and_completes()
    {
        NotFirst();
        Open();
        Run(2f);
        Assert.True(Child("Show").ActiveSelf);
        Run(1.1f); // the picture flies into the guest's frame
        Assert.False(Child("Show").ActiveSelf);
        Assert.True(Child("Gift").ActiveSelf);
        Run(2f);
        Assert.Equal(0.35f, Stored, 4);
        Assert.Equal("35%", Percent);
        // The mask covers what is still missing, so its fill is 1 - 0.35 = 0.65.
        Assert.Equal(0.65f, Child("GiftMask").GetComponent<Image>()!.FillAmount, 3);
        Assert.True(Child("UIButtonRewardVideo").ActiveSelf);
        Assert.False(Child("UIButtonContinue").GetComponent<AutoDelayShowBtn>()!.IsHidden);
        Assert.Equal(0, _completed);

        Tap(Child("UIButtonContinue"));
        Assert.True(_f.Host.RunUntil(() => _popup.target == null, 200, Frame));
        Assert.Equal(1, _completed);
        Assert.Null(_gift);
    }

    [Fact]
    public void A_video_watched_from_the_popup_fills_the_box_and_one_for_another_popup_changes_nothing()
    {
        NotFirst();
        DataSettlementRewards.instance.index = 4;
        // With the first gift marked as received, a full box hands out one step only: step 4,
        // after which the ladder stands at 5.
        StoredSettings.SetInt(UIPopupFinish.IsFirstGotGiftKey, 1);
        Open();
        Run(6f);
        Assert.Equal("35%", Percent);

        // A video under another popup's key leaves the stored 0.35 alone; only the one started
        // from this popup's button fills the box.
        WatchVideo("UIPiece_RewardVideo");
        Assert.Equal(0.35f, Stored, 4);

        Tap(Child("UIButtonRewardVideo"));
        Run(4f);
        Assert.Equal("100%", Percent);
        Assert.False(Child("ShowView").ActiveSelf);
        Assert.True(Child("GiftBox").ActiveSelf);

        Tap(Child("BG"));
        Run(1f);
        Assert.NotNull(_gift);
        Assert.Equal(DataSettlementRewards.instance.GetIndexRewards(4), _gift!.itemKey);
        Assert.Empty(_gift.otherItems);
        Assert.Equal(5, DataSettlementRewards.instance.index);
        Assert.Equal(0f, Stored);
    }

    [Fact]
    public void The_first_gift_ever_is_guided_and_hands_out_the_first_three_steps_then_completes_when_the_gift_closes()
    {
        // NotFirst is left out on purpose here, so this counts as the first popup and the box is
        // full without a video.
        Open(level: 3);
        Run(6f);
        Assert.Equal(1f, Stored);
        Assert.Equal(1, StoredSettings.GetInt(UIPopupFinish.IsFirstPresentKey, 0));
        Assert.True(Child("GiftBox").ActiveSelf);
        Run(2f);
        Assert.True(GuideHint.instance.isPopupGuiding);

        Tap(Child("BG"));
        Assert.False(GuideHint.instance.isPopupGuiding);
        Assert.Equal(1, DataGuide.instance.GetEventCount(DataGuide.EventType.FinishGiftBox));
        Run(1f);
        var ladder = DataSettlementRewards.instance;
        Assert.Equal(ladder.GetIndexRewards(1), _gift!.itemKey);
        // The first gift bundles steps 1, 2 and 3, one as the main item and two as extras, and
        // moves the ladder to 4.
        Assert.Equal([ladder.GetIndexRewards(2)!, ladder.GetIndexRewards(3)!], _gift.otherItems);
        Assert.Equal(4, ladder.index);
        Assert.Equal(1, StoredSettings.GetInt(UIPopupFinish.IsFirstGotGiftKey, 0));

        // After a gift the popup's closing is not yet the end of its work: the count stays at 0
        // until the gift popup is dismissed. Closing through the continue button completes
        // straight away.
        Assert.True(_f.Host.RunUntil(() => _popup.target == null, 200, Frame));
        Assert.Equal(0, _completed);
        _gift.Dismiss(null);
        Assert.True(_f.Host.RunUntil(() => _completed == 1, 200, Frame));
    }

    [Fact]
    public void With_every_step_handed_out_only_the_stars_show_and_the_work_ends_three_seconds_after_it_appeared()
    {
        var ladder = DataSettlementRewards.instance;
        // Standing on the last step is not enough; that step must also be claimed before the
        // ladder counts as used up. With nothing left to give, the gift stage is skipped and the
        // stored progress stays at 0.
        ladder.index = ladder.max;
        ladder.GotRewards(ladder.max);
        Grade(("Solid:001", 0.1f));
        Open();

        Run(2.9f);
        Assert.Equal(0, _completed);
        Run(0.2f);
        Assert.Equal(1, _completed);
        Assert.True(Lit(1));
        Assert.False(Child("Gift").ActiveSelf);
        Assert.True(Child("Show").ActiveSelf);
        Assert.Equal(0f, Stored);
        // The further 5 seconds make sure that completion is reported only once and that the popup
        // stays open by itself.
        Run(5f);
        Assert.Equal(1, _completed);
        Assert.NotNull(_popup.target);
    }

    [Fact]
    public void A_full_box_opens_the_obtain_gift_popup_with_the_step_and_the_finish_popup_closes_once_it_is_up()
    {
        NotFirst();
        StoredSettings.SetInt(UIPopupFinish.IsFirstGotGiftKey, 1);
        DataTemporary.instance.SetGiftProgress(0.7f);
        Open();
        IController? made = null;
        // Open has installed the recording opener, so the real one can only be put in afterwards,
        // and it must be there before the box is tapped. Progress was 0.7, so this order's 0.35
        // fills the box.
        _popup.obtainGiftOpener = (key, others) => made = UIPopupFinish.OpenObtainGift(key, others);
        Run(8f);
        Tap(Child("BG"));
        Run(0.5f);
        var gift = Assert.IsType<Tintaloo.Game.Popups.UIPopupObtainGift>(made);
        var reward = DataSettlementRewards.instance.GetIndexRewards(1);
        Assert.Equal(reward, gift.itemKey);
        Assert.True(_f.Host.RunUntil(() => _popup.target == null && gift.target != null, 400, Frame));
        Assert.True(DataGetFree.instance.IsUnlocked(reward));
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void A_first_gift_on_a_ladder_with_one_step_left_gives_that_step_once()
    {
        var ladder = DataSettlementRewards.instance;
        // Only the last step is unclaimed, so the first gift, otherwise three steps, shrinks to
        // this one with no extras and no repeats.
        ladder.index = ladder.max;
        Open();
        Run(8f);
        Tap(Child("BG"));
        Run(1f);
        Assert.Equal(ladder.GetIndexRewards(ladder.max), _gift!.itemKey);
        Assert.Empty(_gift.otherItems);
        Assert.True(ladder.HasGotAllRewards());
    }

    [Fact]
    public void A_ladder_that_ran_out_before_the_box_opened_closes_the_popup_and_completes_instead_of_leaving_the_player_stuck()
    {
        NotFirst();
        DataTemporary.instance.SetGiftProgress(0.7f);
        var ladder = DataSettlementRewards.instance;
        ladder.index = ladder.max;
        Open();
        Run(8f);
        // The claim has to fall between the box filling and the tap: earlier, the popup would have
        // skipped the gift stage. The tap then finds nothing to give, so no gift popup is opened,
        // and the popup reports completion itself since no gift closing can do it.
        ladder.GotRewards(ladder.max); // claimed elsewhere while the box waited
        Tap(Child("BG"));
        Assert.True(_f.Host.RunUntil(() => _popup.target == null, 200, Frame));
        Assert.Equal(1, _completed);
        Assert.Null(_gift);
    }
}
