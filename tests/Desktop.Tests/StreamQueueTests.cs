using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.Desktop.Tests;

/// <summary>The queue between the frame loop and the sound card, with the card's reads played by the test.</summary>
public class StreamQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioMixer _mixer;
    private readonly StreamQueue _queue = new();

    public StreamQueueTests()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        _mixer = AudioSystem.Install(_host).Mixer;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A clip whose every sample is its own frame number, so the order heard can be checked.</summary>
    private AudioSource PlayCounter(int frames)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++) samples[i] = i / (float)frames;
        var source = new SceneObject("counter").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("counter", samples, 1, _mixer.SampleRate);
        source.Play();
        return source;
    }

    [Fact]
    public void At_a_steady_frame_rate_the_card_hears_every_frame_in_order_without_gaps()
    {
        var length = _mixer.SampleRate * 2;
        PlayCounter(length);
        var perFrame = _mixer.SampleRate / 60;
        var card = new float[2 * 256];   // the card reads in its own, smaller periods
        var heard = new List<float>();
        for (var frame = 0; frame < 90; frame++)
        {
            _queue.TopUp(_mixer);
            for (var read = 0; read < perFrame; read += 256)
            {
                _queue.Read(card);
                for (var i = 0; i < card.Length; i += 2) heard.Add(card[i]);
            }
        }
        for (var i = 1; i < heard.Count; i++)
            Assert.True(Math.Abs(heard[i] - heard[i - 1] - 1f / length) < 1e-5f, $"gap or jump at frame {i}");
    }

    [Fact]
    public void Playback_runs_only_a_little_ahead_of_what_the_card_has_taken()
    {
        var source = PlayCounter(_mixer.SampleRate * 10);
        var card = new float[2 * (_mixer.SampleRate / 60)];
        for (var frame = 0; frame < 120; frame++)
        {
            _queue.TopUp(_mixer);
            _queue.Read(card);
        }
        var heardSeconds = 120.0 / 60;
        Assert.InRange(source.Time - heardSeconds, 0, StreamQueue.MaxQueuedFrames / (double)_mixer.SampleRate);
        Assert.InRange(_queue.Buffered, 0, StreamQueue.MaxQueuedFrames);
    }

    [Fact]
    public void A_stalled_frame_loop_gives_silence_then_sound_again()
    {
        PlayCounter(_mixer.SampleRate * 10);
        _queue.TopUp(_mixer);
        var hitch = new float[2 * StreamQueue.MaxQueuedFrames];
        _queue.Read(hitch);
        Assert.Equal(0f, hitch[^2]);        // ran dry: the end of the read is silence
        _queue.TopUp(_mixer);
        var next = new float[2 * 64];
        _queue.Read(next);
        Assert.True(next[0] > 0);           // sound again, where the counter left off
    }
}
