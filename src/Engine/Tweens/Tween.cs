namespace Tintaloo.Engine;

/// <summary>
/// A running change of a value over time: a delay, a duration, an ease, loops, callbacks, an id and a target to find
/// it by. Tweens advance in the tweens stage of every frame on scaled time (or unscaled, see <see cref="SetUnscaled"/>),
/// starting in the frame they are made. A tween is killed when it completes (unless auto-kill is off), when killed by
/// id or target, by <see cref="KillAll"/>, or when its target object is destroyed; <see cref="OnKill"/> runs every time,
/// so whatever a tween holds (an input lock) can be released there.
/// </summary>
public abstract partial class Tween
{
    /// <summary>The ease of tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType Looping = LoopType.Restart;
    internal Ease EaseType = Ease.Unset;
    internal float Overshoot = EaseFunctions.DefaultOvershoot;
    internal float Period;
    internal AnimationCurve? Curve;
    internal Func<float, float>? CustomEase;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal Sequence? Parent;
    internal TweenManager? Manager;

    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill, _onPlay, _onPause, _onRewind;
    private float _position = -1f;  // seconds since the tween began, delay included (-1: not yet moved)
    private int _completedLoops;
    private bool _started;

    public object? Id { get; private set; }
    public object? Target { get; private set; }
    public float Duration { get; protected set; }
    public float DelayTime => DelaySeconds;
    public int Loops => LoopCount;
    public float TimeScale { get; set; } = 1f;

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool HasStarted => _started;
    /// <summary>True while the tween runs from its end back to its start.</summary>
    public bool IsBackwards { get; private set; }
    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds of one loop plus the delay times loops (infinite loops count once).</summary>
    public float FullDuration => DelaySeconds + Duration * (LoopCount < 0 ? 1 : LoopCount);

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => Math.Max(0, _position);

    // ---- settings (fluent) ----

    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetDelay(float seconds) { DelaySeconds = Math.Max(0, seconds); return this; }
    /// <summary>Number of loops (-1: for ever) and how each repeats.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { LoopCount = loops == 0 ? 1 : loops; Looping = type; return this; }
    public Tween SetEase(Ease ease, float overshootOrAmplitude = EaseFunctions.DefaultOvershoot, float period = 0f)
    {
        EaseType = ease; Overshoot = overshootOrAmplitude; Period = period; Curve = null; CustomEase = null;
        return this;
    }
    /// <summary>Eases by a curve over 0..1 (its keys' times are scaled to the curve's length).</summary>
    public Tween SetEase(AnimationCurve curve) { Curve = curve; CustomEase = null; return this; }
    public Tween SetEase(Func<float, float> ease) { CustomEase = ease; Curve = null; return this; }
    /// <summary>True: the tween runs on unscaled time (time scale 0 does not stop it).</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    /// <summary>Alias of <see cref="SetUnscaled"/>: true runs independent of the time scale.</summary>
    public Tween SetUpdate(bool independentOfTimeScale) => SetUnscaled(independentOfTimeScale);
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public virtual Tween SetRelative(bool relative = true) => this;

    public Tween OnStart(Action a) { _onStart = a; return this; }
    public Tween OnUpdate(Action a) { _onUpdate = a; return this; }
    public Tween OnStepComplete(Action a) { _onStepComplete = a; return this; }
    public Tween OnComplete(Action a) { _onComplete = a; return this; }
    /// <summary>Runs when the tween is killed for any reason (completion with auto-kill, kill, kill-all, target gone).</summary>
    public Tween OnKill(Action a) { _onKill = a; return this; }
    public Tween OnPlay(Action a) { _onPlay = a; return this; }
    public Tween OnPause(Action a) { _onPause = a; return this; }
    /// <summary>Runs when a tween playing backwards reaches its start (it then pauses there).</summary>
    public Tween OnRewind(Action a) { _onRewind = a; return this; }

    // ---- control ----

    public Tween Play()
    {
        if (!IsActive || IsPlaying) return this;
        IsPlaying = true;
        Invoke(_onPlay, "OnPlay");
        return this;
    }

    public Tween Pause()
    {
        if (!IsActive || !IsPlaying) return this;
        IsPlaying = false;
        Invoke(_onPause, "OnPause");
        return this;
    }

    public void TogglePause() { if (IsPlaying) Pause(); else Play(); }

    /// <summary>
    /// Plays from where the tween is back towards its start (from its end when it has completed); it pauses at the
    /// start and runs <see cref="OnRewind"/>. A completed tween must have auto-kill off to be played back.
    /// </summary>
    public Tween PlayBackwards()
    {
        if (!IsActive) return this;
        IsBackwards = true;
        IsComplete = false;
        return Play();
    }

    /// <summary>Plays on towards the end again (after <see cref="PlayBackwards"/>).</summary>
    public Tween PlayForward()
    {
        if (!IsActive) return this;
        IsBackwards = false;
        return Play();
    }

    /// <summary>Turns the direction of play around.</summary>
    public Tween Flip() => IsBackwards ? PlayForward() : PlayBackwards();

    /// <summary>Back to the start (values too) and playing again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        Rewind(includeDelay);
        Play();
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive) return;
        if (_started) ApplyAt(0f, 0);
        _position = includeDelay ? 0f : DelaySeconds;
        _completedLoops = 0;
        IsComplete = false;
        IsPlaying = false;
        IsBackwards = false;
    }

    /// <summary>
    /// Plays a live tween (one kept with auto-kill off, say) again from the start of its delay, its start values read
    /// afresh from where the target is now: a move sent somewhere new without making another tween.
    /// </summary>
    public Tween Replay()
    {
        if (!IsActive) return this;
        ResetToUnstarted();
        IsPlaying = true;
        return this;
    }

    /// <summary>Back to before its first frame: no start values taken, no loops done.</summary>
    internal virtual void ResetToUnstarted()
    {
        _position = -1f;
        _completedLoops = 0;
        _started = false;
        IsComplete = false;
        IsBackwards = false;
    }

    /// <summary>Jumps to the end (infinite loops: the end of the current loop) and completes.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        var end = LoopCount < 0 ? DelaySeconds + Duration * (_completedLoops + 1) : FullDuration;
        Seek(end, fire: true);
        if (LoopCount < 0) Finish();
    }

    /// <summary>Stops the tween where it is (or at its end when <paramref name="complete"/>) and runs <see cref="OnKill"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Invoke(_onKill, "OnKill");
        Manager?.MarkDirty();
    }

    /// <summary>A wait for stepwise tasks that ends when the tween completes or is killed.</summary>
    public CustomWait WaitForCompletion() => new WaitUntil(() => !IsActive || IsComplete);

    /// <summary>A wait that ends when the tween is killed.</summary>
    public CustomWait WaitForKill() => new WaitUntil(() => !IsActive);

    // ---- stepping ----

    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying) return;
        if (IsBackwards)
        {
            // Backwards stops at the tween's start, not before its delay.
            var back = Math.Max(0, _position) - dt * TimeScale;
            if (back > DelaySeconds) { Seek(back, fire: true); return; }
            Seek(DelaySeconds, fire: true);
            IsPlaying = false;
            Invoke(_onRewind, "OnRewind");
            return;
        }
        Seek(Math.Max(0, _position) + dt * TimeScale, fire: true);
    }

    /// <summary>Puts the tween at a time since it began (delay included), firing callbacks crossed on the way.</summary>
    internal void Seek(float position, bool fire)
    {
        var previous = _position;
        _position = position;
        if (position < DelaySeconds)
        {
            if (_started && previous > position) ApplyAt(0f, 0);
            return;
        }
        if (!_started)
        {
            _started = true;
            CaptureStart();
            if (fire) Invoke(_onStart, "OnStart");
        }
        var t = position - DelaySeconds;
        var infinite = LoopCount < 0;
        var total = infinite ? float.PositiveInfinity : Duration * LoopCount;
        if (Duration <= 0f)
        {
            ApplyAt(1f, Math.Max(0, LoopCount - 1));
            if (fire) Invoke(_onUpdate, "OnUpdate");
            _completedLoops = Math.Max(1, LoopCount);
            if (fire) Invoke(_onStepComplete, "OnStepComplete");
            Finish();
            return;
        }
        if (t >= total)
        {
            var loops = LoopCount;
            while (fire && _completedLoops < loops - 1) { _completedLoops++; Invoke(_onStepComplete, "OnStepComplete"); }
            ApplyAt(1f, loops - 1);
            _completedLoops = loops;
            if (fire) { Invoke(_onUpdate, "OnUpdate"); Invoke(_onStepComplete, "OnStepComplete"); }
            Finish();
            return;
        }
        var loop = (int)(t / Duration);
        var local = t - loop * Duration;
        if (loop != _completedLoops)
        {
            if (loop > _completedLoops)
            {
                while (_completedLoops < loop) { _completedLoops++; if (fire) Invoke(_onStepComplete, "OnStepComplete"); }
                OnLoopWrapped(loop);
            }
            else _completedLoops = loop;
        }
        ApplyAt(local / Duration, loop);
        if (fire) Invoke(_onUpdate, "OnUpdate");
        IsComplete = false;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        IsPlaying = Parent != null && IsPlaying;
        Invoke(_onComplete, "OnComplete");
        if (Parent == null)
        {
            if (AutoKill) Kill();
            else if (IsComplete) IsPlaying = false; // unless its completion turned it round
        }
    }

    /// <summary>Applies the value at a loop's progress (0..1, before easing) in a given loop.</summary>
    private void ApplyAt(float progress, int loop)
    {
        var p = Looping == LoopType.Yoyo && (loop & 1) == 1 ? 1f - progress : progress;
        var increment = Looping == LoopType.Incremental ? loop : 0;
        Apply(EaseValue(p), p, increment);
    }

    internal float EaseValue(float p)
    {
        if (CustomEase != null) return CustomEase(p);
        if (Curve != null)
        {
            var len = Curve.Duration;
            return Curve.Evaluate(len > 0 ? p * len : p);
        }
        return EaseFunctions.Evaluate(EaseType, p, Overshoot, Period);
    }

    /// <summary>Called once when the tween leaves its delay: read start values.</summary>
    protected abstract void CaptureStart();

    /// <summary>Sets the value at an eased progress; <paramref name="increment"/> counts finished incremental loops.</summary>
    protected abstract void Apply(float eased, float linear, int increment);

    protected virtual void OnLoopWrapped(int loop) { }

    /// <summary>The object whose destruction ends this tween (the target's scene object).</summary>
    internal EngineObject? LifeOwner => Target switch
    {
        EngineObject e => e,
        Transform t => t.SceneObject,
        _ => null,
    };

    internal bool Matches(object idOrTarget) =>
        ReferenceEquals(this, idOrTarget) || (Id != null && Id.Equals(idOrTarget)) || (Target != null && ReferenceEquals(Target, idOrTarget)) || MatchesChild(idOrTarget);

    protected virtual bool MatchesChild(object idOrTarget) => false;

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"Tween {what} ({Id ?? Target})"); }
    }

    internal void Register()
    {
        var host = GameHost.Current;
        if (host == null) return;
        Manager = host.Service<TweenManager>();
        Manager.Add(this);
    }
}
