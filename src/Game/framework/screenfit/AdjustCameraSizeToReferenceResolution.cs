using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Sizes an orthographic camera so that the reference resolution fills it at 100 pixels a unit: by its height, or,
/// with <see cref="matchWidth"/>, by its width on this screen's proportions.
/// </summary>
public sealed class AdjustCameraSizeToReferenceResolution : Component
{
    public bool matchWidth;
    public Vector2 referenceResolution = new(1920, 1080);
    public Camera? m_Camera;

    private const float UnitsPerPixel = 0.01f;

    protected override void Awake() => Adjust();

    public void Adjust()
    {
        m_Camera ??= GetComponent<Camera>();
        if (m_Camera == null) return;
        m_Camera.OrthographicSize = SizeFor(Screen.Width, Screen.Height);
    }

    /// <summary>The orthographic size on a screen of that many pixels.</summary>
    public float SizeFor(float screenWidth, float screenHeight)
    {
        var size = referenceResolution.Y * UnitsPerPixel * 0.5f;
        if (matchWidth) size *= (screenHeight / screenWidth) / (referenceResolution.Y / referenceResolution.X);
        return size;
    }
}
