/*
 * Pins down when a singleton component is created, where it lives and when it is no longer made.
 * Reading Instance creates the manager under a persistent object named Boot, unless a component
 * placed earlier has already become the instance; later copies are destroyed with a warning. The
 * nested manager types have separate instances and record which hooks ran. Because Instance is
 * static, the tests rely on a new host to begin with clear state, and they step a frame before
 * checking that something was destroyed.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class MonoSingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    public sealed class FirstManager : MonoSingleton<FirstManager>
    {
        /// <summary>
        /// Tells a component that was set up once from a duplicate, whose count has to stay 0.
        /// </summary>
        public int InitCount;
        protected override void Init() => InitCount++;
    }

    public sealed class SecondManager : MonoSingleton<SecondManager> { }

    public sealed class PlacedManager : MonoSingleton<PlacedManager>
    {
        public int InitCount;
        protected override void Init() => InitCount++;
    }

    public sealed class DisposingManager : MonoSingleton<DisposingManager>
    {
        public bool Disposed;
        protected override void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Walks the full tree of each loaded scene, because Find returns a single object and would not
    /// reveal a second one of the same name.
    /// </summary>
    private int CountNamed(string name)
    {
        static int Walk(Transform t, string n)
        {
            var count = t.Name == n ? 1 : 0;
            foreach (var child in t.Children) count += Walk(child, n);
            return count;
        }
        return _host.Scenes.LoadedScenes.SelectMany(s => s.Roots).Sum(r => Walk(r.Transform, name));
    }

    [Fact]
    public void First_use_creates_Boot_and_a_later_type_finds_the_same_Boot()
    {
        // Shows that the host makes no Boot itself, so the one found below comes from reading
        // Instance.
        Assert.Null(SceneObject.Find("Boot"));

        var first = FirstManager.Instance!;
        var boot = SceneObject.Find("Boot");
        Assert.NotNull(boot);
        Assert.Equal("FirstManager", first.SceneObject.Name);
        Assert.Same(boot.Transform, first.Transform.Parent);
        Assert.True(boot.IsPersistent);
        Assert.Equal(1, first.InitCount);

        var second = SecondManager.Instance!;
        Assert.Same(boot.Transform, second.Transform.Parent);
        Assert.Equal(1, CountNamed("Boot"));
        Assert.Same(first, FirstManager.Instance);
    }

    [Fact]
    public void Managers_under_Boot_survive_a_scene_change()
    {
        // Next is built empty, so the manager can only be there afterwards because its parent Boot
        // is persistent.
        _host.Scenes.RegisterBuilder("Next", _ => { });
        var first = FirstManager.Instance!;
        _host.Scenes.LoadScene("Next");
        _host.Step();
        Assert.True(first.Exists());
        Assert.Same(first, FirstManager.Instance);
    }

    [Fact]
    public void An_existing_Boot_in_the_scene_is_reused()
    {
        // With Boot already present, the first read has to adopt it as parent and also mark it
        // persistent.
        var boot = new SceneObject("Boot");
        var first = FirstManager.Instance!;
        Assert.Same(boot.Transform, first.Transform.Parent);
        Assert.True(boot.IsPersistent);
        Assert.Equal(1, CountNamed("Boot"));
    }

    [Fact]
    public void A_duplicate_under_Boot_is_destroyed_with_the_warning_and_never_runs_Init()
    {
        var first = FirstManager.Instance!;
        var boot = first.Transform.Parent!;

        var dupObject = new SceneObject("Duplicate");
        dupObject.Transform.SetParent(boot, false);
        // The duplicate is judged inside AddComponent: the warning is logged and Init skipped
        // before any frame runs, while the object's destruction is checked after a step.
        var duplicate = dupObject.AddComponent<FirstManager>();

        // The 2 counts the children of the duplicate's own parent: the first manager's object and
        // the duplicate's.
        Assert.Contains("Destroy unused instances of FirstManager   Boot has/have 2 child(ren)", _log.Of(LogType.Warning));
        Assert.Equal(0, duplicate.InitCount);
        _host.Step();
        Assert.True(dupObject.IsDestroyed);
        Assert.Same(first, FirstManager.Instance);
        Assert.Equal(1, first.InitCount);
    }

    [Fact]
    public void A_duplicate_placed_in_a_scene_counts_no_siblings()
    {
        var first = FirstManager.Instance!;
        new SceneObject("Placed").AddComponent<FirstManager>();
        // Placed has no parent, so the message says 0 although Boot does hold the first manager.
        Assert.Contains("Destroy unused instances of FirstManager   Boot has/have 0 child(ren)", _log.Of(LogType.Warning));
        _host.Step();
        Assert.Same(first, FirstManager.Instance);
    }

    [Fact]
    public void A_component_placed_in_the_scene_before_first_use_becomes_the_instance()
    {
        var holder = new SceneObject("Holder");
        var placedObject = new SceneObject("PlacedObject");
        // The component sits one level down to show that persistence is applied to the root,
        // Holder, and not just to the object carrying it.
        placedObject.Transform.SetParent(holder.Transform, false);
        var placed = placedObject.AddComponent<PlacedManager>();

        Assert.Equal(1, placed.InitCount);
        Assert.True(holder.IsPersistent);
        Assert.Same(placed, PlacedManager.Instance);
        Assert.Null(SceneObject.Find("Boot"));
    }

    [Fact]
    public void After_the_instance_is_destroyed_Instance_stays_null_and_makes_nothing()
    {
        var first = FirstManager.Instance!;
        EngineObject.Destroy(first.SceneObject);
        _host.Step();

        Assert.Null(FirstManager.Instance);
        // Reading again after more frames shows that null is lasting, and the count below that no
        // object was made on the side.
        _host.RunFrames(3);
        Assert.Null(FirstManager.Instance);
        Assert.Equal(0, CountNamed("FirstManager"));
    }

    [Fact]
    public void Destroying_a_duplicate_latches_the_type_so_a_lost_instance_is_never_remade()
    {
        var first = FirstManager.Instance!;
        // Losing the duplicate must leave the living instance readable. Once that one is destroyed
        // too, Instance gives null and creates no replacement.
        new SceneObject("Placed").AddComponent<FirstManager>();
        _host.Step();
        Assert.Same(first, FirstManager.Instance);

        EngineObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(FirstManager.Instance);
    }

    [Fact]
    public void DestroySelf_runs_Dispose_and_removes_the_object()
    {
        var manager = DisposingManager.Instance!;
        // Dispose runs within this call, so the flag is checked before the step; the object's
        // removal is checked after it.
        manager.DestroySelf();
        Assert.True(manager.Disposed);
        _host.Step();
        Assert.True(manager.SceneObject.IsDestroyed);
        Assert.Null(DisposingManager.Instance);
    }

    [Fact]
    public void A_new_run_starts_with_a_clear_latch()
    {
        var first = FirstManager.Instance!;
        EngineObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(FirstManager.Instance);
        // Ends the run so that the next host starts with the latch cleared. The fixture's own
        // Dispose ends this host a second time.
        _host.Dispose();

        using var next = new HeadlessHost();
        var made = FirstManager.Instance;
        Assert.NotNull(made);
        Assert.NotSame(first, made);
    }
}
