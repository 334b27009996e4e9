namespace Tintaloo.Desktop.Tests;

/// <summary>
/// A doll's saved picture, written through the disk cache and read back, against the same doll as the window draws it
/// in the same pose: where the picture is opaque it shows the window's pixels, so a picture list cell shows the doll
/// as the colouring page did (no paler colours, no half-transparent doll, no other light).
/// </summary>
public class SavedPictureWindowTests
{
    [Fact]
    public async Task The_saved_picture_shows_the_doll_exactly_as_the_window_draws_it()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-saved-picture-").FullName;
        // The game's writable folder must exist, or the game falls back to a folder shared by every run.
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var shots = Path.Combine(dir, "shots");
        try
        {
            var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, data, "--saved-picture-check", shots);
            Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
            var live = PngPixels.Read(WindowRun.Keep(Path.Combine(shots, "live.png"), "saved-picture-live.png"));
            var picture = PngPixels.Read(WindowRun.Keep(Path.Combine(shots, "picture.png"), "saved-picture-read-back.png"));
            Assert.Equal((live.Width, live.Height), (picture.Width, picture.Height));

            long opaque = 0, off = 0, difference = 0;
            var rgba = picture.Rgba;
            for (var i = 0; i < rgba.Length; i += 4)
            {
                if (rgba[i + 3] != 255) continue;
                opaque++;
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(rgba[i + c] - live.Rgba[i + c]));
                difference += d;
                if (d > 8) off++;
            }
            // The doll fills a good share of the picture, and its ground is clear.
            Assert.True(opaque > rgba.Length / 4 / 20, $"only {opaque} opaque pixels");
            Assert.Equal(0, rgba[3]);
            Assert.True(off <= opaque / 100, $"{off} of {opaque} opaque pixels differ from the window by more than 8");
            Assert.True(difference / (double)opaque < 2, $"the picture differs from the window by {difference / (double)opaque:0.00} on average");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
