/*
 * Entry point that picks benchmarks by command-line switch, or runs the whole set when no known
 * switch is given. Two benchmarks live here: ObjectModelFrame times host frames over many
 * components, and AudioMixFrame times the mixer directly. Both follow the same pattern of building
 * a scene in a headless host, warming up untimed, then reading the clock and the thread's
 * allocation counter around 2000 frames.
 */
using System.Diagnostics;
using Tintaloo.Engine;

namespace Tintaloo.Benchmarks;

/// <summary>Prints per-frame costs of engine paths. Run: dotnet run -c Release --project bench/Benchmarks</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The order of these tests decides, not the order of the arguments: the first match runs
        // alone and the rest are ignored.
        if (args.Contains("--tables")) { ConfigTableLoad.Run(1500); return 0; }
        if (args.Contains("--piclist")) { PictureListBenchmarks.Run(); return 0; }
        if (args.Contains("--welcome")) { WelcomeBenchmarks.Run(); return 0; }
        if (args.Contains("--mesh")) { MeshBenchmarks.Run(50_000, goals: true); return 0; }
        if (args.Contains("--squeeze")) { SqueezeBenchmarks.Run(50_000); return 0; }
        // Children of the window figures.
        if (args.Contains("--bare-window")) { WindowBenchmarks.BareWindowChild(); return 0; }
        if (args.Contains("--window-device")) { DeviceFigures.Run(); return 0; }
        // Contains compares whole arguments, so "--window-device" does not match here.
        if (args.Contains("--window")) { WindowBenchmarks.Run(); return 0; }
        ObjectModelFrame(10_000);
        UiBenchmarks.Run();
        AudioMixFrame(16);
        ContentBenchmarks.Run();
        ConfigTableLoad.Run(1500);
        FrameworkBenchmarks.Run();
        PictureListBenchmarks.Run();
        WelcomeBenchmarks.Run();
        MeshBenchmarks.Run(10_000, goals: false);
        MeshBenchmarks.Run(50_000, goals: true);
        SqueezeBenchmarks.Run(50_000);
        WindowBenchmarks.Run();
        return 0;
    }

    /// <summary>
    /// Does almost nothing per update, so the frame time reflects the cost of dispatching Update
    /// rather than the work inside it.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    /// <summary>
    /// Has no Update override, so it adds components that the frame loop has no update work for.
    /// </summary>
    private sealed class Idle : Component { }

    /// <summary>Frame cost and steady-state allocation with N updating components (plus N idle ones).</summary>
    private static void ObjectModelFrame(int count)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>();
        }
        host.RunFrames(200); // warm up: starts, JIT, list growth

        const int frames = 2000;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine($"object model: {count} updating components, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame, {allocated / (double)frames:F1} bytes allocated per frame");
    }

    /// <summary>Cost of mixing one 60 fps frame of N looping sources (half 3D, one low-passed) and its allocation.</summary>
    private static void AudioMixFrame(int sources)
    {
        using var host = new HeadlessHost();
        new SceneObject("ears").AddComponent<AudioListener>();
        var mixer = AudioSystem.Install(host).Mixer;
        var rate = mixer.SampleRate;
        // Two interleaved channels at the mixer's own rate, which makes the clip one second long
        // before it loops.
        var tone = new float[rate * 2];
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.1f * MathF.Sin(i * 0.05f);
        var clip = AudioClip.Create("tone", tone, 2, rate);
        for (var i = 0; i < sources; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            // Gives each source its own pitch, from 0.8 up to 1.25 for the sixteenth, so the
            // sources read the clip at different speeds.
            s.Pitch = 0.8f + i * 0.03f;
            // Odd sources become fully 3D, each placed i units along the x axis at its own
            // distance from the listener.
            if (i % 2 == 1) { s.SpatialBlend = 1; s.RolloffMode = AudioRolloffMode.Linear; s.Transform.Position = new System.Numerics.Vector3(i, 0, 0); }
            if (i == 0) s.SceneObject.AddComponent<AudioLowPassFilter>().CutoffFrequency = 800;
            s.Play();
        }
        // Holds both channels of a sixtieth of a second: at a rate of 48,000 that is 1600 floats,
        // 800 per channel.
        var block = new float[2 * rate / 60];
        for (var i = 0; i < 200; i++) mixer.Render(block);

        const int frames = 2000;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Calls the mixer without stepping the host, so only the mixing is timed. The block is
        // reused, so its allocation is not counted.
        for (var i = 0; i < frames; i++) mixer.Render(block);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine($"audio mix: {sources} sources, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per 60 fps frame of sound, {allocated / (double)frames:F1} bytes allocated per frame");
    }
}
