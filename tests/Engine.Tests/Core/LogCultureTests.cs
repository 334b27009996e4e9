/*
 * Checks that numbers and dates interpolated into log messages keep one fixed format. The
 * constructor switches the current culture to German, which writes a decimal comma, the test
 * compares the captured texts, and Dispose puts the saved culture back.
 */
using System.Globalization;

namespace Tintaloo.Engine.Tests.Core;

public class LogCultureTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly LogCapture _log = new();

    public LogCultureTests() => CultureInfo.CurrentCulture = new CultureInfo("de-DE");

    public void Dispose()
    {
        _log.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    [Fact]
    public void Numbers_in_interpolated_log_lines_are_written_the_same_on_every_machine()
    {
        var progress = 0.5f;
        var size = 1234567.25;
        Log.Info($"Launch progress {progress:0.00}");
        Log.Warning($"size {size} at {new DateTime(2026, 3, 4, 5, 6, 7):g}, width {1.5f,6}");
        Log.Error($"ratio {0.25m} of {"all"}");

        var texts = _log.Messages.Select(m => m.Text).ToList();
        Assert.Contains("Launch progress 0.50", texts);
        Assert.Contains("size 1234567.25 at 03/04/2026 05:06, width    1.5", texts);
        Assert.Contains("ratio 0.25 of all", texts);
    }
}
