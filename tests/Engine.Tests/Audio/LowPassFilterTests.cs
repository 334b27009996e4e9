namespace Tintaloo.Engine.Tests.Audio;

/// <summary>The low-pass filter, measured on the filtered samples of the mix.</summary>
public class LowPassFilterTests : IDisposable
{
    private const float Amplitude = 0.5f;

    private readonly HeadlessHost _host = new();
    private readonly AudioMixer _mixer;
    private readonly AudioSource _source;

    public LowPassFilterTests()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        _mixer = AudioSystem.Install(_host).Mixer;
        _source = new SceneObject("music").AddComponent<AudioSource>();
    }

    public void Dispose() => _host.Dispose();

    private void PlayTone(double hz)
    {
        var rate = _mixer.SampleRate;
        _source.Clip = AudioClip.Create($"{hz} Hz", TestSounds.Sine(hz, 2.0, rate, Amplitude), 1, rate);
        _source.Loop = true;
        _source.Play();
    }

    /// <summary>Level of a quarter second of output after a quarter second for the filter to settle, over the tone's own level.</summary>
    private double MeasuredGain()
    {
        var block = new float[2 * _mixer.SampleRate / 4];
        _mixer.Render(block);
        _mixer.Render(block);
        return TestSounds.Rms(TestSounds.Channel(block, 0)) / (Amplitude / Math.Sqrt(2));
    }

    public static TheoryData<double, float, double, double> Tones => new()
    {
        // tone Hz, cutoff Hz, lowest and highest gain allowed
        { 8000, 800, 0, 0.05 },     // a high tone is cut hard
        { 4000, 800, 0, 0.1 },
        { 100, 800, 0.95, 1.01 },   // a low tone passes
        { 8000, 20000, 0.9, 1.01 }, // a wide-open filter passes the high tone too
    };

    [Theory]
    [MemberData(nameof(Tones))]
    public void The_filter_attenuates_tones_above_the_cutoff_and_passes_those_below(double toneHz, float cutoff, double min, double max)
    {
        PlayTone(toneHz);
        _source.SceneObject.AddComponent<AudioLowPassFilter>().CutoffFrequency = cutoff;
        Assert.InRange(MeasuredGain(), min, max);
    }

    [Fact]
    public void Without_the_filter_a_high_tone_is_heard_in_full()
    {
        PlayTone(8000);
        var filter = _source.SceneObject.AddComponent<AudioLowPassFilter>();
        filter.CutoffFrequency = 800;
        Assert.True(MeasuredGain() < 0.05);
        filter.Enabled = false;
        Assert.InRange(MeasuredGain(), 0.97, 1.01);
        EngineObject.DestroyImmediate(filter);
        Assert.InRange(MeasuredGain(), 0.97, 1.01);
    }

    [Fact]
    public void The_cutoff_can_move_every_frame_without_clicks()
    {
        // A clean 200 Hz sine never moves more than this between two samples; a click (the filter's memory
        // thrown away or its coefficient jumping) shows as a larger step.
        const double hz = 200;
        PlayTone(hz);
        var filter = _source.SceneObject.AddComponent<AudioLowPassFilter>();
        var frame = new float[2 * (_mixer.SampleRate / 60)];
        var maxStep = 2 * Math.PI * hz / _mixer.SampleRate * Amplitude;
        var previous = float.NaN;
        var worst = 0.0;
        for (var f = 0; f < 120; f++)
        {
            // down from 5 kHz to 300 Hz and back, as a one-second tween would drive it
            var t = f < 60 ? f / 59.0 : (119 - f) / 59.0;
            filter.CutoffFrequency = (float)(5000 + (300 - 5000) * t);
            _mixer.Render(frame);
            foreach (var v in TestSounds.Channel(frame, 0))
            {
                if (!float.IsNaN(previous)) worst = Math.Max(worst, Math.Abs(v - previous));
                previous = v;
            }
        }
        Assert.True(worst <= maxStep * 1.05, $"largest step {worst:0.0000}, a clean tone steps at most {maxStep:0.0000}");
    }

    [Fact]
    public void Each_source_on_the_object_is_filtered()
    {
        PlayTone(8000);
        var second = _source.SceneObject.AddComponent<AudioSource>();
        second.Clip = _source.Clip;
        second.Loop = true;
        second.Play();
        _source.SceneObject.AddComponent<AudioLowPassFilter>().CutoffFrequency = 800;
        Assert.True(MeasuredGain() < 0.1);
    }
}
