using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The sound card through one raylib audio stream: the main thread keeps a short queue of mixed frames topped up
/// each frame and raylib's audio thread drains it. Without a sound card (raylib then only warns) the game gets
/// the silent device instead, with the same playback behaviour.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static StreamQueue? s_queue;   // read by the audio thread's callback; one sound card per process

    private readonly StreamQueue _queue;
    private readonly AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice(AudioStream stream, StreamQueue queue, int sampleRate)
    {
        _stream = stream;
        _queue = queue;
        SampleRate = sampleRate;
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
        if (s_queue != null)
        {
            Log.Warning("The sound card is already in use by another host; this one runs without sound.");
            return new SilentAudioDevice(sampleRate);
        }
        RaylibLog.Install();
        AlsaMessages.Silence();
        var said = RaylibLog.HoldWhile(Raylib_cs.Raylib.InitAudioDevice);
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            // One line for the player's console; the back end's own reason goes with it.
            var reason = said.LastOrDefault(m => m.Contains("Failed", StringComparison.OrdinalIgnoreCase));
            Log.Warning("No audio device could be opened; the game runs without sound."
                + (reason == null ? "" : " (" + reason.Replace("AUDIO: ", "", StringComparison.Ordinal).Trim() + ")"));
            return new SilentAudioDevice(sampleRate);
        }
        foreach (var line in said) Log.Info("raylib: " + line);
        var stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            Log.Warning("The audio stream could not be opened; the game runs without sound.");
            return new SilentAudioDevice(sampleRate);
        }
        var queue = new StreamQueue();
        s_queue = queue;
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, &FillFromQueue);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        return new RaylibAudioDevice(stream, queue, sampleRate);
    }

    public void Pump(AudioMixer mixer, double elapsedSeconds)
    {
        if (_open) _queue.TopUp(mixer);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromQueue(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var queue = s_queue;
        if (queue == null) output.Clear();
        else queue.Read(output);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        s_queue = null;
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
