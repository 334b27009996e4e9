using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Sound;

public delegate void OnMuteDelegate(bool isMute);

/// <summary>
/// Plays the game's sound effects and its one music track. It sits on the persistent native-library object; nearly
/// everything is static, so any code can play a sound from its definition. It is the front door of three parts:
/// the effect pool (<see cref="SoundEffectPool"/>: ids from 1025 on reused sources, the first two kept for good,
/// later ones swept once a second when idle, and the one-shot source, so muting the music leaves one-shots
/// audible), the music channel (<see cref="MusicChannel"/>: fades in and out, set aside and brought back) and the
/// three stored mute flags (<see cref="SoundMuteFlags"/>: all sound, the effects, the music).
/// </summary>
public sealed partial class KPSound2D : Component
{
    public const int EFFECT_SOURCE_POOL_SIZE = SoundEffectPool.EFFECT_SOURCE_POOL_SIZE;
    public const float EFFECT_MIN_PLAY_TIME = SoundEffectPool.EFFECT_MIN_PLAY_TIME;
    public const float SWEEP_INTERVAL = 1f;

    public static string audioClipPathPrefix = "Audio/";

    private AudioListener? m_audioListener;
    private SoundFader? m_fader;

    /// <summary>The effect sources (made when the player wakes).</summary>
    internal SoundEffectPool Effects { get; private set; } = null!;

    /// <summary>The music track (made when the player wakes).</summary>
    internal MusicChannel Music { get; private set; } = null!;

    internal SoundFader? Fader => m_fader;

    /// <summary>The static state of one run: the player, the per-key records and the music now playing.</summary>
    private sealed class PlayerState
    {
        public KPSound2D? Instance;
        public bool LoadFromResources;
        public readonly Dictionary<string, int> SoundIds = new();
        public readonly Dictionary<string, int> SoundOrderIds = new();
        public string? LocalizationAudioPath;
        public string LastPlayingBgMusicName = "";
        public SoundBaseInfo? LastPlayingBgInfo;
        public Random Random = Random.Shared;
    }

    private static PlayerState State => RunState.Get<PlayerState>();

    /// <summary>The active player, or null before one has woken.</summary>
    public static KPSound2D? s_instance
    {
        get
        {
            var p = State.Instance;
            return p.Exists() ? p : null;
        }
    }

    /// <summary>When true, clips come from the built-in resources directly instead of through the resource lookup.</summary>
    public static bool isLoadFromResources
    {
        get => State.LoadFromResources;
        set => State.LoadFromResources = value;
    }

    /// <summary>Raised when the master mute flag is set.</summary>
    public static event OnMuteDelegate? OnMuteCallback
    {
        add => SoundMuteFlags.OnMute += value;
        remove => SoundMuteFlags.OnMute -= value;
    }

    /// <summary>The random source behind clip choices (tests seed it).</summary>
    internal static Random RandomSource
    {
        get => State.Random;
        set => State.Random = value;
    }

    /// <summary>The music source; null before a player exists.</summary>
    public static AudioSource? BackgroundSource => s_instance?.Music.Source;

    /// <summary>The last effect id handed out.</summary>
    public int LastEffectId => Effects.LastEffectId;

    /// <summary>How many effect sources the player holds now.</summary>
    public int EffectCount => Effects.Count;

    protected override void Awake()
    {
        if (s_instance != null) return;
        State.Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        CreateAudioListener();
        AudioListener.Volume = Mute ? 0f : 1f;
        m_fader = new SoundFader(GameHost.Current!);

        Music = new MusicChannel(this, MuteBackground);
        Effects = new SoundEffectPool(this);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(State.Instance, this)) return;
        StartTask(SweepLoop());
    }

    protected override void OnDestroy()
    {
        m_fader?.Dispose();
        m_fader = null;
        if (ReferenceEquals(State.Instance, this)) State.Instance = null;
    }

    // ---- listener ----

    public static void RemoveAudioListener()
    {
        var player = s_instance;
        if (player == null) return;
        if (player.m_audioListener.Exists()) Destroy(player.m_audioListener);
        player.m_audioListener = null;
    }

    public static void CreateAudioListener()
    {
        var player = State.Instance;
        if (player == null || player.IsDestroyed) return;
        if (player.m_audioListener.Exists()) return;
        player.m_audioListener = player.SceneObject.GetComponent<AudioListener>() ?? player.SceneObject.AddComponent<AudioListener>();
    }

    // ---- eases ----

    public static SoundEase GetEase(int id) => SoundEases.FromCurveId(id);

    public static SoundEase GetFadeInEaseCurve(SoundBaseInfo? info) => GetEase(CheckOrSetDefault(info).FadeInCurveId);

    public static SoundEase GetFadeOutEaseCurve(SoundBaseInfo? info) => GetEase(CheckOrSetDefault(info).FadeOutCurveId);

    /// <summary>The definition, or an empty one at full volume when there is none.</summary>
    public static SoundBaseInfo CheckOrSetDefault(SoundBaseInfo? info) => info ?? new SoundBaseInfo { Volume = 1f };

    // ---- shared source work ----

    /// <summary>Fades a source's volume; a running fade of the same source is dropped.</summary>
    internal void FadeVolume(AudioSource source, float to, float duration, float delay, SoundEase ease, Action? completed = null) =>
        m_fader?.Start(source, () => source.Volume, v => source.Volume = v, to, duration, delay, ease, completed);

    /// <summary>
    /// Puts a new clip on one of the player's sources, unloading the old clip's data unless another of the player's
    /// sources still holds it (unloading would cut that sound off).
    /// </summary>
    internal void SwapClip(AudioSource source, AudioClip? clip)
    {
        var previous = source.Clip;
        source.Clip = clip;
        if (previous == null || ReferenceEquals(previous, clip) || IsClipHeld(previous)) return;
        previous.UnloadAudioData();
    }

    internal bool IsClipHeld(AudioClip clip) => ReferenceEquals(Music.Source.Clip, clip) || Effects.Holds(clip, Now);

    private static float Now => (float)Time.RealtimeSinceStartup;
}
