using System.Diagnostics;
using Raylib_cs;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The desktop host: a resizable portrait window titled with the product name, frames at the target rate,
/// focus and minimise mapped to the focus and pause callbacks. Escape does not close the window (it is Back).
/// </summary>
public sealed class RaylibHost : GameHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _windowOpen;

    public RaylibHost(HostOptions options, int width = DefaultWidth, int height = DefaultHeight)
        : base(OpenWindow(options, width, height, out var firstFrame))
    {
        _windowOpen = true;
        FirstFrameTimestamp = firstFrame;
        Raylib_cs.Raylib.SetTargetFPS(Application.TargetFrameRate);
        InstallDevices();
    }

    /// <summary>
    /// Opens the window and shows its first frame, the clear colour the launch screen is drawn on, before the engine
    /// starts behind it: the window shows the launch screen's background as soon as a bare window could show anything.
    /// </summary>
    private static HostOptions OpenWindow(HostOptions options, int width, int height, out long firstFrame)
    {
        ThrowIfAnotherHostRuns();
        RaylibLog.Install();
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(width, height, options.ProductName);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(Application.TargetFrameRate);
        var (r, g, b, a) = DefaultClearColor.ToBytes();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        Raylib_cs.Raylib.EndDrawing();
        firstFrame = Stopwatch.GetTimestamp();
        return options;
    }

    /// <summary>When the window's first frame was shown, as a <see cref="Stopwatch"/> timestamp.</summary>
    public long FirstFrameTimestamp { get; private set; }

    /// <summary>Plugs the real devices in; each area adds one line here and keeps its device in its own file.</summary>
    private void InstallDevices()
    {
        RaylibAudioDevice.Install(this);
        Devices.Set<IGraphicsDevice>(new RaylibGraphicsDevice());
        Devices.Set(GraphicsContextFacts.Read());
        RaylibInputDevice.Install(this);
        RaylibUiRenderer.Install(this);
    }

    private static readonly Color DefaultClearColor = new(0.98f, 0.93f, 0.86f);

    /// <summary>Colour the frame is cleared to before anything draws.</summary>
    public Color ClearColor { get; set; } = DefaultClearColor;

    public override double ReadRealTime() => _clock.Elapsed.TotalSeconds;

    /// <summary>Runs frames until the window is closed or the game quits; <paramref name="maxFrames"/> limits the run when set.</summary>
    public void Run(int maxFrames = -1, Action? afterFrame = null)
    {
        var frames = 0;
        while (RunOneFrame())
        {
            afterFrame?.Invoke();
            if (maxFrames > 0 && ++frames >= maxFrames) break;
        }
        DeliverQuit();
    }

    private int _targetFps = -1;

    /// <summary>
    /// One frame of <see cref="Run"/>'s loop, for a caller that drives the frames itself (a scripted play-through);
    /// false, running nothing, once the window is closed or the game has quit. The quit is delivered by Run or Dispose.
    /// </summary>
    public bool RunOneFrame()
    {
        if (Raylib_cs.Raylib.WindowShouldClose() || QuitRequested) return false;
        if (Time.FrameCount == 0) StartFrameClockNow();
        if (_targetFps < 0) _targetFps = Application.TargetFrameRate;
        if (Application.TargetFrameRate != _targetFps)
        {
            _targetFps = Application.TargetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(_targetFps);
        }
        NotifyFocus(Raylib_cs.Raylib.IsWindowFocused());
        NotifyPause(Raylib_cs.Raylib.IsWindowMinimized());
        RunFrame();
        return true;
    }

    protected override void BeginRender()
    {
        Raylib_cs.Raylib.BeginDrawing();
        var (r, g, b, a) = ClearColor.ToBytes();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
    }

    protected override void EndRender() => Raylib_cs.Raylib.EndDrawing();

    /// <summary>Saves what the window shows now as a PNG at a full path.</summary>
    public bool SaveScreenshot(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_windowOpen)
        {
            Raylib_cs.Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
