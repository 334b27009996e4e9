using System.Runtime.CompilerServices;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// Compares a screenshot with the page's reference picture in References/: the share of pixels that differ by more
/// than a small amount in any channel must stay under a limit, so a page that breaks is caught while the small
/// differences of one software renderer from run to run (and moving figures) pass.
/// </summary>
internal static class ScreenshotReference
{
    public const int ChannelTolerance = 24;

    public static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "References");

    /// <summary>The share of differing pixels, or 1 when the sizes differ.</summary>
    public static double Difference(string shot, string reference)
    {
        var (w, h, a) = PngPixels.Read(shot);
        var (rw, rh, b) = PngPixels.Read(reference);
        if (w != rw || h != rh) return 1;
        var differing = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > ChannelTolerance || Math.Abs(a[i + 1] - b[i + 1]) > ChannelTolerance
                || Math.Abs(a[i + 2] - b[i + 2]) > ChannelTolerance) differing++;
        }
        return differing / (double)(w * h);
    }

    /// <summary>Fails when the shot differs from References/NAME by more than <paramref name="limit"/> of its pixels.</summary>
    public static void AssertSimilar(string shot, string name, double limit = 0.03)
    {
        var reference = Path.Combine(Folder(), name);
        Assert.True(File.Exists(reference), $"no reference picture {reference}");
        var difference = Difference(shot, reference);
        Assert.True(difference <= limit, $"{name}: {difference:P2} of the pixels differ from the reference (limit {limit:P0})");
    }
}
