/*
 * Renders blocks straight from the mixer and checks the numbers that come out. Most tests play
 * constant-level clips, so the expected output is plain arithmetic on volumes, and SettledLevel
 * reads one sample once a gain change has finished. The ramp and resampling tests inspect whole
 * blocks instead. The constructor sets up the listener and mixer that the tests share with their
 * sources, and the host must be running before either is made.
 */
using System.Numerics;

namespace Tintaloo.Engine.Tests.Audio;

/// <summary>Levels in the mixed output: volumes, mute, the master volume, one-shots adding up, distance roll-off.</summary>
public class AudioMixTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioMixer _mixer;
    private readonly AudioListener _listener;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the listener's
    /// object is created and the audio system is installed on it.
    /// </summary>
    public AudioMixTests()
    {
        _listener = new SceneObject("ears").AddComponent<AudioListener>();
        _mixer = AudioSystem.Install(_host).Mixer;
    }

    public void Dispose() => _host.Dispose();

    private AudioSource NewSource(string name = "speaker") => new SceneObject(name).AddComponent<AudioSource>();

    /// <summary>The left-channel level after the block's volume ramp has settled.</summary>
    private float SettledLevel()
    {
        // Holds 512 stereo frames. The first render carries the ramp to the new gain and the
        // second is level throughout; index ^2 is the left value of the last frame. Each call also
        // moves playback on by 1024 frames, so a test's clip has to outlast all its calls.
        var block = new float[2 * 512];
        _mixer.Render(block);
        _mixer.Render(block);
        return block[^2];
    }

    [Fact]
    public void Volume_mute_and_master_volume_scale_the_output()
    {
        var source = NewSource();
        source.Clip = TestSounds.Level(0.5f, 1.0);
        source.Volume = 0.5f;
        source.Play();
        // Clip level times source volume: 0.5 × 0.5 = 0.25. Halving the master volume below gives
        // 0.125.
        Assert.Equal(0.25f, SettledLevel(), 4);

        AudioListener.Volume = 0.5f;
        Assert.Equal(0.125f, SettledLevel(), 4);

        AudioListener.Volume = 0f;
        Assert.Equal(0f, SettledLevel());
        // The master volume is static and shared by all sources. It has to be back at 1 before
        // muting, or the silence checked next would prove nothing about Mute.
        AudioListener.Volume = 1f;

        source.Mute = true;
        Assert.Equal(0f, SettledLevel());
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void One_shots_add_to_each_other_and_to_the_clip()
    {
        var source = NewSource();
        source.Clip = TestSounds.Level(0.1f, 1.0);
        source.Play();
        source.PlayOneShot(TestSounds.Level(0.2f, 1.0));
        source.PlayOneShot(TestSounds.Level(0.2f, 1.0), volumeScale: 0.5f);
        // The clip gives 0.1, the first one-shot 0.2 and the scaled one 0.2 × 0.5 = 0.1, which add
        // up to 0.4.
        Assert.Equal(0.4f, SettledLevel(), 4);
    }

    [Fact]
    public void Sources_on_one_object_play_independently()
    {
        var obj = new SceneObject("both");
        var a = obj.AddComponent<AudioSource>();
        var b = obj.AddComponent<AudioSource>();
        a.Clip = TestSounds.Level(0.1f, 1.0);
        b.Clip = TestSounds.Level(0.3f, 1.0);
        a.Play();
        b.Play();
        Assert.Equal(0.4f, SettledLevel(), 4);
        b.Stop();
        Assert.Equal(0.1f, SettledLevel(), 4);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Nothing_is_heard_without_a_listener_but_playback_moves_on()
    {
        var source = NewSource();
        source.Clip = TestSounds.Level(0.5f, 1.0);
        source.Play();
        // Without an enabled listener the output is silent, yet rendering still advances the
        // source, so sound returns further into the clip.
        _listener.Enabled = false;
        Assert.Equal(0f, SettledLevel());
        Assert.True(source.Time > 0);
        _listener.Enabled = true;
        Assert.Equal(0.5f, SettledLevel(), 4);
    }

    /// <summary>
    /// The 3D level is (12 - distance) / (12 - 2), held between 0 and 1: at 7 it is 5 / 10 = 0.5,
    /// at 9.5 it is 0.25. The blend mixes that with the full 2D level, so 0.5 at distance 7 gives
    /// 0.5 × 1 + 0.5 × 0.5 = 0.75.
    /// </summary>
    public static TheoryData<float, float, float> LinearRolloff => new()
    {
        // distance, spatial blend, expected level of a full-scale source (min 2, max 12)
        { 1f, 1f, 1f },
        { 2f, 1f, 1f },
        { 7f, 1f, 0.5f },
        { 9.5f, 1f, 0.25f },
        { 12f, 1f, 0f },
        { 40f, 1f, 0f },
        { 40f, 0f, 1f },      // 2D: distance does not matter
        { 7f, 0.5f, 0.75f },  // half-way blend of 2D and 3D
    };

    [Theory]
    [MemberData(nameof(LinearRolloff))]
    public void A_3d_source_falls_off_linearly_between_its_min_and_max_distance(float distance, float blend, float expected)
    {
        // Listener and source share x = 3, so they are exactly the given distance apart along z,
        // while a distance measured from the origin would come out wrong.
        _listener.Transform.Position = new Vector3(3, 0, 0);
        var source = NewSource();
        source.Transform.Position = new Vector3(3, 0, distance);
        source.Clip = TestSounds.Level(1f, 1.0);
        source.SpatialBlend = blend;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = 2f;
        source.MaxDistance = 12f;
        source.Play();
        Assert.Equal(expected, SettledLevel(), 3);
    }

    [Fact]
    public void A_volume_change_ramps_across_the_block_instead_of_jumping()
    {
        var source = NewSource();
        source.Clip = TestSounds.Level(0.8f, 1.0);
        source.Play();
        var block = new float[2 * 800];
        _mixer.Render(block);
        source.Volume = 0f;
        // Copied out before the next render overwrites the same array.
        var before = block[^2];
        _mixer.Render(block);
        // Pairs each left sample with the one before it, the first with the last sample of the
        // previous block, so a jump at the block's edge counts too. Falling from 0.8 to 0 evenly
        // over 800 frames takes steps of 0.001; a sudden cut would show as 0.8.
        var steps = TestSounds.Channel(block, 0).Prepend(before).Zip(TestSounds.Channel(block, 0), (a, b) => Math.Abs(a - b));
        Assert.True(steps.Max() < 0.01f, $"largest step {steps.Max()}");
        Assert.Equal(0f, block[^2], 5);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_output_rate()
    {
        var source = NewSource();
        source.Clip = AudioClip.Create("tone", TestSounds.Sine(300, 1.0, 11025, 0.5f), 1, 11025);
        source.Play();
        // Half a second of stereo: SampleRate / 2 frames of two values each.
        var block = new float[2 * _mixer.SampleRate / 2];
        _mixer.Render(block);
        var left = TestSounds.Channel(block, 0);
        var crossings = 0;
        for (var i = 1; i < left.Length; i++)
            if (left[i - 1] < 0 && left[i] >= 0) crossings++;
        Assert.InRange(crossings, 148, 151);          // 300 Hz over half a second
        // Time is measured in seconds of the clip, so it must read half a second whatever the two
        // sample rates are.
        Assert.Equal(0.5f, source.Time, 2);
    }
}
