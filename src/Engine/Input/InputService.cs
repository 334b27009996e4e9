using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Reads the host's input device once per frame, first in the input stage, and works out what changed: keys and
/// buttons that went down or up, and the fingers. The mouse's left button is finger 0; holding Ctrl while it is down
/// adds finger 1 at the pointer mirrored about the window's centre (two-finger gestures on a desktop). Fingers the
/// device reports itself replace both.
/// </summary>
public sealed class InputService : IHostService
{
    /// <summary>Order of the polling hook in the input stage; the UI event system runs after it.</summary>
    public const int PollOrder = -1000;

    /// <summary>Two taps closer than this in time and distance count as a double tap.</summary>
    public const float MultiTapSeconds = 0.5f;
    public const float MultiTapDistance = 30f;

    private InputSnapshot _now = new();
    private InputSnapshot _before = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _previousTouches = new();
    private readonly Dictionary<int, (double Time, Vector2 Position, int Count)> _lastTap = new();
    private GameHost? _host;
    private IDisposable? _hook;
    private IInputDevice? _device;

    public void Attach(GameHost host)
    {
        _host = host;
        _hook = host.AddFrameHook(FrameStage.Input, Poll, PollOrder);
    }

    public IInputDevice Device => _device ??= _host!.Devices.Get<IInputDevice>(static () => new HeadlessInputDevice());

    public InputSnapshot Current => _now;
    public InputSnapshot Previous => _before;
    public IReadOnlyList<Touch> Touches => _touches;
    public Vector2 MouseDelta { get; private set; }

    /// <summary>True when the mirrored second finger is down this frame.</summary>
    public bool SecondFingerSimulated { get; private set; }

    internal void Poll()
    {
        (_before, _now) = (_now, _before);
        Device.Poll(_now);
        MouseDelta = _now.MousePosition - _before.MousePosition;
        BuildTouches();
    }

    private void BuildTouches()
    {
        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
        _touches.Clear();
        var dt = Time.UnscaledDeltaTime;
        if (_now.Touches.Count > 0 || _before.Touches.Count > 0)
        {
            foreach (var (id, pos) in _now.Touches) AddFinger(id, pos, true, dt);
            foreach (var (id, pos) in _before.Touches)
                if (!_now.Touches.Exists(t => t.Id == id)) AddFinger(id, pos, false, dt);
            SecondFingerSimulated = false;
            return;
        }
        var down = _now.MouseButtons[0];
        var wasDown = _before.MouseButtons[0];
        if (down || wasDown) AddFinger(0, _now.MousePosition, down, dt);
        var mirror = down && (_now.Keys[(int)KeyCode.LeftControl] || _now.Keys[(int)KeyCode.RightControl]);
        if (mirror || SecondFingerSimulated)
        {
            var screen = new Vector2(Graphics.ScreenWidth, Graphics.ScreenHeight);
            AddFinger(1, screen - _now.MousePosition, mirror, dt);
        }
        SecondFingerSimulated = mirror;
    }

    private void AddFinger(int id, Vector2 pos, bool down, float dt)
    {
        Touch? prev = null;
        foreach (var t in _previousTouches)
            if (t.FingerId == id && t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) { prev = t; break; }
        var now = Time.UnscaledElapsedSeconds;
        if (prev == null)
        {
            if (!down) return;
            var count = 1;
            if (_lastTap.TryGetValue(id, out var last) && now - last.Time <= MultiTapSeconds && Vector2.Distance(last.Position, pos) <= MultiTapDistance)
                count = last.Count + 1;
            _lastTap[id] = (now, pos, count);
            _touches.Add(new Touch(id, pos, Vector2.Zero, dt, count, TouchPhase.Began));
            return;
        }
        var p = prev.Value;
        var delta = pos - p.Position;
        var phase = !down ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        if (!down && _lastTap.TryGetValue(id, out var tap)) _lastTap[id] = tap with { Time = now };
        _touches.Add(new Touch(id, pos, delta, dt, p.TapCount, phase));
    }

    public void Dispose() => _hook?.Dispose();
}
