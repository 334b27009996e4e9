/*
 * Exercises the Log.Enabled switch against the messages a LogCapture collects: which levels pass
 * while it is off, whether an interpolated text is built at all, and whether a new host turns it
 * on again. The switch is static, so Dispose sets it to true to keep an off state from leaking
 * into the next test.
 */
namespace Tintaloo.Engine.Tests.Core;

/// <summary>A build shipped with logging off stays quiet, but its failures still leave a trail.</summary>
public class LogSwitchTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        Log.Enabled = true;
        _log.Dispose();
    }

    [Fact]
    public void With_the_switch_off_only_errors_and_exceptions_are_written()
    {
        Log.Enabled = false;
        Log.Info("chatter");
        Log.Warning("a warning");
        Log.Assert(false, "an assert");
        Log.Error("a table could not be read");
        Log.Exception(new InvalidOperationException("broken"), "loading");

        Assert.Equal(new[] { (LogType.Error, "a table could not be read"), (LogType.Exception, "loading: InvalidOperationException: broken") },
            _log.Messages);

        Log.Enabled = true;
        Log.Info("chatter");
        Assert.Equal((LogType.Log, "chatter"), _log.Messages[^1]);
    }

    [Fact]
    public void Each_run_starts_with_logging_on_whatever_the_run_before_left()
    {
        // The first host ends with the switch off, so it has to be turned on again before the
        // assertion sees it.
        using (new HeadlessHost()) Log.Enabled = false;
        using var host = new HeadlessHost();
        Assert.True(Log.Enabled);
    }

    [Fact]
    public void With_the_switch_off_an_interpolated_chatter_message_is_not_even_built()
    {
        var built = 0;
        // Counts its own evaluations, which shows whether Log formats the interpolated holes or
        // skips them.
        string Detail()
        {
            built++;
            return "detail";
        }
        Log.Enabled = false;
        Log.Info($"chatter {Detail()}");
        Log.Warning($"a warning {Detail()}");
        Assert.Equal(0, built);
        Log.Error($"a failure {Detail()}");
        Assert.Equal(1, built);
        Assert.Equal(new[] { (LogType.Error, "a failure detail") }, _log.Messages);

        Log.Enabled = true;
        Log.Warning($"a warning {Detail()} {0.5}");
        Assert.Equal(2, built);
        Assert.Equal((LogType.Warning, "a warning detail 0.5"), _log.Messages[^1]);
    }
}
