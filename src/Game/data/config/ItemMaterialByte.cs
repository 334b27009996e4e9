namespace Tintaloo.Data;

/// <summary>One row per colouring material; key = material type, ":", three-digit number ("000" = no colour).</summary>
public sealed class ItemMaterialByte : ConfigTable<ItemMaterialByte, ItemMaterialByte.ItemMaterial>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<ItemMaterial> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class ItemMaterial : IConfigRow
    {
        /// <summary>Material key; its first part is the material type.</summary>
        public string? key;
        /// <summary>Designer's note.</summary>
        public string? remark;
        /// <summary>Carried, not read.</summary>
        public bool isDisplay;
        /// <summary>Cell icon: sprite iconName in the dynamic asset iconPath + "_dynamic.asset".</summary>
        public string? iconPath;
        public string? iconName;
        /// <summary>The material asset is ColorMaterialsPath + ColorMaterialsName + ".mat".</summary>
        public string? ColorMaterialsPath;
        public string? ColorMaterialsName;
        /// <summary>Order in its material bar.</summary>
        public int sort;
        /// <summary>"magic": keep the doll's diffuse texture; "null": no main texture; else the material's own.</summary>
        public string? albedoPicType;
        /// <summary>"doll": the doll's normal map; else the material's own.</summary>
        public string? normalMapType;
        /// <summary>Lock kind, not read for locking.</summary>
        public int lockType;
        /// <summary>Lock kind (a GetFreeType value) on channels other than GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType2;
        /// <summary>Lock kind on GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType3;
        /// <summary>Carried, not read.</summary>
        public int lockType4;
        /// <summary>Carried, not read.</summary>
        public int FinishSort;
        /// <summary>Carried, not read.</summary>
        public int ScreenLockSort;

        string? IConfigRow.RowKey => key;
    }
}
