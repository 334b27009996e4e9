namespace Tintaloo.Data;

/// <summary>Every sound the game plays, by sound key (group ":" name, "Common:popup").</summary>
public sealed class SoundTemplateByte : ConfigTable<SoundTemplateByte, SoundTemplateByte.SoundTemplate>
{
    public sealed class SoundTemplate : IConfigRow
    {
        /// <summary>Sound key.</summary>
        public string? key;
        /// <summary>"VO" marks a voice line; anything else is a plain sound.</summary>
        public string? Type;
        /// <summary>Clip name or names joined by ":".</summary>
        public string? Name;
        /// <summary>How one of several clips is picked.</summary>
        public string? PlayMode;
        /// <summary>Seconds before the sound starts.</summary>
        public float Delay;
        /// <summary>The sound loops.</summary>
        public bool IsLoop;
        /// <summary>Sound keys this sound excludes.</summary>
        public string? Mutex;
        /// <summary>Sound keys this sound excludes and stops.</summary>
        public string? MutexAndStopSoundID;
        /// <summary>Playback volume.</summary>
        public float Volume;

        string? IConfigRow.RowKey => key;
    }
}
