/*
 * Pins the numeric helpers of EngineHelper with worked values: table-based sine and cosine, an
 * approximate square root, hue conversion, a soft clamp and plane geometry. The helpers under test
 * are static and need no engine host, so each test is a direct call and a comparison. Approximate
 * results get a tolerance, while table values and simple coordinates are compared exactly. Edge
 * inputs such as zero-length segments, parallel lines and greys have their own cases because the
 * usual formula would divide by zero there.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class EngineHelperMathTests
{
    [Theory]
    [InlineData(30f, 0.5f)]
    [InlineData(-30f, -0.5f)]
    [InlineData(390.9f, 0.5f)]
    [InlineData(90f, 1f)]
    [InlineData(270f, -1f)]
    [InlineData(-450f, -1f)]
    [InlineData(45f, 0.70711f)]
    [InlineData(0f, 0f)]
    public void HighPerformanceSin_reads_whole_degrees_from_the_table(float angle, float expected)
    {
        // Compared without tolerance because the table holds rounded values, such as 0.70711 for
        // 45. The fraction is dropped and full turns removed: 390.9 becomes 390, then 30, giving
        // 0.5. Negative angles keep their sign: -450 becomes -90, giving -1.
        Assert.Equal(expected, EngineHelper.HighPerformanceSin(angle));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, -1f)]
    [InlineData(-60f, 0.5f)]
    public void HighPerformanceCos_is_the_sine_shifted_a_quarter_turn(float angle, float expected)
    {
        // The shift adds 90 degrees: the cosine of -60 is the sine of 30, which is 0.5.
        Assert.Equal(expected, EngineHelper.HighPerformanceCos(angle), 5);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(2f)]
    [InlineData(0.01f)]
    [InlineData(12345.678f)]
    public void Sqrt_is_within_two_tenths_of_a_percent(float number)
    {
        // The error is relative, so 0.01 and 12345.678 are held to the same standard. Zero needs
        // its own test because it would be the divisor here.
        var relative = MathF.Abs(EngineHelper.Sqrt(number) - MathF.Sqrt(number)) / MathF.Sqrt(number);
        Assert.True(relative < 0.002f, $"relative error {relative}");
    }

    [Fact]
    public void Sqrt_of_zero_is_zero() => Assert.Equal(0f, EngineHelper.Sqrt(0f));

    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(30, 1f, 0.5f, 0f)]
    [InlineData(120, 0f, 1f, 0f)]
    [InlineData(-120, 0f, 1f, 0f)]
    [InlineData(240, 0f, 0f, 1f)]
    [InlineData(300, 1f, 0f, 1f)]
    [InlineData(330, 1f, 0f, 0.5f)]
    [InlineData(480, 0f, 1f, 0f)]
    public void Hue2RGB_walks_the_six_sectors(int hue, float r, float g, float b)
    {
        // Within a sector one channel ramps over 60 degrees: at 330 blue has fallen to (360 - 330)
        // / 60 = 0.5. 480 wraps to 120. A negative hue counts by its size, so -120 gives the green
        // of 120 and not the blue of 240. The second argument passes through as alpha.
        Assert.Equal(new Color(r, g, b, 0.25f), EngineHelper.Hue2RGB(hue, 0.25f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 120f)]
    [InlineData(0f, 0f, 1f, 240f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0.5f, 0f, 30f)]
    [InlineData(1f, 0f, 0.5f, 330f)]
    [InlineData(0f, 1f, 1f, 180f)]
    public void RGB2Hue_gives_the_hue_in_degrees(float r, float g, float b, float hue)
    {
        // A grey has no spread between its channels, hence no hue, and must give 0. When blue
        // exceeds green under a red maximum the raw angle is negative and a turn is added: -30
        // becomes 330.
        Assert.Equal(hue, EngineHelper.RGB2Hue(new Color(r, g, b)), 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]          // inside
    [InlineData(1.0005f, 1f)]         // within the dead zone
    [InlineData(1.5f, 1.353553f)]      // half the range beyond: sin(45°) of the buffer
    [InlineData(10f, 1.5f)]           // far beyond: the whole buffer
    [InlineData(-0.5f, -0.353553f)]    // below the range, pushed down
    public void Clamp_is_soft_beyond_the_range(float value, float expected)
    {
        // The buffer is 0.5 and the range 1. At 1.5 the excess is 0.5, half the range, so the
        // result is 1 + 0.5 * sin(45°) = 1.353553. From a full range beyond, the result stays at
        // limit plus buffer.
        Assert.Equal(expected, EngineHelper.Clamp(value, 0f, 1f, 0.5f, 1f), 4);
    }

    /// <summary>
    /// The ring is closed implicitly: the last corner joins the first, which is not repeated.
    /// </summary>
    private static readonly Vector2[] UnitSquare = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(-0.5f, 0.5f, false)]
    [InlineData(0.5f, 1.5f, false)]
    [InlineData(0.99f, 0.01f, true)]
    public void IsPointInPoly_uses_the_even_odd_rule(float x, float y, bool inside)
    {
        Assert.Equal(inside, EngineHelper.IsPointInPoly(new Vector2(x, y), UnitSquare));
    }

    [Fact]
    public void IsPointInPoly_of_a_concave_polygon_sees_the_notch_as_outside()
    {
        // A "U": the notch between the arms is outside.
        Vector2[] u = { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
        // A horizontal line at y = 2 crosses the outline at x = 0, 1, 2 and 3. From x = 1.5 there
        // are two crossings on either side, an even number, so outside; from x = 0.5 there are one
        // and three, so inside.
        Assert.False(EngineHelper.IsPointInPoly(new Vector2(1.5f, 2f), u));
        Assert.True(EngineHelper.IsPointInPoly(new Vector2(0.5f, 2f), u));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, -180f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    [InlineData(1f, 0f, 2f, 0f, 0f)]
    public void CalcIncludedAngle_is_negative_for_clockwise_turns(float fx, float fy, float tx, float ty, float expected)
    {
        // Opposite vectors have no turning direction; the expected value settles that tie at -180,
        // not 180.
        Assert.Equal(expected, EngineHelper.CalcIncludedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);
        // The ground-plane form reads x and z.
        Assert.Equal(expected, EngineHelper.CalcIncludedAngle(new Vector3(fx, 7f, fy), new Vector3(tx, -3f, ty)), 3);
    }

    [Theory]
    [InlineData(1f, 1f, true, 1f, 0f, 1f)]      // over the middle: the perpendicular foot
    [InlineData(2f, -3f, true, 2f, 0f, 3f)]     // over the far end itself
    [InlineData(3f, 1f, false, 2f, 0f, 1.41421f)] // past the far end
    [InlineData(-1f, 0f, false, 0f, 0f, 1f)]    // before the near end
    [InlineData(0f, 1f, false, 0f, 0f, 1f)]     // over the near end: not on the segment
    public void ClosestPointOnLine_finds_the_foot_or_the_nearer_end(float px, float py, bool onSegment, float cx, float cy, float distance)
    {
        // The two ends are treated differently: a foot exactly on the far end counts as on the
        // segment, one exactly on the near end does not, though both give the right closest point.
        var result = EngineHelper.ClosestPointOnLine(new Vector2(0, 0), new Vector2(2, 0), new Vector2(px, py), out var closest, out var d);
        Assert.Equal(onSegment, result);
        Assert.Equal(new Vector2(cx, cy), closest);
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void ClosestPointOnLine_of_a_zero_length_segment_gives_its_end()
    {
        var p = new Vector2(5, 5);
        // With no direction to project on, the result must still be a usable point and distance:
        // from (5, 5) to (6, 5) is 1.
        Assert.False(EngineHelper.ClosestPointOnLine(p, p, new Vector2(6, 5), out var closest, out var d));
        Assert.Equal(p, closest);
        Assert.Equal(1f, d);
    }

    [Fact]
    public void IsPointOnLine_is_zero_on_the_line_and_signed_off_it()
    {
        Vector2 a = new(0, 0), b = new(2, 2);
        Assert.Equal(0f, EngineHelper.IsPointOnLine(new Vector2(1, 1), a, b));
        // Left of the line (seen from start to end) is positive, right is negative.
        Assert.Equal(2f, EngineHelper.IsPointOnLine(new Vector2(0, 1), a, b));
        // The value is the cross product of the line vector and the vector to the point, 2 * 0 - 2
        // * 1 = -2. Its size therefore grows with the length of the line and is not a distance.
        Assert.Equal(-2f, EngineHelper.IsPointOnLine(new Vector2(1, 0), a, b));
    }

    [Fact]
    public void CalcLineIntersection_crosses_the_infinite_lines()
    {
        Assert.Equal(new Vector2(1, 1), EngineHelper.CalcLineIntersection(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        // Beyond both segments.
        Assert.Equal(new Vector2(5, 5), EngineHelper.CalcLineIntersection(new(0, 0), new(1, 1), new(5, 0), new(5, 1)));
        var parallel = EngineHelper.CalcLineIntersection(new(0, 0), new(1, 0), new(0, 1), new(1, 1));
        // Parallel lines raise no exception; callers can recognise them by a component that is
        // infinite or NaN.
        Assert.False(float.IsFinite(parallel.X) && float.IsFinite(parallel.Y));
    }

    /// <summary>
    /// Pairs of input ring and expected ring, all run with the same tolerance of 0.5. xUnit reads
    /// this through MemberData, which needs a public static member.
    /// </summary>
    public static TheoryData<Vector2[], Vector2[]> Polygons => new()
    {
        // A point in the middle of an edge goes; the ring still starts at the first point.
        {
            new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(0, 2) },
            new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2) }
        },
        // The first point itself goes: the walk stops on its predecessor, where the output starts.
        {
            new Vector2[] { new(1, 0), new(2, 0), new(2, 2), new(0, 2), new(0, 0) },
            new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2) }
        },
        // Nothing to drop.
        {
            new Vector2[] { new(0, 0), new(2, 0), new(0, 2) },
            new Vector2[] { new(0, 0), new(2, 0), new(0, 2) }
        },
        // Two collinear points in a row: after each removal the walk steps back and tests the predecessor again.
        {
            new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 3) },
            new Vector2[] { new(0, 0), new(3, 0), new(3, 3) }
        },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void OptimizePolygon_drops_points_of_too_thin_triangles(Vector2[] input, Vector2[] expected)
    {
        EngineHelper.OptimizePolygon(input, 0.5f, out var output);
        // The arrays are compared element by element, so the starting point and the order of the
        // ring are part of the contract.
        Assert.Equal(expected, output);
    }

    [Fact]
    public void OptimizePolygon_of_one_point_keeps_it_with_no_tolerance()
    {
        // A lone point is its own predecessor and successor, so its triangle has zero area; at
        // tolerance 0 it must survive all the same.
        EngineHelper.OptimizePolygon(new[] { new Vector2(3, 4) }, 0f, out var output);
        Assert.Equal(new[] { new Vector2(3, 4) }, output);
    }
}
