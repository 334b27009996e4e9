using System.Globalization;
using System.Text.RegularExpressions;
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The picture list in the window on a phone and a tablet, for a player who has coloured before and not yet met the
/// first guest: at rest and at the guest step the first row shows whole inside the list's clip, below the rate card,
/// and the tutorial's bubble leaves it uncovered.
/// </summary>
public class PicListWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1536, 2048)]
    public async Task The_first_row_stays_uncovered_at_rest_and_at_the_guest_step(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-piclist-").FullName;
        var folder = Directory.CreateDirectory(Path.Combine(dir, "Tintaloo")).FullName;
        using (new HeadlessHost(new HostOptions { WritableFolder = folder, PackagedFolder = HostOptions.DefaultPackagedFolder() }))
        {
            DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 5);
            DataGuide.instance.SetEventCount(DataGuide.EventType.GuideDialog, 0);
        }
        var shots = Path.Combine(dir, "shots");
        try
        {
            var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--window", $"{width}x{height}", "--piclist-sample", shots);
            Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
            foreach (var name in new[] { "piclist", "piclist-guide" })
            {
                var kept = WindowRun.Keep(Path.Combine(shots, name + ".png"), $"{name}-{width}x{height}.png");
                var (w, h, _) = PngPixels.Read(kept);
                Assert.Equal((width, height), (w, h));
            }
            var guide = output[output.IndexOf("shot piclist-guide", StringComparison.Ordinal)..];
            var atRest = output[..output.IndexOf("shot piclist-guide", StringComparison.Ordinal)];
            foreach (var shot in new[] { atRest, guide })
            {
                var clip = Box(shot, "clip");
                var rate = Box(shot, "rate");
                foreach (var cell in new[] { Box(shot, "cell0"), Box(shot, "cell1") })
                {
                    Assert.True(cell.Top >= clip.Top && cell.Bottom <= clip.Bottom, $"a first-row cell {cell} is not wholly inside the clip {clip}");
                    Assert.True(cell.Top >= rate.Bottom, $"the rate card {rate} reaches into a first-row cell {cell}");
                    Assert.True(cell.Left >= 0 && cell.Right <= width, $"a first-row cell {cell} leaves the window");
                }
            }
            var bubble = Box(guide, "bubble");
            foreach (var cell in new[] { Box(guide, "cell0"), Box(guide, "cell1") })
                Assert.False(bubble.Top < cell.Bottom && bubble.Bottom > cell.Top && bubble.Left < cell.Right && bubble.Right > cell.Left,
                    $"the bubble {bubble} covers a first-row cell {cell}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private readonly record struct Area(int Left, int Top, int Width, int Height)
    {
        public int Right => Left + Width;
        public int Bottom => Top + Height;
    }

    /// <summary>A rectangle the sample printed as "NAME x,y,w,h" (window pixels from the top left).</summary>
    private static Area Box(string output, string name)
    {
        var m = Regex.Match(output, "^" + name + @" (-?\d+),(-?\d+),(\d+),(\d+)", RegexOptions.Multiline);
        Assert.True(m.Success, $"no {name} in\n{output}");
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Area(N(1), N(2), N(3), N(4));
    }
}
