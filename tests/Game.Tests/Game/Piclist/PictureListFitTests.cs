/*
 * Opens the real picture-list scene headless at several screen sizes and compares the screen
 * rectangles of its parts. Each test calls Open, which builds the host, sets the screen and the
 * tutorial counts, loads the scene and waits until the first row is bound. RectOf, Named, FirstRow
 * and HeaderBottom then turn scene objects into rectangles for the assertions. The host and the
 * resources manifest are renewed for each case and put away in Dispose, since the manifest and the
 * data singletons are reached through static members.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.Game.Tests.Game.Piclist;

/// <summary>
/// The picture list laid out on a phone, a tall phone and a tablet, headless over the packaged content: the first
/// row of dolls stays clear of the header (title, guest button, rate card, page buttons) and of the tutorial's
/// bubble, a scrolled row is clipped below the header instead of sliding under it, and the two columns sit in the
/// middle of the screen however wide the canvas is.
/// </summary>
public sealed class PictureListFitTests : IDisposable
{
    /// <summary>
    /// Width and height in pixels: a 16:9 phone, a tall phone and a 3:4 tablet. Tests that take
    /// other arguments as well repeat these sizes in their own inline data.
    /// </summary>
    public static readonly TheoryData<int, int> Screens = new() { { 540, 960 }, { 1080, 2340 }, { 1536, 2048 } };

    /// <summary>
    /// Stays null until Open runs, because the host is made inside the test; Dispose therefore has
    /// to cope with a test that never got that far.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        // The manifest is static and would otherwise carry this test's state into the next one.
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>
    /// Brings the page up at the given size. The two counts set how far the tutorial has come: the
    /// layout tests pass 5 and 1, the bubble test 2 or 3 with 0.
    /// </summary>
    private P001Test Open(int width, int height, int colourings, int dialogs)
    {
        _host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        // The host must exist before the screen size, settings and counts are set, and all of them
        // must be set before the scene loads, so that the page lays itself out from them on
        // arrival.
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(width, height);
        SettingReader.ScriptableObject!.IsLogEnabled = false;
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, colourings);
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideDialog, dialogs);
        _host.Scenes.LoadScene("P001Piclist");
        Assert.True(_host.RunUntil(() => DataPage.instance.currentPage == PageNumber.P001, 600), "the picture list never started");
        var page = SceneObject.FindObjectOfType<P001Test>()!;
        // Cells exist before they have a row object. Waiting for cell 1 to have its target means
        // both columns of the first row can be measured.
        Assert.True(_host.RunUntil(() => page.scrollView?.cells.Count > 1 && page.scrollView.cells[1].target != null, 200), "the first row was never bound");
        // Gives the layout and any opening movement time to settle before a test measures.
        _host.RunFrames(40);
        return page;
    }

    /// <summary>
    /// Throws with the object's name when it is missing or has no RectTransform, so a renamed
    /// object fails clearly and not as an odd rectangle.
    /// </summary>
    private static Rect RectOf(SceneObject? obj) =>
        (obj?.Transform as RectTransform ?? throw new InvalidOperationException("no rect for " + obj?.Name)).WorldRect;

    private static Rect Named(string name) => RectOf(TransformUtility.Find(name)?.SceneObject ?? throw new InvalidOperationException("no " + name));

    /// <summary>
    /// Cells are laid out two to a row, so indices 0 and 1 are the left and right cell of the first
    /// row.
    /// </summary>
    private static Rect[] FirstRow(P001Test page) => [RectOf(page.scrollView!.cells[0].target), RectOf(page.scrollView.cells[1].target)];

    /// <summary>The header's lowest edge (world y grows upwards, so its smallest y).</summary>
    private static float HeaderBottom() =>
        new[] { "TitlePanel", "LevelBtn", "5StarRate", "PageButtons" }.Min(n => Named(n).YMin);

    [Theory]
    [MemberData(nameof(Screens))]
    public void At_rest_the_first_row_shows_whole_below_the_header_and_scrolled_rows_are_clipped_below_it(int width, int height)
    {
        var page = Open(width, height, 5, 1);
        // The clip's top edge must not be above the header's lowest edge; whatever is scrolled up
        // is then cut off before it reaches the header.
        var clip = Named("ListClip");
        var header = HeaderBottom();
        Assert.True(clip.YMax <= header, $"the list's clip reaches {clip.YMax} above the header's bottom {header}");
        foreach (var cell in FirstRow(page))
        {
            Assert.True(cell.YMax <= clip.YMax && cell.YMin >= clip.YMin, $"a first-row cell {cell} is not wholly inside the list's clip {clip}");
            Assert.True(cell.XMin >= 0 && cell.XMax <= width, $"a first-row cell {cell} leaves the {width}-wide screen");
        }
        // Without this check the cells could fit the clip merely because the list had opened
        // already scrolled.
        var y = page.scrollView!.content!.AnchoredPosition.Y;
        Assert.True(y == 0, $"the list did not open at its top but at {y}");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_two_columns_and_the_blocks_below_them_sit_in_the_middle_of_the_screen(int width, int height)
    {
        var page = Open(width, height, 5, 1);
        var row = FirstRow(page);
        // Both values are margins, not positions: left is measured from the screen's left edge and
        // right from its right edge. Equal margins, within 1 % of the screen width, mean centred
        // columns.
        var left = row.Min(r => r.XMin);
        var right = width - row.Max(r => r.XMax);
        Assert.True(Math.Abs(left - right) <= width * 0.01f, $"the columns lean: {left} px on the left, {right} px on the right");
        // The blocks below the areas span the columns with the margins they have on a phone (the phone's 1080 units
        // over two columns of 1024), centred like them, not the whole of a widened canvas.
        var columns = width - left - right;
        foreach (var block in new[] { "LockPrefab", "MoreComingPrefab" })
        {
            var r = RectOf(SceneObject.Find(block));
            // On the 540 px wide phone, for example, columns of 512 px call for a block of 512 *
            // 1080 / 1024 = 540 px, with 5.4 px of tolerance. The second half of the condition
            // compares the block's own two margins.
            Assert.True(Math.Abs(r.Width - columns * 1080f / 1024f) <= width * 0.01f && Math.Abs(r.XMin - (width - r.XMax)) <= width * 0.01f,
                $"the {block} spans {r.XMin}..{r.XMax}, the columns {left}..{width - right}");
        }
        // The canvas scaler has to switch with the shape: a match value of 1 on a tablet and 0 on
        // both phones.
        var tablet = ScreenShape.IsTablet(width, height);
        Assert.Equal(tablet ? 1f : 0f, TransformUtility.Find("GameUI")!.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(540, 960, 2, 0)]
    [InlineData(1080, 2340, 2, 0)]
    [InlineData(1536, 2048, 2, 0)]
    [InlineData(540, 960, 3, 0)]
    [InlineData(1080, 2340, 3, 0)]
    [InlineData(1536, 2048, 3, 0)]
    public void The_tutorial_bubble_leaves_the_first_row_and_the_guest_button_uncovered(int width, int height, int colourings, int dialogs)
    {
        // The counts 2 and 3 with no dialog seen each lead to a step that points at something, so
        // the bubble is measured for both.
        var page = Open(width, height, colourings, dialogs);
        var hint = GuideHint.instance;
        Assert.True(_host!.RunUntil(() => hint.isClickHintShowing, 300), "the tutorial step never pointed");
        var bubble = RectOf(hint.target!.Transform.GetChildByNameRecursively(GuideHint.FrameName)!.SceneObject);
        // A hidden bubble still has a rectangle, so the overlap checks below would prove nothing
        // unless the text is really shown.
        Assert.True(hint.target.Transform.GetChildByNameRecursively(GuideHint.TextHintName)!.SceneObject.ActiveInHierarchy, "no bubble shown");
        foreach (var cell in FirstRow(page))
            Assert.False(bubble.Overlaps(cell), $"the bubble {bubble} covers a first-row cell {cell}");
        Assert.False(bubble.Overlaps(Named("LevelBtn")), "the bubble covers the guest button");
        Assert.True(bubble.XMin >= 0 && bubble.XMax <= width && bubble.YMin >= 0 && bubble.YMax <= height, $"the bubble {bubble} leaves the screen");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_rate_cards_close_takes_a_fingertip_and_leaves_the_buttons_beside_it_their_taps(int width, int height)
    {
        Open(width, height, 5, 1);
        var close = TransformUtility.Find("5StarRate")!.GetChildByNameRecursively("Close")!;
        // The close appears late and grows into place. Its tap area scales with it, so it is
        // measured only at full scale, within 900 frames.
        Assert.True(_host!.RunUntil(() => close.LocalScale == System.Numerics.Vector3.One, 900), "the rate card's close never showed");
        var area = RectOf(close.GetChildByNameRecursively("TapArea")!.SceneObject);
        // Pixels per canvas unit. The 160 unit minimum is compared in pixels: at a factor of 0.5
        // the area must be at least 80 px each way.
        var unit = close.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        Assert.True(area.Width >= 160 * unit && area.Height >= 160 * unit, $"the close takes taps over {area.Width / unit}x{area.Height / unit} units");
        // Only active page buttons count, since a hidden one takes no taps. The guest button is
        // appended by hand, which is why the next check asks for more than one entry.
        var buttons = TransformUtility.Find("PageButtons")!.Children.Where(c => c.SceneObject.ActiveInHierarchy)
            .Select(c => (c.Name, Rect: RectOf(c.SceneObject))).Append(("LevelBtn", Named("LevelBtn"))).ToList();
        Assert.True(buttons.Count > 1, "no page buttons beside the rate card");
        foreach (var (name, rect) in buttons)
            Assert.False(area.Overlaps(rect), $"the close's tap area {area} covers {name} {rect}");
        Assert.True(area.XMax <= width && area.YMax <= height, $"the close's tap area {area} leaves the screen");
    }
}
