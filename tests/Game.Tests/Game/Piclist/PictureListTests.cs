/*
 * Drives UIScrollViewPainting over small tables made for each test, with the packaged templates
 * behind it. Start installs areas and dolls of the wanted sizes, builds a camera and canvas by
 * hand and presents the list; ScrollTo then moves the content and lets the list rebind its rows.
 * The list keeps one cell per doll but only a few row objects, which pass from cell to cell, so
 * many checks ask which cell holds a live, active target. Rows are two cells wide and 490 units
 * high, hence the offsets in multiples of 490.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Locks;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.Piclist;

/// <summary>The picture list over the packaged templates, on a phone-shaped screen, stepped frame by frame.</summary>
public class PictureListTests : IDisposable
{
    /// <summary>
    /// Holds the host and the saved state, and is made by Start. A test that needs saved files or a
    /// second list calls Start first and then builds the new list on the same fixture.
    /// </summary>
    private SavedStateFixture? _f;
    private UIScrollViewPainting _list = null!;

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// Both sort columns, and all three lock columns, get the same value, so the result does not
    /// depend on which one the channel reads.
    /// </summary>
    private static ItemDollTypeByte.ItemDollType Area(string type, int sort, int lockType = 0) => new()
    {
        key = "Doll:" + type, sort = sort, sort2 = sort, lockType = lockType, lockType2 = lockType, lockType3 = lockType,
        iconPath = "Contents/P001Piclist/Textures/TypeTabs", iconName = type,
    };

    /// <summary>
    /// Version mark 1 lists the doll in either language. The shared pictures repeat after six
    /// dolls: n = 1 gives Princess002, n = 5 gives Princess006 and n = 6 gives Princess001.
    /// </summary>
    private static ItemDollByte.ItemDoll Doll(string type, int n, int lockType = 0, bool ownPicture = false)
    {
        var key = type + ":" + n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
        return new()
        {
            key = key, sort = n, sort2 = n, versionPicShow = 1,
            strength = 0.85f, whiteBalance = 0.55f, lockType = lockType, lockType2 = lockType, lockType3 = lockType,
            iconPath = ownPicture ? PicturesOfTheirOwn : "Contents/P001Piclist/Textures/Dolls/",
            iconName = ownPicture ? key : "Princess00" + (1 + n % 6).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Where dolls with a picture of their own (one path per doll) have it.</summary>
    private const string PicturesOfTheirOwn = "Pictures/";

    // Set before the list comes up: dolls with pictures of their own, and the list's way of loading them.
    private bool _ownPictures;
    /// <summary>
    /// Null keeps the list's own loader. A test that wants to decide when pictures arrive sets it
    /// before calling Start.
    /// </summary>
    private Func<string, Promise<Texture2D>>? _loadPicture;

    /// <summary>Areas of the given sizes; the last one is the collect area "Diamond".</summary>
    private void Start(params int[] sizes)
    {
        // Start(6, 4, 3) gives Area0 with six dolls, Area1 with four and Diamond with three. A
        // single size gives only the collect area.
        var types = sizes.Select((_, i) => i == sizes.Length - 1 ? "Diamond" : "Area" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        _f = new SavedStateFixture("GOOGLE_PLAY", () =>
        {
            // The tables are installed in the fixture's callback, with areas in the order of the
            // given sizes and dolls numbered from 1 within each area.
            Install(Make<ItemDollTypeByte, ItemDollTypeByte.ItemDollType>(
                types.Select((t, i) => Area(t, i + 1, t == "Diamond" ? (int)GetFreeType.Collect : 0)).ToArray()));
            Install(Make<ItemDollByte, ItemDollByte.ItemDoll>(types.SelectMany((t, i) =>
                Enumerable.Range(1, sizes[i]).Select(n => Doll(t, n, t == "Diamond" ? (int)GetFreeType.Collect : 0, _ownPictures))).ToArray()));
        }, packaged: true);
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var ui = new SceneObject("GameUI", new RectTransform());
        ui.AddComponent<Canvas>();
        ui.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        ui.AddComponent<GraphicRaycaster>();
        _list = UIScrollViewPainting.Create();
        // Has to come before Present, because presenting binds the first rows and asks for their
        // pictures.
        if (_loadPicture != null) _list.loadPicture = _loadPicture;
        var op = _list.Present(null);
        Assert.True(_f.Host.RunUntil(() => op.isCompleted, 300), "the list never came up");
        _f.Host.RunFrames(3);
    }

    private RectTransform Content => _list.content!;

    /// <summary>
    /// Sets the offset directly, without inertia or a clamp of its own, so callers clamp positions
    /// that might lie past the end. The two frames let the list notice and rebind.
    /// </summary>
    private void ScrollTo(float y)
    {
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = y };
        _f!.Host.RunFrames(2);
    }

    [Fact]
    public void A_200_doll_list_scrolled_end_to_end_binds_every_doll_with_only_the_rows_in_view_made()
    {
        Start(60, 60, 76, 4);
        var bound = new HashSet<string>();
        var most = 0;
        // Steps of 245 are half a row, so no row can pass unseen. The loop runs one row past the
        // end, and the clamp turns the last steps into the very end of the list.
        for (var y = 0f; y <= _list.maxScrollY + 490; y += 245)
        {
            ScrollTo(_list.ClampScrollY(y));
            most = Math.Max(most, _list.scrollList!.Cells.Count);
            foreach (var cell in _list.cells)
                if (cell.target.Exists() && cell.target!.ActiveSelf) bound.Add(cell.itemKey!);
        }
        Assert.Equal(200, _list.cells.Count);
        // All 60 + 60 + 76 + 4 dolls have a cell from the start, and each had a visible row at
        // some point; the set ignores dolls seen twice.
        Assert.Equal(200, bound.Count);
        // 1440 canvas units of list view hold three rows; one spare row each side, and a row cut at each edge.
        Assert.InRange(most, 6, 14);
        // The number of row objects at the end equals the peak, so the rows are kept and used
        // again, not dropped and remade.
        Assert.Equal(most, _list.scrollList!.Cells.Count);
    }

    [Fact]
    public void A_recycled_row_shows_the_doll_bound_to_it_and_the_cell_it_showed_lets_go()
    {
        Start(30, 4);
        var first = _list.cells[0];
        Assert.Equal("Area0:001", first.target!.Name);
        // Twelve rows down, far enough that the first row's object is needed for other dolls.
        ScrollTo(_list.ClampScrollY(490 * 12));
        // The cell may have no object, an inactive one, or one renamed for another doll; only an
        // active row still carrying its name would be wrong.
        Assert.False(first.target.Exists() && first.target!.ActiveSelf && first.target.Name == "Area0:001",
            "the first doll's cell still holds a row far out of view");
        var shown = _list.cells.Where(c => c.target.Exists() && c.target!.ActiveSelf).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.Equal(c.itemKey, c.target!.Name));
        // No two cells may claim the same row object, which would happen if a cell kept its target
        // after the row had moved on.
        Assert.Equal(shown.Count, shown.Select(c => c.target).Distinct().Count());
        ScrollTo(0);
        Assert.Equal("Area0:001", first.target!.Name);
    }

    [Fact]
    public void A_recycled_row_answers_a_tap_once_for_the_doll_it_shows_now()
    {
        Start(30, 4);
        // Going down and part of the way back rebinds the rows more than once, which is when
        // leftover click handlers would pile up.
        ScrollTo(_list.ClampScrollY(490 * 12));
        ScrollTo(_list.ClampScrollY(490 * 3));
        var shown = _list.cells.Where(c => c.target.Exists() && c.target!.ActiveSelf).ToList();
        Assert.NotEmpty(shown);
        foreach (var cell in shown)
            Assert.Single(cell.target!.GetEvent(InteractionType.OnClick).call!.GetInvocationList());
        var tapped = shown[^1];
        tapped.target!.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        _f!.Host.RunFrames(10); // the press feedback runs the handlers 0.1 s later
        Assert.Equal(tapped.itemKey, DataTemporary.instance.selectedDollKey);
    }

    [Fact]
    public void A_doll_picture_that_arrives_after_its_row_went_to_another_doll_shows_only_on_its_own_dolls_row()
    {
        var pending = new List<(string Path, Promise<Texture2D> Promise)>();
        _ownPictures = true;
        _loadPicture = path =>
        {
            // Every request gets a promise that stays open until the test resolves it, so the test
            // fixes the order in which pictures come.
            var promise = new Promise<Texture2D>();
            pending.Add((path, promise));
            return promise;
        };
        Start(30, 4);
        void Arrive(Func<string, bool> which)
        {
            // ToList takes a copy before anything is resolved, so a load requested during a
            // resolve cannot disturb the loop. Each texture is named after its path, which lets a
            // row's picture be traced to its doll.
            foreach (var (path, promise) in pending.Where(p => which(p.Path)).ToList())
                promise.Resolve(new Texture2D(4, 4, TextureFormat.RGBA32, false, path));
            _f!.Host.RunFrames(2);
        }
        // Each row shown holds its own doll's picture, or none while that picture is on its way.
        void EachRowShowsItsOwnDoll(bool all)
        {
            var shown = _list.cells.Where(c => c.target.Exists() && c.target!.ActiveSelf).ToList();
            Assert.NotEmpty(shown);
            foreach (var cell in shown)
            {
                var picture = cell.role!.GetComponent<RawImage>()!.Texture;
                // With all set to false an empty picture is accepted as still loading, but a
                // picture that belongs to another doll fails either way.
                if (!all && picture == null) continue;
                Assert.Equal(PicturesOfTheirOwn + cell.itemKey, picture?.Name);
            }
        }

        var first = _list.cells[0];
        var firstPicture = PicturesOfTheirOwn + first.itemKey;
        Assert.Contains(pending, p => p.Path == firstPicture);
        // The first rows go to dolls further down before any picture has come; then the first doll's picture comes.
        ScrollTo(_list.ClampScrollY(490 * 12));
        Assert.False(first.target.Exists() && first.target!.ActiveSelf);
        // The late picture comes while its doll has no visible row. Were it put into the object
        // that was bound when it was requested, it would now show on another doll's row.
        Arrive(path => path == firstPicture);
        EachRowShowsItsOwnDoll(all: false);

        Arrive(_ => true);
        EachRowShowsItsOwnDoll(all: true);
        ScrollTo(0);
        // Nothing is resolved after the scroll back, so the first doll must get its picture from
        // what has already been loaded.
        Assert.Equal(firstPicture, first.role!.GetComponent<RawImage>()!.Texture?.Name);
        EachRowShowsItsOwnDoll(all: true);
    }

    [Fact]
    public void The_lock_and_more_coming_blocks_sit_below_the_last_full_row_and_the_preview_ends_above_them()
    {
        Start(6, 4, 3);
        // The areas begin after 0, 6 and 10 cells, so the lock block stands below five full rows.
        Assert.Equal(new[] { 0, 6, 10 }, _list.itemCountList);
        var lockBlock = (RectTransform)SceneObject.Find("LockPrefab")!.Transform;
        var more = (RectTransform)SceneObject.Find("MoreComingPrefab")!.Transform;
        var top = _list.topPadding;
        // On the page both blocks also move down by the top padding, while the preview's end is
        // the bare figure: 3430 - 800 = 2630.
        Assert.Equal(-2450f - top, lockBlock.AnchoredPosition.Y);
        Assert.Equal(980f, lockBlock.SizeDelta.Y);
        Assert.Equal(-3430f - top, more.AnchoredPosition.Y);
        Assert.Equal(2630f, _list.previewEndPos);
    }

    [Fact]
    public void Once_the_collect_group_is_open_no_lock_block_is_made_and_the_more_coming_block_still_is()
    {
        _f = null;
        Start(6, 4);
        Assert.NotNull(SceneObject.Find("LockPrefab"));
        DataGetFree.instance.Unlock(PicListLayout.CollectAreaKey, true);
        _f!.Host.RunFrames(2);
        // Unlocking the group while the list is up only hides the block; the search by name still
        // finds it.
        Assert.False(SceneObject.Find("LockPrefab")!.ActiveSelf);

        _list.Dismiss(null, true);
        // The old list needs these frames to go. Otherwise the search at the end could find its
        // hidden lock block and not tell whether the new list had made one.
        _f.Host.RunFrames(5);
        _list = UIScrollViewPainting.Create();
        var op = _list.Present(null);
        Assert.True(_f.Host.RunUntil(() => op.isCompleted, 300));
        Assert.Null(SceneObject.Find("LockPrefab"));
        Assert.NotNull(SceneObject.Find("MoreComingPrefab"));
    }

    /// <summary>
    /// Tab 3 is three areas away, 0.45 + 3 * 0.15 = 0.9 s, and tapping the current tab still takes
    /// the basic 0.45 s.
    /// </summary>
    [Theory]
    [InlineData(3, 0.9f)]
    [InlineData(0, 0.45f)]
    public void A_tab_scrolls_its_area_to_the_top_in_its_time(int tab, float seconds)
    {
        Start(10, 10, 10, 4);
        _f!.Host.RunFrames(60);
        Assert.Equal(0, _list.oldAreaIndex);
        _list.OnTabClick(tab);
        Assert.True(_list.isButtonClicking);
        // Inertia is off while the list moves by itself and must come back on at the end, or a
        // drag's leftover speed would work against the movement.
        Assert.False(_list.scrollRect_Paint!.Inertia);
        var steps = 0;
        while (_list.isButtonClicking && steps < 200)
        {
            // Steps of 0.01 s measure the time more finely than normal frames; three steps either
            // way are tolerated, and the cap of 200 ends a movement that never finishes.
            _f.Host.Step(0.01f);
            steps++;
        }
        Assert.InRange(steps * 0.01f, seconds - 0.03f, seconds + 0.03f);
        // The last area is short, so its top may not be able to reach the top of the view; the
        // expected offset is clamped for that reason.
        Assert.Equal(_list.ClampScrollY(PicListLayout.TabRow(_list.itemCountList[tab]) * 490), Content.AnchoredPosition.Y, 1);
        Assert.True(_list.scrollRect_Paint.Inertia);
    }

    [Fact]
    public void Scrolling_past_an_areas_top_highlights_its_tab()
    {
        Start(10, 10, 10, 4);
        _f!.Host.RunFrames(60);
        var tabs = _list.sortTable.Values.Select(t => t.viewItem!).ToList();
        Assert.True(tabs[0].isSelected);
        // Ten cells are five rows, so the second area starts at 2450, and 5 units more put the
        // offset just inside it.
        ScrollTo(PicListLayout.AreaTop(10) + 5);
        _f.Host.RunFrames(50);
        Assert.True(tabs[1].isSelected);
        Assert.Single(tabs, t => t.isSelected);
        Assert.Equal(1, _list.oldAreaIndex);
    }

    [Fact]
    public void A_coloured_unlocked_doll_shows_its_saved_picture_and_sky_and_a_locked_one_stays_grey()
    {
        _f = null;
        Start(6, 4);
        // The first list only serves to bring up the fixture. The pictures are saved while no list
        // is shown, and the second list finds them when it binds its rows.
        _list.Dismiss(null, true);
        _f!.Host.RunFrames(5);
        var picture = new Texture2D(128, 128, TextureFormat.ARGB32, false, "painted");
        // The file name is the doll's key without the colon. The locked Diamond doll gets a
        // picture too, so that only its lock can keep it grey.
        Utilities.SaveTextureToDisk(picture, Utilities.DollIconsFolder, "Area0001");
        Utilities.SaveTextureToDisk(picture, Utilities.DollSkyboxsFolder, "Area0001");
        Utilities.SaveTextureToDisk(picture, Utilities.DollIconsFolder, "Diamond001");
        _list = UIScrollViewPainting.Create();
        var op = _list.Present(null);
        Assert.True(_f.Host.RunUntil(() => op.isCompleted, 300));
        _f.Host.RunFrames(3);

        var coloured = _list.itemTable["Area0:001"];
        Assert.True(coloured.isShowingSavedPicture);
        Assert.Equal(128, coloured.picPaint!.Texture!.Width);
        // The square picture fills the cell's taller frame unstretched: its middle, at the frame's proportions.
        var frame = coloured.picPaint.RectTransform!.Rect.Size;
        var shown = coloured.picPaint.UvRect;
        // The full height of the picture is used and its width is cut evenly on both sides. In a
        // frame half as wide as high, the shown part would be 0.5 wide and start at 0.25.
        Assert.Equal(frame.X / frame.Y, shown.Width / shown.Height, 2);
        Assert.Equal(1f, shown.Height, 3);
        Assert.Equal((1f - shown.Width) / 2f, shown.X, 3);
        Assert.True(coloured.skyBox!.SceneObject.ActiveSelf);
        Assert.False(coloured.role!.ActiveSelf);
        var grey = _list.itemTable["Area0:002"];
        Assert.False(grey.isShowingSavedPicture);
        Assert.True(grey.role!.ActiveSelf);
        Assert.Equal(Shader.UIGray, grey.role.GetComponent<RawImage>()!.Material!.Shader!.Name);

        ScrollTo(_list.ClampScrollY(490 * 4));
        _f.Host.RunFrames(3);
        var locked = _list.itemTable["Diamond:001"];
        Assert.False(locked.isShowingSavedPicture);
        // Scrolling back binds the coloured doll again from the pictures read once.
        var read = _list.snapshots.Count;
        ScrollTo(0);
        Assert.True(coloured.isShowingSavedPicture);
        // An unchanged count after scrolling back means the pictures were kept in memory and not
        // read again.
        Assert.Equal(read, _list.snapshots.Count);
    }

    [Fact]
    public void A_slow_scroll_across_an_areas_top_changes_the_tabs_look_once()
    {
        Start(10, 10, 10, 4);
        _f!.Host.RunFrames(60);
        var tabs = _list.sortTable.Values.Select(t => t.viewItem!).ToList();
        var selections = 0;
        // Counts how often the second tab takes on its selected look; a tab that flickered at the
        // boundary would count more than once.
        tabs[1].onSelect = () => selections++;
        var top = PicListLayout.AreaTop(10);
        // Moves from 60 units before the area's top to 240 after it, 10 units a frame, so many
        // frames fall close to the boundary.
        for (var y = top - 60f; y <= top + 240f; y += 10f)
        {
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = y };
            _f.Host.Step();
        }
        _f.Host.RunFrames(60);
        Assert.True(tabs[1].isSelected);
        Assert.Single(tabs, t => t.isSelected);
        Assert.Equal(1, selections);
    }

    /// <summary>
    /// Reaches the effect through the cell's lock badge, so the cell must have been bound to a row
    /// by then.
    /// </summary>
    private static SceneObject UnlockEffect(UIScrollViewPaintingItem cell) =>
        cell.lockBadge!.target!.GetComponent<LockObjectView>()!.pointParticleUnlockTrans!.SceneObject;

    [Fact]
    public void A_doll_unlocked_out_of_view_comes_back_open_without_the_unlock_effect_and_one_unlocked_in_view_plays_it()
    {
        Start(30, 4);
        ScrollTo(_list.maxScrollY);
        var far = _list.itemTable["Diamond:001"];
        var near = _list.itemTable["Diamond:002"];
        // Both dolls must start locked, otherwise a lock state of 0 later on would prove nothing.
        Assert.NotEqual(0, far.lockBadge!.lockState);

        ScrollTo(0);
        DataGetFree.instance.Unlock("Diamond:001", true);
        // The row is bound again only now, after the unlock. It must take the open state as it
        // finds it, without playing the effect for something the player did not see happen.
        ScrollTo(_list.maxScrollY);
        Assert.Equal(0, far.lockBadge!.lockState);
        Assert.False(UnlockEffect(far).ActiveSelf);
        Assert.NotEqual(0, near.lockBadge!.lockState);

        DataGetFree.instance.Unlock("Diamond:002", true);
        _f!.Host.RunFrames(2);
        Assert.Equal(0, near.lockBadge!.lockState);
        Assert.True(UnlockEffect(near).ActiveSelf);
        // The effect belongs to the second doll alone; the first one, already open, must not play
        // it along with its neighbour.
        Assert.False(UnlockEffect(far).ActiveSelf);
    }
}
