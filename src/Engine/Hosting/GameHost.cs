namespace Tintaloo.Engine;

/// <summary>
/// Runs the engine: owns the scenes, components, tasks, clocks and devices, and steps frames in a fixed order:
/// main-thread queue, input, scene loads, early updates, starts and updates, tasks, tweens, late updates,
/// destroy flush, rendering, end-of-frame tasks and work.
/// One host runs at a time in a process; it is reachable as <see cref="Current"/>.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly SortedList<(FrameStage, int, int), Action> _hooks = new();
    private readonly Dictionary<Type, IHostService> _services = new();
    private readonly List<IHostService> _serviceOrder = new();
    private static readonly Action[] s_noHooks = Array.Empty<Action>();
    private Action[][] _stageHooks;
    private bool _hooksDirty = true;
    private int _hookSeq;
    private double _lastFrameReal;
    private bool _quitDelivered;
    private bool _disposed;

    public static GameHost? Current { get; private set; }

    protected GameHost(HostOptions options)
    {
        ThrowIfAnotherHostRuns();
        Options = options;
        WritableFolder = HostOptions.PrepareWritableFolder(options.WritableFolder ?? HostOptions.DefaultWritableFolder(options.ProductName), options.ProductName);
        PackagedFolder = options.PackagedFolder ?? HostOptions.DefaultPackagedFolder();
        Time.Reset();
        Application.Reset();
        // A run starts logging as a fresh process does; a previous run may have switched it off.
        Log.Enabled = true;
        RunState.DropHostless();
        _stageHooks = new Action[Enum.GetValues<FrameStage>().Length][];
        Current = this;
        MainQueue.BindToCurrentThread();
        World = new World();
        Tasks = new TaskScheduler();
        Scenes = new SceneManager();
        Service<GraphicsService>();
        ContentSetup.Install(this);
        AudioSetup.Install(this);
        Font.RegisterLoader(Service<ResourceStore>());
    }

    /// <summary>One host runs at a time; a host that opens a window checks this before it opens it.</summary>
    protected static void ThrowIfAnotherHostRuns()
    {
        if (Current != null && !Current._disposed)
            throw new InvalidOperationException("Another host is still running; dispose it first.");
    }

    public HostOptions Options { get; }
    public string WritableFolder { get; }
    public string PackagedFolder { get; }
    public World World { get; }
    public TaskScheduler Tasks { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainQueue { get; } = new();
    public DeviceRegistry Devices { get; } = new();

    /// <summary>The state of this run that static front doors keep (see <see cref="RunState"/>); dropped with the host.</summary>
    public RunStateStore RunStates { get; } = new();

    /// <summary>Replaces the system browser (tests and the platform stand-in record opened addresses).</summary>
    public Func<string, bool>? UrlOpener { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Seconds of real time since the host started.</summary>
    public abstract double ReadRealTime();

    /// <summary>A service of this host, made on first use.</summary>
    public T Service<T>() where T : class, IHostService, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        _serviceOrder.Add(made);
        made.Attach(this);
        return made;
    }

    public T? FindService<T>() where T : class, IHostService => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Adds work that runs every frame at a stage; lower order runs first. Returns a handle that removes it.</summary>
    public IDisposable AddFrameHook(FrameStage stage, Action work, int order = 0)
    {
        var key = (stage, order, _hookSeq++);
        _hooks.Add(key, work);
        _hooksDirty = true;
        return new HookHandle(this, key);
    }

    private sealed class HookHandle(GameHost host, (FrameStage, int, int) key) : IDisposable
    {
        public void Dispose()
        {
            if (host._hooks.Remove(key)) host._hooksDirty = true;
        }
    }

    private void RunHooks(FrameStage stage)
    {
        if (_hooksDirty) RebuildHooks();
        var list = _stageHooks[(int)stage];
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, $"Frame work at {stage}"); }
        }
    }

    private void RebuildHooks()
    {
        var buckets = new List<Action>[_stageHooks.Length];
        for (var i = 0; i < buckets.Length; i++) buckets[i] = new List<Action>();
        foreach (var kv in _hooks) buckets[(int)kv.Key.Item1].Add(kv.Value);
        for (var i = 0; i < buckets.Length; i++) _stageHooks[i] = buckets[i].Count == 0 ? s_noHooks : buckets[i].ToArray();
        _hooksDirty = false;
    }

    /// <summary>
    /// Starts frame time from now: the next frame's delta counts only the time since this call, not the loading
    /// before it (a window's first frame would otherwise jump its animations ahead by the whole start-up).
    /// </summary>
    protected void StartFrameClockNow() => _lastFrameReal = ReadRealTime();

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameHost));
        var now = ReadRealTime();
        var delta = now - _lastFrameReal;
        _lastFrameReal = now;
        Time.BeginFrame(now, delta);

        MainQueue.Drain();
        RunHooks(FrameStage.Input);
        Scenes.ProcessPending();
        RunHooks(FrameStage.EarlyUpdate);
        World.RunFixedUpdates();
        World.RunUpdates();
        RunHooks(FrameStage.PreTasks);
        Tasks.Run(endOfFrame: false);
        RunHooks(FrameStage.Tweens);
        World.RunLateUpdates();
        World.FlushDestroys();
        RunHooks(FrameStage.PreRender);
        BeginRender();
        RunHooks(FrameStage.Render);
        EndRender();
        Tasks.Run(endOfFrame: true);
        RunHooks(FrameStage.EndOfFrame);
        World.FlushDestroys();

        if (QuitRequested) DeliverQuit();
    }

    protected virtual void BeginRender() { }
    protected virtual void EndRender() { }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Tells components the window gained or lost focus.</summary>
    public void NotifyFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        World.BroadcastAppEvent(focused ? static c => c.OnApplicationFocus(true) : static c => c.OnApplicationFocus(false), "OnApplicationFocus");
    }

    /// <summary>Tells components the app was paused (minimised) or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        World.BroadcastAppEvent(paused ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false), "OnApplicationPause");
    }

    /// <summary>Delivers the quit callback once; the host's loop then ends.</summary>
    protected void DeliverQuit()
    {
        if (_quitDelivered) return;
        _quitDelivered = true;
        Application.IsQuitting = true;
        World.BroadcastAppEvent(static c => c.OnApplicationQuit(), "OnApplicationQuit");
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        DeliverQuit();
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        for (var i = _serviceOrder.Count - 1; i >= 0; i--)
        {
            try { _serviceOrder[i].Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Disposing {_serviceOrder[i].GetType().Name}"); }
        }
        _services.Clear();
        _serviceOrder.Clear();
        Devices.DisposeAll();
        _disposed = true;
        if (Current == this) Current = null;
        RunStates.Drop();
        RunState.DropHostless();
    }
}
