/*
 * Checks that the sound player lives on the bridge receiver's scene object, that adding a second
 * player elsewhere does not displace it, and that a message passed through the receiver brings the
 * listener volume back to 1 only while Mute is off.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Bridge;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Game.Tests.Runtime.Sound;

public class SoundBridgeTests : IDisposable
{
    private readonly BridgeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_receiver_carries_the_one_sound_player()
    {
        Assert.Same(KPSound2D.s_instance, _f.Receiver.SceneObject.GetComponent<KPSound2D>());
        var duplicate = new SceneObject("again");
        duplicate.AddComponent<KPApplicationProbe>();
        Assert.Same(_f.Receiver.SceneObject, KPSound2D.s_instance!.SceneObject);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void After_an_ad_the_volume_comes_back_only_when_the_player_is_not_muted(bool muted, float after)
    {
        KPSound2D.Mute = muted;
        AudioListener.Volume = 0f;
        _f.Receive("0#$##$#55");
        Assert.Equal(after, AudioListener.Volume);
    }

    /// <summary>
    /// Adds a player as it wakes, on an object other than the receiver's.
    /// </summary>
    private sealed class KPApplicationProbe : Component
    {
        protected override void Awake() => SceneObject.AddComponent<KPSound2D>();
    }
}
