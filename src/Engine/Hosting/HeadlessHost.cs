namespace Tintaloo.Engine;

/// <summary>
/// A host with no window, no GL and no audio device: frames advance only when the caller steps them,
/// on a clock the caller controls. Every game behaviour is testable through it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private double _clock;

    public HeadlessHost(HostOptions? options = null) : base(options ?? TempOptions()) { }

    /// <summary>
    /// Options with a fresh temporary writable folder. Without a packaged folder the host sees an empty one, so a
    /// test never picks up the real content by accident; pass Path.Combine(AppContext.BaseDirectory, "packaged")
    /// for the content the build packaged.
    /// </summary>
    public static HostOptions TempOptions(string? packagedFolder = null)
    {
        var writable = Path.Combine(Path.GetTempPath(), "tintaloo-test-" + Guid.NewGuid().ToString("N"));
        return new HostOptions
        {
            WritableFolder = writable,
            PackagedFolder = packagedFolder ?? Path.Combine(writable, "no-packaged-content"),
            SystemLanguage = "English",
            DeviceId = "headless-device",
            DeleteWritableFolderOnDispose = true,
        };
    }

    public override double ReadRealTime() => _clock;

    /// <summary>Moves the real clock on without running a frame (a slow step inside a frame).</summary>
    public void AdvanceClock(double seconds) => _clock += seconds;

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = DefaultFrameSeconds)
    {
        _clock += seconds;
        RunFrame();
    }

    public void RunFrames(int count, float seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < count; i++) Step(seconds);
    }

    /// <summary>Steps frames until the condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(seconds);
        }
        return condition();
    }

    public override void Dispose()
    {
        var folder = WritableFolder;
        base.Dispose();
        if (Options.DeleteWritableFolderOnDispose)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
