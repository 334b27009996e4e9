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

    private static T? mInstance;
    private static bool applicationIsQuitting;
    private static SceneObject? parent;
    private static RunScope s_run;

    public static T? Instance
    {
        get
        {
            NewRunCheck();
            if (!Alive(mInstance) && !applicationIsQuitting)
            {
                mInstance = FindLoaded() ?? Create();
            }
            return Alive(mInstance) ? mInstance : null;
        }
    }

    /// <summary>Does nothing: reading it through <see cref="Instance"/> brings the instance into being now.</summary>
    public void Startup() { }

    /// <summary>Runs <see cref="Dispose"/>, forgets the instance and destroys its object.</summary>
    public void DestroySelf()
    {
        Dispose();
        NewRunCheck();
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        Destroy(SceneObject);
    }

    /// <summary>Set-up of the one live instance; a destroyed duplicate never runs it.</summary>
    protected virtual void Init() { }

    protected virtual void Dispose() { }

    protected override void Awake()
    {
        NewRunCheck();
        if (!Alive(mInstance)) mInstance = (T)this;
        if (!ReferenceEquals(mInstance, this))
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
        NewRunCheck();
        applicationIsQuitting = true;
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    private static T Create()
    {
        var obj = new SceneObject(typeof(T).Name);
        var made = obj.AddComponent<T>();
        // The wake handler has already taken the new component; keep it even if the object is inactive.
        mInstance ??= made;
        if (!Alive(parent))
            parent = SceneObject.Find(BootName) ?? new SceneObject(BootName);
        SceneObject.DontDestroyOnLoad(parent!);
        obj.Transform.SetParent(parent!.Transform, false);
        return mInstance;
    }

    private static T? FindLoaded()
    {
        foreach (var c in SceneObject.FindObjectsOfType<T>())
            if (!c.IsDestroying && !c.SceneObject.IsDestroying) return c;
        return null;
    }

    private static bool Alive(EngineObject? o) => o != null && !o.IsDestroyed;

    private static void NewRunCheck()
    {
        if (!s_run.IsNewRun()) return;
        mInstance = null;
        applicationIsQuitting = false;
        parent = null;
    }
}
