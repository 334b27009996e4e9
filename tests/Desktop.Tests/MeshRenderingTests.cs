using System.Diagnostics;
using System.Globalization;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// Runs the render probe in a real window: a lit mesh with two sub-meshes in two textured materials, drawn to the
/// window and to a render texture, read back both ways; the expected colours must sit where the camera math says.
/// The gradient sky runs by view direction through a perspective camera and by height through an orthographic one,
/// and each of its patterns shows; flat and three-colour ambient light each take effect, and a lit quad with a normal
/// map shades by the map (never black) in the very frame its map is first uploaded; a big mesh partly moved reaches
/// the device as the blocks that moved, each written at its place.
/// </summary>
public class MeshRenderingTests
{
    [Fact]
    public async Task A_two_material_mesh_shows_its_colours_in_the_window_and_in_a_render_texture()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-render-").FullName;
        var (exitCode, output) = await WindowRun.RunAsync(typeof(Tintaloo.RenderProbe.Program).Assembly.Location, null, dir);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        // The machine may have no sound card (audio warnings are expected); graphics must raise none.
        var graphicsWarnings = output.Split('\n').Where(l => l.Contains("[warning] raylib") && !l.Contains("AUDIO")).ToList();
        Assert.True(graphicsWarnings.Count == 0, string.Join("\n", graphicsWarnings));

        var images = new Dictionary<string, (int W, int H, byte[] Rgba)>();
        (int W, int H, byte[] Rgba) Image(string name) =>
            images.TryGetValue(name, out var img) ? img : images[name] = PngPixels.Read(Path.Combine(dir, name + ".png"));
        var failures = new List<string>();
        var checkedSamples = 0;
        foreach (var line in File.ReadAllLines(Path.Combine(dir, "samples.txt")))
        {
            var f = line.Split(' ');
            var (x, y) = (int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
            var expected = (int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6]));
            foreach (var name in f[0] == "window" ? new[] { "window", "window-readback" } : new[] { f[0] })
            {
                var (w, _, rgba) = Image(name);
                var o = (y * w + x) * 4;
                var got = (rgba[o], rgba[o + 1], rgba[o + 2]);
                checkedSamples++;
                if (Math.Abs(got.Item1 - expected.Item1) > 8 || Math.Abs(got.Item2 - expected.Item2) > 8 || Math.Abs(got.Item3 - expected.Item3) > 8)
                    failures.Add($"{name} {f[1]} at ({x},{y}): got {got}, expected {expected}");
            }
        }
        Assert.Equal(44, checkedSamples);
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // Each sky pattern draws its white marks over the gradient: some pixels whitened, most of them not.
        for (var kind = 1; kind <= Tintaloo.RenderProbe.SkyProbe.PatternKinds; kind++)
        {
            var rgba = Image("sky-pattern-" + kind.ToString(CultureInfo.InvariantCulture)).Rgba;
            var (marked, plain) = (0, 0);
            for (var i = 0; i < rgba.Length; i += 4)
            {
                if (rgba[i + 1] > 100) marked++;
                else if (rgba[i + 1] < 8) plain++;
            }
            Assert.True(marked > 20 && plain > rgba.Length / 4 / 4, $"sky pattern {kind}: {marked} marked pixels, {plain} plain ones");
        }

        // Supersampling leaves blended pixels along the rolled edges; the plain target has hard ones only.
        Assert.True(BlendedEdgePixels(Image("target-smooth").Rgba) > 100, "the supersampled snapshot has no smoothed edges");
        Directory.Delete(dir, true);
    }

    /// <summary>Pixels between the yellow quad half and the purple sky: red high, green partly there.</summary>
    private static int BlendedEdgePixels(byte[] rgba)
    {
        var n = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] > 128 + 20 && rgba[i + 1] is > 30 and < 225 && rgba[i + 2] < 128 - 20) n++;
        return n;
    }
}
