using Tintaloo.Engine;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Framework;

/// <summary>
/// The controller of one particle effect: when its view is made it starts every particle system under the view,
/// inactive ones included, and plays the effect's sound, the sound key held in <c>userInfo</c> (none when that is
/// not a text or is empty). A sound still playing from an earlier effect is restarted rather than layered.
/// </summary>
public sealed class Particle : ObjectBase<Particle>
{
    protected override void Initialize()
    {
        base.Initialize();
        PlayParticle();
        if (_userInfo is string soundKey && soundKey.Length > 0)
        {
            if (KPSound2D.IsPlaySoundEffect(soundKey)) KPSound2D.StopSoundEffect(soundKey);
            SoundUtils.PlaySound(soundKey, false, 0f);
        }
    }

    /// <summary>Starts every particle system under the view with its child systems.</summary>
    public void PlayParticle()
    {
        foreach (var system in Systems()) system.Play(true);
    }

    /// <summary>Stops every particle system under the view with its child systems.</summary>
    public void StopParticle()
    {
        foreach (var system in Systems()) system.Stop(true);
    }

    private List<ParticleSystem> Systems() =>
        _target.Exists() ? _target!.GetComponentsInChildren<ParticleSystem>(true) : new List<ParticleSystem>();
}
