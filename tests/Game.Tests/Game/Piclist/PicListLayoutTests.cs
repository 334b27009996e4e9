/*
 * Checks PicListLayout with plain numbers and small hand-made tables, so no host, scene or screen
 * is started. Area and Doll build table rows, and the fixed Areas and Dolls tables feed the
 * channel and language test, while the other tests pass their own figures. The expected heights
 * follow from two cells to a row and 490 units to a row. The tests share only data that none of
 * them changes, so their order does not matter.
 */
using Tintaloo.Data;
using Tintaloo.Game.Piclist;

namespace Tintaloo.Game.Tests.Game.Piclist;

/// <summary>The picture list's arithmetic: order, listing, cell counts, block places, tab timings and follower spans.</summary>
public class PicListLayoutTests
{
    /// <summary>
    /// The key gets the "Doll:" prefix that PicListLayout.DollType takes off again, which leaves
    /// the name that groups the dolls.
    /// </summary>
    private static ItemDollTypeByte.ItemDollType Area(string type, int sort, int sort2, int lockType = 0) =>
        new() { key = "Doll:" + type, sort = sort, sort2 = sort2, lockType = lockType };

    private static ItemDollByte.ItemDoll Doll(string key, int sort, int sort2, int version = 1) =>
        new() { key = key, sort = sort, sort2 = sort2, versionPicShow = version };

    /// <summary>
    /// The two sort columns disagree on purpose: sort gives Second, Princess, Diamond, and sort2
    /// gives Princess, Diamond, Second. Reading the wrong column therefore changes the result.
    /// </summary>
    private static readonly ItemDollTypeByte.ItemDollType[] Areas =
        [Area("Princess", 2, 1), Area("Second", 1, 3), Area("Diamond", 3, 2, 4)];

    /// <summary>
    /// Princess:001 and 002 swap places between the columns, as do the two Diamond dolls.
    /// Princess:003, 004 and 005 carry version marks 2, 3 and 0, so the language decides which of
    /// them stays.
    /// </summary>
    private static readonly ItemDollByte.ItemDoll[] Dolls =
    [
        Doll("Princess:001", 2, 1), Doll("Princess:002", 1, 2), Doll("Princess:003", 3, 3, version: 2),
        Doll("Princess:004", 4, 4, version: 3), Doll("Princess:005", 5, 5, version: 0), Doll("Second:001", 1, 1),
        Doll("Diamond:001", 1, 2), Doll("Diamond:002", 2, 1),
    ];

    [Theory]
    [InlineData("GOOGLE_PLAY", false, "Princess,Diamond,Second", "Princess:001,Princess:002,Princess:004", "Diamond:002,Diamond:001")]
    [InlineData("APP_STORE", true, "Princess,Diamond,Second", "Princess:001,Princess:002,Princess:003", "Diamond:002,Diamond:001")]
    [InlineData("OPPO", false, "Second,Princess,Diamond", "Princess:002,Princess:001,Princess:004", "Diamond:001,Diamond:002")]
    [InlineData("HONOR", true, "Second,Princess,Diamond", "Princess:002,Princess:001,Princess:003", "Diamond:001,Diamond:002")]
    public void Areas_and_dolls_follow_the_channels_sort_column_and_the_players_language(
        string channel, bool chinese, string areas, string princesses, string diamonds)
    {
        // One flag from the channel drives both the area order and the doll order, so the two
        // cannot follow different columns.
        var bySort2 = PicListLayout.UsesSort2(channel);
        var ordered = PicListLayout.OrderAreas(Areas, bySort2);
        var groups = PicListLayout.GroupDolls(Dolls, chinese, bySort2);

        Assert.Equal(areas, string.Join(",", ordered.Select(a => PicListLayout.DollType(a.key!))));
        Assert.Equal(princesses, string.Join(",", groups["Princess"].Select(d => d.key)));
        Assert.Equal(diamonds, string.Join(",", groups["Diamond"].Select(d => d.key)));
    }

    /// <summary>
    /// Mark 1 lists a doll for everyone, 2 only in Chinese and 3 only outside Chinese. Marks 0 and
    /// 4 stand for values that list nothing.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    [InlineData(0, false, false)]
    [InlineData(0, true, false)]
    [InlineData(4, false, false)]
    public void A_doll_is_listed_by_its_version_mark(int version, bool chinese, bool listed) =>
        Assert.Equal(listed, PicListLayout.IsListed(version, chinese));

    [Fact]
    public void With_ten_dolls_above_the_collect_area_and_three_diamonds_the_blocks_sit_where_the_rows_do()
    {
        // Ten cells make five rows, and 5 * 490 = 2450 downwards. Three diamonds need two rows,
        // the second half full, hence 980; the next block starts at -2450 - 980 = -3430, and the
        // preview ends 800 short of that depth.
        Assert.Equal(-2450f, PicListLayout.LockBlockPosY(10));
        Assert.Equal(980f, PicListLayout.LockBlockHeight(3));
        var moreComing = PicListLayout.MoreComingPosY(10, 3);
        Assert.Equal(-3430f, moreComing);
        Assert.Equal(2630f, PicListLayout.PreviewEnd(moreComing));
    }

    [Fact]
    public void Each_area_counts_the_cells_above_it_and_an_area_without_dolls_adds_none()
    {
        var areas = new[] { Area("A", 1, 1), Area("Empty", 2, 2), Area("B", 3, 3), Area("C", 4, 4) };
        var dolls = PicListLayout.GroupDolls(
            [Doll("A:001", 1, 1), Doll("A:002", 2, 2), Doll("A:003", 3, 3), Doll("A:004", 4, 4), Doll("B:001", 1, 1), Doll("B:002", 2, 2), Doll("C:001", 1, 1)],
            isChinese: false, bySort2: false);

        // Each entry counts the cells before its area, not its own: A's four dolls give 4 to both
        // Empty and B, B's two raise C to 6, and C's own doll appears nowhere.
        Assert.Equal(new[] { 0, 4, 4, 6 }, PicListLayout.CellCounts(areas, dolls));
    }

    /// <summary>
    /// The time is 0.45 s plus 0.15 s for each area of distance, so three areas take 0.45 + 0.45 =
    /// 0.9 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.45f)]
    [InlineData(1, 0.6f)]
    [InlineData(3, 0.9f)]
    public void A_tabs_scroll_takes_longer_the_further_its_area(int difference, float seconds) =>
        Assert.Equal(seconds, PicListLayout.TabScrollSeconds(difference), 4);

    // Areas starting after 0, 6, 12 and 16 cells: tops at 0, 1470, 2940 and 3920.
    [Theory]
    [InlineData(-10f, -1)]
    [InlineData(0f, 0)]
    [InlineData(1469f, 0)]
    [InlineData(1470f, 1)]
    [InlineData(2939.5f, 1)]
    [InlineData(2940f, 2)]
    [InlineData(3919f, 2)]
    [InlineData(3920f, 3)]
    [InlineData(90000f, 3)]
    public void The_followed_area_is_the_one_whose_span_holds_the_scroll_position(float y, int area) =>
        Assert.Equal(area, PicListLayout.FollowedArea(y, [0, 6, 12, 16]));

    /// <summary>
    /// Areas 0 and 1 both start at 0 because the first has no cells, and the later one wins. Eight
    /// cells make four rows, so area 2 takes over at 4 * 490 = 1960.
    /// </summary>
    [Fact]
    public void An_area_whose_top_it_shares_with_the_next_is_never_followed()
    {
        Assert.Equal(1, PicListLayout.FollowedArea(100f, [0, 0, 8]));
        Assert.Equal(2, PicListLayout.FollowedArea(1960f, [0, 0, 8]));
    }

    /// <summary>
    /// A tab and its spacing take 206 units. Tabs 3 to 8 spread five such steps around the middle
    /// of the 2500 range: tab 3 lies at (2500 - 1030) / 2 = 735 and tab 5 at 735 + 412 = 1147.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, (2500f - 206f * 5) * 0.5f)]
    [InlineData(5, 206f * 2 + (2500f - 206f * 5) * 0.5f)]
    [InlineData(9, 2500f)]
    public void The_strip_centres_middle_tabs_and_stops_at_its_ends(int index, float offset) =>
        // Spacing 16 and tabs 190 wide: three tabs fill a half strip, so the first and last three do not centre.
        Assert.Equal(offset, PicListLayout.StripOffset(index, 16, 190, 2500, 12), 3);

    /// <summary>
    /// Only the 1080x2340 case, over twice as high as wide, gets the larger room. The 16:9 phone
    /// shape gives 172 at both sizes, so the ratio counts and not the pixels.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 380)]
    [InlineData(1080, 1920, 172)]
    [InlineData(540, 960, 172)]
    [InlineData(1536, 2048, 172)]
    [InlineData(1920, 1080, 172)]
    public void The_room_above_the_list_depends_on_the_screens_shape(int width, int height, int padding) =>
        Assert.Equal(padding, PicListLayout.TopPadding(width, height));
}
