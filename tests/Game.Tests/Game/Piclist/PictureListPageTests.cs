using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Piclist;

/// <summary>The picture-list page over the packaged content, headless: arrival, its tutorial step and the idle preview.</summary>
public sealed class PictureListPageTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();

    public PictureListPageTests()
    {
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        SettingReader.ScriptableObject!.IsLogEnabled = true;
    }

    public void Dispose()
    {
        P001Test.isOtherPopupUIShowing = false;
        _log.Dispose();
        _host.Dispose();
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    private static void Counts(int colouring, int dialog)
    {
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, colouring);
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideDialog, dialog);
    }

    private P001Test Open()
    {
        _host.Scenes.LoadScene("P001Piclist");
        Assert.True(_host.RunUntil(() => DataPage.instance.currentPage == PageNumber.P001, 600), "the picture list never started");
        var page = SceneObject.FindObjectOfType<P001Test>()!;
        Assert.True(_host.RunUntil(() => page.scrollView?.content != null, 100));
        return page;
    }

    private static float Y(P001Test page) => page.scrollView!.content!.AnchoredPosition.Y;

    [Fact]
    public void With_the_colouring_count_at_2_the_first_doll_is_pointed_at_and_its_tap_opens_that_doll()
    {
        Counts(2, 0);
        var page = Open();
        var hint = GuideHint.instance;
        Assert.False(hint.isClickHintShowing);
        Assert.True(_host.RunUntil(() => hint.isClickHintShowing, 200), "no finger on the first doll");
        Assert.NotNull(hint.onProjectorClicked);

        var first = page.scrollView!.cells[0];
        hint.onProjectorClicked!(first.target!, new TouchEventData());
        _host.RunFrames(10); // the cell's press feedback runs its handlers 0.1 s later
        Assert.Equal(3, DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring));
        Assert.Equal(first.itemKey, DataTemporary.instance.selectedDollKey);
        Assert.Equal(GameMode.Free, DataTemporary.instance.gameMode);
        Assert.True(_host.RunUntil(() => DataPage.instance.willGotoPage == PageNumber.P002, 120), "the colouring page was not asked for");
    }

    [Fact]
    public void Idle_for_6_seconds_the_list_scrolls_by_itself_and_a_press_stops_it()
    {
        Counts(5, 1);
        var page = Open();
        var start = Y(page);
        _host.RunFrames(240); // under 6 s of idleness since the page came
        Assert.Equal(start, Y(page));
        _host.RunFrames(160);
        Assert.True(page._isPreviewing);
        Assert.True(Y(page) > start, "the preview did not scroll");

        var input = HeadlessInputDevice.Of(_host);
        input.Press(new Vector2(5, 5));
        _host.Step();
        input.Release();
        _host.Step();
        Assert.False(page._isPreviewing);
        var stopped = Y(page);
        _host.RunFrames(30);
        Assert.Equal(stopped, Y(page), 1);
    }

    [Fact]
    public void A_popup_that_holds_the_idle_behaviour_keeps_the_list_still()
    {
        Counts(5, 1);
        var page = Open();
        P001Test.isOtherPopupUIShowing = true;
        var start = Y(page);
        _host.RunFrames(600);
        Assert.False(page._isPreviewing);
        Assert.Equal(start, Y(page));
    }

    [Fact]
    public void A_preview_from_the_end_of_the_list_runs_back_to_the_top_in_a_full_minute()
    {
        Counts(5, 1);
        var page = Open();
        var list = page.scrollView!;
        var end = list.ClampScrollY(list.previewEndPos);
        Assert.True(end > 0);
        list.content!.AnchoredPosition = list.content.AnchoredPosition with { Y = end };
        _host.RunFrames(6 * 60 + 10);
        Assert.True(page._isPreviewing);
        Assert.NotNull(page.previewFromHere);
        Assert.Equal(page._fullMoveTime, page.previewFromHere!.Duration, 2);
        Assert.True(Y(page) < end);
    }
}
