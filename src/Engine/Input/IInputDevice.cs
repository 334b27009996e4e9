using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Where input comes from: the window's mouse, keys and touches, or a test's scripted ones.</summary>
public interface IInputDevice
{
    /// <summary>Fills the state as it is now. Positions are screen pixels with the origin at the bottom-left.</summary>
    void Poll(InputSnapshot state);
}

/// <summary>Raw input at one moment: what is held, where the pointer is, what was typed and scrolled since the last poll.</summary>
public sealed class InputSnapshot
{
    public const int KeyCount = 512;

    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 Scroll;
    public readonly bool[] Keys = new bool[KeyCount];
    /// <summary>
    /// Keys that went down since the last poll, whether or not they are still held: a tap pressed and released
    /// between two frames shows here and nowhere else.
    /// </summary>
    public readonly bool[] KeysPressed = new bool[KeyCount];
    public readonly System.Text.StringBuilder Typed = new();
    /// <summary>Fingers the device itself reports (phones, touch screens); empty on a plain desktop.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();
    public bool HasTouchScreen;

    public void Clear()
    {
        Scroll = default;
        Typed.Clear();
        Touches.Clear();
    }

    internal void CopyTo(InputSnapshot other)
    {
        other.MousePosition = MousePosition;
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(KeysPressed, other.KeysPressed, KeysPressed.Length);
        other.Scroll = Scroll;
        other.Typed.Clear().Append(Typed);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.HasTouchScreen = HasTouchScreen;
    }
}

/// <summary>Input a test scripts: press, move and release at screen points, hold keys, type, scroll, touch.</summary>
public sealed class HeadlessInputDevice : IInputDevice
{
    private readonly InputSnapshot _state = new();

    /// <summary>The headless device of a host (installed if the host has no input device yet).</summary>
    public static HeadlessInputDevice Of(GameHost host)
    {
        var device = host.Devices.Get<IInputDevice>(static () => new HeadlessInputDevice()) as HeadlessInputDevice
            ?? throw new InvalidOperationException("The host has a real input device.");
        host.Service<InputService>();
        return device;
    }

    public Vector2 Position => _state.MousePosition;

    public void MoveTo(Vector2 screen) => _state.MousePosition = screen;
    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Press(Vector2 screen, int button = 0)
    {
        _state.MousePosition = screen;
        _state.MouseButtons[button] = true;
    }

    public void Press(float x, float y, int button = 0) => Press(new Vector2(x, y), button);

    public void Release(int button = 0) => _state.MouseButtons[button] = false;

    /// <summary>Holds a key down; a key already held is not pressed again.</summary>
    public void KeyDown(KeyCode key)
    {
        if (!_state.Keys[(int)key]) _state.KeysPressed[(int)key] = true;
        _state.Keys[(int)key] = true;
    }

    public void KeyUp(KeyCode key) => _state.Keys[(int)key] = false;

    /// <summary>Presses and releases a key before the next frame reads the keys (a quick tap).</summary>
    public void Tap(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }
    public void Type(string text) => _state.Typed.Append(text);
    public void Scroll(float dy, float dx = 0) => _state.Scroll += new Vector2(dx, dy);

    /// <summary>Puts a device-reported finger down or moves it.</summary>
    public void TouchAt(int id, Vector2 screen)
    {
        _state.HasTouchScreen = true;
        var i = _state.Touches.FindIndex(t => t.Id == id);
        if (i >= 0) _state.Touches[i] = (id, screen); else _state.Touches.Add((id, screen));
    }

    public void TouchUp(int id) => _state.Touches.RemoveAll(t => t.Id == id);

    public void Poll(InputSnapshot state)
    {
        _state.CopyTo(state);
        _state.Scroll = default;
        _state.Typed.Clear();
        Array.Clear(_state.KeysPressed);
    }
}
