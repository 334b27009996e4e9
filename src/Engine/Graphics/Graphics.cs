namespace Tintaloo.Engine;

/// <summary>The running host's graphics device and a few drawing helpers.</summary>
public static class Graphics
{
    /// <summary>The device of the running host (the headless one unless a window host plugged in a real one); null without a host.</summary>
    public static IGraphicsDevice? CurrentDevice => GameHost.Current?.Devices.Get<IGraphicsDevice>(static () => new HeadlessGraphicsDevice());

    public static IGraphicsDevice Device => CurrentDevice ?? throw new InvalidOperationException("No running host.");

    public static int ScreenWidth => CurrentDevice?.ScreenWidth ?? HeadlessGraphicsDevice.DefaultWidth;
    public static int ScreenHeight => CurrentDevice?.ScreenHeight ?? HeadlessGraphicsDevice.DefaultHeight;

    /// <summary>Copies a texture over a render texture (null: the screen), through a material when given.</summary>
    public static void Blit(Texture source, RenderTexture? target, Material? material = null) => Device.Blit(source, target, material);

    /// <summary>Draws a texture into a rectangle of a render texture (pixels, origin top-left, y down); see <see cref="IGraphicsDevice.DrawTexture"/>.</summary>
    public static void DrawTexture(RenderTexture target, Rect rect, Texture source, Material? material = null, bool blend = true) =>
        Device.DrawTexture(target, rect, source, material, blend);
}
