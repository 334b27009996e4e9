namespace Tintaloo.Engine;

/// <summary>
/// The ears of the scene: sources are heard from its position. Without an enabled listener nothing is heard.
/// <see cref="Volume"/> is the global level of all sound.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The master volume of the running host, 0 to 1 (0 silences everything).</summary>
    public static float Volume
    {
        get => AudioSystem.Current?.Mixer.MasterVolume ?? 1f;
        set
        {
            var system = AudioSystem.Ensure();
            if (system != null) system.Mixer.MasterVolume = value;
        }
    }

    protected internal override void OnEnable() => AudioSystem.Ensure()?.Mixer.AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Current?.Mixer.RemoveListener(this);
}
