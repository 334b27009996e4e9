using Tintaloo.Engine;

namespace ZORVA.UI;

/// <summary>
/// An ease curve kept as a settings asset ("AnimationCurves/NAME"): keys of [time, value] or
/// [time, value, inTangent, outTangent].
/// </summary>
public sealed class AnimationCurveAsset
{
    public float[][] keys = [];

    public AnimationCurve ToCurve()
    {
        var frames = new List<Keyframe>(keys.Length);
        foreach (var k in keys)
        {
            if (k is not { Length: 2 or 4 })
            {
                Log.Error("An ease curve key needs a time and a value, and may add two tangents; the key is skipped.");
                continue;
            }
            frames.Add(k.Length == 4 ? new Keyframe(k[0], k[1], k[2], k[3]) : new Keyframe(k[0], k[1]));
        }
        return new AnimationCurve(frames.ToArray());
    }

    /// <summary>The curve of the asset at that resource path, or null when there is none.</summary>
    public static AnimationCurve? Load(string path) => SettingsAssets.Load<AnimationCurveAsset>(path)?.ToCurve();
}
