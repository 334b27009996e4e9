using System.Collections;

namespace Tintaloo.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: Awake (once, when first active),
/// OnEnable, Start (once, before the first Update), Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private bool _awake;
    private bool _live; // enabled and in an active hierarchy, OnEnable delivered
    internal bool Started;
    internal ComponentKinds Kinds;

    protected Component() : base("") { }

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;

    public new string Name { get => SceneObject?.Name ?? ""; set { if (SceneObject != null) SceneObject.Name = value; } }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) Activate(); else GoQuiet();
        }
    }

    public bool IsActiveAndEnabled => _live;
    internal bool IsAwake => _awake;

    // ---- overridable lifecycle ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Runs once per fixed step (<see cref="Time.FixedDeltaTime"/>), before the frame's updates: 0 or more times a frame.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>
    /// Runs once as the component is torn down, after <see cref="OnDestroy"/>, whether or not it ever woke: a component
    /// whose object was never active gets no OnDestroy, yet may have taken something (a shared reference) that it
    /// must give back.
    /// </summary>
    protected internal virtual void OnTornDown() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- convenience ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T GetOrAddComponent<T>() where T : Component, new() => SceneObject.GetOrAddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- stepwise tasks ----

    /// <summary>Starts a task hosted by this component; its first step runs before this call returns.</summary>
    public StepTask StartTask(IEnumerator routine)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No running host.");
        if (!_live)
        {
            Log.Warning($"Task cannot start: '{SceneObject?.Name}' is inactive or its {GetType().Name} is disabled.");
            var dead = new StepTask(routine, this);
            dead.Stop();
            return dead;
        }
        return host.Tasks.Start(routine, this);
    }

    public void StopTask(StepTask? task) => task?.Stop();
    public void StopAllTasks() => GameHost.Current?.Tasks.StopAllOf(this);

    // ---- engine side ----

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Kinds = ComponentKindsCache.For(GetType());
    }

    /// <summary>Brings the component live if its object is active and it is enabled.</summary>
    internal void Activate()
    {
        if (IsDestroying || SceneObject == null || !SceneObject.ActiveInHierarchy) return;
        var world = GameHost.Current?.World;
        if (!_awake)
        {
            _awake = true;
            World.Invoke(this, static c => c.Awake(), "Awake");
            if (IsDestroying || !SceneObject.ActiveInHierarchy) return;
        }
        if (!_enabled || _live) return;
        _live = true;
        World.Invoke(this, static c => c.OnEnable(), "OnEnable");
        world?.Register(this);
    }

    /// <summary>The object left the active hierarchy: disable and stop hosted tasks.</summary>
    internal void Deactivate()
    {
        GoQuiet();
        GameHost.Current?.Tasks.StopAllOf(this);
    }

    private void GoQuiet()
    {
        if (!_live) return;
        _live = false;
        GameHost.Current?.World.Unregister(this);
        World.Invoke(this, static c => c.OnDisable(), "OnDisable");
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroying = true;
        Deactivate();
        if (_awake) World.Invoke(this, static c => c.OnDestroy(), "OnDestroy");
        World.Invoke(this, static c => c.OnTornDown(), "OnTornDown");
        SceneObject?.RemoveComponent(this);
        IsDestroyed = true;
    }
}

[Flags]
internal enum ComponentKinds
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Start = 4,
    AppEvents = 8,
    FixedUpdate = 16,
}

/// <summary>Remembers which callbacks a component type overrides, so idle components cost nothing per frame.</summary>
internal static class ComponentKindsCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentKinds> s_cache = new();

    public static ComponentKinds For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static ComponentKinds Compute(Type type)
    {
        var k = ComponentKinds.None;
        if (Overrides(type, nameof(Component.Update))) k |= ComponentKinds.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) k |= ComponentKinds.LateUpdate;
        if (Overrides(type, nameof(Component.Start))) k |= ComponentKinds.Start;
        if (Overrides(type, nameof(Component.FixedUpdate))) k |= ComponentKinds.FixedUpdate;
        if (Overrides(type, nameof(Component.OnApplicationFocus)) || Overrides(type, nameof(Component.OnApplicationPause))
            || Overrides(type, nameof(Component.OnApplicationQuit))) k |= ComponentKinds.AppEvents;
        return k;
    }

    private static bool Overrides(Type type, string method)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
