using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// This frame's input: keys, mouse buttons and fingers, as of the start of the frame. Screen positions are pixels
/// with the origin at the bottom-left of the window. Escape is the Back key.
/// </summary>
public static class Input
{
    private static InputService? Service => GameHost.Current?.Service<InputService>();

    public static bool GetKey(KeyCode key) => Held(key, now: true);

    /// <summary>The key went down since the last frame; a tap pressed and released in between counts too.</summary>
    public static bool GetKeyDown(KeyCode key) => (Held(key, now: true) && !Held(key, now: false)) || PressedSinceLastFrame(key);

    /// <summary>The key came up since the last frame, including a tap that went down and up in between.</summary>
    public static bool GetKeyUp(KeyCode key) =>
        !Held(key, now: true) && (Held(key, now: false) || PressedSinceLastFrame(key));

    private static bool PressedSinceLastFrame(KeyCode key)
    {
        var s = Service;
        var k = (int)key;
        return s != null && (uint)k < InputSnapshot.KeyCount && s.Current.KeysPressed[k];
    }

    private static bool Held(KeyCode key, bool now)
    {
        var s = Service;
        if (s == null) return false;
        var snap = now ? s.Current : s.Previous;
        var k = (int)key;
        if (key >= KeyCode.Mouse0 && key <= KeyCode.Mouse2) return snap.MouseButtons[k - (int)KeyCode.Mouse0];
        return (uint)k < InputSnapshot.KeyCount && snap.Keys[k];
    }

    public static bool GetMouseButton(int button) => Button(button, true);
    public static bool GetMouseButtonDown(int button) => Button(button, true) && !Button(button, false);
    public static bool GetMouseButtonUp(int button) => !Button(button, true) && Button(button, false);

    private static bool Button(int button, bool now)
    {
        var s = Service;
        if (s == null || (uint)button > 2) return false;
        return (now ? s.Current : s.Previous).MouseButtons[button];
    }

    public static Vector3 MousePosition => new(Service?.Current.MousePosition ?? Vector2.Zero, 0);
    public static Vector2 MouseScrollDelta => Service?.Current.Scroll ?? Vector2.Zero;
    public static bool MousePresent => true;

    /// <summary>True when any key or mouse button is held.</summary>
    public static bool AnyKey
    {
        get
        {
            var s = Service;
            if (s == null) return false;
            foreach (var b in s.Current.MouseButtons) if (b) return true;
            foreach (var k in s.Current.Keys) if (k) return true;
            return false;
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            var s = Service;
            if (s == null) return false;
            for (var i = 0; i < 3; i++) if (s.Current.MouseButtons[i] && !s.Previous.MouseButtons[i]) return true;
            for (var i = 0; i < InputSnapshot.KeyCount; i++)
                if ((s.Current.Keys[i] && !s.Previous.Keys[i]) || s.Current.KeysPressed[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed since the last frame.</summary>
    public static string InputString => Service?.Current.Typed.ToString() ?? "";

    public static int TouchCount => Service?.Touches.Count ?? 0;
    public static Touch GetTouch(int index) => Service?.Touches[index] ?? throw new ArgumentOutOfRangeException(nameof(index));
    public static IReadOnlyList<Touch> Touches => Service?.Touches ?? Array.Empty<Touch>();

    /// <summary>True only when the device reports real touches (a touch screen).</summary>
    public static bool TouchSupported => Service?.Current.HasTouchScreen ?? false;
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>"Mouse X"/"Mouse Y" (pointer movement), "Mouse ScrollWheel", "Horizontal"/"Vertical" (arrows and WASD).</summary>
    public static float GetAxis(string name) => GetAxisRaw(name) * (name.StartsWith("Mouse", StringComparison.Ordinal) ? 0.1f : 1f);

    public static float GetAxisRaw(string name)
    {
        var s = Service;
        if (s == null) return 0;
        return name switch
        {
            "Mouse X" => s.MouseDelta.X,
            "Mouse Y" => s.MouseDelta.Y,
            "Mouse ScrollWheel" => s.Current.Scroll.Y,
            "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0),
            "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0),
            _ => 0,
        };
    }
}
