/*
 * Checks the promotion page from its entry button to its closing, with games made up by the tests.
 * Page builds the node tree by hand and hands the script its three templates, and OpenPage2 then
 * supplies the banner and row lists and taps the entry button. After that each test runs frames
 * and reads the page's state, or the addresses the fixture recorded. Positions and sizes are
 * compared as plain numbers, so the sizes chosen in Game, Page and RowTemplate belong together
 * with the expected values.
 */
using System.Numerics;
using Tintaloo.CommonUI.MoreGames;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.CommonUI.MoreGames;

public class MoreGamesPageTests : IDisposable
{
    /// <summary>
    /// Runs with reachability off; the games come from the lists the tests pass in.
    /// </summary>
    private readonly MoreGamesFixture _f = new(online: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The index shows up in the name and the address, so an assertion can tell which game it met.
    /// Without a picture both banner and icon stay null, which makes the game unfit for the strip
    /// and for the rows alike. The 270x100 banner fixes the ratio of 2.7 on which the strip's
    /// height depends.
    /// </summary>
    private static DisplayModel Game(int i, bool picture = true) => new()
    {
        appName = "Game " + i,
        desc = "About game " + i,
        buttonText = "Install",
        launchUrl = "https://store.example/game" + i,
        banner = picture ? MoreGamesFixture.Picture(270, 100, Color.Blue) : null,
        icon = picture ? MoreGamesFixture.Picture(96, 96, Color.Green) : null,
    };

    /// <summary>The page as its template lays it out: background, the safe-area panel with page 2 in it, the blocker.</summary>
    private PromoteUIScript Page()
    {
        var page = MoreGamesFixture.Rect("PromoteUI", _f.Root, new Vector2(540, 960));
        // Kept inactive while the tree is built and the script's fields are filled, because a
        // component added to an active object would wake before its references are set.
        page.SetActive(false);
        var bg = MoreGamesFixture.Rect("Bg", page.Transform, new Vector2(540, 960));
        bg.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var panel = MoreGamesFixture.Rect("Panel", page.Transform, new Vector2(540, 960));
        var mask = MoreGamesFixture.Rect("Mask", page.Transform, new Vector2(540, 960));
        mask.AddComponent<Image>();
        var p2 = MoreGamesFixture.Rect("P2", panel.Transform, new Vector2(540, 960));
        p2.AddComponent<Image>();
        var close = MoreGamesFixture.Rect("Close", p2.Transform, new Vector2(80, 80), new Vector2(220, 420));
        close.AddComponent<Image>();
        var closeButton = close.AddComponent<Button>();
        var content = MoreGamesFixture.Rect("Root", p2.Transform, new Vector2(540, 800));
        var crt = (RectTransform)content.Transform;
        // Anchored and pivoted at the top left, like the banner view and the table below, so
        // places further down have a negative y.
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 1);
        var view = MoreGamesFixture.Rect("BannerView", content.Transform, new Vector2(540, 200));
        var vrt = (RectTransform)view.Transform;
        vrt.AnchorMin = vrt.AnchorMax = new Vector2(0, 1);
        vrt.Pivot = new Vector2(0, 1);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var strip = MoreGamesFixture.Rect("BannerRoot", view.Transform, new Vector2(540, 200));
        var srt = (RectTransform)strip.Transform;
        // Anchored at the left edge and mid-height, matching the banner cells, which are lined up
        // sideways from there.
        srt.AnchorMin = srt.AnchorMax = new Vector2(0, 0.5f);
        var pages = view.AddComponent<PageView>();
        pages.Content = srt;
        pages.Vertical = false;
        var rows = MoreGamesFixture.Rect("TableRoot", content.Transform, new Vector2(540, 0));
        var trt = (RectTransform)rows.Transform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0, 1);
        trt.Pivot = new Vector2(0, 1);

        var script = page.AddComponent<PromoteUIScript>();
        script.P2 = (RectTransform)p2.Transform;
        script.Mask = (RectTransform)mask.Transform;
        script.bgPanel = (RectTransform)bg.Transform;
        script.root = crt;
        script.bannerRoot = srt;
        script.tableRoot = trt;
        script.bannerView = vrt;
        script.close = closeButton;
        script.mMoreGameButtonTemplate = EntryTemplate();
        script.bannerItemTemplate = CellTemplate<BannerItemScript>("BannerItem");
        script.tableItemTemplate = RowTemplate();
        // The script wakes here with every reference set, and the step after it gives it a first
        // frame before a test opens anything.
        page.SetActive(true);
        _f.Host.Step();
        return script;
    }

    /// <summary>
    /// Makes a live entry button, takes the template from it and removes the button. The default
    /// address set here is the one a tap opens when the page has nothing to show.
    /// </summary>
    private static Template EntryTemplate()
    {
        var entry = new SceneObject("MoreGameButton", new RectTransform());
        entry.AddComponent<Image>();
        entry.AddComponent<Button>();
        var zh = MoreGamesFixture.Rect("zh", entry.Transform, new Vector2(100, 100)).AddComponent<RawImage>();
        var en = MoreGamesFixture.Rect("en", entry.Transform, new Vector2(100, 100)).AddComponent<RawImage>();
        var button = entry.AddComponent<MoreGameButtonScript>();
        button.zh = zh;
        button.en = en;
        button.DefaultURL = "https://games.example/more";
        var template = Template.FromObject(entry);
        // Removed at once and not at the end of the frame, so the model never counts as part of
        // the scene under test.
        EngineObject.DestroyImmediate(entry);
        return template;
    }

    /// <summary>
    /// Builds a cell around the script type given, anchored at the left edge and mid-height so that
    /// cells can be placed by x alone.
    /// </summary>
    private static Template CellTemplate<T>(string name) where T : Component, new()
    {
        var cell = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)cell.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        cell.AddComponent<RawImage>();
        cell.AddComponent<Button>();
        cell.AddComponent<T>();
        var template = Template.FromObject(cell);
        EngineObject.DestroyImmediate(cell);
        return template;
    }

    /// <summary>
    /// Rows hang from the top left, so the page places them by a falling y: the first at 0, the
    /// second at -100. The script's references are set before the template is taken, so they have
    /// to point inside the row.
    /// </summary>
    private static Template RowTemplate()
    {
        var row = new SceneObject("TableItem", new RectTransform());
        var rt = (RectTransform)row.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        var icon = MoreGamesFixture.Rect("Icon", row.Transform, new Vector2(80, 80), new Vector2(-200, 0)).AddComponent<RawImage>();
        var name = MoreGamesFixture.Rect("Name", row.Transform, new Vector2(200, 40)).AddComponent<Text>();
        var desc = MoreGamesFixture.Rect("Desc", row.Transform, new Vector2(200, 40)).AddComponent<Text>();
        var install = MoreGamesFixture.Rect("Install", row.Transform, new Vector2(120, 60), new Vector2(380, -50));
        install.AddComponent<Image>();
        var label = MoreGamesFixture.Rect("Label", install.Transform, new Vector2(120, 60)).AddComponent<Text>();
        var item = row.AddComponent<TableItemScript>();
        item.icon = icon;
        item.appName = name;
        item.desc = desc;
        item.buttonText = label;
        item.installButton = install.AddComponent<Button>();
        var template = Template.FromObject(row);
        EngineObject.DestroyImmediate(row);
        return template;
    }

    /// <summary>
    /// Goes the way a player goes: page 1 shows the entry button, one frame lets it settle, and a
    /// tap on (270, 480), the middle of the 540x960 screen, hits it. The lists are passed as
    /// functions, which the page calls for its content. The 90 frames leave time for page 2 to
    /// slide in; with nothing to show, page 2 stays shut.
    /// </summary>
    private void OpenPage2(PromoteUIScript page, List<DisplayModel> banners, List<DisplayModel> rows)
    {
        page.OpenP1(false, null, () => banners, () => rows);
        _f.Host.Step();
        _f.Tap(new Vector2(270, 480));
        _f.Host.RunFrames(90);
    }

    /// <summary>
    /// Runs 780 frames, 13 seconds at 60 frames a second, which has room for four turns of three
    /// seconds each. Only the first four changes are compared, so a further one would not matter.
    /// </summary>
    [Fact]
    public void Three_banners_turn_every_three_seconds_and_wrap_to_the_first()
    {
        var page = Page();
        OpenPage2(page, new() { Game(0), Game(1), Game(2) }, new() { Game(0) });
        var view = page.pageView!;
        Assert.Equal(3, page.bannerRoot!.ChildCount);

        var seen = new List<int>();
        // Read after the page has opened, so only later turns are recorded; starting on page 0,
        // three banners give 1, 2, 0, 1.
        var last = view.currentPage;
        for (var frame = 0; frame < 60 * 13; frame++)
        {
            _f.Host.Step();
            if (view.currentPage != last) seen.Add(last = view.currentPage);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen.Take(4));
    }

    /// <summary>
    /// One game in each list lacks its pictures, at a different place in each, so that both a gap
    /// in the middle and one at the end are covered.
    /// </summary>
    [Fact]
    public void Banners_and_rows_without_a_loaded_picture_are_dropped_and_the_rows_are_laid_out_below_the_strip()
    {
        var page = Page();
        OpenPage2(page, new() { Game(0), Game(1, picture: false), Game(2) }, new() { Game(0), Game(1), Game(2, picture: false) });

        Assert.Equal(new[] { "Game 0", "Game 2" }, page.banners.Select(b => b.appName));
        Assert.Equal(new[] { "Game 0", "Game 1" }, page.tables.Select(b => b.appName));
        // The strip takes the full width of 540 at the picture's ratio of 2.7, which gives 200.
        // Two rows of 100 make a table of 200 starting at y -200, and strip and table together
        // make the root 400 high.
        Assert.Equal(540f / 2.7f, page.bannerHeight, 3);
        Assert.Equal(new Vector2(540, 200), page.tableRoot!.SizeDelta);
        Assert.Equal(-page.bannerHeight, page.tableRoot.AnchoredPosition.Y, 3);
        Assert.Equal(page.bannerHeight + 200, page.root!.SizeDelta.Y, 3);
        var secondRow = page.tableRoot.GetChild(1).SceneObject.GetComponent<TableItemScript>()!;
        Assert.Equal("Game 1", secondRow.appName!.Content);
        Assert.Equal(-100f, ((RectTransform)secondRow.Transform).AnchoredPosition.Y);
    }

    /// <summary>
    /// The click event is raised directly, so the test covers the row's handler and not the hit
    /// test. The second row is used, which shows that the handler keeps its own game and not just
    /// the first.
    /// </summary>
    [Fact]
    public void A_tap_on_an_install_button_opens_that_game_through_the_bridge()
    {
        var page = Page();
        OpenPage2(page, new() { Game(0) }, new() { Game(0), Game(1) });
        var install = page.tableRoot!.GetChild(1).SceneObject.GetComponent<TableItemScript>()!.installButton!;
        install.OnClick.Invoke();
        _f.Host.Step();
        Assert.Equal(new[] { "https://store.example/game1" }, _f.SentOf(PlatformActions.OpenUrl));
    }

    /// <summary>
    /// The only row has its pictures but the only banner has none, and that is enough for the entry
    /// tap to open the default address instead of page 2.
    /// </summary>
    [Fact]
    public void With_nothing_to_show_the_entry_tap_opens_the_default_address_and_page_two_stays_shut()
    {
        var page = Page();
        OpenPage2(page, new() { Game(0, picture: false) }, new() { Game(0) });
        Assert.Equal(new[] { "https://games.example/more" }, _f.Opened);
        Assert.False(page.P2!.SceneObject.ActiveSelf);
        Assert.True(page.MoreGameButton!.SceneObject.ActiveSelf);

        // Opening page 1 again while its button shows changes nothing.
        page.OpenP1(true);
        // The flag still has the value from the first call, which passed false; had the second
        // call taken effect, it would be true.
        Assert.False(page.chinese);
    }

    /// <summary>
    /// Follows the blocker through a close: it is up as soon as the button is clicked and down
    /// again once the slide and the fade are over.
    /// </summary>
    [Fact]
    public void Closing_slides_page_two_away_fades_the_background_and_calls_back_once()
    {
        var page = Page();
        var closed = 0;
        OpenPage2(page, new() { Game(0) }, new() { Game(0) });
        // The tap in OpenPage2 carried no callback of this test, so page 2 is asked for once more
        // with the one that is counted.
        page.OnClickMoreGame(() => closed++);
        _f.Host.RunFrames(90);
        page.close!.OnClick.Invoke();
        Assert.True(page.Mask!.SceneObject.ActiveSelf);
        _f.Host.RunFrames(120);
        Assert.False(page.P2!.SceneObject.ActiveSelf);
        Assert.False(page.bgPanel!.SceneObject.ActiveSelf);
        Assert.False(page.Mask.SceneObject.ActiveSelf);
        Assert.Equal(1, closed);
    }
}
