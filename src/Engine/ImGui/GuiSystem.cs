using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>A component with an immediate-mode GUI: <see cref="OnGUI"/> runs on every GUI pass of every frame.</summary>
public abstract class GuiBehaviour : Component
{
    /// <summary>Draws and handles the controls; called once per input event and once to draw, each after a layout pass.</summary>
    protected internal abstract void OnGUI();

    protected internal override void OnEnable() => GameHost.Current?.Service<GuiSystem>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<GuiSystem>()?.Remove(this);
}

/// <summary>
/// Runs the immediate-mode GUI after the canvases are drawn: for each input event of the frame (mouse down, up, drag,
/// wheel, key) a layout pass and an event pass, then a layout pass and a drawing pass. GUI space has its origin at the
/// window's top-left with y down.
/// </summary>
public sealed class GuiSystem : IHostService
{
    public const int RenderOrder = UiSystem.RenderOrder + 100;

    private readonly List<GuiBehaviour> _behaviours = new();
    private readonly List<Action> _drawers = new();
    private readonly List<GuiEvent> _events = new();
    // The layout and repaint events of every frame, reused: an idle frame makes no garbage.
    private readonly GuiEvent _layout = new();
    private readonly GuiEvent _repaint = new();
    private readonly List<GuiBehaviour> _passBehaviours = new();
    private readonly List<Action> _passDrawers = new();
    private readonly UiMeshBuilder _mesh = new();
    private readonly Stack<(Vector2 Offset, Rect? Clip)> _transforms = new();
    private GameHost? _host;
    private IDisposable? _hook;
    private int _nextId;
    private Vector2 _lastMouse;

    internal static GuiSystem? Active { get; private set; }

    public UiDrawList DrawList { get; } = new();
    internal GuiLayoutState Layout { get; } = new();
    internal int HotControl;
    internal int KeyboardControl;
    internal Vector2 Offset;
    internal Rect? Clip;
    internal float ScreenHeight;
    internal float ScreenWidth;

    public void Attach(GameHost host)
    {
        _host = host;
        host.Service<InputService>();
        _hook = host.AddFrameHook(FrameStage.Render, Frame, RenderOrder);
    }

    internal void Add(GuiBehaviour b) { if (!_behaviours.Contains(b)) _behaviours.Add(b); }
    internal void Remove(GuiBehaviour b) => _behaviours.Remove(b);

    /// <summary>Adds GUI code that runs on every pass, like a behaviour's OnGUI; dispose the handle to remove it.</summary>
    public IDisposable AddDrawer(Action onGui)
    {
        _drawers.Add(onGui);
        return new Handle(() => _drawers.Remove(onGui));
    }

    private sealed class Handle(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        public void Dispose() { _dispose?.Invoke(); _dispose = null; }
    }

    internal int NextControlId() => ++_nextId;

    private void Frame()
    {
        DrawList.Clear();
        if (_behaviours.Count == 0 && _drawers.Count == 0) return;
        ScreenWidth = Graphics.ScreenWidth;
        ScreenHeight = Graphics.ScreenHeight;
        CollectEvents();
        foreach (var e in _events) RunPass(e);
        RunPass(_repaint.Set(GuiEventType.Repaint, MouseGui()));
        _host?.Devices.Find<IUiRenderDevice>()?.Draw(DrawList);
    }

    private Vector2 MouseGui()
    {
        var m = _host!.Service<InputService>().Current.MousePosition;
        return new Vector2(m.X, ScreenHeight - m.Y);
    }

    private void CollectEvents()
    {
        _events.Clear();
        var input = _host!.Service<InputService>();
        var mouse = MouseGui();
        var now = input.Current;
        var before = input.Previous;
        for (var b = 0; b < 3; b++)
            if (now.MouseButtons[b] && !before.MouseButtons[b]) _events.Add(new GuiEvent().Set(GuiEventType.MouseDown, mouse, button: b));
        if (now.MouseButtons[0] && before.MouseButtons[0] && mouse != _lastMouse)
            _events.Add(new GuiEvent().Set(GuiEventType.MouseDrag, mouse, mouse - _lastMouse));
        for (var b = 0; b < 3; b++)
            if (!now.MouseButtons[b] && before.MouseButtons[b]) _events.Add(new GuiEvent().Set(GuiEventType.MouseUp, mouse, button: b));
        if (now.Scroll != Vector2.Zero) _events.Add(new GuiEvent().Set(GuiEventType.ScrollWheel, mouse, new Vector2(now.Scroll.X, -now.Scroll.Y)));
        for (var k = 0; k < InputSnapshot.KeyCount; k++)
            if ((now.Keys[k] && !before.Keys[k]) || now.KeysPressed[k]) _events.Add(new GuiEvent().Set(GuiEventType.KeyDown, mouse, key: (KeyCode)k));
        foreach (var ch in now.Typed.ToString())
            if (!char.IsControl(ch)) _events.Add(new GuiEvent().Set(GuiEventType.KeyDown, mouse, ch: ch));
        _lastMouse = mouse;
    }

    private void RunPass(GuiEvent e)
    {
        Layout.BeginLayoutPass(ScreenWidth, ScreenHeight);
        Invoke(_layout.Set(GuiEventType.Layout, e.MousePosition));
        Layout.EndLayoutPass();
        Layout.BeginUsePass();
        Invoke(e);
    }

    private void Invoke(GuiEvent e)
    {
        var previous = Active;
        Active = this;
        GuiEvent.Current = e;
        _nextId = 0;
        try
        {
            // Behaviours and drawers may come and go during a pass: it walks copies, kept from pass to pass.
            _passBehaviours.Clear();
            _passBehaviours.AddRange(_behaviours);
            foreach (var b in _passBehaviours)
            {
                if (!b.IsActiveAndEnabled) continue;
                Run(b, null);
            }
            _passDrawers.Clear();
            _passDrawers.AddRange(_drawers);
            foreach (var d in _passDrawers) Run(null, d);
        }
        finally { Active = previous; }
    }

    /// <summary>One behaviour's OnGUI or one drawer, with the GUI state reset around it.</summary>
    private void Run(GuiBehaviour? behaviour, Action? drawer)
    {
        Gui.ResetState();
        _transforms.Clear();
        Offset = Vector2.Zero;
        Clip = null;
        try
        {
            if (behaviour != null) behaviour.OnGUI();
            else drawer!();
        }
        catch (Exception ex) { Log.Exception(ex, $"OnGUI of {(behaviour != null ? behaviour.GetType().Name : "GUI drawer")}"); }
        Layout.Unwind();
    }

    internal void PushTransform(Vector2 offset, Rect? clip)
    {
        _transforms.Push((Offset, Clip));
        Offset = offset;
        Clip = clip;
    }

    internal void PopTransform()
    {
        if (_transforms.Count == 0) return;
        (Offset, Clip) = _transforms.Pop();
    }

    // ---- drawing, in GUI space ----

    internal void FillRect(Rect gui, Color color, Texture? texture = null)
    {
        if (color.A <= 0f && texture == null) return;
        _mesh.Clear();
        _mesh.AddRect(ToScreen(gui), Rect.Unit, color);
        DrawList.AddScreen(_mesh, Clip.HasValue, Clip.HasValue ? ToScreen(Clip.Value) : default, texture ?? Texture2D.WhiteTexture);
    }

    internal void DrawText(Rect gui, string? text, GuiStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = new Rect(gui.X + style.Padding.Left, gui.Y + style.Padding.Top, gui.Width - style.Padding.Horizontal, gui.Height - style.Padding.Vertical);
        var s = style.Settings(color);
        s.Font.RequestCharacters(text);
        var layout = GuiStyle.Scratch;
        layout.Layout(text, s, ToScreen(inner));
        _mesh.Clear();
        _mesh.Font = s.Font;
        foreach (var g in layout.Glyphs)
            if (g.Codepoint != ' ') _mesh.AddGlyph(new UiGlyph { Codepoint = g.Codepoint, Position = g.Position, Size = g.Size, Color = g.Color, Bold = g.Bold });
        DrawList.AddScreen(_mesh, Clip.HasValue, Clip.HasValue ? ToScreen(Clip.Value) : default, Texture2D.WhiteTexture);
    }

    /// <summary>A GUI-space rectangle (top-left origin) as a screen rectangle (bottom-left origin).</summary>
    internal Rect ToScreen(Rect gui) => new(gui.X, ScreenHeight - gui.Y - gui.Height, gui.Width, gui.Height);

    public void Dispose()
    {
        _hook?.Dispose();
        _behaviours.Clear();
        _drawers.Clear();
        if (Active == this) Active = null;
    }
}
