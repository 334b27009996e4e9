namespace Tintaloo.Data;

/// <summary>One row per doll area (picture-list tab); key "Doll:" + area ("Doll:Diamond").</summary>
public sealed class ItemDollTypeByte : ConfigTable<ItemDollTypeByte, ItemDollTypeByte.ItemDollType>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<ItemDollType> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class ItemDollType : IConfigRow
    {
        /// <summary>Area key; the part after ":" is the first part of its dolls' keys.</summary>
        public string? key;
        /// <summary>Tab order on channels other than GOOGLE_PLAY and APP_STORE.</summary>
        public int sort;
        /// <summary>Tab order on GOOGLE_PLAY and APP_STORE.</summary>
        public int sort2;
        /// <summary>Designer's note.</summary>
        public string? remark;
        /// <summary>Tab icon: sprite iconName in the dynamic asset iconPath + "_dynamic.asset".</summary>
        public string? iconPath;
        public string? iconName;
        /// <summary>4 (Collect) marks the area of collected dolls.</summary>
        public int lockType;
        /// <summary>Lock kind of the whole area on channels other than GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType2;
        /// <summary>The same on GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType3;

        string? IConfigRow.RowKey => key;
    }
}
