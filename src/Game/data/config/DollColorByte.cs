namespace Tintaloo.Data;

/// <summary>Suits: a colouring of a doll's 13 parts, keyed "Default:" or "ListColor:" + the doll key without its ":".</summary>
public sealed class DollColorByte : ConfigTable<DollColorByte, DollColorByte.DollColor>
{
    public sealed class DollColor : IConfigRow
    {
        /// <summary>Suit key.</summary>
        public string? key;
        /// <summary>Material key for part 0; empty = the part is left unchanged.</summary>
        public string? Element0;
        public string? Element1;
        public string? Element2;
        public string? Element3;
        public string? Element4;
        public string? Element5;
        public string? Element6;
        public string? Element7;
        public string? Element8;
        public string? Element9;
        public string? Element10;
        public string? Element11;
        public string? Element12;

        string? IConfigRow.RowKey => key;
    }
}
