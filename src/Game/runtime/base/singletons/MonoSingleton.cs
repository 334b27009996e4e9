using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Singletons;

/// <summary>
/// A long-lived manager that is a component: made on first use as a child of the persistent object "Boot".
/// A second component of the same type that wakes later is destroyed without running <see cref="Init"/>.
/// Once any component of the type has been destroyed, <see cref="Instance"/> never makes a new one.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    public const string BootName = "Boot";

    /// <summary>What the type keeps for one run: its instance, whether one was destroyed, the "Boot" parent.</summary>
    private sealed class State
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
        public SceneObject? Parent;
    }

    private static State S => RunState.Get<State>();

    public static T? Instance
    {
        get
        {
            var s = S;
            if (!Alive(s.Instance) && !s.ApplicationIsQuitting)
            {
                s.Instance = FindLoaded() ?? Create();
            }
            return Alive(s.Instance) ? s.Instance : null;
        }
    }

    /// <summary>The live instance, or null; never makes one.</summary>
    public static T? Live
    {
        get
        {
            var s = S;
            return Alive(s.Instance) ? s.Instance : null;
        }
    }

    /// <summary>Does nothing: reading it through <see cref="Instance"/> brings the instance into being now.</summary>
    public void Startup() { }

    /// <summary>Runs <see cref="Dispose"/>, forgets the instance and destroys its object.</summary>
    public void DestroySelf()
    {
        Dispose();
        var s = S;
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
        Destroy(SceneObject);
    }

    /// <summary>Set-up of the one live instance; a destroyed duplicate never runs it.</summary>
    protected virtual void Init() { }

    protected virtual void Dispose() { }

    protected override void Awake()
    {
        var s = S;
        if (!Alive(s.Instance)) s.Instance = (T)this;
        if (!ReferenceEquals(s.Instance, this))
        {
            var siblings = Transform.Parent?.ChildCount ?? 0;
            Log.Warning("Destroy unused instances of " + typeof(T).Name + "   Boot has/have " + siblings + " child(ren)");
            Destroy(SceneObject);
            return;
        }
        if (Transform.Parent != null) SceneObject.DontDestroyOnLoad(Transform.Parent.SceneObject);
        Init();
    }

    protected override void OnDestroy()
    {
        var s = S;
        s.ApplicationIsQuitting = true;
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    private static T Create()
    {
        var obj = new SceneObject(typeof(T).Name);
        var made = obj.AddComponent<T>();
        var s = S;
        // The wake handler has already taken the new component; keep it even if the object is inactive.
        s.Instance ??= made;
        if (!Alive(s.Parent))
            s.Parent = SceneObject.Find(BootName) ?? new SceneObject(BootName);
        SceneObject.DontDestroyOnLoad(s.Parent!);
        obj.Transform.SetParent(s.Parent!.Transform, false);
        return s.Instance;
    }

    private static T? FindLoaded()
    {
        foreach (var c in SceneObject.FindObjectsOfType<T>())
            if (!c.IsDestroying && !c.SceneObject.IsDestroying) return c;
        return null;
    }

    private static bool Alive(EngineObject? o) => o != null && !o.IsDestroyed;
}
