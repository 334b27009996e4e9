/*
 * Builds ready-made tweens for common properties and offers calls that act on running tweens by id
 * or target. Each property maker wraps a getter and a setter in a To overload, which adds the
 * arithmetic for the value type, and sets the animated object as target so that Matches can find
 * the tween. Rotations also adjust the end once the start is known, while shakes and punches have
 * a zero end and get their motion from an Offset function of progress. The calls by id or target
 * go to the TweenManager of the current GameHost; without a host they do nothing and return zero,
 * false or an empty list.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// From 350 to 10 degrees, Fast goes forward 20 and ends at 370, FastBeyond360 goes back 340 and
/// ends at 10, and Additive goes forward 10 and ends at 360.
/// </summary>
public enum RotateMode
{
    /// <summary>Each angle takes the shorter way round (a target beyond 360 wraps).</summary>
    Fast,
    /// <summary>Angles go exactly from start to end (more than a full turn is possible).</summary>
    FastBeyond360,
    /// <summary>The end is added to the start.</summary>
    Additive,
}

public abstract partial class Tween
{
    /// <summary>
    /// Tweener is generic, so each value type hands in its own lerp and add. The lerps do not clamp
    /// t: the Back and Elastic curves leave 0..1, and from 10 to 20 a t of 1.1 must give 21.
    /// </summary>
    private static readonly Func<float, float, float, float> s_lerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<float, float, float> s_addFloat = static (a, b) => a + b;
    private static readonly Func<Vector2, Vector2, float, Vector2> s_lerp2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, Vector2> s_add2 = static (a, b) => a + b;
    private static readonly Func<Vector3, Vector3, float, Vector3> s_lerp3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, Vector3> s_add3 = static (a, b) => a + b;
    private static readonly Func<Vector4, Vector4, float, Vector4> s_lerp4 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector4, Vector4, Vector4> s_add4 = static (a, b) => a + b;
    private static readonly Func<Color, Color, float, Color> s_lerpColor = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    private static readonly Func<Color, Color, Color> s_addColor = static (a, b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    // ---- generic ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, s_lerpFloat, s_addFloat);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, s_lerp2, s_add2);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(getter, setter, end, duration, s_lerp3, s_add3);
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        new(getter, setter, end, duration, s_lerp4, s_add4);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, s_lerpColor, s_addColor);

    /// <summary>A float from one value to another, handed to <paramref name="setter"/> each frame.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> setter)
    {
        // The captured local plays the part of a property. The setter stores each value before
        // passing it on, so a start read afresh, as after Replay, is the last value set and not
        // the original one.
        var value = from;
        return To(() => value, v => { value = v; setter(v); }, to, duration);
    }

    public static Tweener<Vector2> Vector(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        var value = from;
        return To(() => value, v => { value = v; setter(v); }, to, duration);
    }

    public static Tweener<Vector3> Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        var value = from;
        return To(() => value, v => { value = v; setter(v); }, to, duration);
    }

    /// <summary>Waits, then calls <paramref name="callback"/> (a tween of nothing, with an id and kill like any other).</summary>
    public static Tween Delay(float seconds, Action? callback = null, bool unscaled = false)
    {
        // The wait is the tween's duration, not its delay, so it counts toward the length of a
        // sequence. The value goes nowhere.
        var t = Float(0, 1, seconds, static _ => { });
        t.EaseType = Ease.Linear;
        // The callback takes the single OnComplete slot: a later OnComplete on the returned tween
        // replaces it, and a kill without completion never runs it.
        if (callback != null) t.OnComplete(callback);
        return t.SetUnscaled(unscaled);
    }

    /// <summary>
    /// The constructor registers the sequence, so fill it before its first step: with a Duration of
    /// 0, Seek finishes it at once and auto-kill ends it.
    /// </summary>
    public static Sequence Sequence() => new();

    // ---- transforms ----

    public static Tween Move(Transform t, Vector3 to, float duration) => To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);
    /// <summary>
    /// The single-axis makers read the whole vector again at each write and replace one component,
    /// so tweens on X and Y can run together on one transform. Move writes all three components and
    /// would override them.
    /// </summary>
    public static Tween MoveX(Transform t, float to, float duration) => To(() => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration).SetTarget(t);
    public static Tween MoveY(Transform t, float to, float duration) => To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration).SetTarget(t);
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);
    public static Tween LocalMoveX(Transform t, float to, float duration) => To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration).SetTarget(t);
    public static Tween LocalMoveY(Transform t, float to, float duration) => To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration).SetTarget(t);
    public static Tween AnchoredMove(RectTransform t, Vector2 to, float duration) => To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);
    public static Tween AnchoredMoveX(RectTransform t, float to, float duration) => To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, to, duration).SetTarget(t);
    public static Tween AnchoredMoveY(RectTransform t, float to, float duration) => To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, to, duration).SetTarget(t);
    public static Tween SizeDelta(RectTransform t, Vector2 to, float duration) => To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration).SetTarget(t);
    public static Tween Scale(Transform t, Vector3 to, float duration) => To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>Turns to Euler angles (degrees) in world space.</summary>
    public static Tween Rotate(Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateImpl(t, () => t.EulerAngles, v => t.EulerAngles = v, to, duration, mode);

    public static Tween LocalRotate(Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateImpl(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, to, duration, mode);

    private static Tween RotateImpl(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, RotateMode mode)
    {
        // The start is read when the tween begins; the end is adjusted then so each angle takes the chosen way.
        var tw = To(get, set, to, duration);
        // Called on its own line because SetTarget returns the base Tween, which has no
        // EndFromStart.
        tw.SetTarget(t);
        // Fast picks the way for each axis by itself, and the adjusted end may lie outside 0..360
        // so that the lerp runs straight through the wrap. Null leaves the end as given.
        tw.EndFromStart = mode switch
        {
            RotateMode.Additive => static (start, end) => start + end,
            RotateMode.FastBeyond360 => null,
            _ => static (start, end) => start + new Vector3(Shortest(start.X, end.X), Shortest(start.Y, end.Y), Shortest(start.Z, end.Z)),
        };
        return tw;
    }

    private static float Shortest(float from, float to)
    {
        // The result lies above -180 and up to 180, so an exact half turn goes forward. From 10 to
        // 350 the difference of 340 becomes -20.
        var d = MathUtil.Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    // ---- graphics ----

    public static Tween Color(Graphic g, Color to, float duration) => To(() => g.Color, v => g.Color = v, to, duration).SetTarget(g);
    /// <summary>
    /// Only alpha is replaced, on the colour as it is at that moment, so other code may change the
    /// RGB channels during the fade. The Color tween writes alpha too, so running both makes them
    /// compete for it.
    /// </summary>
    public static Tween Fade(Graphic g, float to, float duration) => To(() => g.Color.A, v => g.Color = g.Color with { A = v }, to, duration).SetTarget(g);
    public static Tween Fade(CanvasGroup g, float to, float duration) => To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);
    public static Tween Fade(Material m, float to, float duration) => To(() => m.Color.A, v => m.Color = m.Color with { A = v }, to, duration).SetTarget(m);
    public static Tween Color(Material m, Color to, float duration) => To(() => m.Color, v => m.Color = v, to, duration).SetTarget(m);
    public static Tween FillAmount(Image image, float to, float duration) => To(() => image.FillAmount, v => image.FillAmount = v, to, duration).SetTarget(image);

    /// <summary>Types a text in character by character (tags of rich text are never cut).</summary>
    public static Tween Text(Text label, string to, float duration)
    {
        // The content must be set first, because CharacterCount is read for the end value while
        // the tween is being made. Setting the visible count to 0 here hides the text during any
        // delay as well.
        label.Content = to;
        label.MaxVisibleCharacters = 0;
        // The getter returns 0 whatever the label shows, so a replay types from the beginning. For
        // 10 characters a progress of 0.24 gives 2.4, rounded to 2 visible ones.
        var tw = To(() => 0f, v => label.MaxVisibleCharacters = (int)MathF.Round(v), label.CharacterCount, duration).SetTarget(label);
        tw.EaseType = Ease.Linear;
        // Kill also runs when the label has been destroyed, hence the Exists check. There is one
        // OnKill slot, so a caller who sets OnKill on the returned tween replaces this reset.
        tw.OnKill(() => { if (label.Exists()) label.MaxVisibleCharacters = -1; });
        return tw;
    }

    // ---- shakes and punches ----

    /// <summary>Shakes the local position with a strength per axis, changing direction <paramref name="vibrato"/> times a second.</summary>
    public static Tween ShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, () => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut);

    public static Tween ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, () => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut);

    public static Tween ShakeRotation(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// The 2D position is carried in a Vector3 so that Shake can serve it; the strength has zero Z,
    /// and the setter drops that component.
    /// </summary>
    public static Tween ShakeAnchorPos(RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, () => new Vector3(t.AnchoredPosition, 0), v => t.AnchoredPosition = new Vector2(v.X, v.Y), duration, new Vector3(strength, 0), vibrato, randomness, fadeOut);

    private static Tween Shake(Transform t, Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        // A vibrato of 10 over 0.5 seconds gives 5 steps and 6 points. The first and last points
        // stay zero, so the shake begins and ends at rest; the minimum of 2 steps leaves at least
        // one point between them to move to.
        var steps = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.01f)));
        var points = new Vector3[steps + 1];
        // The seed depends on the transform and the step count, so within one run the same shake
        // on the same transform repeats its path.
        var rng = new Random(HashCode.Combine(t.GetHashCode(), steps));
        // The first direction is random. Each step then adds a half turn plus or minus randomness:
        // 0 flips the XY direction exactly, 90 turns it by 90 to 270 degrees.
        var angle = (float)(rng.NextDouble() * 360.0);
        for (var i = 1; i < steps; i++)
        {
            // Each step turns the direction by up to "randomness" degrees, so the shake never repeats one line.
            angle += 180f + ((float)rng.NextDouble() * 2f - 1f) * randomness;
            var a = angle * MathUtil.Deg2Rad;
            // Falls in a straight line over the steps: with 5 steps the first moving point has 0.8
            // of the strength and the last 0.2. The cast prevents integer division.
            var fade = fadeOut ? 1f - i / (float)steps : 1f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), (float)(rng.NextDouble() * 2 - 1));
            points[i] = dir * strength * fade;
        }
        var tw = To(get, set, Vector3.Zero, duration);
        // A relative end of zero adds no travel of its own, which leaves the motion to Offset.
        // Linear keeps the steps evenly spaced in time; the default ease would crowd them.
        tw.SetRelative();
        tw.EaseType = Ease.Linear;
        tw.Offset = p => Path(points, p);
        return tw.SetTarget(t);
    }

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back, swinging <paramref name="vibrato"/> times.</summary>
    public static Tween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity);

    public static Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity);

    public static Tween PunchRotation(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, punch, duration, vibrato, elasticity);

    private static Tween Punch(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var swings = Math.Max(1, vibrato);
        var e = Math.Clamp(elasticity, 0f, 1f);
        var tw = To(get, set, Vector3.Zero, duration);
        tw.SetRelative();
        tw.EaseType = Ease.Linear;
        // A decaying swing: full punch first, then alternating back-swings shrinking to nothing at the end.
        tw.Offset = p =>
        {
            if (p >= 1f) return Vector3.Zero;
            // Each of the swings is half a sine wave, so odd ones go along the punch and even ones
            // against it. With 4 swings and elasticity 0.5, p = 0.125 gives 0.875 of the punch and
            // p = 0.375 gives -0.3125.
            var swing = MathF.Sin(p * MathF.PI * swings);
            // Elasticity scales only the swings against the punch; at 0 the value never goes past
            // its start on that side.
            var back = swing < 0 ? e : 1f;
            return punch * (swing * back * (1f - p));
        };
        return tw.SetTarget(t);
    }

    private static Vector3 Path(Vector3[] points, float p)
    {
        // Besides fixing both ends at zero, this keeps a progress outside 0..1 from indexing
        // beyond the array.
        if (p <= 0f || p >= 1f) return Vector3.Zero;
        var f = p * (points.Length - 1);
        var i = (int)f;
        // Blends the two neighbouring points by the fraction: with 6 points, p = 0.5 gives f =
        // 2.5, halfway between points 2 and 3. The Min covers f rounding up to the last index.
        return Vector3.Lerp(points[i], points[Math.Min(i + 1, points.Length - 1)], f - i);
    }

    // ---- finding and ending ----

    private static TweenManager? Running => GameHost.Current?.Service<TweenManager>();

    /// <summary>Kills every tween whose id equals, or whose target is, <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => Running?.Kill(idOrTarget, complete) ?? 0;

    /// <summary>Kills every running tween (each one's kill callback runs); returns how many.</summary>
    public static int KillAll(bool complete = false) => Running?.KillAll(complete) ?? 0;

    public static int Complete(object idOrTarget) => Running?.Complete(idOrTarget) ?? 0;

    /// <summary>True while a tween of the id or target is alive and not complete, waiting in its delay included.</summary>
    public static bool IsTweening(object idOrTarget, bool alsoPaused = false) => Running?.IsTweening(idOrTarget, alsoPaused) ?? false;

    /// <summary>
    /// The result is never null, so callers can loop over it without a check.
    /// </summary>
    public static List<Tween> TweensById(object idOrTarget) => Running?.Find(idOrTarget) ?? new List<Tween>();

    /// <summary>
    /// Pause returns early for tweens that are killed or already paused, so OnPause runs only for
    /// those that actually stop.
    /// </summary>
    public static void PauseAll(object? idOrTarget = null) => Running?.ForEach(static t => t.Pause(), idOrTarget);
    /// <summary>
    /// Play keeps the direction, so a tween paused while running backwards goes on backwards.
    /// </summary>
    public static void PlayAll(object? idOrTarget = null) => Running?.ForEach(static t => t.Play(), idOrTarget);

    /// <summary>Alive top-level tweens.</summary>
    public static int TotalPlaying => Running?.Count ?? 0;
}
