namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The colouring page in the real window, as a player reaches it: the game's start to its first page, a doll picked,
/// coloured, squeezed in the show step, dressed, finished and saved, the page back with the next doll.
/// </summary>
public class ColoringWindowTests
{
    private static readonly string[] Shots = ["coloring-start", "coloring", "show-step", "squeeze", "show-items", "next-doll"];

    [Fact]
    public async Task A_doll_is_coloured_squeezed_finished_and_saved_with_both_pictures()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-coloring-").FullName;
        try
        {
            var (code, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--coloring-check", dir, "--doll", "Princess:001");
            Assert.True(code == 0, $"exit {code}\n{output}");
            foreach (var name in Shots)
            {
                Assert.Contains("shot " + name + ".png", output, StringComparison.Ordinal);
                var kept = WindowRun.Keep(Path.Combine(dir, name + ".png"), "coloring-" + name + ".png");
                var (w, h, rgba) = PngPixels.Read(kept);
                Assert.Equal((540, 960), (w, h));
                var colours = new HashSet<int>();
                for (var i = 0; i < rgba.Length; i += 4 * 97) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                Assert.True(colours.Count > 20, $"{name} has only {colours.Count} colours");
            }
            Assert.Contains("shot show-step.png step 2", output, StringComparison.Ordinal);
            // Both pictures were written through the disk cache and read back at the window's size.
            Assert.Contains("saved Tintaloo/DollSkyboxs 540x960", output, StringComparison.Ordinal);
            Assert.Contains("saved Tintaloo/DollIcons 540x960", output, StringComparison.Ordinal);
            WindowRun.Keep(Path.Combine(dir, "DollIcons.png"), "coloring-saved-doll.png");
            WindowRun.Keep(Path.Combine(dir, "DollSkyboxs.png"), "coloring-saved-background.png");
            // The doll's own picture is the doll alone over a clear ground.
            var (iw, _, icon) = PngPixels.Read(Path.Combine(dir, "DollIcons.png"));
            Assert.Equal(0, icon[3]);
            var middle = (480 * iw + 270) * 4;
            Assert.Equal(255, icon[middle + 3]);
            Assert.DoesNotContain("next doll Princess:001", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
