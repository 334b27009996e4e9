namespace Tintaloo.Data;

/// <summary>One row per material type (colouring-bar tab); key "Material:" + type.</summary>
public sealed class ItemMaterialTypeByte : ConfigTable<ItemMaterialTypeByte, ItemMaterialTypeByte.ItemMaterialType>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<ItemMaterialType> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class ItemMaterialType : IConfigRow
    {
        /// <summary>Tab key; the part after ":" is the material type.</summary>
        public string? key;
        /// <summary>Tab icon, sprite form.</summary>
        public string? iconPath;
        public string? iconName;
        /// <summary>Resource path of the effect played on a part coloured with this type.</summary>
        public string? ParticlesName;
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
