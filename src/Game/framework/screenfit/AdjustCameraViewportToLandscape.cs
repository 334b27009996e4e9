using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>On a wide screen the camera draws into a centred full-height column of 3:4 proportions; elsewhere it is left alone.</summary>
public sealed class AdjustCameraViewportToLandscape : Component
{
    private const float ColumnWidthPerHeight = 0.75f;

    protected override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera == null || !ScreenShape.IsWide()) return;
        camera.Rect = ViewportFor(Screen.Width, Screen.Height);
    }

    /// <summary>The normalised viewport on a wide screen of that many pixels.</summary>
    public static Rect ViewportFor(float screenWidth, float screenHeight)
    {
        var ratio = screenWidth / screenHeight;
        var width = ColumnWidthPerHeight / ratio;
        return new Rect((1f - width) / 2f, 0f, width, 1f);
    }
}
