using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Sound;

public sealed partial class KPSound2D
{
    /// <summary>
    /// Plays a sound in space on another object, on its audio source of that index (added when the index is beyond
    /// its sources). No mute flag, exclusion or id applies.
    /// </summary>
    public static void PlaySoundEffect3D(SceneObject target, SoundBaseInfo? info, float minDistance, float maxDistance, int sourceIndex)
    {
        if (target == null)
        {
            Log.Error("PlaySoundEffect3D: no object to play on");
            return;
        }
        info = CheckOrSetDefault(info);
        var sources = target.GetComponents<AudioSource>();
        AudioSource source;
        if (sourceIndex >= 0 && sourceIndex < sources.Count) source = sources[sourceIndex];
        else
        {
            source = target.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }

        var names = (info.Name ?? "").Split(':');
        var clip = LoadAudioClip(names[State.Random.Next(names.Length)]);
        var previous = source.Clip;
        source.Clip = clip;
        if (previous != null && !ReferenceEquals(previous, clip) && !(s_instance?.IsClipHeld(previous) ?? false))
            previous.UnloadAudioData();

        source.Loop = info.IsLoop;
        source.Volume = info.Volume;
        source.SpatialBlend = 1f;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.PlayDelayed(info.Delay);
    }

    /// <summary>Stops the object's source of that index, or all of them for -1.</summary>
    public static void StopSoundEffect3D(SceneObject target, int sourceIndex)
    {
        if (target == null) return;
        var sources = target.GetComponents<AudioSource>();
        if (sourceIndex == -1)
        {
            foreach (var s in sources) s.Stop();
            return;
        }
        if (sourceIndex >= 0 && sourceIndex < sources.Count) sources[sourceIndex].Stop();
    }
}
