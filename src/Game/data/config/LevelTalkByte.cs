namespace Tintaloo.Data;

/// <summary>Chat lines of the guest levels, keyed level key, ":", line name ("Level001:start_01").</summary>
public sealed class LevelTalkByte : ConfigTable<LevelTalkByte, LevelTalkByte.LevelTalk>
{
    public sealed class LevelTalk : IConfigRow
    {
        /// <summary>Line key.</summary>
        public string? key;
        /// <summary>StringsByte key of the line's text; empty = no bubble; end_01 holds three keys joined by "|".</summary>
        public string? txt;
        /// <summary>Seconds after the chat starts at which the line shows.</summary>
        public float TimeCD;

        string? IConfigRow.RowKey => key;
    }
}
