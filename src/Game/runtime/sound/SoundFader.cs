using Tintaloo.Engine;

namespace Tintaloo.Runtime.Sound;

/// <summary>
/// Moves a value (a source's volume, a filter's cutoff) to a target over time with an ease, once per frame at the
/// tween stage, in scaled time. A fade waits out its delay, then starts from the value it finds. Each target has
/// at most one fade: starting a new one, or killing it, drops the old one without its completion, so a finished
/// fade can never stop a sound that was started after it.
/// </summary>
internal sealed class SoundFader : IDisposable
{
    private readonly List<Fade> _fades = new();
    private IDisposable? _hook;

    public SoundFader(GameHost host) => _hook = host.AddFrameHook(FrameStage.Tweens, Tick);

    public void Start(EngineObject target, Func<float> read, Action<float> write, float to, float duration,
        float delay, SoundEase ease, Action? completed = null)
    {
        Kill(target);
        _fades.Add(new Fade(target, read, write, to, Sanitize(duration), Sanitize(delay), ease, completed, Time.FrameCount));
    }

    public void Kill(EngineObject target) => _fades.RemoveAll(f => ReferenceEquals(f.Target, target));

    public bool IsFading(EngineObject target) => _fades.Exists(f => ReferenceEquals(f.Target, target));

    private void Tick()
    {
        if (_fades.Count == 0) return;
        foreach (var fade in _fades.ToArray())
        {
            if (!_fades.Contains(fade)) continue;   // killed by an earlier fade's completion
            if (!fade.Target.Exists())
            {
                _fades.Remove(fade);
                continue;
            }
            // A fade started during this frame has had no time yet; it still settles at once when it has none.
            if (fade.StartFrame != Time.FrameCount) fade.Elapsed += Time.DeltaTime;
            if (fade.Elapsed < fade.Delay) continue;
            if (!fade.Started)
            {
                fade.From = fade.Read();
                fade.Started = true;
            }
            var t = fade.Duration <= 0 ? 1f : Math.Min(1f, (fade.Elapsed - fade.Delay) / fade.Duration);
            fade.Write(fade.From + (fade.To - fade.From) * SoundEases.Evaluate(fade.Ease, t));
            if (t < 1f) continue;
            _fades.Remove(fade);
            fade.Completed?.Invoke();
        }
    }

    private static float Sanitize(float seconds) => float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;

    public void Dispose()
    {
        _hook?.Dispose();
        _hook = null;
        _fades.Clear();
    }

    private sealed class Fade(EngineObject target, Func<float> read, Action<float> write, float to, float duration,
        float delay, SoundEase ease, Action? completed, int startFrame)
    {
        public readonly EngineObject Target = target;
        public readonly Func<float> Read = read;
        public readonly Action<float> Write = write;
        public readonly float To = to;
        public readonly float Duration = duration;
        public readonly float Delay = delay;
        public readonly SoundEase Ease = ease;
        public readonly Action? Completed = completed;
        public readonly int StartFrame = startFrame;
        public float Elapsed;
        public float From;
        public bool Started;
    }
}
