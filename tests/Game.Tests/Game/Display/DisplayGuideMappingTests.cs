/*
 * Checks that the colouring lessons can go both ways between the doll and the screen through the
 * display. SeeThrough connects the guide parts to the display; after that dollToScreen turns a
 * world point into a screen point and castOnDoll turns a touch back into a hit on the doll's
 * collider.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;

namespace Tintaloo.Game.Tests.Game.Display;

/// <summary>The colouring lessons seeing the doll through its display: points of the doll on screen, taps cast back onto it.</summary>
public class DisplayGuideMappingTests : IDisposable
{
    private readonly DisplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static float DistanceToRay(Ray ray, Vector3 p)
    {
        // Removes from the vector to the point its share along the ray; the length of what remains
        // is the perpendicular distance.
        var d = Vector3.Normalize(ray.Direction);
        var v = p - ray.Origin;
        return (v - d * Vector3.Dot(v, d)).Length();
    }

    [Fact]
    public void The_dolls_guide_point_shows_where_the_picture_casts_back_through_it_and_a_tap_there_hits_the_doll()
    {
        var parts = new ColoringGuideParts();
        parts.SeeThrough(_f.Display);
        var point = _f.View.Transform.GetChildByNameRecursively(ColoringGuideParts.PointGuideName)!;

        var screen = parts.dollToScreen(point.Position);
        Assert.InRange(screen.X, 0, 540);
        Assert.InRange(screen.Y, 0, 960);
        Assert.True(_f.Display.TryDollRay(new Vector2(screen.X, screen.Y), out var ray));
        Assert.True(DistanceToRay(ray, point.Position) < 0.05f, $"the ray passes {DistanceToRay(ray, point.Position)} from the point");

        var centre = parts.dollToScreen(_f.View.dollMeshCollider!.Bounds.Center);
        var hit = parts.castOnDoll!(_f.Display.target!, new TouchEventData { screenPosition = new Vector2(centre.X, centre.Y) });
        Assert.NotNull(hit);
        Assert.Same(_f.View.dollMeshCollider, hit!.Value.Collider);
        // A corner of the screen lies beside the doll, so the cast must report no hit.
        Assert.Null(parts.castOnDoll(_f.Display.target!, new TouchEventData { screenPosition = new Vector2(5, 5) }));
    }
}
