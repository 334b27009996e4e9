using System.Globalization;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The game in its real window: its first frame is shown before the game starts behind it, and once the first page
/// is up, a typical frame where nothing changes makes next to no garbage (a steady trickle shows as collection
/// pauses in play; the start-up's one-time downloads finishing on a few frames are no trickle). The figures come
/// from the game's own "--frame-figures" report. The optimized build allocates nothing
/// (bench/Benchmarks shows it); the unoptimized build the tests run boxes a few hundred bytes a frame that the
/// optimizer removes, so the bound here is what catches the drawing path making garbage again (it once made 11 KB).
/// </summary>
public class IdleFrameWindowTests
{
    [Fact]
    public async Task The_first_frame_comes_before_the_game_and_idle_page_frames_make_next_to_no_garbage()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-idle-").FullName;
        try
        {
            var (exitCode, log) = await WindowRun.RunAsync(WindowRun.Game, dir, "--frame-figures", "120");
            Assert.True(exitCode == 0, $"exit {exitCode}\n{log}");
            var figures = log.Split('\n').Where(l => l.StartsWith("frame-figures ", StringComparison.Ordinal))
                .Select(l => l.TrimEnd('\r').Split(' ')).ToDictionary(p => p[1], p => p[2..]);

            Assert.True(figures.ContainsKey("stage-at"), $"the first page was never entered\n{log}");
            var first = long.Parse(figures["first-frame-at"][0], CultureInfo.InvariantCulture);
            var game = long.Parse(figures["game-frame-at"][0], CultureInfo.InvariantCulture);
            Assert.True(first < game, "the window's first frame should come before the game's first frame");

            var bytes = figures["idle-bytes-per-frame"].Select(b => double.Parse(b, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(bytes[0] < 1024 && bytes[1] < 1024, $"an idle frame allocated {bytes[0]} B on the main thread, {bytes[1]} B in all");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
