using System.Numerics;

namespace Tintaloo.Engine;

public enum LightType
{
    Directional,
}

public enum AmbientMode
{
    /// <summary>One ambient colour (<see cref="RenderSettings.AmbientLight"/>).</summary>
    Flat,
    /// <summary>Sky, equator and ground colours blended by the surface's facing.</summary>
    Trilight,
    /// <summary>Taken as the flat sky colour: the skybox is not sampled for lighting.</summary>
    Skybox,
}

/// <summary>A directional light shining along its object's forward axis. The scene uses one: the sun, or the first enabled.</summary>
public sealed class Light : Component
{
    [SerializeField] public LightType Type { get; set; } = LightType.Directional;
    [SerializeField] public Color Color { get; set; } = Color.White;
    [SerializeField] public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => GameHost.Current?.Service<GraphicsService>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<GraphicsService>()?.Remove(this);
}

/// <summary>Scene-wide rendering settings: ambient colours, the skybox and the sun. Reset when a host starts.</summary>
public static class RenderSettings
{
    public static AmbientMode AmbientMode { get; set; }
    public static Color AmbientSkyColor { get; set; }
    public static Color AmbientEquatorColor { get; set; }
    public static Color AmbientGroundColor { get; set; }
    public static float AmbientIntensity { get; set; }

    /// <summary>The flat ambient colour (the same as the sky colour).</summary>
    public static Color AmbientLight { get => AmbientSkyColor; set => AmbientSkyColor = value; }

    public static Material? Skybox { get; set; }
    public static Light? Sun { get; set; }

    internal static void Reset()
    {
        AmbientMode = AmbientMode.Flat;
        AmbientSkyColor = new Color(0.21f, 0.23f, 0.26f);
        AmbientEquatorColor = new Color(0.11f, 0.12f, 0.13f);
        AmbientGroundColor = new Color(0.05f, 0.04f, 0.03f);
        AmbientIntensity = 1f;
        Skybox = null;
        Sun = null;
    }

    static RenderSettings() => Reset();
}
