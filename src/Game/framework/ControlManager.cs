using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>
/// The global input lock: the game is locked while any registered participant that still lives is locked.
/// The registry holds participants weakly; a destroyed component or a collected token stops counting.
/// </summary>
public static class ControlManager
{
    private const int PurgeEvery = 100;

    private static readonly List<WeakReference<IControl>> _controls = new();
    private static int _tick;
    private static bool _lastLocked;
    private static Action<bool>? _onLockChanged;
    private static RunScope s_run;

    /// <summary>Raised with the new value whenever the global lock changes.</summary>
    public static Action<bool>? onLockChanged
    {
        get { NewRunCheck(); return _onLockChanged; }
        set { NewRunCheck(); _onLockChanged = value; }
    }

    public static void AddControl(IControl control)
    {
        NewRunCheck();
        _controls.Add(new WeakReference<IControl>(control));
        _tick++;
        if (_tick % PurgeEvery == 0) ClearInvalidControls();
    }

    /// <summary>The live participants in registration order (a new list each call).</summary>
    public static List<IControl> controls
    {
        get
        {
            NewRunCheck();
            var live = new List<IControl>(_controls.Count);
            foreach (var weak in _controls)
                if (TryLive(weak, out var c)) live.Add(c);
            return live;
        }
    }

    /// <summary>Number of registry entries, dead ones included (they go only at a purge).</summary>
    internal static int EntryCount { get { NewRunCheck(); return _controls.Count; } }

    // Pages ask every frame, so these walk the registry itself rather than a copy.
    public static bool isLocked
    {
        get
        {
            NewRunCheck();
            foreach (var weak in _controls)
                if (TryLive(weak, out var c) && c.isLocked) return true;
            return false;
        }
    }

    /// <summary>False while any participant is locked (the target included) or another one has taken control.</summary>
    public static bool IsCanControl(IControl? target)
    {
        NewRunCheck();
        foreach (var weak in _controls)
        {
            if (!TryLive(weak, out var c)) continue;
            if (c.isLocked) return false;
            if (c.isControlled && !ReferenceEquals(c, target)) return false;
        }
        return true;
    }

    public static void ClearInvalidControls()
    {
        NewRunCheck();
        _controls.RemoveAll(static weak => !TryLive(weak, out _));
    }

    /// <summary>Announces the global lock when it differs from the value announced last.</summary>
    public static void CheckLockChange()
    {
        var locked = isLocked;
        if (locked == _lastLocked) return;
        _lastLocked = locked;
        _onLockChanged?.Invoke(locked);
    }

    private static bool TryLive(WeakReference<IControl> weak, out IControl control)
    {
        if (!weak.TryGetTarget(out control!)) return false;
        return control is not EngineObject o || !o.IsDestroyed;
    }

    private static void NewRunCheck()
    {
        if (!s_run.IsNewRun()) return;
        _controls.Clear();
        _tick = 0;
        _lastLocked = false;
        _onLockChanged = null;
    }
}
