/*
 * Sets a screen size on the headless device, builds a small scene by hand and checks how a fitting
 * component changes it. Order matters in the layout tests: ScreenOf runs first and the starting
 * values are in place before the component acts, because the result is asserted without stepping a
 * frame. The camera size test differs in that it sets matchWidth on the added component and then
 * calls Adjust() itself.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>How the screen-fit components adapt a layout to a phone, a tablet-shaped, a wide and a notched screen.</summary>
public class ScreenFitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void ScreenOf(int width, int height) => ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(width, height);

    /// <summary>
    /// The tablet limit lies between 2013 / 1200 = 1.6775 and 2014 / 1200 = 1.6783, height over
    /// width. Wide asks for more: 1200 by 2013 is a tablet shape but not wide, while 1536 by 2048,
    /// with a width of 0.75 of its height, is both.
    /// </summary>
    [Theory]
    //          width height tablet  wide
    [InlineData(1080, 1920, false, false)] // a phone
    [InlineData(540, 960, false, false)]   // the default window
    [InlineData(1536, 2048, true, true)]   // a tablet
    [InlineData(1200, 2013, true, false)]  // just under the tablet line
    [InlineData(1200, 2014, false, false)] // just over it
    [InlineData(1920, 1080, true, true)]   // a landscape window
    public void The_screen_shapes_follow_the_two_thresholds(int width, int height, bool tablet, bool wide)
    {
        Assert.Equal(tablet, ScreenShape.IsTablet(width, height));
        Assert.Equal(wide, ScreenShape.IsWide(width, height));
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1536, 2048, true)]
    [InlineData(1920, 1080, true)]
    public void On_a_tablet_shape_the_page_shrinks_to_three_quarters_and_the_canvas_matches_height(int width, int height, bool tablet)
    {
        ScreenOf(width, height);
        var page = new SceneObject("Game");
        // Starting from 2 and 1 shows that the factor multiplies the authored scale, z included: 2
        // becomes 1.5 and 1 becomes 0.75.
        page.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        page.AddComponent<GameIpadScaler>();

        var canvas = new SceneObject("GameUI", new RectTransform());
        var scaler = canvas.AddComponent<CanvasScaler>();
        // Differs from the 1 expected on a tablet, so a changed value and an untouched one can be
        // told apart.
        scaler.MatchWidthOrHeight = 0.25f;
        canvas.AddComponent<IpadCanvasScalerMatchHeight>();

        Assert.Equal(tablet ? new Vector3(1.5f, 1.5f, 0.75f) : new Vector3(2f, 2f, 1f), page.Transform.LocalScale);
        Assert.Equal(tablet ? 1f : 0.25f, scaler.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1536, 2048, true)]
    public void The_sky_camera_stays_across_scenes_on_a_wide_screen_and_is_switched_off_on_a_phone(int width, int height, bool kept)
    {
        ScreenOf(width, height);
        var sky = new SceneObject("SkyboxCamera");
        sky.AddComponent<Camera>();
        sky.AddComponent<SkyboxCamera>();

        // With both sides negated, this says that the camera object is active exactly when it is
        // kept.
        Assert.Equal(!kept, !sky.ActiveSelf);
        Assert.Equal(kept, sky.Scene!.IsPersistent);
    }

    /// <summary>
    /// The column is three quarters of the height wide. On 1920 by 1080 that is 810 pixels, or 810
    /// / 1920 = 0.421875 of the width, and half of the remainder, 0.2890625, lies on each side.
    /// 1536 by 2048 is already three by four, so the column fills it.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 0f, 1f)]
    [InlineData(1920, 1080, 0.2890625f, 0.421875f)]
    public void On_a_wide_screen_the_camera_draws_into_a_centred_three_by_four_column(int width, int height, float x, float columnWidth)
    {
        ScreenOf(width, height);
        var view = new SceneObject("Camera");
        var camera = view.AddComponent<Camera>();
        view.AddComponent<AdjustCameraViewportToLandscape>();
        Assert.Equal(x, camera.Rect.X, 5);
        Assert.Equal(0f, camera.Rect.Y);
        Assert.Equal(columnWidth, camera.Rect.Width, 5);
        Assert.Equal(1f, camera.Rect.Height);
    }

    [Fact]
    public void On_a_phone_the_camera_viewport_is_left_as_authored()
    {
        ScreenOf(1080, 1920);
        var view = new SceneObject("Camera");
        var camera = view.AddComponent<Camera>();
        camera.Rect = new Rect(0.1f, 0.1f, 0.5f, 0.5f);
        view.AddComponent<AdjustCameraViewportToLandscape>();
        Assert.Equal(new Rect(0.1f, 0.1f, 0.5f, 0.5f), camera.Rect);
    }

    /// <summary>
    /// Matching the width keeps half the visible width at 9.6 units: 9.6 / (1080 / 1920) = 17.0667
    /// and 9.6 / (1536 / 2048) = 12.8.
    /// </summary>
    [Theory]
    [InlineData(false, 1080, 1920, 5.4f)]
    [InlineData(true, 1080, 1920, 17.066666f)]
    [InlineData(true, 1536, 2048, 12.8f)]
    public void The_orthographic_size_shows_the_reference_height_or_its_width(bool matchWidth, int width, int height, float size)
    {
        ScreenOf(width, height);
        var view = new SceneObject("Camera");
        var camera = view.AddComponent<Camera>();
        var fit = view.AddComponent<AdjustCameraSizeToReferenceResolution>();
        fit.matchWidth = matchWidth;
        fit.Adjust();
        Assert.Equal(size, camera.OrthographicSize, 4);
    }

    /// <summary>
    /// 93 is half of what the long side has beyond twice the short one: (2436 - 2 * 1125) / 2. On
    /// 1080 by 1920 the long side stays under 2160, so nothing moves. The shift follows the long
    /// axis, which is why BottomLeft moves along x in landscape and keeps its y.
    /// </summary>
    [Theory]
    //          width height side                     dx     dy
    [InlineData(1125, 2436, UIAnchor.Side.Top, 0f, -93f)]
    [InlineData(1125, 2436, UIAnchor.Side.TopLeft, 0f, -93f)]
    [InlineData(1125, 2436, UIAnchor.Side.Bottom, 0f, 93f)]
    [InlineData(1125, 2436, UIAnchor.Side.Left, 0f, 0f)]
    [InlineData(1125, 2436, UIAnchor.Side.Center, 0f, 0f)]
    [InlineData(2436, 1125, UIAnchor.Side.Right, -93f, 0f)]
    [InlineData(2436, 1125, UIAnchor.Side.BottomLeft, 93f, 0f)]
    [InlineData(2436, 1125, UIAnchor.Side.Top, 0f, 0f)]
    [InlineData(1080, 1920, UIAnchor.Side.Top, 0f, 0f)]
    [InlineData(1536, 2048, UIAnchor.Side.Bottom, 0f, 0f)]
    public void On_a_notched_screen_edge_elements_move_inwards_by_the_part_beyond_the_safe_ratio(int width, int height, UIAnchor.Side side, float dx, float dy)
    {
        ScreenOf(width, height);
        var bar = new SceneObject("Bar", new RectTransform());
        // Kept inactive during setup, so that the side and the starting position are set before
        // activation lets the adjustment run.
        bar.SetActive(false);
        bar.AddComponent<UIAnchor>().m_Side = side;
        bar.AddComponent<AdjustUIAnchorToNotchScreen>();
        ((RectTransform)bar.Transform).AnchoredPosition = new Vector2(10f, 20f);
        bar.SetActive(true);

        var moved = ((RectTransform)bar.Transform).AnchoredPosition;
        Assert.Equal(10f + dx, moved.X, 0);
        Assert.Equal(20f + dy, moved.Y, 0);
    }
}
