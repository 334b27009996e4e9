/*
 * Checks when colouring steps make the guest cheer. The constructor sets up the first VIP level in
 * level mode and hands Function a point under the guest; the tests then call AddColoringNum and
 * count the cheers through Emojis, which looks at the running particle controllers. The step
 * count, the cheer permission and the point are static state of Function, so the order of calls
 * within a test matters. Waits are given in frames, 60 to the second.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Framework.Guide;

/// <summary>The guest's cheer in VIP orders: on the third colouring step, at most once per 1.5 s.</summary>
public class EncouragementTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly SceneObject _guest;

    public EncouragementTests()
    {
        ResourcesManifest.Instance = new ResourcesManifest();
        var progress = DataTemporary.instance;
        progress.gameMode = GameMode.Level;
        progress.currentLevel = progress.GetVIPLevelList()[0];
        _guest = new SceneObject("Guest");
        var point = new SceneObject("EmojiPoint");
        point.Transform.SetParent(_guest.Transform, false);
        // Despite its name, this call stores the given point, which Function.parPoint then holds
        // as the place for the cheer.
        Function.GetParPoint(point.Transform);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        // The manifest instance is static, so a fresh one is left for whatever runs next.
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>Cheers asked for and not yet dismissed (their views come a frame or so later).</summary>
    private static int Emojis() =>
        ControllerManager.controllers.OfType<Particle>().Count(p =>
            p.loader is ResourcesLoader l && l.path == Function.GuestEmojiPath && p.operation is { operationType: OperationType.Present, isCanceled: false });

    [Fact]
    public void The_third_step_of_a_vip_order_cheers_and_steps_within_the_next_1_5_s_do_not()
    {
        Assert.True(Function.IsVipLevel());
        Function.AddColoringNum();
        Function.AddColoringNum();
        Assert.Equal(0, Emojis());
        Function.AddColoringNum();
        Assert.Equal(1, Emojis());
        Assert.False(Function.canEncourage);
        Assert.True(_host.RunUntil(() => _guest.Transform.GetChildByNameRecursively("gfx_P002_LevelGuestEmoj") != null, 10));

        // Five rounds of 15 frames make 75, and the wait above adds at most 10. That stays under
        // the 90 frames of 1.5 s, so these steps all fall inside the pause.
        for (var i = 0; i < 5; i++)
        {
            Function.AddColoringNum();
            _host.RunFrames(15);
        }
        Assert.Equal(1, Emojis());

        // 1.5 s after the cheer the count starts again from 0.
        _host.RunFrames(20);
        Assert.True(Function.canEncourage);
        Assert.Equal(0, Function.coloringNum);
        Assert.NotNull(Function.parPoint);
        Function.AddColoringNum();
        Function.AddColoringNum();
        // Zero here also shows that the first cheer has been dismissed, as Emojis leaves out
        // dismissed ones.
        Assert.Equal(0, Emojis());
        Function.AddColoringNum();
        Assert.Equal(1, Emojis());
    }

    /// <summary>
    /// Each case breaks one condition: a VIP level outside level mode, then level mode with a
    /// normal level.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Free, true)]
    [InlineData(GameMode.Level, false)]
    public void Outside_vip_orders_steps_change_nothing(GameMode mode, bool vipLevel)
    {
        var progress = DataTemporary.instance;
        progress.gameMode = mode;
        progress.currentLevel = vipLevel ? progress.GetVIPLevelList()[0] : progress.GetNormalLevelList()[0];
        Assert.False(Function.IsVipLevel());
        for (var i = 0; i < 5; i++) Function.AddColoringNum();
        Assert.Equal(0, Function.coloringNum);
        Assert.Equal(0, Emojis());
    }

    [Fact]
    public void Without_a_guest_point_nothing_cheers_and_a_cheer_stays_allowed()
    {
        // Three steps would normally cheer. Without a point they must not use up the permission
        // either, or a later cheer would be held back for nothing.
        Function.GetParPoint(null);
        for (var i = 0; i < 3; i++) Function.AddColoringNum();
        Assert.Equal(0, Emojis());
        Assert.True(Function.canEncourage);

        var gone = new SceneObject("Gone");
        Function.GetParPoint(gone.Transform);
        // The stored point now refers to a destroyed object, which is a different case from null
        // and must be caught as well.
        EngineObject.Destroy(gone);
        _host.Step();
        for (var i = 0; i < 3; i++) Function.AddColoringNum();
        Assert.Equal(0, Emojis());
        Assert.True(Function.canEncourage);
    }
}
