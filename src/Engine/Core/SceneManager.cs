namespace Tintaloo.Engine;

/// <summary>Builds the contents of a scene by name; file and bundle loaders register one of these.</summary>
public delegate bool SceneSource(string name, Scene into);

/// <summary>Loaded scenes, the active scene, and scene loading and unloading as async operations.</summary>
public sealed class SceneManager
{
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneSource> _sources = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string Name, LoadSceneMode Mode, AsyncOperation Op)> _pendingLoads = new();
    private readonly List<(Scene Scene, AsyncOperation Op)> _pendingUnloads = new();
    private Scene? _incoming;

    internal SceneManager()
    {
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        var start = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(start);
        ActiveScene = start;
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Every loaded scene, the persistent one last.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return PersistentScene;
        }
    }

    public int SceneCount => _loaded.Count;

    /// <summary>Raised after a scene has loaded and its objects have woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>A scene made in code, by name.</summary>
    public void RegisterBuilder(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>A loader consulted, latest first, when no builder has the name.</summary>
    public void AddSource(SceneSource source) => _sources.Insert(0, source);

    public bool CanLoad(string name) => _builders.ContainsKey(name) || _sources.Count > 0;

    public Scene? GetSceneByName(string name) => _loaded.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>An empty scene added beside the loaded ones.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    /// <summary>Queues a load; it happens at the start of the next frame, and the operation then completes.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        _pendingLoads.Add((name, mode, op));
        return op;
    }

    /// <summary>Loads at once (objects wake inside this call).</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => DoLoad(name, mode);

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        _pendingUnloads.Add((scene, op));
        return op;
    }

    internal void ProcessPending()
    {
        if (_pendingUnloads.Count > 0)
        {
            var unloads = _pendingUnloads.ToArray();
            _pendingUnloads.Clear();
            foreach (var (scene, op) in unloads)
            {
                Unload(scene);
                op.Complete();
            }
        }
        if (_pendingLoads.Count > 0)
        {
            var loads = _pendingLoads.ToArray();
            _pendingLoads.Clear();
            foreach (var (name, mode, op) in loads)
            {
                var scene = DoLoad(name, mode);
                if (scene == null) op.Fail($"Scene '{name}' could not be loaded.");
                else op.Complete(scene);
            }
        }
    }

    private Scene? DoLoad(string name, LoadSceneMode mode)
    {
        var scene = new Scene(name);
        bool built;
        try
        {
            built = Build(name, scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Loading scene '{name}'");
            built = false;
        }
        if (!built)
        {
            Log.Error($"Scene '{name}' is not known to any scene source.");
            foreach (var r in scene.Roots.ToArray()) r.DestroyNow();
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            // The incoming scene takes the active place, so unloading the last old one leaves no stray empty scene.
            _incoming = scene;
            try
            {
                foreach (var old in _loaded.ToArray()) Unload(old);
            }
            finally
            {
                _incoming = null;
            }
        }
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _loaded.Count == 1) ActiveScene = scene;
        Activate(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private bool Build(string name, Scene scene)
    {
        // Objects made while building go into the new scene, unloaded until the scene activates.
        var previous = ActiveScene;
        ActiveScene = scene;
        try
        {
            if (_builders.TryGetValue(name, out var build)) { build(scene); return true; }
            foreach (var source in _sources)
                if (source(name, scene)) return true;
            return false;
        }
        finally
        {
            if (_loaded.Contains(previous)) ActiveScene = previous;
            else if (_loaded.Count > 0) ActiveScene = _loaded[0];
        }
    }

    /// <summary>Wakes the scene's objects in file order.</summary>
    private static void Activate(Scene scene)
    {
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
            root.OnHierarchyActiveMaybeChanged(false);
    }

    private void Unload(Scene scene)
    {
        if (scene.IsPersistent || !_loaded.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            if (_loaded.Count > 0) ActiveScene = _loaded[0];
            else if (_incoming != null) ActiveScene = _incoming;
            else
            {
                _loaded.Add(new Scene("Untitled") { IsLoaded = true });
                ActiveScene = _loaded[0];
            }
        }
        SceneUnloaded?.Invoke(scene);
    }
}
