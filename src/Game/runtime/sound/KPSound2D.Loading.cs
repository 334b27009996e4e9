using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Sound;

public sealed partial class KPSound2D
{
    /// <summary>"Audio/" + the settings asset's language + "/", fixed at the first clip load of the run.</summary>
    public static string s_localization_audio_path
    {
        get
        {
            var state = State;
            if (state.LocalizationAudioPath == null)
            {
                var language = SettingReader.ScriptableObject?.Language ?? SystemLanguage.English;
                state.LocalizationAudioPath = audioClipPathPrefix + language + "/";
            }
            return state.LocalizationAudioPath;
        }
    }

    /// <summary>The clip in the current language, else the common one; null when neither exists.</summary>
    public static AudioClip? LoadAudioClip(string name)
    {
        var local = s_localization_audio_path + name;
        return LoadClip(local) ?? LoadClip(audioClipPathPrefix + name);
    }

    /// <summary>As <see cref="LoadAudioClip(string)"/>, through the lookup's try-load (built-in resources first).</summary>
    public static AudioClip? TryLoadAudioClip(string name) =>
        LookupTryLoad(s_localization_audio_path + name) ?? LookupTryLoad(audioClipPathPrefix + name);

    /// <summary>Loads the clip and waits, a frame at a time, until its audio data is ready; then calls back (null when missing).</summary>
    public static IEnumerator LoadAudioClip(string name, Action<AudioClip?> onLoaded)
    {
        var clip = LoadAudioClip(name);
        if (clip != null && clip.LoadState != AudioDataLoadState.Loaded)
        {
            clip.LoadAudioData();
            Log.Info("Try Loading Data: " + clip.LoadState + "  name: " + name);
            while (clip.LoadState == AudioDataLoadState.Loading) yield return null;
        }
        onLoaded?.Invoke(clip);
    }

    private static AudioClip? LoadClip(string path) =>
        isLoadFromResources ? Resources.Load<AudioClip>(path) : LookupLoad(path);

    private static AudioClip? LookupLoad(string path) => ResourcesManager.Load<AudioClip>(path, true);

    private static AudioClip? LookupTryLoad(string path) => ResourcesManager.TryLoad<AudioClip>(path);
}
