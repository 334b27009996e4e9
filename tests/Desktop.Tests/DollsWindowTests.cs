/*
 * Runs the doll sample once into a temporary folder, then judges its six pictures pixel by pixel.
 * The colour near a picture's top-left corner stands for that picture's background: the middle of
 * the picture must differ from it often enough to prove a doll is there, and the six corner
 * colours must differ from one another. The lines of dolls.txt are counted and logged for whoever
 * reads the test output.
 */
using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>Six dolls of the doll table drawn by their own cameras before their own backgrounds, some parts recoloured.</summary>
public class DollsWindowTests
{
    private readonly ITestOutputHelper _output;

    public DollsWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task Six_dolls_show_before_six_different_backgrounds_with_their_recoloured_parts()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-dolls-").FullName;
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--dolls-sample", dir);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        var lines = File.ReadAllLines(Path.Combine(dir, "dolls.txt"));
        Assert.Equal(6, lines.Length);
        foreach (var line in lines) _output.WriteLine(line);

        var corners = new HashSet<(int, int, int)>();
        for (var i = 1; i <= 6; i++)
        {
            var name = $"doll-{i}.png";
            _output.WriteLine(WindowRun.Keep(Path.Combine(dir, name), "dolls-" + name));
            var (w, h, rgba) = PngPixels.Read(Path.Combine(dir, name));
            (int R, int G, int B) At(int x, int y) { var o = (y * w + x) * 4; return (rgba[o], rgba[o + 1], rgba[o + 2]); }
            var corner = At(3, 3);
            corners.Add(corner);
            // The doll covers the middle of the window: there the picture is not the background.
            var covered = 0;
            var all = 0;
            for (var y = h * 3 / 10; y < h * 7 / 10; y += 6)
                for (var x = w * 3 / 10; x < w * 7 / 10; x += 6)
                {
                    all++;
                    var p = At(x, y);
                    // The three channel differences are added up, so a shift of 25 in each (75)
                    // counts as doll while 15 in each (45) still passes for background.
                    if (Math.Abs(p.R - corner.R) + Math.Abs(p.G - corner.G) + Math.Abs(p.B - corner.B) > 60) covered++;
                }
            Assert.True(covered > all / 3, $"{name}: the doll covers only {covered} of {all} middle samples");
        }
        // The set drops exact repeats, so two pictures sharing a corner colour leave five entries
        // and fail here.
        Assert.Equal(6, corners.Count);
    }
}
