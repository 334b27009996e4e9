using System.Numerics;
using System.Runtime.CompilerServices;
using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>The arithmetic both solvers share: the press, its table index and the cheap direction weight.</summary>
internal static class SqueezeMath
{
    /// <summary>Screen position that means "no pointer seen yet".</summary>
    public static readonly Vector3 Marker = new(-10000f, -10000f, -10000f);

    /// <summary>The fixed step the settings are tuned for.</summary>
    public const float DeltaTime = 0.02f;

    /// <summary>
    /// Pointer movement since the last press, in hundredths of a pixel, each component held within [-1, 1] so a
    /// fast swipe in any direction bends the push by the same bounded amount.
    /// </summary>
    public static Vector2 PointerOffset(Vector3 lastPointer, Vector3 pointer)
    {
        if (lastPointer == Marker) return Vector2.Zero;
        var offset = new Vector2(pointer.X - lastPointer.X, pointer.Y - lastPointer.Y) * 0.01f;
        if (offset == Vector2.Zero) return offset;
        return Vector2.Clamp(offset, new Vector2(-1f), new Vector2(1f));
    }

    /// <summary>The press direction in world terms: mostly forward, bent by the accumulated drag.</summary>
    public static Vector3 WorldDirection(Vector2 accumulatedDrag, float dragForce)
    {
        var drag = accumulatedDrag == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(accumulatedDrag);
        return new Vector3(drag, 0f) * dragForce + Vector3.UnitZ;
    }

    /// <summary>A world direction in a transform's own axes (rotation only, as a direction).</summary>
    public static Vector3 InverseDirection(Transform t, Vector3 world) =>
        Vector3.Transform(world, Quaternion.Inverse(t.Rotation));

    /// <summary>The world x-scale of a local-to-world matrix: the length of its first axis.</summary>
    public static float ScaleX(in Matrix4x4 localToWorld) =>
        new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();

    /// <summary>Table entry for a squared distance: 100 per unit, the last entry for everything beyond.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TableIndex(float squaredDistance)
    {
        // Held below the last entry before the conversion: the same index, and far vertices never reach the int limit.
        var t = SlimeDataAsset.curveDisScale * squaredDistance;
        return t >= SlimeDataAsset.curveMaxPart - 1 ? SlimeDataAsset.curveMaxPart - 1 : (int)t;
    }

    /// <summary>Whether two vectors hold the same bits (a step that changes nothing, zeros' signs included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameBits(Vector3 a, Vector3 b) =>
        Unsafe.As<Vector3, ulong>(ref a) == Unsafe.As<Vector3, ulong>(ref b)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// A weight that makes d x w about a unit vector without a square root, from the largest and the summed absolute
    /// components. A vertex right at (or so near that the weight would overflow) the pressed point has no direction to
    /// be pulled along: its weight is 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Weight(Vector3 d)
    {
        var x = MathF.Abs(d.X);
        var y = MathF.Abs(d.Y);
        var z = MathF.Abs(d.Z);
        // Plain comparisons: the distances are never NaN, and MathF.Max's NaN and signed-zero rules cost a lot per vertex.
        var max = x > y ? x : y;
        if (z > max) max = z;
        if (max < 1e-30f) return 0f;
        var u = 0.21132f / max;
        return u * (5.73216f - u * (x + y + z));
    }
}
