/*
 * Turns an animator controller into motion, one step per frame. Update scales the frame time and
 * calls Step, which looks for a transition, advances the playing state and any state being blended
 * in, and then writes the pose. Advancing moves a state's clock and delivers the events it passes;
 * posing samples the curves at that clock into a dictionary keyed by transform and property,
 * blends the two states, and applies the result to each transform. Play, CrossFade and the
 * transition logic all work by replacing the shared _current, _next and _transition fields.
 * Nothing plays until Controller has been set to one whose default state exists, or Play has found
 * a state.
 */
using System.Numerics;
using System.Reflection;

namespace Tintaloo.Engine;

/// <summary>What an animator is playing: the state's name, how far (1 = one length) and how long it is.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its descendants each frame: follows transitions on
/// parameters and triggers, applies the clips' curves, and delivers clip events when their time is passed. Events
/// go to <see cref="EventFired"/> and to every method of that name on this object's components (taking nothing, or
/// one string, float, int or <see cref="AnimationEvent"/>).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// One run through a state. Each entry makes a new instance, so clocks are not shared even when
    /// a state blends into itself. Time is in clip seconds and is not wrapped or clamped here;
    /// Sample does that when it reads the curves.
    /// </summary>
    private sealed class Playing(AnimatorState state)
    {
        public AnimatorState State = state;
        public float Time;
        public bool Fresh = true; // events at the very start still fire
    }

    /// <summary>
    /// Floats, ints and bools share this one store as floats, with a bool as 1 or 0. A name that
    /// was not set reads as 0 or false.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Triggers that are set and not yet used. One stays here until a transition that tests it
    /// starts, ResetTrigger removes it, or the controller is set.
    /// </summary>
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept as fields and refilled on each step, so that posing does not allocate new dictionaries
    /// every frame.
    /// </summary>
    private readonly Dictionary<(Transform, AnimatedProperty), float> _pose = new();
    private readonly Dictionary<(Transform, AnimatedProperty), float> _nextPose = new();
    /// <summary>
    /// Curve paths already looked up, including those that found nothing (stored as null).
    /// </summary>
    private readonly Dictionary<string, Transform?> _paths = new(StringComparer.Ordinal);
    private readonly List<Transform> _poseTargets = new();
    private AnimatorController? _controller;
    private Playing? _current;
    /// <summary>
    /// Non-null only while a blend runs; _current is then the state being left.
    /// </summary>
    private Playing? _next;
    private AnimatorTransition? _transition;
    private float _transitionElapsed;

    /// <summary>
    /// Setting this restarts everything, even with the same controller: parameters return to their
    /// defaults, triggers and cached paths are dropped and a running blend ends. Defaults are
    /// copied at this moment, so a parameter added to the controller later reads as 0 until it is
    /// set.
    /// </summary>
    [SerializeField] public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            _triggers.Clear();
            _paths.Clear();
            _next = null;
            _transition = null;
            if (value != null)
                foreach (var (name, (_, def)) in value.Parameters) _values[name] = def;
            // A missing default state leaves _current null, and Step then does nothing until Play
            // succeeds.
            var start = value?.DefaultState == null ? null : value.FindState(value.DefaultState);
            _current = start == null ? null : new Playing(start);
        }
    }

    [SerializeField] public float Speed { get; set; } = 1f;

    /// <summary>Advance with unscaled time (keeps playing while the game is paused by time scale 0).</summary>
    [SerializeField] public bool UseUnscaledTime { get; set; }

    public event Action<Animator, AnimationEvent>? EventFired;

    // ---- parameters ----
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public void SetBool(string name, bool value) => _values[name] = value ? 1f : 0f;
    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v != 0f;
    public void SetFloat(string name, float value) => _values[name] = value;
    public float GetFloat(string name) => _values.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _values[name] = value;
    /// <summary>
    /// The cast drops the fraction, so a value stored as 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);

    // ---- states ----

    public bool HasState(int layer, string name) => layer == 0 && _controller?.FindState(name) != null;

    /// <summary>Jumps to a state at once (no blend), at a fraction of its length; false when there is no such state.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state == null)
        {
            Log.Warning($"Animator on '{SceneObject?.Name}': no state '{stateName}'.");
            return false;
        }
        // The fraction becomes clip seconds: 0.5 of a 4-second clip starts at 2. The new instance
        // is fresh, so an event exactly at 2 fires on the next step and earlier ones are skipped.
        _current = new Playing(state) { Time = normalizedTime * state.Length };
        _next = null;
        _transition = null;
        return true;
    }

    /// <summary>Blends into a state over a number of seconds.</summary>
    public bool CrossFade(string stateName, float seconds)
    {
        var state = _controller?.FindState(stateName);
        // With nothing playing there is no state to blend from, so an existing state starts at
        // once through Play.
        if (state == null || _current == null) return state != null && Play(stateName);
        Begin(new AnimatorTransition(stateName) { Duration = seconds }, state);
        return true;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => Info(_current);
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) => Info(_next);
    public bool IsInTransition(int layer = 0) => _next != null;

    private static AnimatorStateInfo Info(Playing? p) =>
        p == null ? new AnimatorStateInfo("", 0, 0, false, 0) : new AnimatorStateInfo(p.State.Name, Normalized(p), p.State.Length, p.State.Loop, p.State.Speed);

    /// <summary>
    /// Not limited to 1: 5 seconds into a 2-second loop gives 2.5, so an exit time of 2 means after
    /// two loops. A state without length counts as played through, which lets an exit time of 1
    /// pass at once instead of dividing by zero.
    /// </summary>
    private static float Normalized(Playing p) => p.State.Length > 0 ? p.Time / p.State.Length : 1f;

    // ---- per frame ----

    protected internal override void Update()
    {
        if (_controller == null || _current == null) return;
        // This speed also scales the blend: at Speed 2 a 1-second transition takes half a second.
        // A state's own speed is applied later, in Advance, and leaves the blend's length alone.
        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        Step(dt);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (already multiplied by speed) and applies the pose.</summary>
    internal void Step(float dt)
    {
        if (_controller == null || _current == null) return;
        // Conditions are not tested during a blend, so a trigger set meanwhile waits until it
        // ends. Play and CrossFade can still cut in.
        if (_next == null) TryTransition();
        Advance(_current, dt);
        if (_next != null)
        {
            Advance(_next, dt);
            // The absolute value lets a blend finish when the animator runs backwards.
            _transitionElapsed += MathF.Abs(dt);
            if (_transitionElapsed >= (_transition?.Duration ?? 0f))
            {
                // The incoming instance itself becomes current, so its clock runs on without a
                // jump. With a duration of 0.5 and steps of 0.25, the first step poses at weight
                // 0.5 and the second arrives here.
                _current = _next;
                _next = null;
                _transition = null;
            }
        }
        ApplyPose();
        // A transition that was just finished may lead straight on; checked next frame.
    }

    private void TryTransition()
    {
        // Any-state transitions are tried before the state's own, each list in the order it was
        // filled, and the first one ready wins.
        var c = _current!;
        foreach (var t in _controller!.AnyStateTransitions)
        {
            // Without this, an any-state transition on a bool that stays true would restart its
            // own target again and again.
            if (!t.CanTransitionToSelf && t.To == c.State.Name) continue;
            if (Ready(t, c)) { Start(t); return; }
        }
        foreach (var t in c.State.Transitions)
            if (Ready(t, c)) { Start(t); return; }
    }

    /// <summary>
    /// All conditions must hold. With no conditions and no exit time the transition is ready at
    /// once.
    /// </summary>
    private bool Ready(AnimatorTransition t, Playing from)
    {
        if (t.HasExitTime && Normalized(from) < t.ExitTime) return false;
        foreach (var cond in t.Conditions)
            if (!Holds(cond)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // The declared type decides where to look: triggers live in their own set and count as 1
        // or 0, everything else comes from _values.
        var isTrigger = _controller!.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger;
        var v = isTrigger ? (_triggers.Contains(c.Parameter) ? 1f : 0f) : _values.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    /// <summary>
    /// Removing condition names that are not triggers does no harm, as their values are kept in
    /// _values.
    /// </summary>
    private void Start(AnimatorTransition t)
    {
        var to = _controller!.FindState(t.To);
        // The transition takes the triggers it tested.
        foreach (var cond in t.Conditions) _triggers.Remove(cond.Parameter);
        if (to == null)
        {
            Log.Warning($"Animator on '{SceneObject?.Name}': transition to missing state '{t.To}'.");
            return;
        }
        Begin(t, to);
    }

    private void Begin(AnimatorTransition t, AnimatorState to)
    {
        // Without a duration there is nothing to blend, so the new state takes over before this
        // step advances and poses.
        if (t.Duration <= 0f)
        {
            _current = new Playing(to);
            _next = null;
            _transition = null;
            return;
        }
        // During a running blend this replaces the incoming state and restarts the weight from
        // zero; the outgoing state stays the same.
        _next = new Playing(to);
        _transition = t;
        _transitionElapsed = 0f;
    }

    private void Advance(Playing p, float dt)
    {
        var from = p.Time;
        var to = from + dt * p.State.Speed;
        var clip = p.State.Clip;
        // The method holds on to p because an event handler may call Play and replace _current;
        // the lines below then still update the old instance. The clock moves only after delivery,
        // so a handler reading the state info sees the time before this step.
        if (clip != null && clip.Events.Count > 0) FireEvents(clip, from, to, p.Fresh, p.State.Loop);
        p.Time = to;
        p.Fresh = false;
    }

    /// <summary>Events whose time lies in (from, to] (or [from, to] on the state's first step), loop by loop.</summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool includeStart, bool loop)
    {
        if (to < from) return; // playing backwards fires nothing
        var length = clip.Length;
        var events = clip.Events;
        // Here the clock is compared with event times directly. It runs on past the end, so each
        // event is passed once.
        if (!loop || length <= 0f)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > from || (includeStart && e.Time >= from)) && e.Time <= to) Deliver(e);
            }
            return;
        }
        // Each loop the step touches is visited, so a long step misses none. With length 2, an
        // event at 0.5 and a step from 1.9 to 2.6, loops 0 and 1 are checked: 0.5 is already past,
        // 2.5 fires.
        var first = (int)MathF.Floor(from / length);
        var last = (int)MathF.Floor(to / length);
        for (var k = first; k <= last; k++)
        {
            var offset = k * length;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = offset + e.Time;
                if ((at > from || (includeStart && at >= from)) && at <= to)
                    Deliver(e);
            }
        }
    }

    private void Deliver(AnimationEvent e)
    {
        // Caught here so that a failing subscriber does not stop delivery to the components or the
        // rest of the step.
        try { EventFired?.Invoke(this, e); }
        catch (Exception ex) { Log.Exception(ex, $"Animation event '{e.FunctionName}'"); }
        // A copy is walked because a called method may add or remove components; those destroyed
        // along the way are skipped below.
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c == this || c.IsDestroyed) continue;
            var m = MethodByName.Find(c.GetType(), e.FunctionName, MethodNameUse.AnimationEvent);
            if (m == null) continue;
            try
            {
                var ps = m.GetParameters();
                // The first parameter's type picks which value of the event is passed; any other
                // type gets the event itself.
                object?[] args = ps.Length == 0 ? [] : [ps[0].ParameterType switch
                {
                    var t when t == typeof(string) => e.StringParameter,
                    var t when t == typeof(float) => e.FloatParameter,
                    var t when t == typeof(int) => e.IntParameter,
                    _ => e,
                }];
                MethodByName.Call(m, c, args);
            }
            catch (Exception ex) { Log.Exception(ex, $"Animation event '{e.FunctionName}' on {c.GetType().Name}"); }
        }
    }

    // ---- pose ----

    private void Sample(Playing p, Dictionary<(Transform, AnimatedProperty), float> into)
    {
        into.Clear();
        var clip = p.State.Clip;
        if (clip == null) return;
        var length = clip.Length;
        var t = p.Time;
        // The remainder keeps the sign of a negative time, hence the added length: -0.5 in a
        // 2-second clip becomes 1.5. Clips that do not loop hold their first or last pose.
        if (clip.Loop && length > 0f) { t %= length; if (t < 0) t += length; }
        else t = Math.Clamp(t, 0f, length);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var b = curves[i];
            var target = Resolve(b.Path);
            if (target == null) continue;
            into[(target, b.Property)] = b.Curve.Evaluate(t);
        }
    }

    private Transform? Resolve(string path)
    {
        // A cached miss is returned as it is, so a child added later under that path is not found
        // until the controller is set again. A destroyed target is looked up anew.
        if (_paths.TryGetValue(path, out var t) && (t == null || !t.SceneObject.IsDestroyed)) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        _paths[path] = t;
        return t;
    }

    private void ApplyPose()
    {
        Sample(_current!, _pose);
        if (_next != null && _transition != null)
        {
            Sample(_next, _nextPose);
            var w = _transition.Duration <= 0 ? 1f : Math.Clamp(_transitionElapsed / _transition.Duration, 0f, 1f);
            // Properties in both states are interpolated: from 0 to 10 at weight 0.25 gives 2.5.
            // One that only the incoming state drives takes its full value at once, and one that
            // only the outgoing state drives keeps its own.
            foreach (var kv in _nextPose)
                _pose[kv.Key] = _pose.TryGetValue(kv.Key, out var a) ? a + (kv.Value - a) * w : kv.Value;
        }
        if (_pose.Count == 0) return;
        // Each driven object once, with all its values (no grouping that allocates each frame).
        _poseTargets.Clear();
        foreach (var kv in _pose)
            if (!_poseTargets.Contains(kv.Key.Item1)) _poseTargets.Add(kv.Key.Item1);
        foreach (var target in _poseTargets) Apply(target, _pose);
    }

    /// <summary>
    /// Collects the values first and writes each vector or colour once at the end. Each starts from
    /// the target's present value, so axes and channels without a curve keep theirs.
    /// </summary>
    private static void Apply(Transform target, Dictionary<(Transform, AnimatedProperty), float> pose)
    {
        Vector3? pos = null, rot = null, scale = null;
        Vector2? size = null, anchored = null;
        Color? colour = null;
        IAnimatableColor? colourTarget = null;
        Renderer? renderer = null;
        foreach (var (key, v) in pose)
        {
            if (key.Item1 != target) continue;
            var p = key.Item2;
            switch (p)
            {
                // The range cases rely on the enum's order: position, rotation, scale, then
                // colour, each group contiguous. They are tested from the top, so a bound only has
                // to exclude what comes after it, and subtracting a group's first member gives the
                // axis, 0 to 2.
                case <= AnimatedProperty.PositionZ:
                    pos = Set(pos ?? target.LocalPosition, p - AnimatedProperty.PositionX, v);
                    break;
                case <= AnimatedProperty.RotationZ:
                    rot = Set(rot ?? target.LocalEulerAngles, p - AnimatedProperty.RotationX, v);
                    break;
                case <= AnimatedProperty.ScaleZ:
                    scale = Set(scale ?? target.LocalScale, p - AnimatedProperty.ScaleX, v);
                    break;
                case <= AnimatedProperty.ColorA:
                    // Looked up at the first colour channel only. An IAnimatableColor component is
                    // preferred to a renderer's material, and the write below goes to the same
                    // one.
                    if (colour == null)
                    {
                        colourTarget = target.SceneObject.GetComponent<IAnimatableColor>();
                        renderer = colourTarget == null ? target.SceneObject.GetComponent<Renderer>() : null;
                        colour = colourTarget?.Color ?? renderer?.Material?.Color ?? Color.White;
                    }
                    var c = colour.Value;
                    colour = p switch
                    {
                        AnimatedProperty.ColorR => c with { R = v },
                        AnimatedProperty.ColorG => c with { G = v },
                        AnimatedProperty.ColorB => c with { B = v },
                        _ => c with { A = v },
                    };
                    break;
                case AnimatedProperty.Active:
                    // A curve is continuous but this is a switch: 0.5 and above is active.
                    target.SceneObject.SetActive(v >= 0.5f);
                    break;
                case AnimatedProperty.GroupAlpha:
                    if (target.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = Math.Clamp(v, 0f, 1f);
                    break;
                // The type test covers both members, so on a plain Transform these curves are
                // ignored.
                case AnimatedProperty.SizeX or AnimatedProperty.SizeY when target is RectTransform rt:
                    var sd = size ?? rt.SizeDelta;
                    size = p == AnimatedProperty.SizeX ? sd with { X = v } : sd with { Y = v };
                    break;
                case AnimatedProperty.AnchoredX or AnimatedProperty.AnchoredY when target is RectTransform rt:
                    var ap = anchored ?? rt.AnchoredPosition;
                    anchored = p == AnimatedProperty.AnchoredX ? ap with { X = v } : ap with { Y = v };
                    break;
            }
        }
        if (target is RectTransform rect)
        {
            // The comparison keeps an unchanged value from running the setter every frame.
            if (size is { } s && rect.SizeDelta != s) rect.SizeDelta = s;
            if (anchored is { } a && rect.AnchoredPosition != a) rect.AnchoredPosition = a;
        }
        if (pos.HasValue) target.LocalPosition = pos.Value;
        if (rot.HasValue) target.LocalEulerAngles = rot.Value;
        if (scale.HasValue) target.LocalScale = scale.Value;
        if (colour.HasValue)
        {
            if (colourTarget != null) colourTarget.Color = colour.Value;
            else if (renderer?.Material != null) renderer.Material.Color = colour.Value;
        }
    }

    private static Vector3 Set(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
