/*
 * Pins down the order of component callbacks and what happens to objects on activation, scene
 * changes, destruction and reparenting. Recorder components write "name:Callback" entries into a
 * static journal, which the constructor clears, and tests compare it with an expected list. Frames
 * advance only when a test steps its host, so what happens at once can be told apart from what
 * waits for a frame.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Maps a scenario name to its expected journal. The name is also the switch label in the test,
    /// so the two must match exactly; an unmatched name would run nothing and leave the journal
    /// empty.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        {
            "created active, two frames",
            new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate" }
        },
        {
            "created inactive, activated in frame two",
            new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }
        },
        {
            "added at run time from another update",
            new[] { "host:Awake", "host:OnEnable", "host:Start", "host:Update", "a:Awake", "a:OnEnable", "host:LateUpdate",
                    "a:Start", "host:Update", "a:Update", "host:LateUpdate", "a:LateUpdate" }
        },
        {
            "destroyed inside its own update",
            new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy", "a:OnTornDown" }
        },
        {
            // Never woke, so no OnDestroy; the teardown still comes, once.
            "created inactive, destroyed without ever being active",
            new[] { "a:OnTornDown" }
        },
        {
            "destroyed at once, then again at the end of the frame",
            new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "a:OnDestroy", "a:OnTornDown" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_arrive_in_order(string scenario, string[] expected)
    {
        switch (scenario)
        {
            case "created active, two frames":
                new SceneObject("a").AddComponent<Recorder>();
                _host.RunFrames(2);
                break;
            case "created inactive, activated in frame two":
                var o = new SceneObject("a");
                // Deactivated before the component is added; on an active object AddComponent
                // would wake it straight away.
                o.SetActive(false);
                o.AddComponent<Recorder>();
                _host.Step();
                Assert.Empty(Recorder.Journal);
                o.SetActive(true);
                _host.Step();
                break;
            case "added at run time from another update":
                var h = new SceneObject("host").AddComponent<Recorder>();
                var added = false;
                // Adds the object on the first update only. It wakes at once, inside the host's
                // Update, but its Start waits for the next frame, where it comes before that
                // frame's updates. It therefore gets no Update or LateUpdate in the frame that
                // created it.
                h.OnUpdate = r =>
                {
                    if (added) return;
                    added = true;
                    new SceneObject("a").AddComponent<Recorder>();
                };
                _host.RunFrames(2);
                break;
            case "destroyed inside its own update":
                var a = new SceneObject("a").AddComponent<Recorder>();
                // Destroy only marks the object, so LateUpdate still runs in that frame and the
                // teardown follows at its end. The further frames show that nothing more arrives.
                a.OnUpdate = r => EngineObject.Destroy(r.SceneObject);
                _host.RunFrames(3);
                break;
            case "created inactive, destroyed without ever being active":
                var sleeper = new SceneObject("a");
                sleeper.SetActive(false);
                sleeper.AddComponent<Recorder>();
                EngineObject.Destroy(sleeper);
                _host.RunFrames(2);
                break;
            case "destroyed at once, then again at the end of the frame":
                var twice = new SceneObject("a");
                var rec = twice.AddComponent<Recorder>();
                // The component is queued for the end of the frame, then its whole object is torn
                // down at once. When the queue is processed the component is already gone, and
                // each callback must have come just once. No frame ran in between, so there is no
                // Start.
                EngineObject.Destroy(rec);
                EngineObject.DestroyImmediate(twice);
                _host.RunFrames(2);
                break;
        }
        Assert.Equal(expected, Recorder.Journal);
    }

    [Fact]
    public void Persistent_child_survives_a_scene_change_and_scene_objects_do_not()
    {
        _host.Scenes.RegisterBuilder("One", _ => new SceneObject("inOne").AddComponent<Recorder>());
        _host.Scenes.RegisterBuilder("Two", _ => { });
        _host.Scenes.LoadScene("One");
        var boot = new SceneObject("boot");
        SceneObject.DontDestroyOnLoad(boot);
        var child = new SceneObject("child");
        // The child is never marked itself; it survives because it hangs under the persistent
        // object.
        child.Transform.SetParent(boot.Transform);
        child.AddComponent<Recorder>();
        _host.Step();
        // Drops the entries from waking, so the checks below see only what the scene change
        // causes.
        Recorder.Journal.Clear();

        var op = _host.Scenes.LoadSceneAsync("Two");
        // A single step is enough to finish the asynchronous load, unload the old scene and still
        // update the surviving child.
        _host.Step();

        Assert.True(op.IsDone);
        Assert.Equal("Two", _host.Scenes.ActiveScene.Name);
        Assert.Contains("inOne:OnDestroy", Recorder.Journal);
        Assert.DoesNotContain("child:OnDestroy", Recorder.Journal);
        Assert.Contains("child:Update", Recorder.Journal);
        Assert.Same(child, SceneObject.Find("child"));
        Assert.Null(SceneObject.Find("inOne"));
    }

    [Fact]
    public void A_single_load_from_a_scene_made_in_code_leaves_only_the_new_scene()
    {
        _host.Scenes.RegisterBuilder("Two", _ => new SceneObject("inTwo"));
        var passing = _host.Scenes.CreateScene("[Passing]");
        // The scene made in code is the active one when the load starts, so it is the one that
        // must be replaced.
        _host.Scenes.SetActiveScene(passing);
        _host.Scenes.LoadScene("Two");

        // The persistent scene is left out of the comparison, since it stays loaded across scene
        // changes.
        Assert.Equal(new[] { "Two" }, _host.Scenes.LoadedScenes.Where(s => !s.IsPersistent).Select(s => s.Name));
        Assert.Equal("Two", _host.Scenes.ActiveScene.Name);
        Assert.False(passing.IsLoaded);
    }

    [Fact]
    public void Scene_objects_wake_in_file_order_when_the_scene_loads()
    {
        _host.Scenes.RegisterBuilder("S", _ =>
        {
            new SceneObject("first").AddComponent<Recorder>();
            var second = new SceneObject("second");
            second.AddComponent<Recorder>();
            var inner = new SceneObject("inner");
            inner.Transform.SetParent(second.Transform);
            inner.AddComponent<Recorder>();
            Assert.Empty(Recorder.Journal); // nothing wakes while the scene is still being built
        });
        _host.Scenes.LoadScene("S");
        // Waking is depth first: a parent gets both its calls before its child, and siblings
        // follow in the order of creation.
        Assert.Equal(new[] { "first:Awake", "first:OnEnable", "second:Awake", "second:OnEnable", "inner:Awake", "inner:OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_does_not_wake_twice()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        _host.Step();
        parent.SetActive(false);
        // ActiveInHierarchy takes the parents into account; ActiveSelf is the child's own flag and
        // stays true, which is why reactivating the parent is enough to bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        _host.Step();
        // After the parent returns, the child gets OnEnable again but no second Awake or Start.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate", "c:OnDisable", "c:OnEnable", "c:Update", "c:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        var child = new SceneObject("kid");
        child.Transform.SetParent(o.Transform);
        EngineObject.Destroy(o);
        // Between the call and the end of the frame the object is in a middle state: marked as
        // destroying and no longer counted as existing by Exists, but not yet destroyed and still
        // found by name.
        Assert.False(o.IsDestroyed);
        Assert.True(o.IsDestroying);
        Assert.False(o.Exists());
        Assert.Same(o, SceneObject.Find("a"));
        _host.Step();
        Assert.True(o.IsDestroyed);
        // The child and the component were never passed to Destroy; they go down with the object
        // that holds them.
        Assert.True(child.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal(0, _host.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void Delayed_destruction_follows_scaled_time()
    {
        var o = new SceneObject("a");
        EngineObject.Destroy(o, 0.5f);
        // 20 frames of 0.02 make 0.4 seconds, short of the 0.5 delay; six more bring it to 0.52.
        _host.RunFrames(20, 0.02f);
        Assert.False(o.IsDestroyed);
        _host.RunFrames(6, 0.02f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var logs = new List<(string, LogType)>();
        void Listen(string m, string _, LogType t) => logs.Add((m, t));
        Log.MessageReceived += Listen;
        try
        {
            // Throws on every update. The later counts show that neither the other object nor this
            // component's own LateUpdate is skipped in either frame.
            new SceneObject("bad").AddComponent<Recorder>().OnUpdate = _ => throw new InvalidOperationException("boom");
            new SceneObject("good").AddComponent<Recorder>();
            _host.RunFrames(2);
        }
        finally { Log.MessageReceived -= Listen; }
        Assert.Equal(2, Recorder.Journal.Count(e => e == "good:Update"));
        Assert.Equal(2, Recorder.Journal.Count(e => e == "bad:LateUpdate"));
        // The log text must name the object as well as the exception message, so the culprit can
        // be found.
        Assert.Contains(logs, l => l.Item2 == LogType.Exception && l.Item1.Contains("'bad'") && l.Item1.Contains("boom"));
    }

    [Fact]
    public void Lookups_by_name_and_type()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b"); b.Transform.SetParent(a.Transform);
        // Two objects are named "b": the inactive one under "a" and this one directly under the
        // root. Each lookup below tells them apart by its search rule.
        var b2 = new SceneObject("b"); b2.Transform.SetParent(root.Transform);
        b.SetActive(false);
        b.AddComponent<Recorder>();

        Assert.Same(b2.Transform, root.Transform.Find("b"));          // direct child only
        Assert.Same(b.Transform, root.Transform.Find("a/b"));         // path
        Assert.Same(b.Transform, root.Transform.FindDeep("b"));       // depth-first in child order
        Assert.Same(b, SceneObject.Find("b"));                        // inactive included
        // The only Recorder sits on the inactive "b", so searches by type miss it unless inactive
        // objects are asked for.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
        Assert.Single(SceneObject.FindObjectsOfType<Recorder>(includeInactive: true));
        // A component is already there, so it is returned and no second one is added.
        Assert.Same(b.GetComponent<Recorder>(), b.GetOrAddComponent<Recorder>());
    }

    [Fact]
    public void Reparenting_keeps_the_world_position()
    {
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        p.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new System.Numerics.Vector3(12, 4, 0);
        c.Transform.SetParent(p.Transform);
        // The world position is turned into the parent's space: (12 - 10) / 2 = 1 and 4 / 2 = 2.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), c.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(12, 4, 0), c.Transform.Position);
        // The parent cannot be placed under its own child, as that would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
    }
}
