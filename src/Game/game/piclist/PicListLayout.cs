using Tintaloo.Data;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// The picture list's arithmetic, apart from any view: which areas and dolls are listed and in what order, how many
/// cells stand above each area, where the lock and more-coming blocks sit, which area the scroll position is in,
/// how far the tab strip moves and how long a tab's scroll takes.
/// </summary>
public static class PicListLayout
{
    /// <summary>Height of one row of two cells.</summary>
    public const int RowHeight = 490;
    public const int CellsPerRow = 2;
    /// <summary>Half the width of the tab strip.</summary>
    public const float StripHalfWidth = 540f;
    public const float MoreComingHeight = 750f;
    /// <summary>How far above the more-coming block's top the preview scroll stops.</summary>
    public const float PreviewEndMargin = 800f;
    public const string CollectAreaType = "Diamond";
    public const string CollectAreaKey = "Doll:Diamond";

    /// <summary>The two channels whose lists follow the second sort column.</summary>
    public static bool UsesSort2(string? channel) => channel is "GOOGLE_PLAY" or "APP_STORE";

    /// <summary>1: every player; 2: Chinese players only; 3: other players only; anything else: nobody.</summary>
    public static bool IsListed(int versionPicShow, bool isChinese) =>
        versionPicShow == 1 || (versionPicShow == 2 && isChinese) || (versionPicShow == 3 && !isChinese);

    /// <summary>The area rows in list order (a stable sort, so equal keys keep table order).</summary>
    public static List<ItemDollTypeByte.ItemDollType> OrderAreas(IEnumerable<ItemDollTypeByte.ItemDollType?> rows, bool bySort2) =>
        rows.OfType<ItemDollTypeByte.ItemDollType>().OrderBy(r => bySort2 ? r.sort2 : r.sort).ToList();

    /// <summary>The listed dolls of each doll type (the key's part before ':'), each list in list order.</summary>
    public static Dictionary<string, List<ItemDollByte.ItemDoll>> GroupDolls(IEnumerable<ItemDollByte.ItemDoll?> rows, bool isChinese, bool bySort2)
    {
        var groups = new Dictionary<string, List<ItemDollByte.ItemDoll>>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (row?.key == null || !IsListed(row.versionPicShow, isChinese)) continue;
            var type = DollType(row.key);
            if (!groups.TryGetValue(type, out var list)) groups[type] = list = new List<ItemDollByte.ItemDoll>();
            list.Add(row);
        }
        foreach (var list in groups.Values)
        {
            var sorted = list.OrderBy(r => bySort2 ? r.sort2 : r.sort).ToList();
            list.Clear();
            list.AddRange(sorted);
        }
        return groups;
    }

    /// <summary>The doll type of a doll key, or of an area key ("Doll:Diamond" gives "Diamond").</summary>
    public static string DollType(string key)
    {
        if (key.StartsWith("Doll:", StringComparison.Ordinal)) return key[5..];
        var colon = key.IndexOf(':');
        return colon < 0 ? key : key[..colon];
    }

    /// <summary>
    /// Entry i: the number of listed dolls in the areas before area i. An area without listed dolls adds none, so
    /// the areas after it still start where their cells do.
    /// </summary>
    public static int[] CellCounts(IReadOnlyList<ItemDollTypeByte.ItemDollType> areas, IReadOnlyDictionary<string, List<ItemDollByte.ItemDoll>> dolls)
    {
        var counts = new int[areas.Count];
        var above = 0;
        for (var i = 0; i < areas.Count; i++)
        {
            counts[i] = above;
            if (areas[i].key is { } key && dolls.TryGetValue(DollType(key), out var list)) above += list.Count;
        }
        return counts;
    }

    /// <summary>The top of an area in the list content (scroll positions grow downwards).</summary>
    public static int AreaTop(int cellsAbove) => cellsAbove * RowHeight / 2;

    /// <summary>The lock block's top edge (anchored y, negative downwards).</summary>
    public static float LockBlockPosY(int cellsAbove) => -(cellsAbove * RowHeight / 2);

    public static float LockBlockHeight(int collectDolls) => MathF.Ceiling(collectDolls * 0.5f) * RowHeight;

    /// <summary>The more-coming block's top edge, just below the last row of the collect area.</summary>
    public static float MoreComingPosY(int cellsAbove, int collectDolls) => MathF.Ceiling((cellsAbove + collectDolls) * 0.5f) * -RowHeight;

    /// <summary>The scroll position at which the last rows and the more-coming block are in view.</summary>
    public static float PreviewEnd(float moreComingPosY) => -PreviewEndMargin - moreComingPosY;

    /// <summary>A tab's scroll: 0.6 s for the next area, 0.15 s more for each area further, 0.45 s for the area shown.</summary>
    public static float TabScrollSeconds(int areaDifference) => 0.6f + (areaDifference - 1) * 0.15f;

    /// <summary>The row a tab's scroll brings to the top.</summary>
    public static int TabRow(int cellsAbove) => cellsAbove / 2;

    /// <summary>
    /// The area whose span [top(i), top(i + 1)) holds the scroll position, the last area from its top on; -1 when
    /// the position lies above the first area's top (nothing new is highlighted then).
    /// </summary>
    public static int FollowedArea(float y, IReadOnlyList<int> cellCounts)
    {
        for (var i = 0; i < cellCounts.Count; i++)
        {
            if (i == cellCounts.Count - 1) return y >= AreaTop(cellCounts[i]) ? i : -1;
            if (y < AreaTop(cellCounts[i])) continue;
            if (y < AreaTop(cellCounts[i + 1])) return i;
        }
        return -1;
    }

    /// <summary>How far left the strip content moves so tab i sits in the middle (0 for the first tabs, the whole
    /// content width for the last ones; the caller keeps it within the content).</summary>
    public static float StripOffset(int index, float spacing, float tabWidth, float contentWidth, int areaCount)
    {
        var step = spacing + tabWidth;
        if (step <= 0) return 0;
        var b = (int)MathF.Ceiling((StripHalfWidth - spacing) / step);
        if (index < b) return 0;
        if (b - 1 < index && index < areaCount - b)
            return step * (index - b) + (contentWidth - step * (areaCount - 2 * b - 1)) * 0.5f;
        return contentWidth;
    }

    /// <summary>
    /// The room on each side of the two columns: what centres them in the content, never less than the authored
    /// margin (so on a phone the authored margins hold, and on a canvas widened to fit a tablet's height the columns
    /// stay in the middle instead of leaning on the left edge).
    /// </summary>
    public static int SideRoom(float contentWidth, float cellWidth, float laneGap, int authoredMargin)
    {
        var columns = CellsPerRow * cellWidth + (CellsPerRow - 1) * laneGap;
        return Math.Max(authoredMargin, (int)MathF.Floor((contentWidth - columns) * 0.5f));
    }

    /// <summary>Room above the list for the header: 380 on a portrait screen, 172 on a square or wide one.</summary>
    public static int TopPadding(int screenWidth, int screenHeight) => screenWidth > 0 && screenHeight / screenWidth > 1 ? 380 : 172;
}
