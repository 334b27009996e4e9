using Tintaloo.Engine;

namespace Tintaloo.DevTools.TestScenes;

/// <summary>Logs x to the power 2.5 × x on every frame (a scene for watching the curve while x is changed).</summary>
public sealed class TestMath : Component
{
    public float x;

    public static float Value(float x) => MathF.Pow(x, 2.5f * x);

    protected override void Update() => Log.Info(Value(x).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
