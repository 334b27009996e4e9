using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Sound;

public sealed partial class KPSound2D
{
    public const float LowPassCutoff = MusicChannel.LowPassCutoff;
    public const float LowPassFadeSeconds = MusicChannel.LowPassFadeSeconds;

    /// <summary>The name of the music now playing ("" when none).</summary>
    public static string s_lastPlayingBgMusicName => State.LastPlayingBgMusicName;

    /// <summary>The definition of the music now playing, or null.</summary>
    public static SoundBaseInfo? s_lastPlayingBgInfo => State.LastPlayingBgInfo;

    /// <summary>Plays one of the definition's clips, picked at random.</summary>
    public static void PlayBackground(SoundBaseInfo? info)
    {
        info = CheckOrSetDefault(info);
        PlayBackgroundMusic(PickMusicName(info), info);
    }

    /// <summary>The stepwise form of <see cref="PlayBackground"/>: the clip's data is loaded first.</summary>
    public static IEnumerator PlayBackgroundAsync(SoundBaseInfo? info)
    {
        info = CheckOrSetDefault(info);
        var name = PickMusicName(info);
        if (name == State.LastPlayingBgMusicName || s_instance == null) yield break;
        AudioClip? clip = null;
        yield return LoadAudioClip(name, c => clip = c);
        StartMusic(name, clip, info);
    }

    /// <summary>Plays the named music unless it is the one playing now; a missing clip leaves the music as it is.</summary>
    public static void PlayBackgroundMusic(string name, SoundBaseInfo? info)
    {
        if (name == State.LastPlayingBgMusicName || s_instance == null) return;
        var clip = LoadAudioClip(name);
        StartMusic(name, clip, info);
    }

    private static void StartMusic(string name, AudioClip? clip, SoundBaseInfo? info)
    {
        Log.Info("PlayBackgroundMusic " + audioClipPathPrefix + name);
        if (clip == null)
        {
            Log.Warning(NotFound + name);
            return;
        }
        State.LastPlayingBgMusicName = name;
        State.LastPlayingBgInfo = info;
        PlayBackgroundMusic(clip, info);
    }

    /// <summary>Puts the clip on the music source, starts it after the delay and fades it in.</summary>
    public static void PlayBackgroundMusic(AudioClip clip, SoundBaseInfo? info)
    {
        var player = s_instance;
        if (player == null) return;
        info = CheckOrSetDefault(info);
        player.Music.Play(clip, info, GetFadeInEaseCurve(info), MuteBackground);
    }

    /// <summary>Fades the music out with its own fade-out and stops it.</summary>
    public static void StopBackgroundMusic()
    {
        var player = s_instance;
        if (player == null || State.LastPlayingBgMusicName == "") return;
        State.LastPlayingBgMusicName = "";
        var info = CheckOrSetDefault(State.LastPlayingBgInfo);
        player.Music.FadeOutAndStop(info, GetFadeOutEaseCurve(info));
        State.LastPlayingBgInfo = null;
    }

    public static void PauseBackgroundMusic() => s_instance?.Music.Source.Pause();

    public static void ResumeBackgroundMusic() => s_instance?.Music.Source.UnPause();

    public static void PlayBackgroundMusic() => s_instance?.Music.Source.Play();

    public static void SetBackgroundMusicVolume(float volume)
    {
        var player = s_instance;
        if (player != null) player.Music.Source.Volume = volume;
    }

    /// <summary>
    /// Sets the music aside: with <paramref name="isUseVolume"/> to a volume (the old one is kept for
    /// <see cref="RemoveBackgroundFade"/>; a second volume fade keeps the first one's), else muffled by a low-pass
    /// filter gliding to 800 Hz in 0.4 s.
    /// </summary>
    public static void SetBackgroundFade(bool isUseVolume, float volume, float frequency)
    {
        var player = s_instance;
        if (player == null)
        {
            Log.Warning("SetBackgroundFade instance is null");
            return;
        }
        player.Music.SetAside(isUseVolume, volume);
    }

    /// <summary>
    /// Puts back the music volume a volume fade saved, if any (a low-pass fade alone leaves the volume as it is, so
    /// the music never falls silent for good), and takes the low-pass filter off.
    /// </summary>
    public static void RemoveBackgroundFade()
    {
        var player = s_instance;
        if (player == null)
        {
            Log.Warning("RemoveBackgroundFade instance is null");
            return;
        }
        player.Music.BringBack();
    }

    private static string PickMusicName(SoundBaseInfo info)
    {
        var names = (info.Name ?? "").Split(':');
        return names[State.Random.Next(names.Length)];
    }
}
