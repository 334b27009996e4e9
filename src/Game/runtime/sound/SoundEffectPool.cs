using Tintaloo.Engine;

namespace Tintaloo.Runtime.Sound;

/// <summary>
/// The sound player's effect sources. Effects get ids from 1025 and play on reused sources on the player's object:
/// the first two are kept for good, later ones are destroyed by the sweep once idle. One-shots play untracked on a
/// source of their own. <see cref="KPSound2D"/> is its front door.
/// </summary>
internal sealed class SoundEffectPool
{
    public const int EFFECT_SOURCE_POOL_SIZE = 2;
    public const float EFFECT_MIN_PLAY_TIME = 0.1f;

    private readonly KPSound2D _player;
    private readonly AudioSource _oneShotSource;
    // Kept in the order effects were put in, which is the order free sources are looked for.
    private readonly OrderedDictionary<int, PlayingEffectInfo> _effects = new();
    private readonly List<(AudioClip Clip, float Until)> _oneShotClips = new();
    private int _lastEffectId = 1024;

    public SoundEffectPool(KPSound2D player)
    {
        _player = player;
        _oneShotSource = player.SceneObject.AddComponent<AudioSource>();
        _oneShotSource.PlayOnAwake = false;
    }

    public int LastEffectId => _lastEffectId;

    public int Count => _effects.Count;

    public IEnumerable<int> Ids => _effects.Keys;

    public PlayingEffectInfo? Query(int id) => _effects.TryGetValue(id, out var info) ? info : null;

    /// <summary>Plays the clip once at the volume, untracked; its clip counts as held until it has played.</summary>
    public void PlayOneShot(AudioClip clip, float volume, float now)
    {
        _oneShotSource.PlayOneShot(clip, volume);
        _oneShotClips.Add((clip, now + clip.Length + 0.1f));
    }

    /// <summary>Starts the clip on a free source (reused, or a new one), fading it in; gives its new id.</summary>
    public int Play(AudioClip clip, SoundBaseInfo info, float now)
    {
        var record = TakeFree(now);
        if (record == null)
        {
            var source = _player.SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            record = new PlayingEffectInfo { Source = source, IsInPool = _effects.Count < EFFECT_SOURCE_POOL_SIZE };
        }
        // A reused record takes the new definition, so a later fading stop uses this sound's fade-out.
        record.SoundInfo = info;
        record.StartTime = now;
        record.KeyEffectId = ++_lastEffectId;

        var s = record.Source;
        s.Loop = info.IsLoop;
        _player.SwapClip(s, clip);
        s.Volume = 0f;
        s.PlayDelayed(info.Delay);
        _player.FadeVolume(s, info.Volume, info.FadeInTime, info.Delay, KPSound2D.GetFadeInEaseCurve(info));

        _effects[record.KeyEffectId] = record;
        return record.KeyEffectId;
    }

    /// <summary>Stops an effect at once, or after fading it out with the fade-out of the sound now on it.</summary>
    public void Stop(int id, bool immediate)
    {
        if (!_effects.TryGetValue(id, out var info)) return;
        info.IsPause = false;
        if (immediate || !info.Source.Exists())
        {
            Release(info);
            return;
        }
        var sound = KPSound2D.CheckOrSetDefault(info.SoundInfo);
        _player.FadeVolume(info.Source, 0f, sound.FadeOutTime, 0f, KPSound2D.GetFadeOutEaseCurve(sound), () => Release(info));
    }

    /// <summary>With three or more effects, destroys the idle sources outside the pool.</summary>
    public void Sweep(float now)
    {
        if (_effects.Count < 3) return;
        var idle = new List<int>();
        foreach (var (id, info) in _effects)
            if (!info.IsInPool && IsIdle(info, now)) idle.Add(id);
        foreach (var id in idle)
        {
            Component.Destroy(_effects[id].Source);
            _effects.Remove(id);
        }
    }

    /// <summary>Whether one of the effect sources, or a one-shot still playing, holds the clip.</summary>
    public bool Holds(AudioClip clip, float now)
    {
        foreach (var info in _effects.Values)
            if (info.Source.Exists() && ReferenceEquals(info.Source.Clip, clip)) return true;
        _oneShotClips.RemoveAll(c => c.Until < now);
        foreach (var c in _oneShotClips)
            if (ReferenceEquals(c.Clip, clip)) return true;
        return false;
    }

    private PlayingEffectInfo? TakeFree(float now)
    {
        foreach (var (id, info) in _effects)
        {
            if (!IsIdle(info, now)) continue;
            _effects.Remove(id);
            return info;
        }
        return null;
    }

    private static bool IsIdle(PlayingEffectInfo info, float now) =>
        info.Source.Exists() && !info.Source.IsPlaying && !info.IsPause && now - info.StartTime > EFFECT_MIN_PLAY_TIME;

    /// <summary>Stops the source and drops its clip; a source outside the pool is destroyed with its record.</summary>
    private void Release(PlayingEffectInfo info)
    {
        if (info.Source.Exists())
        {
            _player.Fader?.Kill(info.Source);
            info.Source.Stop();
            info.Source.Clip = null;
        }
        if (info.IsInPool && info.Source.Exists()) return;
        if (info.Source.Exists()) Component.Destroy(info.Source);
        if (_effects.TryGetValue(info.KeyEffectId, out var held) && ReferenceEquals(held, info))
            _effects.Remove(info.KeyEffectId);
    }
}
