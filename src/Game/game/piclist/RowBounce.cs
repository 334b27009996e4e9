using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// The idle bounce of one row's doll picture: made the first time the row bounces and played again by whichever doll
/// the row shows then, so a list that bounces a row every few seconds makes no new tweens.
/// </summary>
internal sealed class RowBounce
{
    private readonly Action _ended;
    private Sequence? _sequence;
    private Vector3 _rest;
    private Action? _onEnd;

    public RowBounce(SceneObject picture)
    {
        this.picture = picture;
        id = CommonAnimation.QActionId(picture);
        _ended = () => _onEnd?.Invoke();
        // The resting scale is taken now, while the row is bound and still, as the first bounce would take it.
        _rest = CommonAnimation.RestingScale(picture);
    }

    /// <summary>The doll picture object it bounces.</summary>
    public SceneObject picture { get; }

    /// <summary>The bounce's tween id (the picture object's bounce name).</summary>
    public string id { get; }

    /// <summary>Bounces the picture from its resting scale; <paramref name="onEnd"/> runs when this bounce ends.</summary>
    public void Play(Action onEnd)
    {
        _onEnd = onEnd;
        // Another bounce of the object running now (not this one) is ended by a fresh bounce, as any bounce does.
        if (_sequence is { IsActive: true } kept && (kept.IsPlaying || !Tween.IsTweening(id))
            && CommonAnimation.ReplayQAction2(kept, picture, _rest)) return;
        _rest = CommonAnimation.RestingScale(picture);
        _sequence = CommonAnimation.KeptQAction2(picture, id, _ended);
    }

    /// <summary>
    /// Stops a bounce under way at the resting scale without its end (the row goes to another doll), and ends any
    /// other bounce of the picture.
    /// </summary>
    public void Stop()
    {
        _onEnd = null;
        if (_sequence is { IsActive: true, IsPlaying: true } playing)
        {
            playing.Pause();
            if (picture.Exists()) picture.Transform.LocalScale = _rest;
        }
        if (Tween.IsTweening(id)) Tween.Kill(id);
    }
}
