/*
 * Checks AudioClip from raw bytes to playable data: generated WAV files and an Ogg tone must
 * decode to the expected samples, while broken input must give null and a logged error. Later
 * tests take clips through unloading and reloading, both at once and in the background, and
 * through the resource store. TestSounds supplies the input, LogCapture collects the messages, and
 * a headless host runs for the length of each test.
 */
namespace Tintaloo.Engine.Tests.Audio;

/// <summary>Decoding WAV and Ogg Vorbis, loading clips as resources, and the load state of their data.</summary>
public class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts its own
    /// host and Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The allowed error follows the size of one quantisation step: 1/128, about 0.0078, for 8 bits
    /// and 1/32768, about 0.00003, for 16 bits. 32-bit float samples must come back exactly, as
    /// nothing is rounded on the way.
    /// </summary>
    public static TheoryData<int, bool, int, bool, float> WavEncodings => new()
    {
        // bits, float, channels, extensible header, allowed error per sample
        { 8, false, 1, false, 0.01f },
        { 16, false, 1, false, 1e-4f },
        { 16, false, 2, true, 1e-4f },
        { 24, false, 2, false, 1e-6f },
        { 32, false, 1, true, 1e-6f },
        { 32, true, 2, false, 0f },
        { 64, true, 1, true, 1e-7f },
    };

    [Theory]
    [MemberData(nameof(WavEncodings))]
    public void A_generated_wav_decodes_to_its_samples(int bits, bool isFloat, int channels, bool extensible, float tolerance)
    {
        const int rate = 11025;
        var samples = TestSounds.Sine(441, 0.2, rate, 0.8f, channels);
        var clip = AudioClip.FromBytes("tone", TestSounds.Wav(samples, channels, rate, bits, isFloat, extensible));

        Assert.NotNull(clip);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // The samples array interleaves the channels while clip.Samples counts frames: 0.2 s at
        // 11025 Hz is 2205 frames, which is 4410 values in stereo.
        Assert.Equal(samples.Length / channels, clip.Samples);
        Assert.Equal(0.2f, clip.Length, 3);
        var data = clip.Data!;
        var worst = samples.Select((s, i) => Math.Abs(s - data[i])).Max();
        Assert.True(worst <= tolerance, $"largest sample error {worst}");
    }

    [Fact]
    public void The_ogg_tone_decodes_to_half_a_second_of_440_hz()
    {
        var clip = AudioClip.FromBytes("tone", TestSounds.OggTone());

        Assert.NotNull(clip);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 2);
        var data = clip.Data!;
        var crossings = 0;
        // Counts upward zero crossings, one per cycle. A 440 Hz tone gives about 220 in half a
        // second, and 220 / 0.5 = 440; a cycle lost at either end shifts the result by only 2,
        // well within the range below.
        for (var i = 1; i < data.Length; i++)
            if (data[i - 1] < 0 && data[i] >= 0) crossings++;
        Assert.InRange(crossings / clip.Length, 430, 450);
        Assert.InRange(data.Max(), 0.4f, 0.6f);
    }

    /// <summary>
    /// Each entry fails at a different depth of parsing. The first 20 bytes of a WAV end just
    /// before its format tag; the first 36 hold the 12-byte RIFF header and the 24-byte format
    /// chunk, and nothing after them.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty", [] },
        { "text", "hello, not a sound"u8.ToArray() },
        { "wav header cut short", TestSounds.Wav(new float[100], 1, 8000, 16)[..20] },
        { "wav without a data chunk", TestSounds.Wav(new float[100], 1, 8000, 16)[..36] },
        { "wav in an unsupported encoding", WithFormatTag(TestSounds.Wav(new float[100], 1, 8000, 16), 2) },
        { "ogg page with nothing after it", "OggS\0\u0002\0\0\0\0\0\0\0\0"u8.ToArray() },
    };

    /// <summary>
    /// Overwrites the little-endian format tag at offset 20, after the 12-byte RIFF header and the
    /// 8-byte chunk header; tag 2 becomes the bytes 02 00. It changes the given array in place and
    /// returns that same array, so pass one nobody else uses.
    /// </summary>
    private static byte[] WithFormatTag(byte[] wav, ushort tag)
    {
        wav[20] = (byte)tag;
        wav[21] = (byte)(tag >> 8);
        return wav;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_data_gives_no_clip_and_a_logged_error(string name, byte[] bytes)
    {
        using var errors = new LogCapture();
        Assert.Null(AudioClip.FromBytes(name, bytes));
        // The message has to carry the clip's name in single quotes, so that a log reader can tell
        // which sound was bad.
        Assert.Contains(errors.Errors, m => m.Contains($"'{name}'"));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(0.6)]
    [InlineData(0.9)]
    public void A_damaged_ogg_file_never_throws(double keep)
    {
        var bytes = TestSounds.OggTone();
        var cut = bytes[..(int)(bytes.Length * keep)];
        var scrambled = (byte[])bytes.Clone();
        // Leaves the first part of the file intact and alters every seventh byte after it. XOR
        // with a non-zero value changes each byte it touches, and working on a clone keeps the
        // source bytes whole.
        for (var i = (int)(bytes.Length * keep); i < bytes.Length; i += 7) scrambled[i] ^= 0x5A;

        using var errors = new LogCapture();
        foreach (var damaged in new[] { cut, scrambled })
        {
            // Decoding may salvage a shorter clip or give up with an error; both are accepted.
            // What is salvaged may not run longer than the half-second tone it came from, give or
            // take 0.01 s.
            var clip = AudioClip.FromBytes("damaged", damaged);
            Assert.True(clip != null || errors.Errors.Any());
            if (clip != null) Assert.True(clip.Length <= 0.51f);
        }
    }

    [Fact]
    public void Clips_load_as_resources_from_wav_and_ogg_by_any_case_and_without_extension()
    {
        var store = Resources.Store;
        store.AddMemory("Audio/Button.wav", TestSounds.Wav(TestSounds.Sine(440, 0.1, 8000), 1, 8000, 16));
        store.AddMemory("Audio/happy.ogg", TestSounds.OggTone());
        store.AddMemory("Audio/broken.wav", "junk"u8.ToArray());

        var button = Resources.Load<AudioClip>("audio/button");
        var happy = Resources.Load<AudioClip>("Audio/Happy.ogg");
        Assert.NotNull(button);
        Assert.Equal("button", button.Name, ignoreCase: true);
        Assert.Equal(0.1f, button.Length, 3);
        Assert.NotNull(happy);
        Assert.Equal(22050, happy.Frequency);

        // Capturing starts only after the good clips have loaded, so the error found below comes
        // from the broken one.
        using var errors = new LogCapture();
        Assert.Null(Resources.Load<AudioClip>("Audio/broken"));
        Assert.Contains(errors.Errors, m => m.Contains("Audio/broken"));
        Assert.Null(Resources.Load<AudioClip>("Audio/missing"));
    }

    [Fact]
    public void Unloading_keeps_the_clip_facts_and_loading_brings_the_data_back()
    {
        var clip = AudioClip.FromBytes("tone", TestSounds.OggTone())!;
        var length = clip.Length;

        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.Null(clip.Data);
        Assert.Equal(length, clip.Length);
        Assert.Equal(22050, clip.Frequency);

        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // The tone is mono, so the frame count equals the number of values in the data.
        Assert.Equal(clip.Samples, clip.Data!.Length);
    }

    [Fact]
    public void A_background_load_reads_loading_until_its_data_arrives()
    {
        var clip = AudioClip.FromBytes("tone", TestSounds.OggTone())!;
        clip.UnloadAudioData();
        clip.LoadInBackground = true;

        Assert.True(clip.LoadAudioData());
        var seen = clip.LoadState;
        // A quick worker may finish before the state is read, so Loaded is as valid here as
        // Loading.
        Assert.True(seen is AudioDataLoadState.Loading or AudioDataLoadState.Loaded);
        // The decode runs on a worker, in real time: a loaded machine can take seconds over it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The host is stepped while waiting, so frames go on as they would in a game. Any state
        // other than Loading ends the loop, so a failed decode reaches the assertion at once
        // instead of waiting out the minute.
        while (clip.LoadState == AudioDataLoadState.Loading && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.NotNull(clip.Data);
    }

    [Fact]
    public void A_clip_whose_file_went_away_fails_to_reload_and_says_so()
    {
        var path = Path.Combine(_host.WritableFolder, "blip.wav");
        File.WriteAllBytes(path, TestSounds.Wav(TestSounds.Sine(440, 0.1, 8000), 1, 8000, 16));
        var clip = AudioClip.FromFile(path)!;
        Assert.Equal("blip", clip.Name);
        // The order matters: the clip needs the file for its first load, and only with its data
        // dropped and the file gone does LoadAudioData have to read the path again and fail.
        clip.UnloadAudioData();
        File.Delete(path);

        using var errors = new LogCapture();
        Assert.False(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.Contains(errors.Errors, m => m.Contains("blip"));

        // A source given the failed clip must not claim to be playing after Play.
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_missing_file_gives_no_clip_and_a_logged_error()
    {
        using var errors = new LogCapture();
        Assert.Null(AudioClip.FromFile(Path.Combine(_host.WritableFolder, "none.ogg")));
        Assert.Single(errors.Errors);
    }
}
