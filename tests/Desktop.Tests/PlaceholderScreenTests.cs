/*
 * Steps a headless host to check what the placeholder screen builds from the host's options, and
 * separately checks the name and writable folder in the desktop boot options.
 */
using Tintaloo.Engine;

namespace Tintaloo.Desktop.Tests;

/// <summary>The screen shown when the first scene has nothing to draw: the product's name on a disc, drawn by the engine's UI.</summary>
public class PlaceholderScreenTests
{
    [Fact]
    public void It_shows_the_product_name_the_host_was_given_above_everything_else()
    {
        var options = HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged"));
        // The temporary options supply only the two folders; the name comes from DesktopBoot, so
        // the text asserted below is the one the desktop start uses. Disposing the host also
        // removes the writable folder.
        using var host = new HeadlessHost(new HostOptions
        {
            ProductName = DesktopBoot.ProductName,
            WritableFolder = options.WritableFolder,
            PackagedFolder = options.PackagedFolder,
            DeleteWritableFolderOnDispose = true,
        });
        var root = PlaceholderScreen.Install(host);
        host.Step();

        Assert.Equal("Tintaloo", root.GetComponentInChildren<Text>()!.Content);
        Assert.NotNull(root.GetComponentInChildren<Text>()!.Font);
        Assert.Equal(1000, root.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(root.GetComponentInChildren<Image>()!.Sprite);
    }

    [Fact]
    public void The_desktop_host_is_named_for_the_product()
    {
        var options = DesktopBoot.Options();
        Assert.Equal("Tintaloo", options.ProductName);
        // GetFileName takes the last path segment, so only the folder's own name is pinned, not
        // where it lies.
        Assert.Equal("Tintaloo", Path.GetFileName(options.WritableFolder));
    }
}
