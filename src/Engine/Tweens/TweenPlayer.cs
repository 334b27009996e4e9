using System.Numerics;

namespace Tintaloo.Engine;

public enum TweenPlayerKind
{
    /// <summary>The local position.</summary>
    LocalMove,
    /// <summary>A UI rect's anchored position (x and y of the values).</summary>
    AnchoredMove,
    /// <summary>The local scale.</summary>
    Scale,
    /// <summary>The local rotation, as Euler degrees.</summary>
    LocalRotate,
    /// <summary>The alpha of the object's canvas group, or else of its graphic (x of the values).</summary>
    Fade,
    /// <summary>The colour of the object's graphic (the values as r, g, b, a).</summary>
    Color,
}

/// <summary>
/// Plays one tween on its own object when it is enabled (a breathing button, a bobbing hint, a fading glow), set up
/// in a template: what it drives, from and to, duration, delay, ease, loops; it is killed when the component is
/// disabled. <see cref="From"/> is used when <see cref="UseFrom"/> is set, else the tween starts from the value now.
/// </summary>
public sealed class TweenPlayer : Component
{
    public TweenPlayerKind Kind = TweenPlayerKind.Scale;
    public bool UseFrom;
    public Vector4 From;
    public Vector4 To = Vector4.One;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    /// <summary>Times to play; -1 forever.</summary>
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public bool Unscaled;
    public bool PlayOnEnable = true;
    /// <summary>An id to kill or test it by (<see cref="Tween.Kill(object, bool)"/>); none when empty.</summary>
    public string? Id;

    public Tween? Current { get; private set; }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Starts the tween again from the beginning.</summary>
    public Tween? Play()
    {
        Stop();
        if (UseFrom) SetValue(From);
        var tween = Make();
        if (tween == null) return null;
        tween.SetDelay(Delay).SetEase(Ease).SetLoops(Loops, LoopType).SetUnscaled(Unscaled);
        if (!string.IsNullOrEmpty(Id)) tween.SetId(Id);
        Current = tween;
        return tween;
    }

    public void Stop()
    {
        Current?.Kill();
        Current = null;
    }

    private Tween? Make()
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenPlayerKind.LocalMove: return Tween.LocalMove(t, new Vector3(To.X, To.Y, To.Z), Duration);
            case TweenPlayerKind.AnchoredMove:
                return t is RectTransform rt ? Tween.AnchoredMove(rt, new Vector2(To.X, To.Y), Duration) : Missing("a rect transform");
            case TweenPlayerKind.Scale: return Tween.Scale(t, new Vector3(To.X, To.Y, To.Z), Duration);
            case TweenPlayerKind.LocalRotate: return Tween.LocalRotate(t, new Vector3(To.X, To.Y, To.Z), Duration);
            case TweenPlayerKind.Fade:
                if (GetComponent<CanvasGroup>() is { } group) return Tween.Fade(group, To.X, Duration);
                return GetComponent<Graphic>() is { } g ? Tween.Fade(g, To.X, Duration) : Missing("a canvas group or graphic");
            default:
                return GetComponent<Graphic>() is { } graphic
                    ? Tween.Color(graphic, new Color(To.X, To.Y, To.Z, To.W), Duration) : Missing("a graphic");
        }
    }

    private void SetValue(Vector4 v)
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenPlayerKind.LocalMove: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenPlayerKind.AnchoredMove: if (t is RectTransform rt) rt.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenPlayerKind.Scale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenPlayerKind.LocalRotate: t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenPlayerKind.Fade:
                if (GetComponent<CanvasGroup>() is { } group) group.Alpha = v.X;
                else if (GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = v.X };
                break;
            default:
                if (GetComponent<Graphic>() is { } graphic) graphic.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }

    private Tween? Missing(string what)
    {
        Log.Warning($"Tween player on '{SceneObject.Name}' ({Kind}) needs {what} on its object; it plays nothing.");
        return null;
    }
}
