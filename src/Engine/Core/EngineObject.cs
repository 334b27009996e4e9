namespace Tintaloo.Engine;

/// <summary>Base of everything the engine names and tracks: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique for the run; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>True once the end-of-frame flush has torn the object down.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was asked for.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Destroys a scene object or component at the end of the frame (or after a scaled delay).</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target == null || target.IsDestroying) return;
        var host = GameHost.Current;
        if (host == null) { target.DestroyNow(); return; }
        host.World.ScheduleDestroy(target, delaySeconds);
    }

    /// <summary>Destroys at once, without waiting for the frame to end.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target == null || target.IsDestroyed) return;
        target.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed (nor being destroyed).</summary>
    public static bool Exists(this EngineObject? o) => o != null && !o.IsDestroyed && !o.IsDestroying;
}
