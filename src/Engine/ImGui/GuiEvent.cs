using System.Numerics;

namespace Tintaloo.Engine;

public enum GuiEventType
{
    /// <summary>Controls report their sizes; nothing reacts or draws.</summary>
    Layout,
    /// <summary>Controls draw.</summary>
    Repaint,
    MouseDown,
    MouseUp,
    MouseDrag,
    ScrollWheel,
    KeyDown,
    /// <summary>A control took the event; others ignore it.</summary>
    Used,
}

/// <summary>
/// What the current GUI pass is about. Positions are in GUI space: pixels from the window's top-left, y down.
/// </summary>
public sealed class GuiEvent
{
    public static GuiEvent Current { get; internal set; } = new();

    public GuiEventType Type { get; internal set; } = GuiEventType.Repaint;
    public Vector2 MousePosition { get; internal set; }
    /// <summary>Mouse movement since the last event (drags), or the wheel (scrolls: positive is down).</summary>
    public Vector2 Delta { get; internal set; }
    public int Button { get; internal set; }
    public int ClickCount { get; internal set; }
    public KeyCode KeyCode { get; internal set; }
    public char Character { get; internal set; }

    public bool IsMouse => Type is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseDrag or GuiEventType.ScrollWheel;
    public bool IsKey => Type == GuiEventType.KeyDown;

    /// <summary>Marks the event handled, so controls drawn later (under this one) ignore it.</summary>
    public void Use()
    {
        if (Type is not (GuiEventType.Layout or GuiEventType.Repaint)) Type = GuiEventType.Used;
    }

    internal GuiEvent Set(GuiEventType type, Vector2 mouse, Vector2 delta = default, KeyCode key = KeyCode.None, char ch = '\0', int button = 0)
    {
        Type = type; MousePosition = mouse; Delta = delta; KeyCode = key; Character = ch; Button = button; ClickCount = 1;
        return this;
    }
}
