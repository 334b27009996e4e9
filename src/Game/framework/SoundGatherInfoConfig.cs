using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Framework;

/// <summary>
/// The sound gather settings (the settings asset "SoundGatherInfoConfig"): for every sound key, the clip files that
/// exist for it per language. The sound-by-key service asks an entry for a path the first time it needs the clip;
/// an entry with several paths for a language gives one of them at random.
/// </summary>
public sealed class SoundGatherInfoConfig
{
    public const string ResourceName = "SoundGatherInfoConfig";
    private const string _tag = "[SoundGatherInfoConfig]";

    /// <summary>The folder of the clips ("audio").</summary>
    public static string AudioFolderName => "Audio".ToLowerInvariant();

    /// <summary>The authoring folder of the clips, lower-cased; not used while the game runs.</summary>
    public static string EditorAudioFolderPath =>
        ("Assets/Game/" + (Tintaloo.Runtime.Base.Settings.SettingReader.ScriptableObject?.GameName ?? "") + "/" + AudioFolderName).ToLowerInvariant();

    /// <summary>The entries, in authored order.</summary>
    public List<SoundGatherInfo> gatherList = new();

    /// <summary>Sound key to entry, built by <see cref="Initialize"/> (the first entry of a key wins).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<string, SoundGatherInfo> gatherDic = new(StringComparer.Ordinal);

    private sealed class RunData
    {
        public SoundGatherInfoConfig? Instance;
    }

    /// <summary>The run's asset, loaded from the built-in resources while it is not loaded (each failed try logged); null when missing.</summary>
    public static SoundGatherInfoConfig? Instance
    {
        get
        {
            var s = RunState.Get<RunData>();
            if (s.Instance != null) return s.Instance;
            s.Instance = SettingsAssets.Load<SoundGatherInfoConfig>(ResourceName);
            if (s.Instance == null) Log.Error(_tag + "Load SoundGatherInfoConfig failed");
            return s.Instance;
        }
    }

    /// <summary>Builds the key map and each entry's language map, and gives the asset itself.</summary>
    public SoundGatherInfoConfig Initialize()
    {
        if (gatherList == null || gatherList.Count == 0)
        {
            Log.Error(_tag + "No gather info in runtime");
            return this;
        }
        gatherDic.Clear();
        foreach (var info in gatherList)
        {
            if (info?.key == null || gatherDic.ContainsKey(info.key)) continue;
            info.BuildPaths();
            gatherDic.Add(info.key, info);
        }
        return this;
    }

    /// <summary>One sound key and its clip paths per language.</summary>
    public sealed class SoundGatherInfo
    {
        public string? key;
        public List<LanguageInfo> pathsList = new();

        /// <summary>The clip once loaded: the sound service's cache, filled at the first play of the run.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public AudioClip? audioClip;

        [System.Text.Json.Serialization.JsonIgnore]
        public Dictionary<SystemLanguage, List<string>> pathsDic = new();

        internal void BuildPaths()
        {
            pathsDic.Clear();
            foreach (var language in pathsList ?? new List<LanguageInfo>())
                if (language != null) pathsDic.TryAdd(language.language, language.paths ?? new List<string>());
        }

        /// <summary>
        /// The path to load: from the paths of the channel's language, else the English ones; one at random when
        /// there are several; empty (logged) when the entry has none.
        /// </summary>
        public string GetLoadPath()
        {
            if (pathsDic.Count == 0)
            {
                Log.Error(_tag + " " + key + " pathsDic is empty");
                return "";
            }
            if (!pathsDic.TryGetValue(KPChannelUtils.GetLanguageByChannel(), out var paths))
                paths = pathsDic.GetValueOrDefault(SystemLanguage.English) ?? new List<string>();
            if (paths.Count < 2) return paths.Count == 0 ? "" : paths[0];
            return paths[Utilities.random.Next(paths.Count)];
        }
    }

    /// <summary>The clip paths of one language.</summary>
    public sealed class LanguageInfo
    {
        public SystemLanguage language;
        public List<string> paths = new();
    }
}
