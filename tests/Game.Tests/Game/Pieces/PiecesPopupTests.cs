/*
 * Drives the pieces popup through its opening, the reward video, the last fill and the unlock, and
 * checks the stored count, the label, the mask and the unlocked keys. The constructor starts a
 * fixture holding a small doll table; Open then builds a view by hand, hands it to a popup and
 * presents it on that fixture's clock. The piece count lives outside the popup, so a test sets it
 * before Open and can read it after the popup has closed. The tests advance time by running
 * frames, so a result shows up only after enough stepped seconds for the video, the flight or the
 * fill.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Pieces;
using Tintaloo.Game.Tests.Data.SavedState;
using Tintaloo.Services.Promote;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.Pieces;

/// <summary>The pieces popup on a stepped clock: one piece per video, the count and its need, the diamond unlock.</summary>
public class PiecesPopupTests : IDisposable
{
    /// <summary>
    /// Not readonly, because OnChannel swaps it; Dispose releases whichever fixture is held when
    /// the test ends.
    /// </summary>
    private SavedStateFixture _f;
    private SceneObject _view = null!;
    private UIPiece _popup = null!;

    public PiecesPopupTests() => _f = Start("GOOGLE_PLAY");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The video doll stands between two Collect dolls, so an unlock that took the whole table, or
    /// stopped at the first match, would fail the tests.
    /// </summary>
    private static SavedStateFixture Start(string channel) => new(channel, () =>
    {
        SavedStateFixture.InstallItemTables();
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>([
            SavedStateFixture.Doll("Diamond:001", GetFreeType.Collect, GetFreeType.Collect),
            SavedStateFixture.Doll("Princess:001", GetFreeType.RewardVideo, GetFreeType.Settlement),
            SavedStateFixture.Doll("Diamond:002", GetFreeType.Collect, GetFreeType.Collect),
        ]));
        Install(Make<ItemDollTypeByte, ItemDollTypeByte.ItemDollType>([
            new() { key = "Doll:Diamond", lockType2 = (int)GetFreeType.Collect, lockType3 = (int)GetFreeType.Collect },
        ]));
    });

    /// <summary>
    /// Replaces the fixture made by the constructor, disposing the old one before the new one
    /// starts. Call it before Open, which runs its frames on the fixture held at that moment.
    /// </summary>
    private void OnChannel(string channel)
    {
        _f.Dispose();
        _f = Start(channel);
    }

    private static SceneObject Ui(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// Builds the view under the child names that the tests look up later. The loader must be set
    /// before Present, so that the popup works on this hand-made view. Each call replaces _view and
    /// _popup, so after a second Open the helpers read the new popup.
    /// </summary>
    private void Open()
    {
        _view = new SceneObject("UIPiece", new RectTransform());
        Ui("ForeGround", _view).AddComponent<Image>();
        Ui("Label", Ui("Current", _view)).AddComponent<Text>();
        Ui("UIButtonContinue", _view).AddComponent<AutoDelayShowBtn>();
        Ui("UIButtonRewardVideo", _view);
        Ui("UIButtonUnlock", Ui("UnlockBtn", _view));
        Ui("UITips", _view);
        Ui("Piece1", _view);
        Ui("Piece2", _view);
        ((RectTransform)Ui("TargetPos", _view).Transform).AnchoredPosition = new System.Numerics.Vector2(100, 200);
        Ui("Progress", _view);
        Ui("EffectPos", _view);
        Ui("TextTip", _view).AddComponent<Text>().Content = "Watch 4 videos to collect 4 pieces";
        _popup = UIPiece.Create();
        _popup.loader = new ReferenceLoader(_view);
        _popup.Present(null);
        _f.Host.RunFrames(3);
    }

    private SceneObject Child(string name) => _view.Transform.GetChildByNameRecursively(name)!.SceneObject;
    private string Label => Child("Current").GetComponentInChildren<Text>(true)!.Content;
    /// <summary>
    /// The mask shrinks as pieces arrive: no pieces give 1, and 2 of 4 give 0.5.
    /// </summary>
    private float Fill => Child("ForeGround").GetComponent<Image>()!.FillAmount;
    private static bool Unlocked(string key) => DataGetFree.instance.IsUnlocked(key);

    /// <summary>
    /// Plays a 0.2 s video for the given key without touching the popup's button; 60 frames of 0.05
    /// s give 3 s for any reward to arrive.
    /// </summary>
    private void WatchVideo(string key)
    {
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        DataGetFree.instance.PlayRewardVideo(key);
        _f.Host.RunFrames(60, 0.05f);
    }

    /// <summary>
    /// The text is cut at its second 4 and the need takes the place of the first. "4 of 4 needed, 4
    /// more" with a need of 3 keeps just " of " from between the first two, giving "3 of ". A tip
    /// without a 4 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Watch 4 videos", 3, "Watch 3 videos")]
    [InlineData("4 of 4 needed, 4 more", 3, "3 of ")]
    [InlineData("No digit here", 3, "No digit here")]
    public void The_tip_gets_the_need_in_place_of_its_first_4(string tip, int need, string shown) =>
        Assert.Equal(shown, UIPiece.RewriteTip(tip, need));

    [Fact]
    public void With_no_pieces_the_mask_is_whole_and_the_label_reads_0_of_4()
    {
        Open();
        Assert.Equal("0/4", Label);
        Assert.Equal(1f, Fill);
        Assert.True(Child("UIButtonRewardVideo").ActiveSelf);
        Assert.False(Child("UnlockBtn").ActiveSelf);
    }

    [Fact]
    public void A_video_from_the_popup_adds_one_piece_after_the_flight()
    {
        UIPiece.SetGetFreeCount(1);
        Open();
        Assert.Equal("1/4", Label);
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        Child("UIButtonRewardVideo").GetEvent("OnClick").Invoke(new List<object?>());
        // 80 frames of 0.05 s make 4 s, enough for the 0.2 s video and the piece's flight; the
        // label and fill are compared after both.
        _f.Host.RunFrames(80, 0.05f);
        Assert.Equal(2, UIPiece.GetGetFreeCount());
        Assert.Equal("2/4", Label);
        Assert.Equal(0.5f, Fill, 3);
        Assert.False(Child("Piece1").ActiveSelf);
    }

    [Fact]
    public void Another_popups_video_adds_no_piece()
    {
        Open();
        WatchVideo("UIPopupFinish_RewardVideo");
        Assert.Equal(0, UIPiece.GetGetFreeCount());
        Assert.Equal("0/4", Label);
    }

    [Fact]
    public void The_fourth_piece_shows_success_then_spends_the_pieces_and_unlocks_the_diamond_group_and_its_collect_dolls()
    {
        UIPiece.SetGetFreeCount(3);
        Open();
        Assert.False(Unlocked("Doll:Diamond"));
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        DataGetFree.instance.PlayRewardVideo(UIPiece.VideoKey);
        // Stops on the frame where the label reaches 4/4, which comes before the unlock, so the
        // state in between can be checked.
        Assert.True(_f.Host.RunUntil(() => Label == "4/4", maxFrames: 200));
        Assert.False(Child("UIButtonRewardVideo").ActiveSelf);
        Assert.False(Child("UITips").ActiveSelf);
        Assert.False(Unlocked("Doll:Diamond")); // the fill runs for a second first

        // Two more seconds outlast the fill. The need of 4 is then taken from the 4 pieces,
        // leaving 0, and the popup closes by itself.
        _f.Host.RunFrames(40, 0.05f);
        Assert.Equal(0, UIPiece.GetGetFreeCount());
        Assert.True(Unlocked("Doll:Diamond"));
        Assert.True(Unlocked("Diamond:001"));
        Assert.True(Unlocked("Diamond:002"));
        // The group's unlock reaches dolls of the Collect type; this one is unlocked by video and
        // stays locked.
        Assert.False(Unlocked("Princess:001"));
        Assert.Null(_popup.target);
    }

    [Fact]
    public void On_the_short_channel_three_pieces_are_needed_and_the_tip_says_so()
    {
        // This channel needs 3 pieces, where the constructor's channel needs 4.
        OnChannel("XYX233");
        Open();
        Assert.Equal(3, _popup.needCount);
        Assert.Equal("0/3", Label);
        // The tip written in Open holds a second 4, so the rewritten text ends just before it,
        // with its trailing space.
        Assert.Equal("Watch 3 videos to collect ", Child("TextTip").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Opened_with_the_need_already_reached_it_unlocks_at_once_and_closes_once_shown()
    {
        UIPiece.SetGetFreeCount(5);
        Open();
        _f.Host.RunFrames(10);
        // Only the need is spent, not the whole count: 5 - 4 leaves 1 piece for the next round.
        Assert.Equal(1, UIPiece.GetGetFreeCount());
        Assert.True(Unlocked("Doll:Diamond"));
        Assert.True(Unlocked("Diamond:002"));
        Assert.Null(_popup.target);
    }

    [Fact]
    public void Closed_during_the_last_fill_the_pieces_are_kept_and_the_next_opening_unlocks()
    {
        UIPiece.SetGetFreeCount(3);
        Open();
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        DataGetFree.instance.PlayRewardVideo(UIPiece.VideoKey);
        Assert.True(_f.Host.RunUntil(() => Label == "4/4", maxFrames: 200));
        // Dismissing here interrupts the fill, and the pieces are spent only at its end. The count
        // therefore stays at 4 and nothing is unlocked, even after 3 more seconds.
        _popup.Dismiss(null);
        _f.Host.RunFrames(60, 0.05f);
        Assert.Null(_popup.target);
        Assert.Equal(4, UIPiece.GetGetFreeCount());
        Assert.False(Unlocked("Doll:Diamond"));

        // The kept 4 pieces already meet the need, so this opening unlocks without another video
        // and spends them down to 0.
        Open();
        _f.Host.RunFrames(10);
        Assert.Equal(0, UIPiece.GetGetFreeCount());
        Assert.True(Unlocked("Doll:Diamond"));
    }
}
