using Tintaloo.WindowSamples;

namespace Tintaloo.Desktop.Tests;

/// <summary>A camera snapshot drawn by the real graphics device and read back: its own size, its own layers, the right way up.</summary>
public class CameraSnapshotWindowTests
{
    [Fact]
    public async Task A_snapshot_of_a_known_scene_reads_back_the_right_way_up_with_only_its_layers()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-snapshot-").FullName;
        var shot = Path.Combine(dir, "snapshot.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--camera-snapshot-check", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        WindowRun.Keep(shot, "camera-snapshot.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((CameraSnapshotCheck.Width, CameraSnapshotCheck.Height), (w, h));
        (int R, int G, int B) At(int x, int y) // PNG pixels, from the top-left
        {
            var o = (y * w + x) * 4;
            return (rgba[o], rgba[o + 1], rgba[o + 2]);
        }
        static bool Near((int R, int G, int B) got, (int R, int G, int B) want) =>
            Math.Abs(got.R - want.R) < 30 && Math.Abs(got.G - want.G) < 30 && Math.Abs(got.B - want.B) < 30;

        var red = (255, 0, 0);
        var blue = (0, 0, 255);
        var yellow = (255, 255, 0);
        Assert.True(Near(At(w / 2, h / 8), red), $"top {At(w / 2, h / 8)}");
        Assert.True(Near(At(w / 2, h * 7 / 8), blue), $"bottom {At(w / 2, h * 7 / 8)}");
        // The yellow square sits near the top-left, not mirrored to the right nor flipped to the bottom.
        Assert.True(Near(At(67, 49), yellow), $"top-left {At(67, 49)}");
        Assert.True(Near(At(w - 67, 49), red), $"top-right {At(w - 67, 49)}");
        Assert.True(Near(At(67, h - 49), blue), $"bottom-left {At(67, h - 49)}");
        // The green square in front of the middle is on a layer the snapshot leaves out.
        Assert.True(Near(At(w / 2, h / 2 - 10), red), $"middle {At(w / 2, h / 2 - 10)}");
        Assert.True(Near(At(w / 2, h / 2 + 10), blue), $"middle {At(w / 2, h / 2 + 10)}");
        Directory.Delete(dir, true);
    }
}
