/*
 * Turns JSON lists of effects into particle system templates. For each file, Run deserializes a
 * Source, pairs each effect with a kind of the same file, checks its colours and passes both to
 * Template, whose bytes go out under the name from ResourcePath. A file or effect that fails these
 * checks is reported through the context and skipped, so one run can list several mistakes. Range
 * signals a bad pair by FormatException, which Run reports with the effect's path.
 */
using System.Globalization;
using System.Text.Json;
using Tintaloo.ContentBuilder.Dolls;

namespace Tintaloo.ContentBuilder.Particles;

/// <summary>
/// content/particles/*.json -> one particle effect template per entry of "effects" (its path, a kind from "kinds",
/// two colours). A kind holds the motion (burst or loop, speed, size, spread, gravity); "ui" effects count in canvas
/// pixels, the others in world units.
/// </summary>
public sealed class ParticleStep : IBuildStep
{
    public const string SourceFolder = "particles";

    public string Name => "particle effects";
    public int Order => 250;

    public sealed class Source
    {
        public Dictionary<string, Kind> kinds { get; set; } = new();
        public Dictionary<string, Effect> effects { get; set; } = new();
    }

    /// <summary>
    /// Keys left out of the JSON keep the values set here. Lifetime, speed and size are [min, max]
    /// pairs.
    /// </summary>
    public sealed class Kind
    {
        public bool loop { get; set; }
        public float duration { get; set; } = 1.5f;
        public float rate { get; set; }
        public int burst { get; set; }
        public float[] lifetime { get; set; } = { 0.8f, 1.2f };
        public float[] speed { get; set; } = { 1, 2 };
        public float[] size { get; set; } = { 0.3f, 0.6f };
        public float radius { get; set; }
        public string shape { get; set; } = "Sphere";
        public float angle { get; set; } = 25;
        public float gravity { get; set; }
        public bool ui { get; set; }
        /// <summary>Size over the lifetime: "pop" grows then shrinks, "fade" shrinks away.</summary>
        public string growth { get; set; } = "fade";
        public string material { get; set; } = "Particles/Materials/Star.mat";
    }

    public sealed class Effect
    {
        public string kind { get; set; } = "";
        public string[] colors { get; set; } = { "#FFFFFF", "#FFFFFF" };
        public string note { get; set; } = "";
    }

    public void Run(BuildContext context)
    {
        foreach (var file in context.SourceFiles(SourceFolder, "*.json"))
        {
            Source? source;
            try { source = JsonSerializer.Deserialize<Source>(File.ReadAllBytes(file), DollStep.JsonOptions); }
            catch (JsonException e) { context.Error(file, $"not a valid effect list: {e.Message}"); continue; }
            // A file that holds just the JSON literal null lands here and is passed over without
            // an error.
            if (source == null) continue;
            // Ordinal order keeps the sequence of writes and errors the same, whatever the
            // machine's culture.
            foreach (var (path, effect) in source.effects.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (!source.kinds.TryGetValue(effect.kind, out var kind)) { context.Error(file, $"effect '{path}': unknown kind '{effect.kind}'"); continue; }
                if (effect.colors.Length != 2) { context.Error(file, $"effect '{path}': give two colours"); continue; }
                try
                {
                    // Parsed just for the FormatException a bad colour raises; Template writes the
                    // text as given.
                    foreach (var c in effect.colors) DollTextures.Parse(c);
                    // Template finishes before WriteResource is entered, so an exception from it
                    // leaves this effect unwritten.
                    context.WriteResource(ResourcePath(path), Template(path, kind, effect));
                }
                catch (FormatException e) { context.Error(file, $"effect '{path}': {e.Message}"); }
            }
        }
    }

    /// <summary>"A/B/gfx.prefab" or "A/B/gfx" -> the template resource "A/B/gfx.template".</summary>
    public static string ResourcePath(string path) =>
        (path.EndsWith(".prefab", StringComparison.Ordinal) ? path[..^".prefab".Length] : path) + ".template";

    private static byte[] Template(string path, Kind k, Effect e)
    {
        var name = Path.GetFileNameWithoutExtension(ResourcePath(path));
        var root = new TemplateObject(name) { TransformType = k.ui ? "Tintaloo.Engine.RectTransform" : null };
        root.Components.Add(("Tintaloo.Engine.ParticleSystem", w =>
        {
            w.WriteBoolean("Loop", k.loop);
            w.WriteNumber("Duration", k.duration);
            w.WriteNumber("RateOverTime", k.rate);
            // Room for the burst plus one and a half times the particles that the rate can keep
            // alive at the longest lifetime, with a floor of 8. Burst 5, rate 10 and lifetime up
            // to 2 give 5 + 10 * 2 * 1.5 = 35; burst 3 and rate 0 give 8.
            w.WriteNumber("MaxParticles", Math.Max(8, (int)MathF.Ceiling(k.burst + k.rate * k.lifetime[1] * 1.5f)));
            if (k.burst > 0)
            {
                w.WriteStartArray("Bursts");
                w.WriteStartObject(); w.WriteNumber("Time", 0); w.WriteNumber("Count", k.burst); w.WriteEndObject();
                w.WriteEndArray();
            }
            Range(w, "StartLifetime", k.lifetime);
            Range(w, "StartSpeed", k.speed);
            Range(w, "StartSize", k.size);
            w.WriteStartObject("StartColor"); w.WriteString("Min", e.colors[0]); w.WriteString("Max", e.colors[1]); w.WriteEndObject();
            w.WriteString("Shape", k.shape);
            w.WriteNumber("ShapeRadius", k.radius);
            w.WriteNumber("ShapeAngle", k.angle);
            if (k.gravity != 0) w.WriteNumber("GravityModifier", k.gravity);
            w.WriteStartObject("SizeOverLifetime");
            w.WriteStartArray("Keyframes");
            // Pairs of time and size factor, time running from 0 at birth to 1 at death. Any
            // growth other than "pop" takes the fade curve.
            var keys = k.growth == "pop" ? new[] { (0f, 0.3f), (0.3f, 1f), (1f, 0f) } : new[] { (0f, 1f), (1f, 0f) };
            foreach (var (t, v) in keys) { w.WriteStartObject(); w.WriteNumber("Time", t); w.WriteNumber("Value", v); w.WriteEndObject(); }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("SharedMaterials");
            TemplateObject.Asset(w, k.material);
            w.WriteEndArray();
        }));
        return root.ToTemplate();
    }

    private static void Range(Utf8JsonWriter w, string name, float[] v)
    {
        if (v.Length != 2) throw new FormatException($"{name} needs [min, max]");
        w.WriteStartObject(name);
        // Rounding happens after widening to double, where 0.3f is about 0.300000012; four
        // decimals bring it back to 0.3 in the output.
        w.WriteNumber("Min", Math.Round(v[0], 4));
        w.WriteNumber("Max", Math.Round(v[1], 4));
        w.WriteEndObject();
    }
}
