namespace Tintaloo.Engine;

/// <summary>Where the mix goes. The device decides how much to render each frame; rendering is what moves playback on.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Output frames per second the mixer renders at.</summary>
    int SampleRate { get; }

    /// <summary>False when the mix is computed but nobody hears it (headless, or no sound card).</summary>
    bool IsAudible { get; }

    /// <summary>Called once per frame, on the main thread, with the real time since the previous frame.</summary>
    void Pump(AudioMixer mixer, double elapsedSeconds);
}
