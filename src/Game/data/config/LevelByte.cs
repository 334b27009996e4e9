namespace Tintaloo.Data;

/// <summary>One row per authored guest level, keyed "Level{0:D3}".</summary>
public sealed class LevelByte : ConfigTable<LevelByte, LevelByte.Level>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<Level> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class Level : IConfigRow
    {
        /// <summary>Level key; the level number is read back from its digits.</summary>
        public string? key;
        /// <summary>A VIP order.</summary>
        public bool IsVIP;
        /// <summary>Folder of the guest's head sprite (GuestImgPath + Guest).</summary>
        public string? GuestImgPath;
        /// <summary>Name of the guest's head sprite.</summary>
        public string? Guest;
        /// <summary>Doll key of the doll the guest orders.</summary>
        public string? Task;
        /// <summary>DollColorByte suit key of the wanted colouring.</summary>
        public string? TargetDoll;
        /// <summary>Material key a VIP guest wants used.</summary>
        public string? TargetItem;
        /// <summary>Material keys joined by "|": the materials offered in this order.</summary>
        public string? ColorList;
        /// <summary>Show key of the order's background; empty = none.</summary>
        public string? BackgroundID;

        string? IConfigRow.RowKey => key;
    }
}
