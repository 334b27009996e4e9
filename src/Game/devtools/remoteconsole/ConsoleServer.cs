using System.Net;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>
/// A small HTTP server inside a developer build, for reading the run's log files from a browser on the same machine.
/// It listens on 127.0.0.1 only and answers only requests addressed to that address and its port,
/// so a page from elsewhere cannot reach it through a renamed host. GET and HEAD are answered from an explicit route
/// list; anything else is not found. Files come only from the developer-log folder the recorder writes
/// (<see cref="Console"/>), with the allowlisted extensions, as plain text that a browser will not run.
/// </summary>
public sealed class ConsoleServer : GuiBehaviour
{
    public const int DefaultPort = 55055;

    /// <summary>The port the hidden command starts the server on (tests move it to a free one).</summary>
    public static int CommandPort { get; set; } = DefaultPort;
    public const string ObjectName = "ConsoleServer";

    private sealed class RunData
    {
        public Thread? _mainThread;
        public readonly object _lockObject = new();
        public readonly Queue<Action> _actions = new();
        public ConsoleServer? mInstance;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>How long a request waits for work handed to the main thread before it is answered 503.</summary>
    public static TimeSpan InvokeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public int mPort;
    public bool mRegisterLogCallback;
    private Thread? mRunningThread;
    private HttpListener? listener;
    private readonly object _listenerGate = new();
    private IReadOnlyList<RouteAttribute>? registeredRoutes;
    private GuiStyle? _black, _white;

    /// <summary>The folder whose files are served: the recorder's developer-log folder.</summary>
    public string fileRoot { get; private set; } = "";

    /// <summary>The run's server: the live one, else one in the loaded scenes, else a new object "ConsoleServer".</summary>
    public static ConsoleServer Instance
    {
        get
        {
            var s = S;
            if (s.mInstance.Exists()) return s.mInstance!;
            s.mInstance = SceneObject.FindObjectOfType<ConsoleServer>(includeInactive: true)
                ?? new SceneObject(ObjectName).AddComponent<ConsoleServer>();
            return s.mInstance;
        }
    }

    public static bool isMainThread => S._mainThread == Thread.CurrentThread;

    public bool isStarted { get { lock (_listenerGate) return listener != null; } }

    public bool isRunning
    {
        get
        {
            lock (_listenerGate) return listener is { IsListening: true } && mRunningThread is { IsAlive: true };
        }
    }

    public int Port => mPort;

    protected override void Awake()
    {
        S._mainThread = Thread.CurrentThread;
        S.mInstance ??= this;
        fileRoot = Console.DefaultFolder;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Starts listening on 127.0.0.1 at the port, with the log recorder when asked; a running server keeps its listener and thread.</summary>
    public void StartServer(int port, bool isRegisterLogCallback)
    {
        lock (_listenerGate)
        {
            if (listener is not { IsListening: true })
            {
                listener?.Close();
                mPort = port;
                Log.Info("Starting Console Server on port : " + port);
                Directory.CreateDirectory(fileRoot);
                listener = new HttpListener();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                try { listener.Start(); }
                catch (HttpListenerException e)
                {
                    Log.Error($"The console server cannot listen on port {port}: {e.Message}");
                    listener.Close();
                    listener = null;
                    return;
                }
            }
            if (mRunningThread is not { IsAlive: true })
            {
                var serving = listener;
                mRunningThread = new Thread(() => RequestLoop(serving)) { IsBackground = true, Name = "Console server requests" };
                mRunningThread.Start();
            }
        }
        mRegisterLogCallback = isRegisterLogCallback;
        if (isRegisterLogCallback) Console.Instance.Attach();
    }

    /// <summary>Stops listening, detaches the recorder and waits for the request thread to end.</summary>
    public void Stop()
    {
        Log.Info("Stop listening at :" + mPort);
        if (mRegisterLogCallback) Console.Instance.Detach();
        Thread? thread;
        lock (_listenerGate)
        {
            thread = mRunningThread;
            try
            {
                listener?.Stop();
                listener?.Close(); // ends the request thread's wait for the next request
            }
            catch (Exception e) { Log.Error(e.Message + "\n" + e.StackTrace); }
            listener = null;
            mRunningThread = null;
        }
        if (thread != null && thread != Thread.CurrentThread && !thread.Join(TimeSpan.FromSeconds(5)))
            Log.Error("The console server's request thread did not end within 5 s.");
    }

    /// <summary>Replaces the route table (tests add a route that fails).</summary>
    internal void UseRoutes(IReadOnlyList<RouteAttribute> routes) => registeredRoutes = routes;

    /// <summary>On the main thread the action runs at once; elsewhere it waits for the next frame.</summary>
    public static void InvokeAsync(Action action)
    {
        if (isMainThread)
        {
            action();
            return;
        }
        var s = S;
        lock (s._lockObject) s._actions.Enqueue(action);
    }

    /// <summary>Runs the action on the main thread and returns once it has run; false when it did not run within <see cref="InvokeTimeout"/>.</summary>
    public static bool Invoke(Action action)
    {
        if (isMainThread)
        {
            action();
            return true;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        InvokeAsync(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(InvokeTimeout)) return false;
        if (failure != null) throw new InvalidOperationException("Main-thread work of a console request failed.", failure);
        return true;
    }

    protected override void Update()
    {
        var s = S;
        lock (s._lockObject)
        {
            while (s._actions.Count > 0)
            {
                var action = s._actions.Dequeue();
                try { action(); }
                catch (Exception e) { Log.Exception(e, "Console server main-thread work"); }
            }
        }
    }

    protected override void OnGUI()
    {
        if (!isStarted) return;
        _black ??= new GuiStyle { TextColor = Color.Black, FontSize = 14 };
        _white ??= new GuiStyle { TextColor = Color.White, FontSize = 14 };
        var text = "Console Server ：" + (isRunning ? "Running" : "Stopped");
        Gui.Label(new Rect(4, 4, 220, 30), text, _black);
        Gui.Label(new Rect(5, 4, 220, 30), text, _black);
        Gui.Label(new Rect(4, 5, 220, 30), text, _black);
        Gui.Label(new Rect(4, 3, 220, 30), text, _white);
    }

    protected override void OnDestroy()
    {
        var s = S;
        if (s.mInstance != this) return;
        Stop();
        s.mInstance = null;
    }

    private void RequestLoop(HttpListener serving)
    {
        while (serving.IsListening)
        {
            HttpListenerContext context;
            try { context = serving.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                break; // the listener was stopped
            }
            HandleRequest(new RequestContext(context));
        }
    }

    /// <summary>Answers one request: the first route whose path and method match and that does not pass it, else 404.</summary>
    public void HandleRequest(RequestContext ctx)
    {
        var response = ctx.Response;
        try
        {
            response.AddSafetyHeaders();
            if (!IsAddressedToUs(ctx.Request))
            {
                Answer(response, 403, "Forbidden");
                return;
            }
            var routes = registeredRoutes ??= ConsoleRoutes.Build(this);
            if (ctx.path != null)
            {
                for (; ctx.currentRoute < routes.Count; ctx.currentRoute++)
                {
                    var route = routes[ctx.currentRoute];
                    var match = route.m_route.Match(ctx.path);
                    if (!match.Success || !route.m_methods.IsMatch(ctx.Request.HttpMethod)) continue;
                    ctx.match = match;
                    ctx.pass = false;
                    if (route.m_runOnMainThread && !isMainThread)
                    {
                        if (!Invoke(() => route.m_callback!(ctx)))
                        {
                            Answer(response, 503, "Service Unavailable");
                            return;
                        }
                    }
                    else route.m_callback!(ctx);
                    if (!ctx.pass)
                    {
                        response.Close();
                        return;
                    }
                }
            }
            Answer(response, 404, "Not Found");
        }
        catch (Exception e)
        {
            // The details stay in the local log; the answer says nothing about them.
            Log.Exception(e, "Console server request " + ctx.path);
            try { Answer(response, 500, "Internal Server Error"); }
            catch (Exception) { response.Abort(); }
        }
    }

    private bool IsAddressedToUs(HttpListenerRequest request)
    {
        var host = request.Headers["Host"];
        return string.Equals(host, "127.0.0.1:" + mPort, StringComparison.Ordinal);
    }

    private static void Answer(HttpListenerResponse response, int status, string description)
    {
        response.StatusCode = status;
        response.StatusDescription = description;
        response.ContentLength64 = 0;
        response.Close();
    }
}
