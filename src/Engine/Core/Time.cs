namespace Tintaloo.Engine;

/// <summary>Frame clocks of the running host. Scaled time follows <see cref="TimeScale"/>; unscaled does not.</summary>
public static class Time
{
    /// <summary>A frame longer than this counts as long; deltas are clamped to it.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Work after this much of a frame is deferred to the next one.</summary>
    public const double BusyFrameSeconds = 0.016;

    private static float s_timeScale = 1f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled seconds since the host started, as of this frame.</summary>
    public static double ElapsedSeconds { get; private set; }

    /// <summary>Unscaled seconds since the host started, as of this frame.</summary>
    public static double UnscaledElapsedSeconds { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>The real-time reading when the current frame began.</summary>
    public static double FrameStartRealtime { get; private set; }

    /// <summary>Real seconds since start-up, read now (moves within a frame).</summary>
    public static double RealtimeSinceStartup => GameHost.Current?.ReadRealTime() ?? 0;

    /// <summary>True when more than 16 ms have passed since the frame began.</summary>
    public static bool IsBusyFrame => RealtimeSinceStartup - FrameStartRealtime > BusyFrameSeconds;

    internal static void BeginFrame(double realNow, double realDelta)
    {
        FrameStartRealtime = realNow;
        var unscaled = (float)Math.Clamp(realDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * s_timeScale;
        UnscaledElapsedSeconds += unscaled;
        ElapsedSeconds += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        ElapsedSeconds = UnscaledElapsedSeconds = 0;
        FrameCount = 0;
        FrameStartRealtime = 0;
    }
}
