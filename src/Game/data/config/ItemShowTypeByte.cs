namespace Tintaloo.Data;

/// <summary>One row per show type (show-bar tab); key = group, ":", show type.</summary>
public sealed class ItemShowTypeByte : ConfigTable<ItemShowTypeByte, ItemShowTypeByte.ItemShowType>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<ItemShowType> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class ItemShowType : IConfigRow
    {
        /// <summary>Tab key.</summary>
        public string? key;
        /// <summary>Tab icon, sprite form.</summary>
        public string? iconPath;
        public string? iconName;
        /// <summary>Tab order.</summary>
        public int sort;
        /// <summary>Lock kind, not read for locking.</summary>
        public int lockType;
        /// <summary>Lock kind (a GetFreeType value) on channels other than GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType2;
        /// <summary>Lock kind on GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType3;

        string? IConfigRow.RowKey => key;
    }
}
