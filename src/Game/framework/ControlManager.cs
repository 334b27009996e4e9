using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>
/// The global input lock: the game is locked while any registered participant that still lives is locked.
/// The registry holds participants weakly; a destroyed component or a collected token stops counting.
/// </summary>
public static class ControlManager
{
    /// <summary>The participants registered in this run and the lock last announced.</summary>
    private sealed class RunData
    {
        public readonly List<WeakReference<IControl>> Controls = new();
        public int Tick;
        public bool LastLocked;
        public Action<bool>? OnLockChanged;
    }

    private static RunData S => RunState.Get<RunData>();

    private const int PurgeEvery = 100;

    /// <summary>Raised with the new value whenever the global lock changes.</summary>
    public static Action<bool>? onLockChanged
    {
        get => S.OnLockChanged;
        set { S.OnLockChanged = value; }
    }

    public static void AddControl(IControl control)
    {
        S.Controls.Add(new WeakReference<IControl>(control));
        S.Tick++;
        if (S.Tick % PurgeEvery == 0) ClearInvalidControls();
    }

    /// <summary>The live participants in registration order (a new list each call).</summary>
    public static List<IControl> controls
    {
        get
        {
            var live = new List<IControl>(S.Controls.Count);
            foreach (var weak in S.Controls)
                if (TryLive(weak, out var c)) live.Add(c);
            return live;
        }
    }

    /// <summary>Number of registry entries, dead ones included (they go only at a purge).</summary>
    internal static int EntryCount => S.Controls.Count;

    // Pages ask every frame, so these walk the registry itself rather than a copy.
    public static bool isLocked
    {
        get
        {
            foreach (var weak in S.Controls)
                if (TryLive(weak, out var c) && c.isLocked) return true;
            return false;
        }
    }

    /// <summary>False while any participant is locked (the target included) or another one has taken control.</summary>
    public static bool IsCanControl(IControl? target)
    {
        foreach (var weak in S.Controls)
        {
            if (!TryLive(weak, out var c)) continue;
            if (c.isLocked) return false;
            if (c.isControlled && !ReferenceEquals(c, target)) return false;
        }
        return true;
    }

    public static void ClearInvalidControls()
    {
        S.Controls.RemoveAll(static weak => !TryLive(weak, out _));
    }

    /// <summary>Announces the global lock when it differs from the value announced last.</summary>
    public static void CheckLockChange()
    {
        var locked = isLocked;
        if (locked == S.LastLocked) return;
        S.LastLocked = locked;
        S.OnLockChanged?.Invoke(locked);
    }

    private static bool TryLive(WeakReference<IControl> weak, out IControl control)
    {
        if (!weak.TryGetTarget(out control!)) return false;
        return control is not EngineObject o || !o.IsDestroyed;
    }
}
