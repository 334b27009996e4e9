namespace Tintaloo.Data;

/// <summary>One row per show item; key = show type ("Background", "Particle", "Sound"), ":", number.</summary>
public sealed class ItemShowByte : ConfigTable<ItemShowByte, ItemShowByte.ItemShow>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<ItemShow> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class ItemShow : IConfigRow
    {
        /// <summary>Show key.</summary>
        public string? key;
        /// <summary>Order in its show bar.</summary>
        public int sort;
        /// <summary>Cell icon, sprite form.</summary>
        public string? iconPath;
        public string? iconName;
        /// <summary>StringsByte key of the item's name.</summary>
        public string? NameString;
        /// <summary>Folder of the item's asset.</summary>
        public string? showMaterialsPath;
        /// <summary>Background: sky material; Particle: effect template; Sound: "squeezeKey|previewKey" sound keys.</summary>
        public string? showMaterialsName;
        /// <summary>Background rows: the animated-background badge.</summary>
        public bool isGif;
        /// <summary>Lock kind, not read for locking.</summary>
        public int lockType;
        /// <summary>Lock kind (a GetFreeType value) on channels other than GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType2;
        /// <summary>Lock kind on GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType3;

        string? IConfigRow.RowKey => key;
    }
}
