using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>One developer command of the button panel.</summary>
public sealed record DebugCommand(string Label, Color Color, Action Run);

/// <summary>The button panel's commands, in their order on the panel.</summary>
public static class DebugCommands
{
    public static readonly Color Green = new(0.3f, 1f, 0.4f);
    public static readonly Color Yellow = Color.Yellow;

    public static IReadOnlyList<DebugCommand> All { get; } =
    [
        new("FPS", Green, FPSCounter.Toggle),
        new("TimeScaleX1", Green, () => Time.TimeScale = 1),
        new("TimeScaleX2", Green, () => Time.TimeScale = 2),
        new("TimeScaleX5", Green, () => Time.TimeScale = 5),
        new("TimeScaleX10", Green, () => Time.TimeScale = 10),
        new("ClearAllPersistentData", Yellow, () => ClearDataConfirm.Ask()),
        new("UnlockAllDoll", Yellow, () => UnlockAll(ItemDollByte.Instance?.Lis())),
        new("UnlockAllDollType", Yellow, () => UnlockAll(ItemDollTypeByte.Instance?.Lis())),
        new("UnlockAllMaterial", Yellow, () => UnlockAll(ItemMaterialByte.Instance?.Lis())),
        new("UnlockAllShow", Yellow, () => UnlockAll(ItemShowByte.Instance?.Lis())),
    ];

    /// <summary>
    /// Unlocks every locked row of a table whose lock kind is above Unlock, through the ordinary unlock path (its
    /// stored flag, unlock event and analytics).
    /// </summary>
    public static int UnlockAll<TRow>(IEnumerable<TRow>? rows) where TRow : IConfigRow
    {
        var data = DataGetFree.instance;
        var count = 0;
        foreach (var row in rows ?? [])
        {
            var key = row.RowKey;
            if ((int)data.GetGetFreeType(key) <= 0 || data.IsUnlocked(key)) continue;
            data.Unlock(key, true);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Deletes every stored key, commits, then drops every saved-state instance so the game reads the empty store
    /// from now on (memory and store agree: no unlock or counter survives only in memory).
    /// </summary>
    public static void ClearAllPersistentData()
    {
        StoredSettings.DeleteAll();
        StoredSettings.Save();
        DataGetFree.Reload();
        DataGuide.Reload();
        DataOnlineRewards.Reload();
        DataSettlementRewards.Reload();
        DataTemporary.Reload();
        Log.Warning("All stored data cleared");
    }
}
