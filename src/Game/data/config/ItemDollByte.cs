namespace Tintaloo.Data;

/// <summary>One row per doll; key = doll area, ":", three-digit number ("Princess:001").</summary>
public sealed class ItemDollByte : ConfigTable<ItemDollByte, ItemDollByte.ItemDoll>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<ItemDoll> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class ItemDoll : IConfigRow
    {
        /// <summary>Doll key; its first part is the doll area.</summary>
        public string? key;
        /// <summary>Position in its area's picture list on channels other than GOOGLE_PLAY and APP_STORE.</summary>
        public int sort;
        /// <summary>Position in its area's picture list on GOOGLE_PLAY and APP_STORE.</summary>
        public int sort2;
        /// <summary>1 = a hidden doll until unlocked.</summary>
        public int isSpecial;
        /// <summary>Grey shader "_Strength" on the list picture.</summary>
        public float strength;
        /// <summary>Grey shader "_WhiteBalance" on the list picture.</summary>
        public float whiteBalance;
        /// <summary>List picture: the image at iconPath + iconName.</summary>
        public string? iconPath;
        public string? iconName;
        /// <summary>Carried, not read.</summary>
        public string? linePicSavePath;
        /// <summary>Model folder and file stem of the doll's model and textures.</summary>
        public string? modelName;
        /// <summary>Place in the fixed doll reward order (1 first); 0 = not in it.</summary>
        public int finishShowSort;
        /// <summary>Next doll offered = lowest value, channels other than GOOGLE_PLAY.</summary>
        public int RandomSort;
        /// <summary>The same on GOOGLE_PLAY.</summary>
        public int RandomSort2;
        /// <summary>1 always listed, 2 Chinese players only, 3 other players only, else never.</summary>
        public int versionPicShow;
        /// <summary>Lock kind, not read for locking.</summary>
        public int lockType;
        /// <summary>Lock kind (a GetFreeType value) on channels other than GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType2;
        /// <summary>Lock kind on GOOGLE_PLAY and APP_STORE.</summary>
        public int lockType3;
        /// <summary>Designer's note.</summary>
        public string? remark;

        string? IConfigRow.RowKey => key;
    }
}
