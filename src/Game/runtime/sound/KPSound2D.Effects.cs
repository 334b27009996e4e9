using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Sound;

public sealed partial class KPSound2D
{
    public const string NoRepetitionRandom = "NoRepetitionRandom";
    public const string NormalRandom = "NormalRandom";

    // ---- playing by definition ----

    public static int PlaySoundEffect(SoundBaseInfo? info) => PlaySoundEffect(info, false, -1);

    public static int PlaySoundEffect(SoundBaseInfo? info, int index) => PlaySoundEffect(info, false, index);

    public static int PlaySoundEffectOneShot(SoundBaseInfo? info) => PlaySoundEffect(info, true, -1);

    /// <summary>
    /// Plays one of the definition's clips, chosen by its play mode (or the given index); refuses it while a sound it
    /// names as exclusive plays, and stops the sounds it names to stop. Gives the effect id, or -1 (one-shots and
    /// failures).
    /// </summary>
    public static int PlaySoundEffect(SoundBaseInfo? info, bool isOneShot, int index)
    {
        info = CheckOrSetDefault(info);
        var key = info.Key ?? "";
        var names = (info.Name ?? "").Split(':');
        var name = names[ChooseClipIndex(info, key, names.Length, index)];
        if (!PassesExclusion(info, key, name)) return -1;

        var clip = LoadAudioClip(name);
        if (clip == null)
        {
            Log.Warning(string.Format("未找到  Audio Clip :{0} 和 {1}", s_localization_audio_path + name, audioClipPathPrefix + name));
            return -1;
        }
        if (isOneShot)
        {
            PlayEffectOneShot(clip, info);
            return -1;
        }
        return Record(key, PlayEffect(clip, info));
    }

    /// <summary>The stepwise form of <see cref="PlaySoundEffect(SoundBaseInfo, int)"/>: the clip's data is loaded first.</summary>
    public static IEnumerator PlaySoundEffectAsync(SoundBaseInfo? info, int index = -1)
    {
        info = CheckOrSetDefault(info);
        var key = info.Key ?? "";
        var names = (info.Name ?? "").Split(':');
        var name = names[ChooseClipIndex(info, key, names.Length, index)];
        if (!PassesExclusion(info, key, name)) yield break;

        AudioClip? clip = null;
        yield return LoadAudioClip(name, c => clip = c);
        if (clip == null)
        {
            Log.Warning(NotFound + name);
            yield break;
        }
        Record(key, PlayEffect(clip, info));
    }

    private const string NotFound = "KPSound2D: not found audio clip ";

    private static int Record(string key, int id)
    {
        if (id != -1) State.SoundIds[key] = id;
        return id;
    }

    private static int ChooseClipIndex(SoundBaseInfo info, string key, int count, int index)
    {
        if (count == 1) return 0;
        if (index >= 0 && index < count) return index;
        var random = State.Random;
        var order = State.SoundOrderIds;
        var last = order.TryGetValue(key, out var recorded) ? recorded : -1;
        int chosen;
        switch (info.PlayMode)
        {
            case NoRepetitionRandom:
                if (last >= 0 && last < count)
                {
                    chosen = random.Next(count - 1);
                    if (chosen >= last) chosen++;
                }
                else chosen = random.Next(count);
                break;
            case NormalRandom:
                return random.Next(count);
            default:
                chosen = last == -1 ? random.Next(count) : last + 1 >= count ? 0 : last + 1;
                break;
        }
        order[key] = chosen;
        return chosen;
    }

    /// <summary>The empty-name and exclusion checks, then the stop list (which stops even if the play then fails).</summary>
    private static bool PassesExclusion(SoundBaseInfo info, string key, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("没有指定的音效资源-播放失败:" + key);
            return false;
        }
        if (!string.IsNullOrEmpty(info.MutexSoundID))
        {
            foreach (var other in info.MutexSoundID.Split(','))
            {
                if (!IsPlaySoundEffect(other)) continue;
                Log.Info("播放声音失败[被互斥掉了!]: " + key);
                return false;
            }
        }
        if (!string.IsNullOrEmpty(info.MutexAndStopSoundID))
            foreach (var other in info.MutexAndStopSoundID.Split(','))
                StopSoundEffect(other);
        return true;
    }

    // ---- playing a clip ----

    /// <summary>Plays the clip as a tracked effect; -1 without a player or while effects are muted.</summary>
    public static int PlayEffect(AudioClip clip, SoundBaseInfo? info)
    {
        var player = s_instance;
        if (player == null || MuteSoundEffect) return -1;
        return player.PlayNewEffect(clip, info);
    }

    public static int PlayEffect(string clipName, SoundBaseInfo? info)
    {
        var clip = LoadAudioClip(clipName);
        if (clip == null)
        {
            Log.Warning(NotFound + clipName);
            return -1;
        }
        return PlayEffect(clip, info);
    }

    /// <summary>Plays the clip once at the definition's volume, untracked; nothing while effects are muted.</summary>
    public static void PlayEffectOneShot(AudioClip clip, SoundBaseInfo? info)
    {
        var player = s_instance;
        if (player == null || MuteSoundEffect) return;
        player.Effects.PlayOneShot(clip, CheckOrSetDefault(info).Volume, Now);
    }

    public static void PlayEffectOneShot(string clipName, SoundBaseInfo? info)
    {
        var clip = LoadAudioClip(clipName);
        if (clip == null)
        {
            Log.Warning(NotFound + clipName);
            return;
        }
        PlayEffectOneShot(clip, info);
    }

    /// <summary>Starts the clip on a free source (reused, or a new one), fading it in; gives its new id.</summary>
    public int PlayNewEffect(AudioClip clip, SoundBaseInfo? info) => Effects.Play(clip, CheckOrSetDefault(info), Now);

    // ---- queries ----

    public static bool IsPlaySoundEffect(string key) => State.SoundIds.TryGetValue(key ?? "", out var id) && IsPlaying(id);

    public static bool IsPlaySoundEffect(int id) => IsPlaying(id);

    public static bool IsPlaying(int id)
    {
        var info = FindEffect(id);
        return info != null && info.Source.Exists() && info.Source.IsPlaying;
    }

    public static PlayingEffectInfo? GetAudioInfo(string key) =>
        State.SoundIds.TryGetValue(key ?? "", out var id) ? FindEffect(id) : null;

    public PlayingEffectInfo? QueryEffect(int id) => Effects.Query(id);

    public static PlayingEffectInfo? FindEffect(int id) => s_instance?.QueryEffect(id);

    // ---- stop, pause, resume ----

    public static void StopSoundEffect(string key)
    {
        if (State.SoundIds.TryGetValue(key ?? "", out var id)) StopEffect(id, true);
    }

    public static void StopSoundEffect(int id) => StopEffect(id, true);

    public static void StopEffect(int id, bool immediate)
    {
        if (id < 0) return;
        s_instance?.DoStopEffect(id, immediate);
    }

    public static void StopAllEffect(bool immediate)
    {
        var player = s_instance;
        if (player == null) return;
        foreach (var id in player.Effects.Ids.ToArray()) player.DoStopEffect(id, immediate);
    }

    public static void PauseEffect(string key)
    {
        if (State.SoundIds.TryGetValue(key ?? "", out var id)) PauseEffect(id);
    }

    public static void PauseEffect(int id)
    {
        var info = FindEffect(id);
        if (info == null || !info.Source.Exists()) return;
        info.Source.Pause();
        info.IsPause = true;
    }

    public static void ResumeEffect(string key)
    {
        if (State.SoundIds.TryGetValue(key ?? "", out var id)) ResumeEffect(id);
    }

    public static void ResumeEffect(int id)
    {
        var info = FindEffect(id);
        if (info == null || !info.Source.Exists()) return;
        info.Source.Play();
        info.IsPause = false;
    }

    /// <summary>Stops an effect at once, or after fading it out with the fade-out of the sound now on it.</summary>
    public void DoStopEffect(int id, bool immediate) => Effects.Stop(id, immediate);

    // ---- the sweep ----

    // One wait for every sweep: a running game sweeps once a second for ever, and should not make garbage doing it.
    private static readonly WaitForSeconds s_sweepWait = new(SWEEP_INTERVAL);

    private IEnumerator SweepLoop()
    {
        yield return s_sweepWait;
        while (true)
        {
            CheckEffectAudioSource();
            yield return s_sweepWait;
        }
    }

    /// <summary>With three or more effects, destroys the idle sources outside the pool.</summary>
    public void CheckEffectAudioSource() => Effects.Sweep(Now);
}
