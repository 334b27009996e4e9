using System.Buffers.Binary;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Game.Tests.Runtime.Sound;

/// <summary>
/// A headless run with the sound player on its object, clips made in memory under "Audio/", a seeded random for
/// clip choices and an output meter that mixes like the silent device but keeps the loudest sample of each frame.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public SoundFixture(int seed = 1234, string language = "English", Action<HeadlessHost>? beforePlayer = null)
    {
        Host = new HeadlessHost();
        Log = new LogCapture();
        Host.Devices.Set<IAudioDevice>(Meter);
        AudioSystem.Install(Host);
        Resources.Store.AddMemory("SettingAsset.json", $$"""{ "Language": "{{language}}" }""");
        beforePlayer?.Invoke(Host);
        KPSound2D.RandomSource = new Random(seed);
        Object = new SceneObject(KPApplicationName);
        Player = Object.AddComponent<KPSound2D>();
        Host.Step();
    }

    public const string KPApplicationName = "_ZVLibraryEngine_";

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public PeakMeterDevice Meter { get; } = new();
    public SceneObject Object { get; }
    public KPSound2D Player { get; }

    /// <summary>Adds a clip "Audio/" + path of a steady tone lasting the given seconds.</summary>
    public void AddClip(string path, float seconds) => Resources.Store.AddMemory("Audio/" + path + ".wav", Wav(seconds));

    /// <summary>Steps frames of 1/20 s until the seconds have passed.</summary>
    public void Run(float seconds, float frame = 0.05f)
    {
        var frames = (int)Math.Round(seconds / frame);
        for (var i = 0; i < frames; i++) Host.Step(frame);
    }

    /// <summary>The loudest output over the next few frames.</summary>
    public float PeakOver(int frames = 3)
    {
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            Host.Step(0.05f);
            peak = Math.Max(peak, Meter.LastPeak);
        }
        return peak;
    }

    public static SoundBaseInfo Def(string key, string names, string mode = "", float volume = 1f) =>
        new() { Key = key, Name = names, PlayMode = mode, Volume = volume };

    public static byte[] Wav(float seconds, int rate = 8000)
    {
        var frames = Math.Max(1, (int)(seconds * rate));
        var bytes = new byte[44 + frames * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)(i % 2 == 0 ? 12000 : -12000));
        return bytes;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>Renders as much audio as time has passed, like the silent device, and keeps the loudest sample of the last frame.</summary>
internal sealed class PeakMeterDevice : IAudioDevice
{
    private readonly float[] _block = new float[2 * 4096];
    private double _owed;

    public int SampleRate => 8000;
    public bool IsAudible => false;
    public float LastPeak { get; private set; }

    public void Pump(AudioMixer mixer, double elapsedSeconds)
    {
        _owed += elapsedSeconds * SampleRate;
        var frames = (int)Math.Floor(_owed + 1e-6);
        _owed -= frames;
        var peak = 0f;
        while (frames > 0)
        {
            var n = Math.Min(frames, _block.Length / 2);
            var span = _block.AsSpan(0, 2 * n);
            mixer.Render(span);
            foreach (var v in span) peak = Math.Max(peak, Math.Abs(v));
            frames -= n;
        }
        LastPeak = peak;
    }

    public void Dispose() { }
}
