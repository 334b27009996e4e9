/*
 * Checks several small framework helpers on a headless host that is given the packaged resources
 * folder. The animator tests share one controller, written as JSON in Controller and attached by
 * Animated(), and move its clips along by running frames. The variants tests use a table built
 * from inline JSON or the packaged one behind the static Instance. LogCapture collects the
 * warnings and errors by which the helpers report missing things, and a separate class uses a bare
 * host to reach the case where the table is absent.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework.Small;

/// <summary>Spinning, animation-event relays, named animator states and the resource variants table.</summary>
public class SmallBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The event sits halfway through a looping clip of length 1, so at about 60 frames a second
    /// the 40 frames of the event test pass it once and stop before the second round.
    /// </summary>
    private const string Controller = """
        {
            "states": [
                { "name": "Ani_Idle", "clip": { "loop": true, "length": 1,
                    "events": [ { "time": 0.5, "function": "Callback", "string": "squeeze" } ] } },
                { "name": "Ani_Show", "clip": { "length": 2 } },
                { "name": "Empty", "clip": { "length": 1 } }
            ],
            "defaultState": "Ani_Idle"
        }
        """;

    private static Animator Animated(string name = "Doll")
    {
        var o = new SceneObject(name);
        var animator = o.AddComponent<Animator>();
        animator.Controller = AnimationFiles.ReadController(Controller, "Hand", _ => null);
        return animator;
    }

    [Fact]
    public void A_spinner_turns_about_its_up_axis_by_its_speed_each_second()
    {
        var spinner = new SceneObject("Star").AddComponent<Rotation>();
        Assert.Equal(10f, spinner.speed);
        spinner.speed = 90f;
        _host.Step();
        _host.RunFrames(60);
        var forward = spinner.Transform.Forward;
        // 90 degrees a second over about one second is a quarter turn, which brings forward onto
        // the x axis. Rounding to one decimal accepts 0.95 and above, so an extra frame of turning
        // does no harm.
        Assert.Equal(1f, forward.X, 1);
        Assert.Equal(0f, forward.Y, 3);
    }

    [Fact]
    public void A_clip_event_calling_Callback_reaches_the_listener_with_its_name()
    {
        var animator = Animated();
        var relay = animator.SceneObject.AddComponent<Tintaloo.Framework.AnimationEvent>();
        var names = new List<string>();
        relay.onAnimationEvent = names.Add;
        _host.RunFrames(40);
        Assert.Equal(["squeeze"], names);
    }

    [Theory]
    [InlineData(AnimationType.Idle, "Ani_Idle")]
    [InlineData(AnimationType.Show, "Ani_Show")]
    [InlineData(AnimationType.Empty, "Empty")]
    [InlineData((AnimationType)7, "")]
    public void Each_animation_type_names_its_state(AnimationType type, string state) =>
        Assert.Equal(state, AnimatorPlayer.GetNameByType(type));

    [Fact]
    public void Stop_holds_the_empty_state_and_a_later_play_runs_again_at_normal_speed()
    {
        var animator = Animated();
        _host.Step();
        AnimatorPlayer.Stop(animator.SceneObject);
        Assert.True(animator.GetCurrentStateInfo().IsName("Empty"));
        Assert.Equal(0f, animator.Speed);

        // Stop has left the speed at 0, and the animator is now disabled as well, so Play has to
        // undo both.
        animator.Enabled = false;
        AnimatorPlayer.Play(animator.SceneObject, AnimationType.Show);
        Assert.True(animator.Enabled);
        Assert.Equal(1f, animator.Speed);
        Assert.True(animator.GetCurrentStateInfo().IsName("Ani_Show"));

        _host.RunFrames(30);
        AnimatorPlayer.Replay(animator.SceneObject);
        Assert.True(animator.GetCurrentStateInfo().IsName("Ani_Show"));
        // The 30 frames before the replay took the clip of length 2 to roughly a quarter of its
        // run. A value under 0.05 therefore means that Replay went back to the start, and did not
        // just leave the same state playing.
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime < 0.05f);
    }

    [Fact]
    public void Missing_controllers_and_states_are_logged()
    {
        var plain = new SceneObject("Plain");
        AnimatorPlayer.Play(plain, AnimationType.Idle);
        AnimatorPlayer.Stop(plain);
        // Play and Stop each log one warning, prefixed with the object's name, and neither throws
        // when there is no animator.
        Assert.Equal(2, _log.Of(LogType.Warning).Count(l => l == "Plain下不存在Animator"));

        AnimatorPlayer.Play(Animated(), "Ani_Dance");
        Assert.Contains("不存在动画：Ani_Dance", _log.Of(LogType.Warning));
    }

    /// <summary>
    /// "Prefabs/Doll" is listed three times with different variants, and the expected
    /// "Prefabs/Winter/Doll" shows that the first entry wins, within a list and across the two. The
    /// doubled braces mark the interpolated mode, which leaves the single braces of the JSON as
    /// plain text.
    /// </summary>
    private static ResourcesVariantsConfig Variants(string mode) => SettingsAssets.Parse<ResourcesVariantsConfig>($$"""
        {
            "resourceType": "{{mode}}",
            "prefabInfoList": [
                { "name": "doll", "originPath": "Prefabs/Doll", "variantPath": "Prefabs/Winter/Doll" },
                { "name": "again", "originPath": "Prefabs/Doll", "variantPath": "Prefabs/Other/Doll" }
            ],
            "dynamicAssetDataInfoList": [
                { "name": "doll icon", "originPath": "Prefabs/Doll", "variantPath": "Icons/Doll" },
                { "name": "sky", "originPath": "Icons/Sky", "variantPath": "Icons/Winter/Sky" }
            ]
        }
        """, "test")!.Build();

    /// <summary>
    /// A path without an entry, such as "Icons/Sun", comes back unchanged, and in Origin mode so
    /// does one that has an entry.
    /// </summary>
    [Theory]
    [InlineData("Variant", "Prefabs/Doll", "Prefabs/Winter/Doll")]
    [InlineData("Variant", "Icons/Sky", "Icons/Winter/Sky")]
    [InlineData("Variant", "Icons/Sun", "Icons/Sun")]
    [InlineData("Origin", "Prefabs/Doll", "Prefabs/Doll")]
    public void A_resource_variant_is_mapped_only_while_variants_are_in_force(string mode, string origin, string path) =>
        Assert.Equal(path, Variants(mode).GetPath(origin));

    [Fact]
    public void The_packaged_variants_table_loads_once_and_maps_nothing()
    {
        var table = ResourcesVariantsConfig.Instance!;
        Assert.Same(table, ResourcesVariantsConfig.Instance);
        Assert.Equal(ResourcesVariantsConfig.EResourceType.Origin, table.resourceType);
        Assert.Equal("Prefabs/Doll", table.GetPath("Prefabs/Doll"));
    }
}

/// <summary>A run without the packaged resources.</summary>
public class VariantsTableMissingTests
{
    /// <summary>
    /// Two reads give two errors, so a failed load is not remembered: each access tries again and
    /// returns null. A table that did load is kept and handed out again.
    /// </summary>
    [Fact]
    public void A_missing_variants_table_is_logged_on_every_access()
    {
        using var log = new LogCapture();
        using var bare = new HeadlessHost();
        Assert.Null(ResourcesVariantsConfig.Instance);
        Assert.Null(ResourcesVariantsConfig.Instance);
        Assert.Equal(2, log.Of(LogType.Error).Count(l => l == "[ResourcesVariantsConfig]Can not load config asset"));
    }
}
