using System.Text.Json;
using System.Text.Json.Serialization;
using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>
/// One set of squeeze settings. The solvers read the spring, damping, recovery and drag weights, and the two curves
/// through their 500-entry tables (entry k is the curve at k x <see cref="curveOffset"/>, t being the squared distance
/// from the pressed point in the mesh's own units). The content builder samples the curves into the tables; the game
/// only reads them.
/// </summary>
public sealed class SlimeDataAsset
{
    /// <summary>Entries in each table.</summary>
    public const int curveMaxPart = 500;

    /// <summary>The range of t the curves cover.</summary>
    public const float curveWidth = 5.0f;

    /// <summary>Table index per squared-distance unit.</summary>
    public const float curveDisScale = 100.0f;

    public float damping = 5f;
    public float recoverSpeed = 0.1f;
    public string? decoPrefabName;
    public int decoLevel = 15;
    public float uniformScale = 1f;
    public float springForce = 20f;
    public float forceRange;
    public float force = 10f;
    public float pressForce = 2f;
    public float dragForce = 0.35f;
    public bool isFixedDuringSwipe;

    /// <summary>Strength of the push along the press direction, by squared distance.</summary>
    [JsonConverter(typeof(CurveKeysJson))]
    public AnimationCurve animCurve = new();

    /// <summary>Strength of the pull towards the pressed point, by squared distance.</summary>
    [JsonConverter(typeof(CurveKeysJson))]
    public AnimationCurve animOffset = new();

    public float[] mAnimCurveArray = new float[curveMaxPart];
    public float[] mAnimOffsetArray = new float[curveMaxPart];
    public float curveOffset = 0.01f;

    /// <summary>Fills both tables from the curves at their sample points (the content builder's job).</summary>
    public void SampleCurves()
    {
        mAnimCurveArray = Sample(animCurve);
        mAnimOffsetArray = Sample(animOffset);
    }

    /// <summary>A curve at the table's sample points t = k x <see cref="curveOffset"/>.</summary>
    public float[] Sample(AnimationCurve? curve)
    {
        var table = new float[curveMaxPart];
        if (curve == null) return table;
        for (var k = 0; k < curveMaxPart; k++) table[k] = curve.Evaluate(curveOffset * k);
        return table;
    }

    /// <summary>The settings asset at that resource path, or null (logged) when it is missing or unreadable.</summary>
    public static SlimeDataAsset? Load(string path) => SettingsAssets.Load<SlimeDataAsset>(path);

    /// <summary>Lets object templates name squeeze settings as assets ({ "$asset": PATH }).</summary>
    public static void EnsureLoader()
    {
        var store = GameHost.Current?.Service<ResourceStore>();
        if (store != null && !store.HasLoader(typeof(SlimeDataAsset)))
            store.RegisterLoader(e => SettingsAssets.Parse<SlimeDataAsset>(e.ReadText(), e.Path));
    }

    /// <summary>A table of the expected length: shorter or missing tables are padded with zeros (logged).</summary>
    internal static float[] Table(float[]? table, string name)
    {
        if (table is { Length: curveMaxPart }) return (float[])table.Clone();
        Log.Error($"Squeeze settings: the table '{name}' has {table?.Length ?? 0} entries instead of {curveMaxPart}; missing entries are 0.");
        var fixedTable = new float[curveMaxPart];
        if (table != null) Array.Copy(table, fixedTable, Math.Min(table.Length, curveMaxPart));
        return fixedTable;
    }
}

/// <summary>A curve as a list of keys: [time, value] or [time, value, inTangent, outTangent].</summary>
public sealed class CurveKeysJson : JsonConverter<AnimationCurve>
{
    public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var keys = JsonSerializer.Deserialize<float[][]>(ref reader, options) ?? [];
        var frames = new List<Keyframe>(keys.Length);
        foreach (var k in keys)
        {
            frames.Add(k switch
            {
                { Length: 2 } => new Keyframe(k[0], k[1]),
                { Length: 4 } => new Keyframe(k[0], k[1], k[2], k[3]),
                _ => throw new JsonException("a curve key is [time, value] or [time, value, inTangent, outTangent]"),
            });
        }
        return new AnimationCurve(frames.ToArray());
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var k in value.Keys)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(k.Time);
            writer.WriteNumberValue(k.Value);
            writer.WriteNumberValue(k.InTangent);
            writer.WriteNumberValue(k.OutTangent);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }
}
