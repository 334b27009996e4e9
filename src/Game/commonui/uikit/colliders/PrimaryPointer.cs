using System.Numerics;
using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>The primary button or first finger, as the kit's pointer components read it.</summary>
internal static class PrimaryPointer
{
    public static bool WentDown =>
        Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);

    public static bool WentUp =>
        Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Down now; a finger lifted this frame is still listed, ended, and does not count.</summary>
    public static bool Held =>
        Input.GetMouseButton(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled));

    /// <summary>Screen pixels from the bottom-left.</summary>
    public static Vector2 Position
    {
        get
        {
            if (Input.TouchCount > 0) return Input.GetTouch(0).Position;
            var m = Input.MousePosition;
            return new Vector2(m.X, m.Y);
        }
    }
}
