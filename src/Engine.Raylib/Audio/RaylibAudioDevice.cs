using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The sound card through one raylib audio stream. The main thread keeps a short queue of mixed frames topped up
/// each frame; raylib's audio thread drains it. Without a sound card (raylib then only warns) the game gets the
/// silent device instead, with the same playback behaviour.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int MinQueuedFrames = 2_400;     // 50 ms at 48 kHz
    private const int MaxQueuedFrames = 9_600;

    private static SampleRing? s_ring;   // read by the audio thread's callback

    private readonly SampleRing _ring;
    private AudioStream _stream;
    private float[] _block = new float[2 * MaxQueuedFrames];
    private long _lastRead;
    private bool _open;

    private RaylibAudioDevice(AudioStream stream, int sampleRate)
    {
        _stream = stream;
        SampleRate = sampleRate;
        _ring = new SampleRing(4 * MaxQueuedFrames);
        _open = true;
    }

    public int SampleRate { get; }
    public bool IsAudible => true;

    /// <summary>Sets the host's audio device (the sound card, or the silent device when none opens) and its audio system.</summary>
    public static void Install(GameHost host)
    {
        host.Devices.Set(Open());
        AudioSystem.Install(host);
    }

    /// <summary>Opens the sound card; without one, logs a warning and gives the silent device.</summary>
    public static IAudioDevice Open(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        if (s_ring != null)
        {
            Log.Warning("The sound card is already in use by another host; this one runs without sound.");
            return new SilentAudioDevice(sampleRate);
        }
        RaylibLog.Install();
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs without sound.");
            return new SilentAudioDevice(sampleRate);
        }
        var stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            Log.Warning("The audio stream could not be opened; the game runs without sound.");
            return new SilentAudioDevice(sampleRate);
        }
        var device = new RaylibAudioDevice(stream, sampleRate);
        s_ring = device._ring;
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, &FillFromRing);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        return device;
    }

    public void Pump(AudioMixer mixer, double elapsedSeconds)
    {
        if (!_open) return;
        // Keep about two frames' worth of sound queued, measured by what the card took since the last frame.
        var read = _ring.FramesRead;
        var taken = (int)(read - _lastRead);
        _lastRead = read;
        var target = Math.Clamp(taken * 2 + 1_024, MinQueuedFrames, MaxQueuedFrames);
        var frames = target - _ring.Buffered;
        if (frames <= 0) return;
        var span = _block.AsSpan(0, 2 * frames);
        mixer.Render(span);
        _ring.Write(span);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromRing(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var ring = s_ring;
        if (ring == null) output.Clear();
        else ring.Read(output);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        s_ring = null;
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
