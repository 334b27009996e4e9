namespace Tintaloo.Engine;

/// <summary>
/// The audio of one host: the mixer, the output device (the silent one unless a host plugged in a real one),
/// and the end-of-frame step that hands the frame's time to the device. Made by the first audio component,
/// or by <see cref="Install"/> once a host has set its device.
/// </summary>
public sealed class AudioSystem : IHostService
{
    private IDisposable? _frameHook;
    private double _lastFrameStart;

    public AudioMixer Mixer { get; private set; } = new();
    public IAudioDevice Device { get; private set; } = null!;

    /// <summary>The running host's audio, or null when none was made yet.</summary>
    public static AudioSystem? Current => GameHost.Current?.FindService<AudioSystem>();

    /// <summary>The running host's audio, made on first use; null without a host.</summary>
    public static AudioSystem? Ensure() => GameHost.Current?.Service<AudioSystem>();

    /// <summary>Sets up a host's audio: the device it has set (or the silent one) and the frame step.</summary>
    public static AudioSystem Install(GameHost host) => host.Service<AudioSystem>();

    public void Attach(GameHost host)
    {
        Device = host.Devices.Get<IAudioDevice>(() => new SilentAudioDevice());
        Mixer = new AudioMixer(Device.SampleRate);
        _lastFrameStart = Time.FrameStartRealtime;
        _frameHook = host.AddFrameHook(FrameStage.EndOfFrame, Step, order: 100);
    }

    private void Step()
    {
        var now = Time.FrameStartRealtime;
        var elapsed = Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        Device.Pump(Mixer, elapsed);
    }

    public void Dispose()
    {
        _frameHook?.Dispose();
        _frameHook = null;
        Mixer.Clear();
    }
}
