using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Game.Guest;

/// <summary>The lines of a guest order's script in the level-talk table, by level number and line name.</summary>
public static class GuestLines
{
    public const string Start01 = "start_01";
    public const string Start02 = "start_02";
    public const string Start03 = "start_03";
    public const string Start04 = "start_04";
    public const string Start05 = "start_05";
    public const string Start06 = "start_06";
    public const string Start07 = "start_07";
    public const string End01 = "end_01";
    public const string End02 = "end_02";
    public const string Skip01 = "skip_01";
    public const string Skip02 = "skip_02";

    /// <summary>The level's key in the level tables ("Level001").</summary>
    public static string LevelKey(int level) => string.Format(CultureInfo.InvariantCulture, "Level{0:D3}", level);

    /// <summary>The line's row, or null (logged) when the table lacks it: the line is then left out.</summary>
    public static LevelTalkByte.LevelTalk? Row(int level, string line)
    {
        var key = LevelKey(level) + ":" + line;
        var row = LevelTalkByte.Instance?.Tem(key);
        if (row == null) Log.Warning("GuestLines: no chat line " + key + "; it is left out");
        return row;
    }

    /// <summary>
    /// The guest's reaction to a grade from the end_01 text (sad, normal and happy keys joined by '|'): grades 1 to 3
    /// take their part; grade 0, another grade or a text with too few parts give the empty text.
    /// </summary>
    public static string ReactionKey(string? end01, int grade)
    {
        if (grade < 1 || grade > 3 || string.IsNullOrEmpty(end01)) return "";
        var parts = end01.Split('|');
        if (parts.Length < grade)
        {
            Log.Warning($"GuestLines: the end line \"{end01}\" has no part for grade {grade.ToString(CultureInfo.InvariantCulture)}; the guest's bubble stays empty");
            return "";
        }
        return parts[grade - 1];
    }

    /// <summary>The level whose end_02 line is the shopkeeper's farewell of an order: the level before it, level 1 for orders 1 and 2.</summary>
    public static int FarewellLevel(int level) => Math.Max(level - 1, 1);
}
