/*
 * Ties a transform, a list of components and a scene together, and drives the components'
 * lifecycle from the object's active state. That state is cached per object and worked out from
 * three things: the object's own flag, whether its scene is loaded, and the parent's cached state.
 * Changes run downwards through OnHierarchyActiveMaybeChanged, parents before children, while
 * DestroyNow tears children down before their parent. Component searches read the same cached
 * state to skip inactive branches, and the static lookups start from the scenes of the current
 * host.
 */
namespace Tintaloo.Engine;

/// <summary>An object in a scene: a name, a transform, a place in the tree and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. Children read their parent's copy, so it must be
    /// up to date before they are visited.
    /// </summary>
    private bool _activeInHierarchy;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, new Transform()) { }

    /// <summary>Creates an object with a transform of a given kind (UI objects use a rect transform).</summary>
    public SceneObject(string name, Transform transform) : base(name)
    {
        Transform = transform;
        transform.SceneObject = this;
        var scene = GameHost.Current?.Scenes.ActiveScene;
        Scene = scene;
        scene?.AddRoot(this);
        // Set directly, as there are no components to activate yet. In a scene still being built
        // IsLoaded is false, so the object stays inactive until SceneManager activates the
        // finished scene; with no host there is no scene and it starts inactive.
        _activeInHierarchy = scene != null && scene.IsLoaded;
    }

    public Transform Transform { get; private set; }
    public Scene? Scene { get; private set; }

    /// <summary>One of 32 layers, used by camera culling masks and ray casts.</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool IsPersistent => Scene != null && Scene.IsPersistent;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag changes, so that the call below can compare old and new state.
        // Under an inactive parent both are false and no component is told anything.
        var was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Replaces the transform by one of another kind, keeping its values and tree place.</summary>
    public T ReplaceTransform<T>(T replacement) where T : Transform
    {
        // The old transform must be handed over before the property is overwritten, since this
        // object's reference to it is lost after that.
        replacement.TakeOver(Transform);
        replacement.SceneObject = this;
        Transform = replacement;
        return replacement;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made by the caller (the template loader fills fields before attaching).</summary>
    public Component AddComponent(Component component, bool runLifecycle = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        // On an inactive object the component is only stored, and activation comes when the object
        // turns active. With runLifecycle false on an active object, the caller has to follow up
        // with ActivatePending.
        if (runLifecycle && _activeInHierarchy) component.Activate();
        return component;
    }

    /// <summary>Runs wake and enable for components attached without their lifecycle.</summary>
    internal void ActivatePending()
    {
        if (!_activeInHierarchy) return;
        // Goes over the whole list, so components that were already activated get Activate again.
        // Indexing lets a component add another during the loop, where a foreach would throw.
        for (var i = 0; i < _components.Count; i++) _components[i].Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole branch, itself included, so a search started on one
        // finds nothing unless includeInactive is set.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var tr = Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var found = tr.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same components, into <paramref name="results"/> (emptied first), so a caller can keep one list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared even when this object is inactive, so the caller never sees results of an
        // earlier search.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var tr = Transform;
        for (var i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, and finds components on inactive objects too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- lookups ----

    /// <summary>Active-scene roots, then depth-first through each (inactive included); then the persistent objects.</summary>
    public static SceneObject? Find(string name)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        var active = host.Scenes.ActiveScene;
        // The active scene is asked separately because, during a build, it is the new scene, which
        // is not among the loaded ones yet.
        var hit = active?.FindObject(name);
        if (hit != null) return hit;
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            if (scene == active) continue;
            hit = scene.FindObject(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first component of the type in any loaded scene, persistent ones included.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var host = GameHost.Current;
        if (host == null) return null;
        // Follows the order of LoadedScenes, not the active scene first. A scene still being built
        // is not searched.
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var host = GameHost.Current;
        if (host == null) return list;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Keeps a root object (its parent is dropped) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No running host.");
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, true);
        var persistent = host.Scenes.PersistentScene;
        if (obj.Scene == persistent) return;
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(persistent);
        persistent.AddRoot(obj);
    }

    // ---- activation ----

    internal void MoveToScene(Scene? scene)
    {
        // Each descendant keeps its own scene reference, which its active state depends on, so the
        // whole branch must be updated.
        Scene = scene;
        var tr = Transform;
        for (var i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SceneObject.MoveToScene(scene);
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || Scene == null || !Scene.IsLoaded) return false;
        var p = Transform.Parent;
        return p == null || p.SceneObject._activeInHierarchy;
    }

    /// <summary>
    /// The caller passes the state it knew before the change; work is skipped only if that, the
    /// cached flag and the new result all agree.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool was)
    {
        var now = ComputeActiveInHierarchy();
        if (now == was && now == _activeInHierarchy)
        {
            // Children can still differ when only their own flags changed; nothing to do.
            return;
        }
        // Stored before any component runs, so code called from Activate or Deactivate already
        // sees the new state, and children below compute from it.
        _activeInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < _components.Count; i++) _components[i].Activate();
        }
        else
        {
            for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
        var tr = Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).SceneObject;
            // A child whose own flag is off gets false for both old and new state when its parent
            // turns on, so it returns at once and its branch stays untouched.
            child.OnHierarchyActiveMaybeChanged(child._activeInHierarchy);
        }
    }

    /// <summary>Tears down this object and its subtree at once: disable, destroy, detach.</summary>
    internal override void DestroyNow()
    {
        // Tests IsDestroyed rather than IsDestroying, because an object waiting for a delayed
        // destruction is already marked as being destroyed and must still get through.
        if (IsDestroyed) return;
        IsDestroying = true;
        var tr = Transform;
        // Runs backwards because each child detaches itself as it is destroyed, which may shrink
        // the list being walked.
        for (var i = tr.ChildCount - 1; i >= 0; i--) tr.GetChild(i).SceneObject.DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            // All components are deactivated before the first is destroyed, so none is disabled
            // after a sibling has gone.
            for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
        for (var i = _components.Count - 1; i >= 0; i--) _components[i].DestroyNow();
        _components.Clear();
        if (tr.Parent == null) Scene?.RemoveRoot(this);
        tr.DetachForDestroy();
        IsDestroyed = true;
    }
}
