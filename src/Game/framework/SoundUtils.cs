using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Framework;

/// <summary>
/// Plays sounds by their key in the sound table ("Common:popup"): the row becomes the sound player's description,
/// the clip is loaded once from the path the sound gather settings give for the key (then kept for the run), and
/// the description goes to the sound player as an effect, a voice line or background music. Voice lines never
/// overlap: a new line is dropped while the previous one still plays. A key without a row plays nothing.
/// </summary>
public static class SoundUtils
{
    private const string VoiceType = "VO";
    private const string _tag = "[SoundUtil]";

    private sealed class RunData
    {
        /// <summary>The key of the voice line played last.</summary>
        public string s_playingVoice = "";
        public bool _isInitialized;
        /// <summary>Null while the run has no gather settings.</summary>
        public Dictionary<string, SoundGatherInfoConfig.SoundGatherInfo>? _gatherDic;
        /// <summary>Voice lines played, each once, until <see cref="StopAllVO"/>.</summary>
        public readonly List<string> VOList = new();
        public bool _toldNoGather;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The voice-line keys played since the last <see cref="StopAllVO"/>, in the order first played.</summary>
    public static IReadOnlyList<string> VOList => S.VOList;

    /// <summary>Once per run: initialises the sound gather settings and takes their key map; later calls do nothing.</summary>
    public static void Initialize()
    {
        var s = S;
        if (s._isInitialized) return;
        s._isInitialized = true;
        s._gatherDic = SoundGatherInfoConfig.Instance?.Initialize().gatherDic;
    }

    /// <summary>
    /// Plays the row of the key: a voice line when its type is "VO" (with the row's own loop flag and delay), else a
    /// sound effect whose loop flag and delay are the arguments (every caller passes false and 0).
    /// </summary>
    public static void PlaySound(string key, bool isLoop = false, float delay = 0f)
    {
        var row = Row(key);
        if (row == null) return;
        if (row.Type == VoiceType)
        {
            var list = S.VOList;
            if (!list.Contains(key)) list.Add(key);
            PlayVoice(key, row);
            return;
        }
        var info = ToSoundInfo(row);
        info.IsLoop = isLoop;
        info.Delay = delay;
        LoadAudioPromise(info).Then(() => KPSound2D.PlaySoundEffect(info));
    }

    /// <summary>Plays the row as background music with its own values (the player ignores the music already playing).</summary>
    public static void PlayBGM(string key)
    {
        var row = Row(key);
        if (row == null) return;
        var info = ToSoundInfo(row);
        LoadAudioPromise(info).Then(() => KPSound2D.PlayBackground(info));
    }

    /// <summary>Stops the sound effect of the key at once.</summary>
    public static void StopSound(string key) => KPSound2D.StopSoundEffect(key);

    /// <summary>Stops every voice line played since the last call, in the order they were first played, and forgets them.</summary>
    public static void StopAllVO()
    {
        var list = S.VOList;
        foreach (var key in list) KPSound2D.StopSoundEffect(key);
        list.Clear();
    }

    /// <summary>Whether the sound player reports the key's effect as playing.</summary>
    public static bool IsPlaySoundEffect(string key) => KPSound2D.IsPlaySoundEffect(key);

    /// <summary>Length in seconds of the clip the sound player loads for the row's name; 0 without a row or clip.</summary>
    public static float GetSoundLength(string soundKey)
    {
        var row = Row(soundKey);
        if (string.IsNullOrEmpty(row?.Name)) return 0f;
        return KPSound2D.LoadAudioClip(row.Name)?.Length ?? 0f;
    }

    /// <summary>The sound player's description of a table row, field by field; its other fields keep their defaults.</summary>
    public static SoundBaseInfo ToSoundInfo(SoundTemplateByte.SoundTemplate row) => new()
    {
        Key = row.key ?? "",
        Delay = row.Delay,
        Volume = row.Volume,
        IsLoop = row.IsLoop,
        PlayMode = row.PlayMode ?? "",
        MutexSoundID = row.Mutex ?? "",
        MutexAndStopSoundID = row.MutexAndStopSoundID ?? "",
        Name = row.Name ?? "",
    };

    /// <summary>
    /// Resolves once the clip of the description's key is loaded: at once when it was loaded before in this run,
    /// else after loading it from the gather settings' path for the key. A key the gather settings do not list, or
    /// a clip that does not load, leaves the promise unsettled, so the sound is not played.
    /// </summary>
    public static Promise LoadAudioPromise(SoundBaseInfo info)
    {
        Initialize();
        var s = S;
        var key = info.Key ?? "";
        var name = info.Name ?? "";
        var promise = new Promise();
        Log.Info(_tag + "Want to play [Key: " + key + " Name:" + name + "]");
        if (s._gatherDic == null)
        {
            // No gather settings in this build: the sound player finds the clip by its name.
            if (!s._toldNoGather) Log.Error(_tag + "No sound gather settings; clips are found by their names");
            s._toldNoGather = true;
            promise.Resolve();
            return promise;
        }
        if (!s._gatherDic.TryGetValue(key, out var entry))
        {
            Log.Error(_tag + "Not find key " + key + " in gatherDic");
            return promise;
        }
        if (entry.audioClip != null)
        {
            Log.Info(_tag + "Play [Key: " + key + " Name:" + name + "] use cache");
            promise.Resolve();
            return promise;
        }
        var path = entry.GetLoadPath();
        Log.Info(_tag + "Load audio clip [Key: " + key + " Name:" + name + "] from path: " + path);
        ResourcesManager.LoadPromise<AudioClip>(path, null, 0).Then(clip =>
        {
            Log.Info(_tag + "Play [Key: " + key + " Name:" + name + "] after loaded");
            entry.audioClip = clip;
            promise.Resolve();
        }, e => Log.Error(_tag + "Load audio clip [Key: " + key + "] failed: " + e.Message));
        return promise;
    }

    private static void PlayVoice(string key, SoundTemplateByte.SoundTemplate row)
    {
        var s = S;
        // A line still playing keeps the floor: the new one is dropped and not remembered.
        if (s.s_playingVoice.Length >= 3 && KPSound2D.IsPlaySoundEffect(s.s_playingVoice)) return;
        s.s_playingVoice = key;
        var info = ToSoundInfo(row);
        LoadAudioPromise(info).Then(() => KPSound2D.PlaySoundEffect(info));
    }

    private static SoundTemplateByte.SoundTemplate? Row(string key) =>
        string.IsNullOrEmpty(key) ? null : SoundTemplateByte.Instance?.Tem(key);
}
