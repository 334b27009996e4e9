/*
 * Checks particle effects run as controllers, and the helpers that lock input around a delayed or
 * awaited action. Effects are either presented directly with a ready view or started by
 * Function.PlayParticle, which loads a template by path; the tests wait for the view and then
 * inspect its particle systems. The constructor sets up sound and adds a small template to the
 * resource store, so most tests need no packaged effect. The lock tests record the state of
 * ControlManager.isLocked from inside the action, which shows both how often and in what state it
 * ran.
 */
using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Game.Tests.Framework.Guide;

/// <summary>Particle effects as short-lived controllers, and actions delayed or awaited with input locked.</summary>
public class ParticleEffectTests : IDisposable
{
    private const string EffectPath = "Particles/Test/Burst";
    private const string SoundKey = "Common:007";

    // An effect with a system on its root and one on an inactive child, each with its own sorting.
    private const string EffectTemplate = """
        {
            "format": "tintaloo-template",
            "version": 1,
            "objects": [
                {
                    "name": "Burst",
                    "components": [ { "type": "Tintaloo.Engine.ParticleSystem", "fields": { "PlayOnAwake": false, "SortingLayerName": "Default", "SortingOrder": 3 } } ],
                    "children": [
                        {
                            "name": "Sparks",
                            "active": false,
                            "components": [ { "type": "Tintaloo.Engine.ParticleSystem", "fields": { "PlayOnAwake": false, "SortingOrder": 7 } } ]
                        }
                    ]
                }
            ]
        }
        """;

    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly SceneObject _parent;

    public ParticleEffectTests()
    {
        ResourcesManifest.Instance = new ResourcesManifest();
        AudioSystem.Install(_host);
        // Sound effects play through this component, so without it the sound checks would have
        // nothing to ask.
        new SceneObject("_ZVLibraryEngine_").AddComponent<KPSound2D>();
        // The store is keyed by the path with its extension, while callers pass the bare path.
        Resources.Store.AddMemory(EffectPath + ".template", EffectTemplate);
        _parent = new SceneObject("Guest");
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>
    /// Passing true brings in systems on inactive children, which the sorting and playing checks
    /// depend on.
    /// </summary>
    private static List<ParticleSystem> Systems(IController c) => c.target!.GetComponentsInChildren<ParticleSystem>(true);

    [Fact]
    public void An_effect_starts_every_system_inactive_ones_included_and_plays_its_sound()
    {
        var view = new SceneObject("Effect");
        // With play on awake off, a playing system can only have been started by the effect.
        view.AddComponent<ParticleSystem>().PlayOnAwake = false;
        var child = new SceneObject("Hidden");
        child.Transform.SetParent(view.Transform, false);
        child.AddComponent<ParticleSystem>().PlayOnAwake = false;
        child.SetActive(false);

        var effect = Particle.Create();
        effect.loader = new ReferenceLoader(view);
        // The user info carries the key of the sound that goes with the effect.
        effect.userInfo = SoundKey;
        effect.Present(null);
        Assert.True(_host.RunUntil(() => effect.operation!.isCompleted, 20));

        Assert.All(Systems(effect), s => Assert.True(s.IsPlaying));
        Assert.True(KPSound2D.IsPlaySoundEffect(SoundKey));

        effect.StopParticle();
        Assert.All(Systems(effect), s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// No key, an empty key and a value that is not a string: in each case the particles must still
    /// play.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(42)]
    public void An_effect_whose_user_info_is_no_sound_key_plays_silently(object? userInfo)
    {
        var view = new SceneObject("Effect");
        view.AddComponent<ParticleSystem>().PlayOnAwake = false;
        var effect = Particle.Create();
        effect.loader = new ReferenceLoader(view);
        effect.userInfo = userInfo;
        effect.Present(null);
        Assert.True(_host.RunUntil(() => effect.operation!.isCompleted, 20));

        Assert.True(Systems(effect)[0].IsPlaying);
        Assert.False(KPSound2D.IsPlaySoundEffect(SoundKey));
    }

    [Fact]
    public void Played_under_a_parent_an_effect_takes_its_sorting_calls_back_once_and_goes_after_its_delay()
    {
        var calls = new List<Particle>();
        var effect = Function.PlayParticle(EffectPath, _parent.Transform, SoundKey, 1.5f, "Popup", 50, calls.Add);
        // The view is loaded over some frames, so the controller comes back before its target
        // exists.
        Assert.True(_host.RunUntil(() => effect.target.Exists(), 20));
        var view = effect.target!;

        Assert.Same(_parent.Transform, view.Transform.Parent);
        Assert.Equal([effect], calls);
        // One layer and one order go to both systems, the inactive child included, replacing the
        // template's orders 3 and 7.
        Assert.All(Systems(effect), s =>
        {
            Assert.True(s.IsPlaying);
            Assert.Equal("Popup", s.SortingLayerName);
            Assert.Equal(50, s.SortingOrder);
        });
        Assert.True(KPSound2D.IsPlaySoundEffect(SoundKey));

        // 80 frames are 1.33 s, short of the 1.5 s delay; 20 more make 1.67 s, after which the
        // view has been destroyed.
        _host.RunFrames(80);
        Assert.True(view.Exists());
        _host.RunFrames(20);
        Assert.False(view.Exists());
        Assert.Single(calls);
    }

    [Fact]
    public void Without_sound_delay_layer_or_order_an_effect_keeps_its_template_sorting_and_stays()
    {
        // A negative delay means no automatic dismissal, and an empty layer with
        // UnchangedSortingOrder leaves the sorting alone.
        var effect = Function.PlayParticle(EffectPath, _parent.Transform, null, -1f, "", Function.UnchangedSortingOrder, null);
        Assert.True(_host.RunUntil(() => effect.target.Exists(), 20));
        var systems = Systems(effect);
        // The child's template names no layer, so its "Default" is the value a system has when
        // none is set.
        Assert.Equal(["Default", "Default"], systems.Select(s => s.SortingLayerName));
        Assert.Equal([3, 7], systems.Select(s => s.SortingOrder));
        Assert.False(KPSound2D.IsPlaySoundEffect(SoundKey));

        // Ten seconds without a dismissal show that the effect lasts until someone ends it.
        _host.RunFrames(600);
        Assert.True(effect.target.Exists());
        effect.Dismiss(null, false);
        Assert.True(_host.RunUntil(() => !effect.target.Exists(), 20));
    }

    [Theory]
    [InlineData(Function.BgLightPath)]
    [InlineData(Function.GuestEmojiPath)]
    public void The_packaged_effects_load_and_play(string path)
    {
        var effect = Function.PlayParticle(path, _parent.Transform, null, -1f, null, Function.UnchangedSortingOrder, null);
        Assert.True(_host.RunUntil(() => effect.target.Exists(), 20));
        var system = Assert.Single(Systems(effect));
        Assert.True(system.IsPlaying);
        Assert.NotNull(system.SharedMaterial?.MainTexture);
        // Being marked as playing is not enough: a few frames must pass before particles have been
        // emitted.
        _host.RunFrames(10);
        Assert.True(system.ParticleCount > 0);
    }

    [Fact]
    public void The_gift_light_plays_at_the_gifts_light_point()
    {
        // Replaces the gift light's template in the store, so this test is about where the effect
        // is placed and not about its content.
        Resources.Store.AddMemory(Function.BgLightPath + ".template", EffectTemplate);
        var point = new SceneObject(Function.BgLightPointName);
        var box = new SceneObject("Box");
        var lid = new SceneObject("Lid");
        lid.Transform.SetParent(box.Transform, false);
        // The point lies two levels below the box, so it has to be searched for in depth, not just
        // among direct children.
        point.Transform.SetParent(lid.Transform, false);

        var light = Function.ShowBgLight(box);
        Assert.True(_host.RunUntil(() => light.target.Exists(), 20));
        Assert.Same(point.Transform, light.target!.Transform.Parent);
    }

    [Fact]
    public void A_delayed_action_holds_input_locked_for_its_whole_delay_and_runs_after_the_unlock()
    {
        var lockedWhenRun = new List<bool>();
        // The action notes the lock at the moment it runs. A single false in the list means that
        // it ran once and after the unlock, so it may itself open something that needs input.
        Function.DelayActionWithLock(1f, () => lockedWhenRun.Add(ControlManager.isLocked));
        Assert.True(ControlManager.isLocked);
        // 58 frames are 0.97 s of the 1 s delay; the 4 below bring it to 1.03 s.
        _host.RunFrames(58);
        Assert.True(ControlManager.isLocked);
        Assert.Empty(lockedWhenRun);
        _host.RunFrames(4);
        Assert.Equal([false], lockedWhenRun);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void A_delayed_action_killed_with_every_tween_releases_its_lock_and_never_runs()
    {
        var runs = 0;
        Function.DelayActionWithLock(1f, () => runs++);
        _host.RunFrames(5);
        Tween.KillAll();
        // The release must follow at once from the kill, before another frame runs.
        Assert.False(ControlManager.isLocked);
        // Runs well past the 1 s at which the action would have been due.
        _host.RunFrames(80);
        Assert.Equal(0, runs);
    }

    private static IEnumerator Frames(int n)
    {
        // One null is yielded per frame, so the routine lasts about n frames.
        for (var i = 0; i < n; i++) yield return null;
    }

    [Fact]
    public void An_awaited_action_holds_input_locked_until_its_wait_ends_task_or_engine_wait()
    {
        var lockedWhenRun = new List<bool>();
        Function.WaitActionWithLock(Frames(10), () => lockedWhenRun.Add(ControlManager.isLocked));
        Assert.True(ControlManager.isLocked);
        Assert.True(_host.RunUntil(() => lockedWhenRun.Count == 1, 30));
        Assert.Equal([false], lockedWhenRun);
        Assert.False(ControlManager.isLocked);

        // An engine wait is not a routine that can be stepped, so it is the second kind of input
        // to cover. Half a second is 30 frames: at 25 the lock still holds, at 35 the action has
        // run.
        Function.WaitActionWithLock(new WaitForSeconds(0.5f), () => lockedWhenRun.Add(ControlManager.isLocked));
        _host.RunFrames(25);
        Assert.True(ControlManager.isLocked);
        _host.RunFrames(10);
        Assert.Equal([false, false], lockedWhenRun);
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void An_awaited_action_whose_task_is_stopped_leaves_no_lock()
    {
        var runs = 0;
        // A thousand frames are far more than the test runs, so the wait cannot end by itself.
        Function.WaitActionWithLock(Frames(1000), () => runs++);
        _host.RunFrames(3);
        Assert.True(ControlManager.isLocked);
        // Stopping ends the task without finishing it, so the unlock has to belong to the task's
        // clean-up, while the action belongs to a normal end.
        ControllerManager.instance.StopAllTasks();
        Assert.False(ControlManager.isLocked);
        Assert.Equal(0, runs);
    }
}
