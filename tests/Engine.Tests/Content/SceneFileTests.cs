/*
 * Checks scene loading from scene files kept in memory, using a probe component that writes its
 * lifecycle calls to a static journal. The tests cover the order of waking and starting, single
 * against additive loading, hooks that run after the first load, and failed loads. Asynchronous
 * loads complete only when the host is stepped, so each such test queues the load, steps a frame
 * and then reads the operation.
 */
namespace Tintaloo.Engine.Tests.Content;

public class SceneFileTests : IDisposable
{
    private const string Probe = "Tintaloo.Engine.Tests.Content.WakeProbe";
    private readonly HeadlessHost _host = new();

    public SceneFileTests()
    {
        // Journal and Runs are static and would carry over between tests. The field initializer
        // has already created the host by now, so counting starts after host creation.
        WakeProbe.Journal.Clear();
        LoadHookProbe.Runs = 0;
        // The first object's Partner points to id 9, a component declared later in the file, so
        // loading has to resolve forward references. With two dollar signs, only double braces are
        // filled in and the JSON's single braces stay literal.
        Resources.Store.AddMemory("Scenes/Menu.scene", $$"""
            {
                "format": "tintaloo-scene",
                "objects": [
                    { "name": "m1", "components": [{ "type": "{{Probe}}", "fields": { "Partner": { "$ref": 9 } } }],
                      "children": [{ "name": "m1-child", "components": [{ "type": "{{Probe}}" }] }] },
                    { "name": "m2", "components": [{ "id": 9, "type": "{{Probe}}" }] }
                ]
            }
            """);
        Resources.Store.AddMemory("Scenes/Overlay.scene", $$"""
            { "format": "tintaloo-scene", "objects": [{ "name": "o1", "components": [{ "type": "{{Probe}}" }] }] }
            """);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_scene_loads_single_then_another_additive_and_objects_wake_in_file_order()
    {
        var menu = _host.Scenes.LoadScene("Menu");
        Assert.NotNull(menu);
        // The first entry already shows m2 as partner, so references are set before the first
        // Awake. Each object is enabled right after it awakes, a parent comes before its child,
        // and no Start appears because no frame has run.
        Assert.Equal(new[] { "m1:Awake(m2,0)", "m1:OnEnable", "m1-child:Awake(-,0)", "m1-child:OnEnable", "m2:Awake(-,0)", "m2:OnEnable" }, WakeProbe.Journal);

        WakeProbe.Journal.Clear();
        var op = _host.Scenes.LoadSceneAsync("overlay", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        // The frame first loads the overlay and then runs the pending Starts, so o1 wakes before
        // m1 starts and is itself started in the same frame.
        Assert.Equal(new[] { "o1:Awake(-,0)", "o1:OnEnable", "m1:Start", "m1-child:Start", "m2:Start", "o1:Start" }, WakeProbe.Journal);
        Assert.Same(menu, _host.Scenes.ActiveScene);
        Assert.NotNull(SceneObject.Find("o1"));
        Assert.NotNull(SceneObject.Find("m1-child"));

        // Loading without a mode replaces what is there: m1 is gone, and one load brings o1 back.
        _host.Scenes.LoadScene("Overlay");
        Assert.Null(SceneObject.Find("m1"));
        Assert.NotNull(SceneObject.Find("o1"));
    }

    [Fact]
    public void Load_time_hooks_run_once_after_the_first_scene_load()
    {
        Assert.Equal(0, LoadHookProbe.Runs);
        _host.Scenes.LoadScene("Menu");
        Assert.Equal(1, LoadHookProbe.Runs);
        _host.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        _host.Scenes.LoadScene("Menu");
        // Neither an additive load nor a second single load runs the hook again.
        Assert.Equal(1, LoadHookProbe.Runs);
    }

    [Fact]
    public void A_missing_or_broken_scene_fails_its_operation_with_a_logged_error()
    {
        Resources.Store.AddMemory("Scenes/Broken.scene", "{ \"format\": \"tintaloo-scene\", ");
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            var broken = _host.Scenes.LoadSceneAsync("Broken");
            var missing = _host.Scenes.LoadSceneAsync("Nowhere");
            // Both failures surface in one frame, so the broken scene does not stop the next
            // queued load from being handled.
            _host.Step();
            Assert.NotNull(broken.Error);
            Assert.NotNull(missing.Error);
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.Contains("Scene 'Scenes/Broken.scene'") && e.Contains("not valid JSON"));
    }
}
