/*
 * Times template instantiation and stored-settings commits, each in its own headless host so that
 * neither inherits the other's objects. The template part builds a tree of Holder objects, saves
 * it as JSON in the in-memory store, and times instances made from the loaded template, then
 * clones of the live tree. The settings part times frames that each begin with a batch of changes.
 */
using System.Diagnostics;
using Tintaloo.Engine;

namespace Tintaloo.Benchmarks;

/// <summary>Costs of the content layer: template instantiation and stored-settings commits.</summary>
public static class ContentBenchmarks
{
    public static void Run()
    {
        TemplateInstantiate(objects: 50, copies: 200);
        StoredSettingsFrame(changesPerFrame: 20, frames: 300);
    }

    /// <summary>
    /// Gives the template a number, a string, a list and a reference to another component to carry.
    /// </summary>
    public sealed class Holder : Component
    {
        public float Speed;
        public string Label = "";
        public List<int> Steps = new();
        public Holder? Partner;
    }

    /// <summary>Time to instantiate a template of N objects (each with a component and a reference) from its file.</summary>
    private static void TemplateInstantiate(int objects, int copies)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        Holder? previous = null;
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.SetParent(root.Transform, false);
            var h = o.AddComponent<Holder>();
            // Partner points at the component made just before, so the references form a chain
            // through the tree; the first one stays null.
            h.Speed = i; h.Label = "item " + i; h.Steps = new() { i, i + 1 }; h.Partner = previous;
            previous = h;
        }
        Resources.Store.AddMemory("Bench/Tree.template", Template.ToJson(root));
        var template = Resources.Load<Template>("Bench/Tree")!;
        // Twenty untimed instances take the first-use costs. Each instance is destroyed at once,
        // here and in the timed loops, so the figures include destruction and the scene does not
        // grow.
        for (var i = 0; i < 20; i++) EngineObject.DestroyImmediate(template.Instantiate());
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < copies; i++) EngineObject.DestroyImmediate(template.Instantiate());
        sw.Stop();
        // Milliseconds times 1000 over copies: 100 ms for 200 copies is 500 us each.
        Console.WriteLine($"templates: {objects} objects per instance, {sw.Elapsed.TotalMilliseconds * 1000 / copies:F1} us per instance");

        sw.Restart();
        for (var i = 0; i < copies; i++) EngineObject.DestroyImmediate(Template.Clone(root));
        sw.Stop();
        Console.WriteLine($"templates: {objects} objects per copy of a live object, {sw.Elapsed.TotalMilliseconds * 1000 / copies:F1} us per copy");
    }

    /// <summary>Frame cost of N stored-setting changes committed at the end of the frame.</summary>
    private static void StoredSettingsFrame(int changesPerFrame, int frames)
    {
        using var host = new HeadlessHost();
        StoredSettings.SetInt("warm", 1);
        host.RunFrames(10);
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            // The frame number as the value makes each key differ from what the previous frame
            // stored, so no write repeats the old value.
            for (var i = 0; i < changesPerFrame; i++) StoredSettings.SetInt("key" + i, f);
            host.Step();
        }
        sw.Stop();
        Console.WriteLine($"stored settings: {changesPerFrame} changes per frame, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per committed frame");
    }
}
