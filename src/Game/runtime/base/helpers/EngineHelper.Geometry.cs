using System.Numerics;

namespace Tintaloo.Runtime.Base.Helpers;

public static partial class EngineHelper
{
    private static readonly float[] s_sin_values = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[360];
        for (var k = 0; k < table.Length; k++) table[k] = (float)Math.Round(Math.Sin(k * Math.PI / 180.0), 5);
        return table;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Degrees between the vectors (0 to 180), negative when turning from <paramref name="from"/> to <paramref name="to"/> is clockwise.</summary>
    public static float CalcIncludedAngle(Vector2 from, Vector2 to)
    {
        var angle = UnsignedAngle(from, to);
        return Cross(from, to) <= 0 ? -angle : angle;
    }

    /// <summary>The same on the ground plane: the x and z components of the vectors.</summary>
    public static float CalcIncludedAngle(Vector3 from, Vector3 to) =>
        CalcIncludedAngle(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));

    private static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>
    /// The nearest point of segment p1-p2 to <paramref name="point"/>. True when the perpendicular foot lies on the
    /// segment (past p1, up to p2); otherwise the nearer end point (p1 only when strictly nearer) and false.
    /// </summary>
    public static bool ClosestPointOnLine(Vector2 p1, Vector2 p2, Vector2 point, out Vector2 closest, out float distance)
    {
        var along = p2 - p1;
        var length = along.Length();
        if (length > 0)
        {
            var axis = along / length;
            var rel = point - p1;
            var x = Vector2.Dot(rel, axis);
            if (x > 0 && x <= length)
            {
                closest = p1 + axis * x;
                distance = MathF.Abs(Cross(axis, rel));
                return true;
            }
        }
        var d1 = Vector2.Distance(point, p1);
        var d2 = Vector2.Distance(point, p2);
        distance = MathF.Min(d1, d2);
        closest = d1 < d2 ? p1 : p2;
        return false;
    }

    /// <summary>Even-odd test of the point against the polygon's edges.</summary>
    public static bool IsPointInPoly(Vector2 point, Vector2[] polygon)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y < point.Y && b.Y >= point.Y) || (b.Y < point.Y && a.Y >= point.Y))
            {
                var x = a.X + (point.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                if (x < point.X) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Zero when the three points are collinear; the sign tells the side of the line.</summary>
    public static float IsPointOnLine(Vector2 p, Vector2 start, Vector2 end) =>
        (start.X - p.X) * (end.Y - p.Y) - (start.Y - p.Y) * (end.X - p.X);

    /// <summary>Where the infinite lines p1p2 and p3p4 cross; parallel lines give a non-finite point.</summary>
    public static Vector2 CalcLineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        var a1 = p2.Y - p1.Y;
        var b1 = p1.X - p2.X;
        var c1 = a1 * p1.X + b1 * p1.Y;
        var a2 = p4.Y - p3.Y;
        var b2 = p3.X - p4.X;
        var c2 = a2 * p3.X + b2 * p3.Y;
        var det = a1 * b2 - a2 * b1;
        return new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
    }

    /// <summary>
    /// Drops points that make a triangle with their ring neighbours of twice-area below the tolerance. The walk starts
    /// at the first point, stays on the predecessor after a removal, and stops on coming back to the first point or on
    /// removing it; the output ring starts where the walk stopped.
    /// </summary>
    public static void OptimizePolygon(IReadOnlyList<Vector2> input, float tolerance, out List<Vector2> output)
    {
        var n = input.Count;
        output = new List<Vector2>(n);
        if (n == 0) return;
        var prev = new int[n];
        var next = new int[n];
        for (var i = 0; i < n; i++)
        {
            prev[i] = (i + n - 1) % n;
            next[i] = (i + 1) % n;
        }
        const int first = 0;
        var cur = first;
        var left = n;
        while (true)
        {
            var p = prev[cur];
            var nx = next[cur];
            var twiceArea = MathF.Abs(Cross(input[cur] - input[p], input[nx] - input[p]));
            if (twiceArea < tolerance)
            {
                next[p] = nx;
                prev[nx] = p;
                left--;
                var removedFirst = cur == first;
                cur = p;
                if (removedFirst || left == 0) break;
                continue;
            }
            cur = nx;
            if (cur == first) break;
        }
        for (var k = 0; k < left; k++, cur = next[cur]) output.Add(input[cur]);
    }

    /// <summary>
    /// A soft clamp: inside [min, max] the value itself; beyond, the bound plus a push towards the value that grows
    /// like a quarter sine wave and never exceeds bufferFactor times the range.
    /// </summary>
    public static float Clamp(float value, float min, float max, float bufferFactor, float damping)
    {
        var c = Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
        var over = value - c;
        if (MathF.Abs(over) <= 0.001f) return c;
        var range = MathF.Abs(max - min);
        var push = MathF.Abs(bufferFactor) * range * MathF.Sin(MathF.Min(1f, MathF.Abs(over) / range / damping) * MathF.PI / 2f);
        return over > 0 ? c + push : c - push;
    }

    /// <summary>Sine of whole degrees from a table (five decimals).</summary>
    public static float HighPerformanceSin(float angle)
    {
        var r = (int)angle % 360;
        return r < 0 ? -s_sin_values[-r] : s_sin_values[r];
    }

    public static float HighPerformanceCos(float angle) => HighPerformanceSin(angle + 90f);

    /// <summary>Fast square root: the number times one Newton step of the bit-trick inverse square root.</summary>
    public static float Sqrt(float number)
    {
        if (number == 0f) return 0f;
        var half = number * 0.5f;
        var bits = 1597463174 - (BitConverter.SingleToInt32Bits(number) >> 1);
        var y = BitConverter.Int32BitsToSingle(bits);
        y *= 1.5f - half * y * y;
        return number * y;
    }
}
