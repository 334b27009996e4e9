using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Data;

/// <summary>
/// The chain of guest orders: the authored levels of the level table in order, then generated orders, every third
/// of them a VIP order, none repeating the level just played.
/// </summary>
public sealed partial class DataTemporary
{
    /// <summary>Raised with the new <see cref="levelIndex"/> after the next level was chosen.</summary>
    public event Action<int>? onGotoNextLevelIndex;

    /// <summary>Level number of the current guest order.</summary>
    public int currentLevel
    {
        get => StoredSettings.GetInt(StoredKey("CurrentLevel"), 1);
        set => StoredSettings.SetInt(StoredKey("CurrentLevel"), value);
    }

    /// <summary>Level number of the order before the current one.</summary>
    public int lastLevel
    {
        get => StoredSettings.GetInt(StoredKey("LastLevel"), 1);
        set => StoredSettings.SetInt(StoredKey("LastLevel"), value);
    }

    /// <summary>How many orders have been reached, counting from 1; a stored count below 1 is logged and read as 1.</summary>
    public int levelIndex
    {
        get
        {
            var stored = StoredSettings.GetInt(StoredKey("LevelIndex"), 1);
            if (stored >= 1) return stored;
            Log.Error($"DataTemporary_LevelIndex holds {stored.ToString(CultureInfo.InvariantCulture)}, below the first order; read as 1.");
            return 1;
        }
        set => StoredSettings.SetInt(StoredKey("LevelIndex"), value);
    }

    /// <summary>The number of authored levels (rows of the level table, numbered from 1).</summary>
    public int maxLevel => LevelRows().Count;

    /// <summary>The level table's row of the level ("Level{0:D3}"), or null.</summary>
    public LevelByte.Level? GetLevelConfig(int level) =>
        LevelByte.Instance?.Tem(string.Format(CultureInfo.InvariantCulture, "Level{0:D3}", level));

    /// <summary>False for a level without a row.</summary>
    public bool GetLevelIsVIP(int level) => GetLevelConfig(level)?.IsVIP ?? false;

    public bool GetCurrentLevelIsVIP() => GetLevelIsVIP(currentLevel);

    /// <summary>The doll the guest of the level orders; null for a level without a row (so for every field below).</summary>
    public string? GetLevelTargetDollKey(int level) => GetLevelConfig(level)?.Task;

    /// <summary>Suit key of the colouring the guest wants.</summary>
    public string? GetLevelTargetSuitKey(int level) => GetLevelConfig(level)?.TargetDoll;

    /// <summary>The material a VIP guest wants used.</summary>
    public string? GetLevelTargetItemKey(int level) => GetLevelConfig(level)?.TargetItem;

    public string? GetLevelBackgroundKey(int level) => GetLevelConfig(level)?.BackgroundID;

    public string? GetLevelGuestIconPath(int level) => GetLevelConfig(level)?.GuestImgPath;

    public string? GetLevelGuestIconName(int level) => GetLevelConfig(level)?.Guest;

    /// <summary>The materials offered in the level, in order (a new list; empty for a level without a row or list).</summary>
    public List<string> GetLevelMaterialBrushList(int level)
    {
        var list = GetLevelConfig(level)?.ColorList;
        return string.IsNullOrEmpty(list) ? new List<string>() : list.Split('|').ToList();
    }

    /// <summary>Level numbers of the VIP rows, in table order.</summary>
    public List<int> GetVIPLevelList() => LevelNumbers(vip: true);

    /// <summary>Level numbers of the other rows, in table order.</summary>
    public List<int> GetNormalLevelList() => LevelNumbers(vip: false);

    /// <summary>
    /// Moves to the next guest order: within the authored levels the next one; beyond them a random VIP level for
    /// every third generated order and a random other level otherwise, never the level just played. When no
    /// level is left to choose (a table with a single level of that kind, or none), the previous level is kept.
    /// </summary>
    public void GotoNextLevelIndex()
    {
        var previous = currentLevel;
        lastLevel = previous;
        var n = levelIndex + 1;
        levelIndex = n;
        var authored = maxLevel;
        int next;
        if (n <= authored)
        {
            next = n;
        }
        else
        {
            var vip = (n - authored - 1) % 3 == 2;
            var choices = vip ? GetVIPLevelList() : GetNormalLevelList();
            choices.RemoveAll(level => level == previous);
            if (choices.Count == 0)
            {
                Log.Warning($"DataTemporary: no {(vip ? "VIP" : "normal")} level other than {previous.ToString(CultureInfo.InvariantCulture)} to choose for order {n.ToString(CultureInfo.InvariantCulture)}; it is played again.");
                next = previous;
            }
            else
            {
                next = Utilities.PickOne(choices);
            }
        }
        currentLevel = next;
        onGotoNextLevelIndex?.Invoke(n);
    }

    private static List<LevelByte.Level> LevelRows() => LevelByte.Instance?.Lis() ?? new List<LevelByte.Level>();

    private static List<int> LevelNumbers(bool vip) =>
        LevelRows().Where(row => row.IsVIP == vip).Select(row => Utilities.GetNumberIntFromString(row.key)).ToList();
}
