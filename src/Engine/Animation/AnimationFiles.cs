/*
 * Turns JSON text into clips and controllers in one pass, copying values out of a document that
 * lives only for the call. ReadClip and ReadController both start in Parse; Clip builds a clip for
 * a clip file and for one written inside a controller state. Curve derives tangents from
 * neighbouring keys, and Transition serves both a state's own transitions and those from any
 * state. The small readers at the end decide what is optional: an absent list counts as empty,
 * while a wrong number or enum name throws.
 */
using System.Text.Json;

namespace Tintaloo.Engine;

/// <summary>
/// Reads animation clips (".anim.json") and animator controllers (".controller.json", clips by path or inline);
/// the formats are described in docs/graphics-formats.md. Malformed files throw <see cref="FormatException"/>.
/// </summary>
public static class AnimationFiles
{
    /// <summary>
    /// Lets hand-written files hold comments and trailing commas, which the parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static AnimationClip ReadClip(string json, string name)
    {
        // The document is disposed on return, so Clip must read everything before then; its key
        // arrays are built eagerly for that reason.
        using var doc = Parse(json);
        return Clip(doc.RootElement, name);
    }

    /// <summary>Reads a controller; clips given by path are loaded with <paramref name="loadClip"/>.</summary>
    public static AnimatorController ReadController(string json, string name, Func<string, AnimationClip?> loadClip)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        var c = new AnimatorController(name);
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateObject())
            {
                // A parameter is either an object with "type" and an optional "default", or just
                // the type name; the default is 0 when none is given.
                var (type, def) = p.Value.ValueKind == JsonValueKind.Object
                    ? (Enum<AnimatorParameterType>(p.Value.GetProperty("type")), p.Value.TryGetProperty("default", out var d) ? Number(d) : 0f)
                    : (Enum<AnimatorParameterType>(p.Value), 0f);
                c.AddParameter(p.Name, type, def);
            }
        foreach (var s in Array(root, "states"))
        {
            var stateName = s.GetProperty("name").GetString() ?? throw new FormatException("a state needs a name");
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out var cl))
            {
                // A string is a path for loadClip, and an object is an inline clip that takes the
                // state's name. A clip that is not found only logs a warning, and the state is
                // still added with a null clip.
                if (cl.ValueKind == JsonValueKind.String)
                {
                    var path = cl.GetString()!;
                    clip = loadClip(path);
                    if (clip == null) Log.Warning($"Animator controller '{name}': clip '{path}' of state '{stateName}' not found.");
                }
                else if (cl.ValueKind == JsonValueKind.Object) clip = Clip(cl, stateName);
            }
            var state = c.AddState(stateName, clip);
            if (s.TryGetProperty("speed", out var sp)) state.Speed = Number(sp);
            // Targets are stored by name, so a transition may lead to a state listed further down.
            foreach (var t in Array(s, "transitions")) state.Transitions.Add(Transition(t));
        }
        foreach (var t in Array(root, "anyState")) c.AnyStateTransitions.Add(Transition(t));
        // Checked after the loop because FindState needs all states added. Without this property
        // the controller keeps the default it already has.
        if (root.TryGetProperty("defaultState", out var ds))
        {
            var def = ds.GetString();
            if (def == null || c.FindState(def) == null) throw new FormatException($"default state '{def}' is not one of the states");
            c.DefaultState = def;
        }
        return c;
    }

    /// <summary>
    /// Rethrows syntax errors as FormatException, with the parser's message and the cause kept.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
    }

    private static AnimationClip Clip(JsonElement e, string name)
    {
        var clip = new AnimationClip(name);
        if (e.TryGetProperty("loop", out var loop)) clip.Loop = loop.GetBoolean();
        foreach (var c in Array(e, "curves"))
        {
            // A missing or null path becomes "", the animator's own object.
            var path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
            var property = Enum<AnimatedProperty>(c.GetProperty("property"));
            var mode = c.TryGetProperty("interpolation", out var m) ? m.GetString() : null;
            var points = c.GetProperty("keys").EnumerateArray().Select(k => k.EnumerateArray().Select(Number).ToArray()).ToArray();
            // Active is forced to "step" because a sloped curve would cross the 0.5 threshold
            // between keys; other properties default to "linear". SetCurve replaces an earlier
            // curve with the same path and property, so the last one in the file wins.
            clip.SetCurve(path, property, Curve(points, property == AnimatedProperty.Active ? "step" : mode ?? "linear"));
        }
        foreach (var ev in Array(e, "events"))
        {
            // AddEvent sorts by time, so file order is free. The int is read as a float and cut
            // toward zero: 2.9 gives 2.
            clip.AddEvent(new AnimationEvent(
                Number(ev.GetProperty("time")),
                ev.GetProperty("function").GetString() ?? throw new FormatException("an event needs a function"),
                ev.TryGetProperty("string", out var s) ? s.GetString() : null,
                ev.TryGetProperty("float", out var f) ? Number(f) : 0f,
                ev.TryGetProperty("int", out var i) ? (int)Number(i) : 0));
        }
        // When absent, the length follows the last key or event: keys up to 1.5 and an event at 2
        // give 2. A negative value is stored as 0.
        if (e.TryGetProperty("length", out var len)) clip.Length = Number(len);
        return clip;
    }

    /// <summary>Keys as [time, value] (tangents from the interpolation) or [time, value, in, out].</summary>
    private static AnimationCurve Curve(float[][] points, string mode)
    {
        var keys = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var k = points[i];
            if (k.Length is not (2 or 4)) throw new FormatException("a key is [time, value] or [time, value, inTangent, outTangent]");
            // Explicit tangents are kept as given, and the interpolation mode plays no part for
            // this key.
            if (k.Length == 4) { keys[i] = new Keyframe(k[0], k[1], k[2], k[3]); continue; }
            // Two keys at the same time give slope 0 instead of a division by zero. Neighbours are
            // taken in file order, while AnimationCurve sorts afterwards, so keys should be listed
            // by time.
            float Slope(int a, int b) => points[b][0] == points[a][0] ? 0f : (points[b][1] - points[a][1]) / (points[b][0] - points[a][0]);
            // An end key uses its only segment for both sides, and a lone key gets 0. Keys [0,0],
            // [1,2], [3,2] have segment slopes 2 and 0, so the middle key gets in 2 and out 0 when
            // linear, and 1 on both sides when smooth.
            var before = i > 0 ? Slope(i - 1, i) : (points.Length > 1 ? Slope(0, 1) : 0f);
            var after = i < points.Length - 1 ? Slope(i, i + 1) : before;
            // Infinite tangents make Evaluate hold the earlier key's value. Linear works because a
            // cubic whose two end slopes equal the segment's slope is a straight line.
            keys[i] = mode switch
            {
                "step" => new Keyframe(k[0], k[1], float.PositiveInfinity, float.PositiveInfinity),
                "smooth" => new Keyframe(k[0], k[1], (before + after) * 0.5f, (before + after) * 0.5f),
                "linear" => new Keyframe(k[0], k[1], before, after),
                _ => throw new FormatException($"unknown interpolation '{mode}'"),
            };
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Only "to" is required; absent settings keep the transition's own defaults.
    /// </summary>
    private static AnimatorTransition Transition(JsonElement t)
    {
        var tr = new AnimatorTransition(t.GetProperty("to").GetString() ?? throw new FormatException("a transition needs a target"));
        // The presence of "exitTime" switches the exit time on, even when its value is 0.
        if (t.TryGetProperty("exitTime", out var x)) { tr.HasExitTime = true; tr.ExitTime = Number(x); }
        if (t.TryGetProperty("duration", out var d)) tr.Duration = Number(d);
        if (t.TryGetProperty("canTransitionToSelf", out var self)) tr.CanTransitionToSelf = self.GetBoolean();
        // A condition without a mode is read as If, with threshold 0.
        foreach (var c in Array(t, "conditions"))
            tr.Conditions.Add(new AnimatorCondition(
                c.GetProperty("parameter").GetString() ?? throw new FormatException("a condition needs a parameter"),
                c.TryGetProperty("mode", out var m) ? Enum<AnimatorConditionMode>(m) : AnimatorConditionMode.If,
                c.TryGetProperty("threshold", out var th) ? Number(th) : 0f));
        return tr;
    }

    /// <summary>
    /// A missing property or one that is not an array yields no elements, so callers can loop
    /// without checking.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    /// <summary>
    /// Numbers in quotes are refused, not converted.
    /// </summary>
    private static float Number(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new FormatException($"expected a number, got {e.ValueKind}");

    /// <summary>
    /// Names match in any case, so "positionx" gives PositionX. TryParse also accepts numeric text
    /// such as "99", so IsDefined is needed to reject values with no member.
    /// </summary>
    private static T Enum<T>(JsonElement e) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var v) && System.Enum.IsDefined(v)
            ? v : throw new FormatException($"'{e.GetString()}' is not a {typeof(T).Name}");
}
