/*
 * Walks the colouring page through its steps and out of it. Posting Finish moves the step from 0
 * to 1, to 2 for squeezing and to 3 for the end; Home may leave from any step tested here. After a
 * step change the tests run frames until ControlManager lets go of input, since a click belongs to
 * a page that is free to take it. What follows depends on the mode: a free doll is saved and
 * replaced by the next, while a guest order ends in the finish popup or is given up, and is not
 * stored.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Finish;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Game.Tests.Game.Coloring;

/// <summary>The page's steps, its finish in both modes, Home, and the run of free dolls that brings a guest.</summary>
public sealed class ColoringStepTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the channel test replaces it with a fixture made for its own channel.
    /// </summary>
    private ColoringPageFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static void Finish() => NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);

    /// <summary>Until the page's step lock and animations have let go of input.</summary>
    private void RunUntilFree(int frames = 400) => Assert.True(_f.Host.RunUntil(() => !ControlManager.isLocked, frames, ColoringPageFixture.WaitFrameSeconds), "input stayed locked");

    /// <summary>Until the page has been replaced by the next doll's and that one has started (popups on the way closed).</summary>
    private void RunUntilNextDoll(P002Coloring? before = null)
    {
        // Without an argument, the page current at this moment counts as the old one, so the call
        // must come before the next page takes its place.
        before ??= _f.Page;
        Assert.True(_f.RunUntilStarted(before), "the next doll's page never started");
    }

    /// <summary>
    /// The first Finish is sent with nothing coloured: it still moves the step to 1 and shows the
    /// button. The second one locks input, changes the slime and the music, and sends the events.
    /// </summary>
    [Fact]
    public void The_first_Finish_turns_colouring_into_squeezing_and_shows_the_Finish_button_after_the_first_colouring()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        Finish();
        Assert.Equal(1, page.gameStep);
        Assert.True(SceneObject.Find(P002Coloring.FinishButtonName)!.ActiveSelf);

        Finish();
        Assert.Equal(2, page.gameStep);
        Assert.True(ControlManager.isLocked);
        RunUntilFree();
        Assert.Equal(P002Coloring.ShowSlimeIndex, page.doll!.dollView!.slimeAssetIndex);
        Assert.Equal("BGM_bg003", KPSound2D.s_lastPlayingBgMusicName);
        Assert.Equal([[1, "Princess:001", 1], [1, "Princess:001", 2]], _f.EventsNamed("stepStart"));
        var stepEnd = Assert.Single(_f.EventsNamed("stepEnd"));
        // Mode, doll, the step that ended and the 2 that goes with a Finish are compared; whatever
        // follows them is left unchecked.
        Assert.Equal([1, "Princess:001", 1, 2], stepEnd[..4]);
    }

    [Theory]
    [InlineData("GOOGLE_PLAY", true)]
    [InlineData("APP_STORE", true)]
    [InlineData("OPPO", false)]
    [InlineData("VIVO", false)]
    public void The_move_to_squeezing_passes_behind_the_loading_curtain_only_on_the_two_store_channels(string channel, bool curtain)
    {
        // The fixture made with the class is ended before another one starts. Dispose later ends
        // the new one, because the field then refers to it.
        _f.Dispose();
        _f = new ColoringPageFixture(channel);
        _f.Open(GameMode.Free, "Princess:001");
        Finish();
        Finish();
        // Looked for on every frame while waiting, because the curtain may be gone again by the
        // time input is free.
        var sawCurtain = false;
        Assert.True(_f.Host.RunUntil(() =>
        {
            sawCurtain |= SceneObject.Find("LoadingCurtain") != null;
            return !ControlManager.isLocked;
        }, 1200));
        Assert.Equal(curtain, sawCurtain);
    }

    /// <summary>
    /// Follows one free doll through three Finish clicks. The step reaches 3 and the "saveItem"
    /// events are out at once; "colorEnd", the save and the next doll need frames to run.
    /// </summary>
    [Fact]
    public void A_free_doll_finished_is_tracked_saved_and_followed_by_the_next_doll()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        page.dataDoll!.SetMaterial(0, "Solid:003");
        Finish();
        Finish();
        RunUntilFree();
        Finish();
        Assert.Equal(3, page.gameStep);

        // Per part of the model, then per show type of the table.
        var saved = _f.EventsNamed("saveItem").ToList();
        var parts = page.doll!.dollView!.GetMaxSubMeshCount();
        // One event for each part of the model, coloured or not, and then one for each show type,
        // in the table's order. Part 0 was set to "Solid:003", so the first event carries it.
        Assert.Equal(parts + ItemShowTypeByte.Instance!.Lis().Count, saved.Count);
        Assert.Equal([1, "Princess:001", "Solid", "003", (int)DataGetFree.instance.GetGetFreeType("Solid:003")], saved[0]);
        Assert.Equal(["Background", "Particle", "Sound"], saved.Skip(parts).Select(v => (string)v[2]));
        Assert.Equal(1, DataTemporary.instance.continuousFreeModeTimes);

        Assert.True(_f.Host.RunUntil(() => _f.EventsNamed("colorEnd").Any(), 600));
        var colorEnd = Assert.Single(_f.EventsNamed("colorEnd"));
        Assert.Equal([1, "Princess:001", 3], colorEnd[..3]);
        // "colorEnd" goes out before the save has written anything.
        Assert.Equal("", StoredSettings.GetString("DataDoll_MaterialDict_Princess:001", ""));

        RunUntilNextDoll(page);
        var next = DataTemporary.instance.selectedDollKey;
        Assert.NotEqual("Princess:001", next);
        Assert.Equal(next, _f.Page.dataDoll!.dollKey);
        var colorStart = _f.EventsNamed("colorStart").First();
        Assert.Equal(1, colorStart[0]);
        Assert.Equal(3, colorStart[2]);
        // Read only after the next doll's page has started, since nothing was stored yet when
        // "colorEnd" went out.
        var stored = new DataDoll { dollKey = "Princess:001" };
        stored.GetDataFromDisk();
        Assert.Equal("Solid:003", stored.GetMaterial(0));
        Assert.True(DataGetFree.instance.IsUsed("Princess:001"));
    }

    /// <summary>
    /// Notes the number of guests as each of four dolls begins, finishing three of them on the way.
    /// The run counts 1, 2, 3, the guest comes with the fourth doll and the count is back at zero.
    /// </summary>
    [Fact]
    public void The_fourth_free_doll_in_a_row_brings_the_guest_and_the_count_starts_again()
    {
        _f.Open(GameMode.Free, "Princess:001");
        var guests = new List<int>();
        // A guest can show as the popup or as the log message, so both signs are added up.
        int Guests() => _f.PopupsShown.Count(p => p == "UIPopupCustomerComing") + _f.Log.Messages.Count(m => m.Text == "P002Coloring: a guest arrives");
        for (var doll = 1; doll <= 4; doll++)
        {
            guests.Add(Guests());
            if (doll == 4) break;
            Finish();
            Finish();
            RunUntilFree();
            Finish();
            RunUntilNextDoll();
        }
        Assert.Equal([0, 0, 0, 1], guests);
        Assert.Equal(0, DataTemporary.instance.continuousFreeModeTimes);
    }

    [Fact]
    public void Coming_from_another_page_starts_the_run_of_free_dolls_again()
    {
        // A count already past the point where a guest is due, so opening must reset it before it
        // is looked at; otherwise a guest would come at once.
        DataTemporary.instance.continuousFreeModeTimes = 5;
        _f.Open(GameMode.Free, "Princess:001");
        Assert.Equal(0, DataTemporary.instance.continuousFreeModeTimes);
        Assert.DoesNotContain(_f.Log.Messages, m => m.Text == "P002Coloring: a guest arrives");
        Assert.DoesNotContain("UIPopupCustomerComing", _f.PopupsShown);
    }

    /// <summary>
    /// Steps 0 and 1 both belong to colouring and are reported as 1; step 2 is squeezing and is
    /// reported as 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Home_saves_a_free_doll_and_reports_the_step_it_left(int steps, int code)
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        page.dataDoll!.SetMaterial(2, "Glitter:003");
        for (var i = 0; i < steps; i++) Finish();
        // After two Finish clicks input is locked for the move to squeezing, so Home waits until
        // it is over.
        RunUntilFree();
        NotificationCenter.Post(NotificationName.OnClickHome, NotificationName.OnClickHome);
        Assert.True(_f.Host.RunUntil(() => DataPage.instance.willGotoPage == PageNumber.P001, 600), "Home never left the page");

        Assert.Equal([1, "Princess:001", code], _f.EventsNamed("colorEnd").Single()[..3]);
        var stepEnds = _f.EventsNamed("stepEnd").ToList();
        // The fourth value is 1 when Home ends a step, where Finish gives 2. The last event is
        // taken because the case with two clicks has already sent one for colouring.
        Assert.Equal([1, "Princess:001", code, 1], stepEnds[^1][..4]);
        var stored = new DataDoll { dollKey = "Princess:001" };
        stored.GetDataFromDisk();
        Assert.Equal("Glitter:003", stored.GetMaterial(2));
    }

    /// <summary>
    /// A finished doll is followed by the next one; Home on that one saves it too and leaves it selected, so the picture
    /// list celebrates the doll the child has just left, whose cell now shows its saved picture.
    /// </summary>
    [Fact]
    public void Home_on_the_doll_after_a_finished_one_saves_it_and_leaves_it_selected_for_the_list()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        page.dataDoll!.SetMaterial(0, "Solid:003");
        Finish();
        Finish();
        RunUntilFree();
        Finish();
        RunUntilNextDoll(page);
        var next = _f.Page.dataDoll!.dollKey!;
        Assert.NotEqual("Princess:001", next);
        // The new doll must be unused before Home, or finding it used afterwards would prove
        // nothing about the save.
        Assert.False(DataGetFree.instance.IsUsed(next));

        NotificationCenter.Post(NotificationName.OnClickHome, NotificationName.OnClickHome);
        Assert.True(_f.Host.RunUntil(() => DataPage.instance.willGotoPage == PageNumber.P001, 600), "Home never left the page");
        Assert.Equal(next, DataTemporary.instance.selectedDollKey);
        Assert.True(DataGetFree.instance.IsUsed(next));
        Assert.True(StoredSettings.HasKey("DataDoll_MaterialDict_" + next));
        foreach (var folder in new[] { Utilities.DollIconsFolder, Utilities.DollSkyboxsFolder })
            Assert.True(File.Exists(Utilities.SnapshotPath(folder, next)), "no saved picture in " + folder);
        // The finished doll keeps what it was saved with.
        var first = new DataDoll { dollKey = "Princess:001" };
        first.GetDataFromDisk();
        Assert.Equal("Solid:003", first.GetMaterial(0));
    }

    /// <summary>
    /// Goes through Home twice, first refused and then confirmed. The level picks "Second:002"
    /// although "Princess:001" was chosen, so that is the key the storage and the event are checked
    /// for.
    /// </summary>
    [Fact]
    public void Home_in_a_guest_order_leaves_without_saving_and_gives_the_order_up()
    {
        var page = _f.Open(GameMode.Level, "Princess:001", 4);
        page.dataDoll!.SetMaterial(2, "Glitter:003");
        // Set to true by hand, so that it can be seen to survive the refusal and to be cleared
        // once the player confirms.
        DataTemporary.instance.isLevelFinish = true;
        NotificationCenter.Post(NotificationName.OnClickHome, NotificationName.OnClickHome);
        _f.Answer(P002Coloring.QuitQuestionKey, false);
        // Sixty frames give a wrongly started departure time to show before its absence is
        // checked.
        _f.Host.RunFrames(60);
        Assert.NotEqual(PageNumber.P001, DataPage.instance.willGotoPage);
        Assert.Empty(_f.EventsNamed("colorEnd"));
        Assert.True(DataTemporary.instance.isLevelFinish);

        NotificationCenter.Post(NotificationName.OnClickHome, NotificationName.OnClickHome);
        _f.Answer(P002Coloring.QuitQuestionKey, true);
        Assert.True(_f.Host.RunUntil(() => DataPage.instance.willGotoPage == PageNumber.P001, 600), "Home never left the page");

        Assert.Equal("", StoredSettings.GetString("DataDoll_MaterialDict_Second:002", ""));
        Assert.False(DataTemporary.instance.isLevelFinish);
        Assert.Null(DataTemporary.instance.selectedDollKey);
        Assert.Equal([2, "Second:002", 1], _f.EventsNamed("colorEnd").Single()[..3]);
    }

    /// <summary>
    /// Follows an order from colouring to the finish popup. The player's colours and effect move to
    /// the reference doll, whose display is carried along: unseen under its first parent, then
    /// shown in the popup.
    /// </summary>
    [Fact]
    public void A_finished_guest_order_dresses_the_reference_in_the_players_colours_and_is_never_saved()
    {
        var page = _f.Open(GameMode.Level, "Princess:001", 4);
        page.dataDoll!.SetMaterial(0, "Solid:004");
        page.dataDoll.SetShow("Particle", "003");
        Finish();
        Finish();
        RunUntilFree();
        // The card has gone with colouring: its doll's picture waits for the finish popup unseen, not in a corner of the page.
        var display = page.referenceUiDisplayDoll!.target!.Transform;
        Assert.Equal(P002Coloring.ReferenceDisplayParentName, display.Parent!.SceneObject.Name);
        Assert.Equal(0f, CanvasGroup.Effective(display).Alpha);
        Finish();
        Assert.True(_f.Host.RunUntil(() => _f.EventsNamed("colorEnd").Any(), 900));

        Assert.Equal("Solid:004", page.referenceDataDoll!.GetMaterial(0));
        Assert.True(page.referenceDoll!.dollView!.modelTrans!.SceneObject.ActiveSelf);
        Assert.Equal(Layers.NameToLayer(P002Coloring.ReferenceDollLayer), page.lastParticle!.target!.Layer);
        var colorEnd = _f.EventsNamed("colorEnd").Single();
        // An order's event has five values, the last being the grade; the fourth is left
        // unchecked.
        Assert.Equal(5, colorEnd.Length);
        Assert.Equal([2, "Second:002", 3], colorEnd[..3]);
        Assert.Equal(DataTemporary.instance.itemOperationGrade, colorEnd[4]);

        // The finish popup grades the order on the reference doll's display; its end goes to the picture list.
        var popup = ControllerManager.controllers.OfType<UIPopupFinish>().Single();
        Assert.Same(page.referenceUiDisplayDoll, popup.uiDisplayDoll);
        // The display changes parent and becomes visible as the popup comes in, so both are
        // checked only once it has fully appeared.
        Assert.True(_f.Host.RunUntil(() => popup.operation is { operationState: OperationState.DidAppear }, 300), "the finish popup never came in");
        Assert.Equal("Preview", display.Parent!.SceneObject.Name);
        Assert.Equal(1f, CanvasGroup.Effective(display).Alpha);
        // The finished doll is handed over by the popup's onComplete, not by its appearance. That
        // same call drops the selected doll and sends the player to the picture list.
        Assert.Null(DataTemporary.instance.finishedDataDoll);
        popup.onComplete!.Invoke();
        Assert.Same(page.dataDoll, DataTemporary.instance.finishedDataDoll);
        Assert.Null(DataTemporary.instance.selectedDollKey);
        Assert.Equal(PageNumber.P001, DataPage.instance.willGotoPage);
        Assert.Equal("", StoredSettings.GetString("DataDoll_MaterialDict_Second:002", ""));
    }
}
