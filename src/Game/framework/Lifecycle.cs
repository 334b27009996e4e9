using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>
/// Lets plain objects (controllers, saved state, static services) take part in the engine's callbacks: one
/// component on the persistent object "[Lifecycle]" relays start, per-frame, fixed, late, focus, pause, quit and
/// destroy to eight hook lists. A user adds its callback to a list of <see cref="instance"/> and removes it itself
/// when it goes away; the lists keep their callbacks across scene changes and are emptied only when the hub goes.
/// </summary>
public sealed class Lifecycle : Component
{
    public const string ObjectName = "[Lifecycle]";

    private sealed class RunData
    {
        public Lifecycle? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    public readonly HookList<Action> start = new();
    public readonly HookList<Action> onDestroy = new();
    public readonly HookList<Action> update = new();
    public readonly HookList<Action> fixedupdate = new();
    public readonly HookList<Action> lateUpdate = new();
    public readonly HookList<Action<bool>> onApplicationFocus = new();
    public readonly HookList<Action<bool>> onApplicationPause = new();
    public readonly HookList<Action> onApplicationQuit = new();

    /// <summary>The hub, made on first use.</summary>
    public static Lifecycle instance
    {
        get
        {
            Initialize();
            return S.Instance!;
        }
    }

    /// <summary>The hub when one lives; never makes one.</summary>
    public static Lifecycle? Live => S.Instance.Exists() ? S.Instance : null;

    /// <summary>
    /// Makes sure the hub exists: a live stored one, else any hub found in the loaded scenes, else the component
    /// added to the object "[Lifecycle]" (made when missing).
    /// </summary>
    public static void Initialize()
    {
        var s = S;
        if (s.Instance.Exists()) return;
        s.Instance = SceneObject.FindObjectOfType<Lifecycle>(true);
        if (s.Instance.Exists()) return;
        var host = SceneObject.Find(ObjectName) ?? new SceneObject(ObjectName);
        s.Instance = host.AddComponent<Lifecycle>();
    }

    protected override void Awake()
    {
        // The first hub to wake is the hub; its object is kept across scene loads.
        if (!S.Instance.Exists()) S.Instance = this;
        SceneObject.DontDestroyOnLoad(S.Instance!.SceneObject);
    }

    protected override void Start() => Run(instance.start);

    protected override void Update() => Run(instance.update);

    protected override void FixedUpdate() => Run(instance.fixedupdate);

    protected override void LateUpdate() => Run(instance.lateUpdate);

    protected override void OnApplicationFocus(bool hasFocus) => Run(instance.onApplicationFocus, hasFocus);

    protected override void OnApplicationPause(bool paused) => Run(instance.onApplicationPause, paused);

    protected override void OnApplicationQuit() => Run(instance.onApplicationQuit);

    protected override void OnDestroy()
    {
        // The hub itself may be this component, now going: its lists are run from the stored hub, not a new one.
        var hub = S.Instance ?? this;
        Run(hub.onDestroy);
        start.Clear();
        onDestroy.Clear();
        update.Clear();
        fixedupdate.Clear();
        lateUpdate.Clear();
        onApplicationFocus.Clear();
        onApplicationPause.Clear();
        onApplicationQuit.Clear();
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    private static void Run(HookList<Action> list)
    {
        if (list.Count == 0) return;
        var callbacks = list.BeginRun();
        try
        {
            foreach (var callback in callbacks)
            {
                try { callback(); }
                catch (Exception e) { Log.Exception(e, "Lifecycle callback"); }
            }
        }
        finally
        {
            list.EndRun();
        }
    }

    private static void Run(HookList<Action<bool>> list, bool value)
    {
        if (list.Count == 0) return;
        var callbacks = list.BeginRun();
        try
        {
            foreach (var callback in callbacks)
            {
                try { callback(value); }
                catch (Exception e) { Log.Exception(e, "Lifecycle callback"); }
            }
        }
        finally
        {
            list.EndRun();
        }
    }
}
