/*
 * Fills an InputSnapshot from raylib's current window state. Install registers the device with the
 * host, and Poll then overwrites the mouse, scroll and held-key state and rebuilds the per-poll
 * key presses, typed text and touches. Both key paths rest on one table built at class load: held
 * keys walk it from engine key to raylib code, and queued presses look it up in reverse.
 */
using System.Numerics;
using Raylib_cs;

namespace Tintaloo.Engine.Raylib;

/// <summary>The window's mouse, keyboard, wheel and (where the platform reports them) touches, with the origin at the bottom-left.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly (KeyCode Key, int Raylib)[] s_keys = BuildKeys();
    /// <summary>
    /// Must stay below s_keys, because static fields initialise in textual order. ToDictionary
    /// throws on a repeated raylib code, so each code may appear once in the table.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> s_byRaylib = s_keys.ToDictionary(k => k.Raylib, k => k.Key);

    public static void Install(GameHost host)
    {
        host.Devices.Set<IInputDevice>(new RaylibInputDevice());
        host.Service<InputService>();
    }

    public void Poll(InputSnapshot state)
    {
        var h = Raylib_cs.Raylib.GetScreenHeight();
        var m = Raylib_cs.Raylib.GetMousePosition();
        // Raylib measures y down from the top, so it is subtracted from the height: in a 960-high
        // window, y 100 becomes 860.
        state.MousePosition = new Vector2(m.X, h - m.Y);
        state.MouseButtons[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        state.Scroll = new Vector2(wheel.X, wheel.Y);
        foreach (var (key, code) in s_keys) state.Keys[(int)key] = Raylib_cs.Raylib.IsKeyDown((KeyboardKey)code);
        // The window queues every key press as it arrives, so a tap released before this poll is still seen.
        Array.Clear(state.KeysPressed);
        // GetKeyPressed takes one code off the queue and returns 0 once it is empty; codes outside
        // the table are dropped.
        for (var code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
            if (s_byRaylib.TryGetValue(code, out var pressed)) state.KeysPressed[(int)pressed] = true;
        state.Typed.Clear();
        // Drains the character queue likewise. A code point above 0xFFFF is appended as a
        // surrogate pair, so one character can add two chars.
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            state.Typed.Append(char.ConvertFromUtf32(c));
        state.Touches.Clear();
        var count = Raylib_cs.Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            state.Touches.Add((Raylib_cs.Raylib.GetTouchPointId(i), new Vector2(p.X, h - p.Y)));
        }
        // Stays true after the first touch seen, even when later polls find none.
        state.HasTouchScreen |= count > 0;
    }

    private static (KeyCode, int)[] BuildKeys()
    {
        var list = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46), (KeyCode.Slash, 47),
            (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91), (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93),
            (KeyCode.BackQuote, 96), (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263), (KeyCode.DownArrow, 264),
            (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267), (KeyCode.Home, 268), (KeyCode.End, 269),
            (KeyCode.Pause, 284), (KeyCode.KeypadEnter, 335), (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346), (KeyCode.Menu, 348),
        };
        // Relies on consecutive KeyCode values in each run; here i = 25 pairs A + 25 with 90, the
        // code for Z.
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, 65 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, 48 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, 320 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, 290 + i));
        return list.ToArray();
    }
}
