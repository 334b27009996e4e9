using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Data.Progress;

/// <summary>Level tables for the progress tests.</summary>
internal static class ProgressTables
{
    /// <summary>The VIP guest of every VIP level wants this material.</summary>
    public const string WantedItem = "Glitter:002";

    /// <summary>Levels 1 to count, those in <paramref name="vip"/> VIP orders; the item tables of the saved-state tests beside them.</summary>
    public static Action Levels(int count, params int[] vip) => () =>
    {
        SavedStateFixture.InstallItemTables();
        Install(Make<LevelByte, LevelByte.Level>(Enumerable.Range(1, count).Select(n => new LevelByte.Level
        {
            key = string.Format(CultureInfo.InvariantCulture, "Level{0:D3}", n),
            IsVIP = vip.Contains(n),
            Task = "Princess:001",
            TargetItem = vip.Contains(n) ? WantedItem : "",
            ColorList = "Solid:001|Glitter:002",
        }).ToArray()));
    };
}
