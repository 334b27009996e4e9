/*
 * Checks rectangle geometry, screen projection and device facts against a headless engine. The
 * rect tests build their boxes through UiFixture, whose canvas maps one unit to one pixel, so
 * expected values can be worked out by hand from positions and window size. The device test needs
 * no UI and starts a bare HeadlessHost. Each test owns its host and disposes it on exit.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class ScreenAndRectTests
{
    public static TheoryData<Vector2, Vector2, Vector3, float> Pivots => new()
    {
        // anchors min, max; scale; rotation (degrees about z)
        { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector3.One, 0f },
        { new Vector2(0, 0), new Vector2(1, 1), Vector3.One, 0f },          // stretched: the reference slides too
        { new Vector2(0, 1), new Vector2(1, 1), new Vector3(2, 0.5f, 1), 0f },
        { new Vector2(0.2f, 0.2f), new Vector2(0.2f, 0.2f), new Vector3(1.5f, 1.5f, 1), 30f },
    };

    /// <summary>
    /// Compares the four world corners before and after the pivot moves from the centre to the
    /// top-left. In the third row the rect is 400 - 40 = 360 wide and 80 tall, so the pivot travels
    /// (-180, 40) locally, or (-360, 20) once scaled by (2, 0.5). The position has to absorb that
    /// shift for the corners to stay put.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pivots))]
    public void Changing_the_pivot_keeps_the_rect_where_it_is(Vector2 anchorMin, Vector2 anchorMax, Vector3 scale, float degrees)
    {
        using var ui = new UiFixture();
        var parent = ui.Box("parent", 50, 60, 400, 300);
        var o = UiFixture.Box("box", parent.Transform, 0, 0, 0, 0);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax;
        rt.SizeDelta = new Vector2(-40, 80);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(15, -25);
        rt.LocalScale = scale;
        rt.LocalEulerAngles = new Vector3(0, 0, degrees);
        var before = new Vector3[4];
        rt.GetWorldCorners(before);

        rt.SetPivotKeepingRect(new Vector2(0, 1));
        var after = new Vector3[4];
        rt.GetWorldCorners(after);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        for (var i = 0; i < 4; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 0.01f, $"corner {i}: {before[i]} -> {after[i]}");
        Assert.True(Vector3.Distance(after[1], rt.Position) < 0.01f);   // the pivot now sits on the top-left corner
    }

    [Fact]
    public void The_desktop_safe_area_is_the_whole_window_and_ui_rects_project_to_a_cameras_viewport()
    {
        using var ui = new UiFixture(540, 960);
        Assert.Equal(new Rect(0, 0, 540, 960), Screen.SafeArea);
        var cell = ui.Box("cell", 270, 96, 100, 100);
        ((RectTransform)cell.Transform).Pivot = Vector2.Zero;
        var camera = new SceneObject("Main").AddComponent<Camera>();
        // The pivot was put at the bottom-left, so the projected point is (270, 96): 270 / 540 =
        // 0.5 and 96 / 960 = 0.1.
        Assert.Equal(new Vector2(0.5f, 0.1f), RectTransformUtility.WorldToViewportPoint(camera, (RectTransform)cell.Transform));
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);                        // the right half of the window
        // The viewport now starts at x 270 and is 270 wide, so the same point gives (270 - 270) /
        // 270 = 0.
        Assert.Equal(new Vector2(0, 0.1f), RectTransformUtility.WorldToViewportPoint(camera, (RectTransform)cell.Transform));
        var corners = new Vector2[4];
        RectTransformUtility.GetScreenCorners((RectTransform)cell.Transform, corners);
        Assert.Equal(new[] { new Vector2(270, 96), new Vector2(270, 196), new Vector2(370, 196), new Vector2(370, 96) }, corners);
    }

    [Fact]
    public void Device_facts_come_from_the_system_and_the_window_hosts_graphics_context()
    {
        using var host = new HeadlessHost();
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.ProcessorType));
        Assert.True(SystemInfo.SystemMemorySize > 64, $"{SystemInfo.SystemMemorySize} MB");
        Assert.True(SystemInfo.ProcessorCount >= 1);
        // Read before Set below, which replaces the headless host's own graphics facts.
        Assert.Equal("Null", SystemInfo.GraphicsDeviceType);
        host.Devices.Set(new SystemFacts("llvmpipe", "Mesa", "OpenGLCore", "OpenGL 3.3 (Core Profile) Mesa", 0));
        Assert.Equal("llvmpipe", SystemInfo.GraphicsDeviceName);
        Assert.Equal("OpenGL 3.3 (Core Profile) Mesa", SystemInfo.GraphicsDeviceVersion);
        Assert.True(SystemInfo.SupportsTextureFormat(TextureFormat.RGBA32));
    }
}
