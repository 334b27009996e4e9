namespace Tintaloo.Desktop.Tests;

/// <summary>The switch between two pages in a real window: the curtain over the first page, fully up, then the second page.</summary>
public class PageSwitchWindowTests
{
    private static (byte R, byte G, byte B) Pixel((int W, int H, byte[] Rgba) png, int x, int y)
    {
        var o = (y * png.W + x) * 4;
        return (png.Rgba[o], png.Rgba[o + 1], png.Rgba[o + 2]);
    }

    /// <summary>Share of a sparse grid of pixels that satisfy the test.</summary>
    private static double Share((int W, int H, byte[] Rgba) png, Func<(byte R, byte G, byte B), bool> test)
    {
        int hits = 0, all = 0;
        for (var y = 5; y < png.H; y += 10)
            for (var x = 5; x < png.W; x += 10)
            {
                all++;
                if (test(Pixel(png, x, y))) hits++;
            }
        return (double)hits / all;
    }

    // The first page is mint, the second sky blue; the curtain is cream with pink hearts.
    private static bool Mint((byte R, byte G, byte B) p) => p.R < 160 && p.G > 200 && p.B > 170 && p.B < 215;
    private static bool Sky((byte R, byte G, byte B) p) => p.R < 160 && p.G > 180 && p.G < 220 && p.B > 235;
    private static bool Curtain((byte R, byte G, byte B) p) => p.R > 240 && p.G > 180 && p.B > 200;

    [Fact]
    public async Task The_curtain_fades_in_over_the_first_page_covers_the_scene_change_and_lifts_off_the_second_page()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-page-switch-").FullName;
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--page-switch-check", dir);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("no object template", output);
        foreach (var name in new[] { "curtain-half.png", "curtain-up.png", "second-page.png" }) WindowRun.Keep(Path.Combine(dir, name), "page-switch-" + name);

        var half = PngPixels.Read(Path.Combine(dir, "curtain-half.png"));
        var up = PngPixels.Read(Path.Combine(dir, "curtain-up.png"));
        var second = PngPixels.Read(Path.Combine(dir, "second-page.png"));
        Assert.Equal((540, 960), (half.Width, half.Height));

        // Half-way the first page shows through a pale veil: neither the page's own mint nor the curtain's cream.
        Assert.True(Share(half, Mint) < 0.2, $"mint {Share(half, Mint)}");
        Assert.True(Share(half, Curtain) < 0.5, $"curtain {Share(half, Curtain)}");
        Assert.True(Share(half, p => p.G > 200 && p.R > 150 && p.R < 245) > 0.4, "no veiled mint");
        // Fully up it covers the whole window.
        Assert.True(Share(up, Curtain) > 0.6, $"curtain {Share(up, Curtain)}");
        Assert.True(Share(up, p => Mint(p) || Sky(p)) < 0.02);
        // Then the second page, clear.
        Assert.True(Share(second, Sky) > 0.6, $"sky {Share(second, Sky)}");
        Assert.True(Share(second, Curtain) < 0.05);
    }
}
