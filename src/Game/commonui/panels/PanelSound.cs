using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>The panels' short sounds ("popup", "close", "button", ...), loaded from the built-in resources by name.</summary>
internal static class PanelSound
{
    /// <summary>The clip at that path, else under "Audio/" where the packaged sounds live.</summary>
    public static AudioClip? Load(string clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return null;
        var clip = Resources.Load<AudioClip>(clipName);
        if (clip == null && !clipName.Contains('/')) clip = Resources.Load<AudioClip>("Audio/" + clipName);
        if (clip == null) Log.Warning($"Panel sound '{clipName}' not found.");
        return clip;
    }

    /// <summary>Frees the clip the source last held, so a panel keeps at most one of its sounds in memory.</summary>
    public static void UnloadHeld(AudioSource source)
    {
        var held = source.Clip;
        if (held == null) return;
        source.Clip = null;
        Resources.UnloadAsset(held);
    }
}

internal static class TransformAlive
{
    /// <summary>True for a transform whose object is still in the scene.</summary>
    public static bool Alive(this Transform? t) => t != null && t.SceneObject.Exists();
}
