namespace Tintaloo.Engine;

/// <summary>Frame clocks of the running host. Scaled time follows <see cref="TimeScale"/>; unscaled does not.</summary>
public static class Time
{
    /// <summary>A frame longer than this counts as long; deltas are clamped to it.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Work after this much of a frame is deferred to the next one.</summary>
    public const double BusyFrameSeconds = 0.016;

    private static float s_timeScale = 1f;

    /// <summary>The frame's scaled delta; inside a fixed step, the fixed step's length.</summary>
    public static float DeltaTime
    {
        get => InFixedStep ? s_fixedDeltaTime : s_deltaTime;
        private set => s_deltaTime = value;
    }

    private static float s_deltaTime;
    private static float s_fixedDeltaTime = 0.02f;
    private static double s_fixedAccumulator;

    /// <summary>The length of one fixed step in scaled seconds (0.02 by default: 50 steps a second).</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = Math.Max(0.001f, value);
    }

    /// <summary>Scaled seconds of the fixed steps run so far.</summary>
    public static double FixedTime { get; private set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// How many fixed steps this frame owes: the frame's scaled time goes into an accumulator and each whole step
    /// is taken out (so at 60 frames a second and 50 steps a second most frames run one step, some none).
    /// </summary>
    internal static int TakeFixedSteps()
    {
        s_fixedAccumulator += s_deltaTime;
        var steps = 0;
        // A long frame (clamped to MaximumDeltaTime) runs at most that many steps; none are owed beyond it.
        while (s_fixedAccumulator >= s_fixedDeltaTime - 1e-7)
        {
            s_fixedAccumulator -= s_fixedDeltaTime;
            steps++;
        }
        if (s_fixedAccumulator < 0) s_fixedAccumulator = 0;
        return steps;
    }

    internal static void CountFixedStep() => FixedTime += s_fixedDeltaTime;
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
        s_fixedDeltaTime = 0.02f;
        s_fixedAccumulator = 0;
        FixedTime = 0;
        InFixedStep = false;
        ElapsedSeconds = UnscaledElapsedSeconds = 0;
        FrameCount = 0;
        FrameStartRealtime = 0;
    }
}
