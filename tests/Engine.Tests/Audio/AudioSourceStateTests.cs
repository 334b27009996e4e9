/*
 * Plays small timed scripts against one audio source and checks its playing flag and time after
 * each step. Scripts maps a scenario's name to its steps, Cases feeds the names to the theory, and
 * Playback_state_follows_the_clock steps the host frame by frame up to each step's time before
 * acting or checking. Time moves only through those host steps, so the results do not depend on
 * how fast the machine is. Two separate tests cover disabled sources and starting on activation.
 */
namespace Tintaloo.Engine.Tests.Audio;

/// <summary>
/// Playback state on the silent device, with the frame clock stepped at 60 fps: what a script of calls at given
/// times leaves the source's playing flag and time at. The clip lasts one second.
/// </summary>
public class AudioSourceStateTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Slightly more than one frame (about 0.0167 s), so a source may be a frame ahead or behind
    /// without failing.
    /// </summary>
    private const float TimeTolerance = 0.02f;

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Belongs to the test instance, so a script that unloads this clip's data cannot affect the
    /// next scenario.
    /// </summary>
    private readonly AudioClip _clip = TestSounds.Level(0.5f, 1.0, name: "one-second");
    private readonly AudioClip _short = TestSounds.Level(0.5f, 0.4, name: "short");
    private readonly AudioSource _source;

    public AudioSourceStateTests()
    {
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
        _source.Clip = _clip;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One entry of a script: an action, a check, or both. A null Playing or Time means that value
    /// is not checked. Act receives the test instance because the scripts are static, while the
    /// source and clips are made anew for each case.
    /// </summary>
    private sealed record Step(double At, Action<AudioSourceStateTests>? Act, bool? Playing, float? Time);

    private static Step Do(double at, Action<AudioSourceStateTests> act) => new(at, act, null, null);
    private static Step Expect(double at, bool playing, float? time = null) => new(at, null, playing, time);

    /// <summary>
    /// Steps must be listed in rising order of time, since the clock cannot go back; steps with
    /// equal times run in list order with no frame between them. All times are multiples of 0.05 s,
    /// which is three frames, and checks near a sound's end keep at least that distance from it.
    /// For example, a clip paused at 0.3 and resumed at 0.8 has 0.7 s left and ends at 1.5, so it
    /// is checked at 1.55; a 0.4 s one-shot started at 0.8 ends at 1.2 and is checked at 1.1 and
    /// 1.25.
    /// </summary>
    private static readonly Dictionary<string, Step[]> Scripts = new()
    {
        ["play runs to the end of the clip, then stops at time zero"] =
        [
            Do(0, t => t._source.Play()),
            Expect(0, playing: true, time: 0),
            Expect(0.5, playing: true, time: 0.5f),
            Expect(0.95, playing: true, time: 0.95f),
            Expect(1.05, playing: false, time: 0),
        ],
        ["a looping clip wraps around and keeps playing"] =
        [
            Do(0, t => { t._source.Loop = true; t._source.Play(); }),
            Expect(1.25, playing: true, time: 0.25f),
            Expect(3.5, playing: true, time: 0.5f),
        ],
        ["turning loop off while looping ends at the next end of the clip"] =
        [
            Do(0, t => { t._source.Loop = true; t._source.Play(); }),
            Do(1.5, t => t._source.Loop = false),
            Expect(1.9, playing: true, time: 0.9f),
            Expect(2.05, playing: false, time: 0),
        ],
        ["pause holds the time; unpause goes on from there"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.3, t => t._source.Pause()),
            Expect(0.8, playing: false, time: 0.3f),
            Do(0.8, t => t._source.UnPause()),
            Expect(1.0, playing: true, time: 0.5f),
            Expect(1.55, playing: false, time: 0),
        ],
        ["play on a paused source resumes instead of starting over"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.3, t => t._source.Pause()),
            Do(0.5, t => t._source.Play()),
            Expect(0.7, playing: true, time: 0.5f),
        ],
        ["play on a playing source starts over"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.6, t => t._source.Play()),
            Expect(0.8, playing: true, time: 0.2f),
            Expect(1.5, playing: true, time: 0.9f),
        ],
        ["stop ends playback and rewinds"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.4, t => t._source.Stop()),
            Expect(0.4, playing: false, time: 0),
            Expect(0.7, playing: false, time: 0),
        ],
        ["a delayed start counts as playing and holds time at zero until it starts"] =
        [
            Do(0, t => t._source.PlayDelayed(0.5f)),
            Expect(0.3, playing: true, time: 0),
            Expect(1.0, playing: true, time: 0.5f),
            Expect(1.55, playing: false, time: 0),
        ],
        ["stop during the delay cancels the start"] =
        [
            Do(0, t => t._source.PlayDelayed(0.5f)),
            Do(0.2, t => t._source.Stop()),
            Expect(0.8, playing: false, time: 0),
        ],
        ["a time set before playing is where playback starts"] =
        [
            Do(0, t => { t._source.Time = 0.7f; t._source.Play(); }),
            Expect(0.2, playing: true, time: 0.9f),
            Expect(0.35, playing: false, time: 0),
        ],
        ["pitch two plays twice as fast"] =
        [
            Do(0, t => { t._source.Pitch = 2f; t._source.Play(); }),
            Expect(0.4, playing: true, time: 0.8f),
            Expect(0.55, playing: false, time: 0),
        ],
        ["one-shots overlap each other and play without a clip of the source's own"] =
        [
            Do(0, t => { t._source.Clip = null; t._source.PlayOneShot(t._short); }),
            Do(0.3, t => t._source.PlayOneShot(t._short)),
            Expect(0.35, playing: true),
            Expect(0.6, playing: true),   // the first ended at 0.4, the second plays on
            Expect(0.75, playing: false),
        ],
        ["a one-shot over the clip leaves the clip's time alone"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.2, t => t._source.PlayOneShot(t._short)),
            Expect(0.5, playing: true, time: 0.5f),
            Expect(1.05, playing: false, time: 0),
        ],
        ["a one-shot alone keeps the source playing after its clip ended"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.8, t => t._source.PlayOneShot(t._short)),
            Expect(1.1, playing: true, time: 0),
            Expect(1.25, playing: false),
        ],
        ["stop also ends the one-shots"] =
        [
            Do(0, t => { t._source.Play(); t._source.PlayOneShot(t._short); }),
            Do(0.1, t => t._source.Stop()),
            Expect(0.1, playing: false),
            Expect(0.2, playing: false),
        ],
        ["muting keeps playback going"] =
        [
            Do(0, t => { t._source.Mute = true; t._source.Play(); }),
            Expect(0.5, playing: true, time: 0.5f),
        ],
        ["disabling the source stops it"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.3, t => t._source.Enabled = false),
            Expect(0.4, playing: false, time: 0),
        ],
        ["deactivating the object stops it"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.3, t => t._source.SceneObject.SetActive(false)),
            Expect(0.4, playing: false, time: 0),
        ],
        ["changing the clip stops the one that was playing"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.3, t => t._source.Clip = t._short),
            Expect(0.4, playing: false, time: 0),
        ],
        ["unloading the clip's data stops it; playing again reloads it"] =
        [
            Do(0, t => t._source.Play()),
            Do(0.3, t => t._clip.UnloadAudioData()),
            Expect(0.4, playing: false, time: 0),
            Do(0.4, t => t._source.Play()),
            Expect(0.6, playing: true, time: 0.2f),
        ],
    };

    /// <summary>
    /// Hands out only the names, so each scenario is reported as its own case under a readable
    /// title; the test looks the steps up by that name.
    /// </summary>
    public static TheoryData<string> Cases => new(Scripts.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Playback_state_follows_the_clock(string scenario)
    {
        var elapsed = 0.0;
        foreach (var step in Scripts[scenario])
        {
            // A step at 0.3 is reached after 18 frames, and a step at 0 runs before any frame. The
            // small slack keeps a sum that lands a hair below the target from costing one more
            // frame, which would shift everything after it.
            while (elapsed < step.At - 1e-6)
            {
                _host.Step(Frame);
                elapsed += Frame;
            }
            // The action comes before the checks and no frame runs in between. A check listed at
            // the same time as an action, such as the one at 0.4 right after Stop, therefore sees
            // its immediate effect.
            step.Act?.Invoke(this);
            // The pattern matches only a non-null value, so steps made by Do skip both checks, and
            // an Expect without a time checks the flag alone.
            if (step.Playing is { } playing)
                Assert.True(playing == _source.IsPlaying, $"at {step.At:0.00}s expected playing={playing}");
            if (step.Time is { } time)
                Assert.True(Math.Abs(_source.Time - time) <= TimeTolerance, $"at {step.At:0.00}s expected time {time}, got {_source.Time:0.000}");
        }
    }

    [Fact]
    public void Playing_a_disabled_source_is_refused_with_a_warning()
    {
        using var warnings = new LogCapture();
        _source.Enabled = false;
        _source.Play();
        _source.PlayOneShot(_short);
        Assert.False(_source.IsPlaying);
        // Play and PlayOneShot must each log their own warning, hence two.
        Assert.Equal(2, warnings.Warnings.Count(w => w.Contains("disabled")));
    }

    [Fact]
    public void A_template_source_with_play_on_awake_starts_when_enabled()
    {
        var obj = new SceneObject("music");
        // The object is inactive while the source is added, so the clip can be set before the
        // source first wakes. Activating the object is then what starts playback, with no call to
        // Play.
        obj.SetActive(false);
        var music = obj.AddComponent<AudioSource>();
        music.Clip = _clip;
        obj.SetActive(true);
        Assert.True(music.IsPlaying);

        var quiet = new SceneObject("quiet");
        quiet.SetActive(false);
        var q = quiet.AddComponent<AudioSource>();
        q.Clip = _clip;
        // PlayOnAwake was left untouched on the first source, which therefore relies on it being
        // on by default. Turning it off is the only difference in setup here, so the silence below
        // comes from this flag.
        q.PlayOnAwake = false;
        quiet.SetActive(true);
        Assert.False(q.IsPlaying);
    }
}
