/*
 * Checks ray casts against mesh colliders and overlap queries against flat colliders. Place puts a
 * mesh into the scene at a given pose and layer, and most of the mesh tests use the two-quad mesh,
 * whose sub-meshes and texture coordinates make each hit easy to predict. A live headless host is
 * created first in every test, because objects and queries share its scene. Expected distances and
 * coordinates follow from simple positions such as a quad at z = 5 seen from the origin.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class RaycastTests
{
    /// <summary>Two unit quads side by side facing -Z: the left one (x in -1..0) is sub-mesh 0, the right one sub-mesh 1.</summary>
    private static Mesh TwoPartMesh()
    {
        // The two vertices on the seam at x = 0 appear twice, so each quad has four of its own and
        // the sub-meshes share none.
        var mesh = new Mesh("two parts")
        {
            Vertices =
            [
                new(-1, -0.5f, 0), new(-1, 0.5f, 0), new(0, 0.5f, 0), new(0, -0.5f, 0),
                new(0, -0.5f, 0), new(0, 0.5f, 0), new(1, 0.5f, 0), new(1, -0.5f, 0),
            ],
        };
        // U is (x + 1) / 2 and v is y + 0.5, continuous across the seam; the hit tests compute
        // their expected coordinates from this.
        mesh.Uv = [new(0, 0), new(0, 1), new(0.5f, 1), new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(1, 1), new(1, 0)];
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        return mesh;
    }

    /// <summary>
    /// The mesh is given to the filter, not to the collider, and the filter is in place before the
    /// collider is added. The collider finds its mesh through it, so later edits to that mesh reach
    /// the collider too.
    /// </summary>
    private static MeshCollider Place(Mesh mesh, Vector3 position, Vector3 euler = default, float scale = 1f, int layer = 0)
    {
        var obj = new SceneObject("doll") { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler;
        obj.Transform.LocalScale = new Vector3(scale);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        return obj.AddComponent<MeshCollider>();
    }

    public static TheoryData<float, int, int> PartCases => new()
    {
        // x of the ray, sub-mesh expected, first triangle of that sub-mesh
        { -0.75f, 0, 0 },
        { -0.25f, 0, 0 },
        { 0.25f, 1, 2 },
        { 0.75f, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(PartCases))]
    public void A_hit_reports_triangle_sub_mesh_barycentrics_and_texture_coordinate(float x, int subMesh, int firstTriangle)
    {
        using var host = new HeadlessHost();
        var collider = Place(TwoPartMesh(), new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(new Ray(new Vector3(x, 0.1f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(subMesh, hit.SubMeshIndex);
        // The ray may land in either of the quad's two triangles. The index counts over the whole
        // mesh, so sub-mesh 1 owns triangles 2 and 3.
        Assert.InRange(hit.TriangleIndex, firstTriangle, firstTriangle + 1);
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(new Vector3(x, 0.1f, 5), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.999f);
        // Barycentric weights of a point in a triangle add up to 1; a wrong weight would also
        // shift the texture coordinates checked below.
        Assert.Equal(1f, hit.BarycentricCoordinate.X + hit.BarycentricCoordinate.Y + hit.BarycentricCoordinate.Z, 4);
        // UVs run 0..1 across both quads and 0..1 from bottom to top.
        Assert.Equal((x + 1f) / 2f, hit.TextureCoord.X, 4);
        // The ray's y of 0.1 lies 0.6 of the way up a quad that spans -0.5 to 0.5.
        Assert.Equal(0.6f, hit.TextureCoord.Y, 4);
    }

    /// <summary>
    /// Each row breaks one condition for a hit. The quads stand at z = 5 on layer 8, facing -Z: a
    /// ray from z = 10 either leads away from them or meets their back, and a reach of 4.9 stops
    /// just short of the surface 5 away.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, float> MissCases => new()
    {
        { "beside", new Vector3(3, 0, 0), Vector3.UnitZ, Physics.DefaultRaycastLayers, float.PositiveInfinity },
        { "mesh behind the origin", new Vector3(0.5f, 0, 10), Vector3.UnitZ, Physics.DefaultRaycastLayers, float.PositiveInfinity },
        { "back face", new Vector3(0.5f, 0, 10), -Vector3.UnitZ, Physics.DefaultRaycastLayers, float.PositiveInfinity },
        { "layer masked out", new Vector3(0.5f, 0, 0), Vector3.UnitZ, ~(1 << 8), float.PositiveInfinity },
        { "too short", new Vector3(0.5f, 0, 0), Vector3.UnitZ, Physics.DefaultRaycastLayers, 4.9f },
    };

    [Theory]
    [MemberData(nameof(MissCases))]
    public void Rays_that_should_miss_do(string why, Vector3 origin, Vector3 direction, int mask, float maxDistance)
    {
        using var host = new HeadlessHost();
        Place(TwoPartMesh(), new Vector3(0, 0, 5), layer: 8);
        Assert.False(Physics.Raycast(new Ray(origin, direction), out _, maxDistance, mask), why);
        // Both kinds of cast must agree on a miss, and the array form returns an empty result.
        Assert.Empty(Physics.RaycastAll(new Ray(origin, direction), maxDistance, mask));
    }

    [Fact]
    public void A_camera_ray_does_not_hit_what_is_behind_the_camera()
    {
        using var host = new HeadlessHost();
        // The camera stays at the origin looking along +Z, so the mesh at z = -5 is behind it.
        Place(TwoPartMesh(), new Vector3(0, 0, -5));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var ray = cam.ScreenPointToRay(new Vector2(Graphics.ScreenWidth / 2f, Graphics.ScreenHeight / 2f));
        Assert.False(Physics.Raycast(ray, out _));
        cam.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // now it looks at the mesh's back: still nothing
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector2(Graphics.ScreenWidth / 2f, Graphics.ScreenHeight / 2f)), out _));
    }

    [Fact]
    public void Scaled_and_rotated_objects_are_hit_where_they_are_drawn()
    {
        using var host = new HeadlessHost();
        // Turned 90 degrees about Y, the quads face -X; scaled 2, the right part spans local x 0..1 -> world z 0..-2 around the centre.
        var collider = Place(TwoPartMesh(), new Vector3(10, 0, 0), new Vector3(0, 90, 0), 2f);
        var facing = collider.Transform.TransformDirection(-Vector3.UnitZ);
        // A point inside the right quad. Scaled by 2 and turned, it lands at about (10, 0.5, -1)
        // in the world.
        var local = new Vector3(0.5f, 0.25f, 0);
        var target = collider.Transform.TransformPoint(local);
        var origin = target + facing * 7f;
        Assert.True(Physics.Raycast(new Ray(origin, -facing), out var hit));
        // Distance is measured in world units: the ray starts 7 away, and the object's scale of 2
        // must not change that.
        Assert.Equal(7f, hit.Distance, 3);
        Assert.True(Vector3.Distance(target, hit.Point) < 1e-3f, $"hit {hit.Point}, expected {target}");
        Assert.Equal(1, hit.SubMeshIndex);
        Assert.True(Vector3.Dot(hit.Normal, facing) > 0.999f, $"normal {hit.Normal}");
        // Local x = 0.5 gives u = (0.5 + 1) / 2 = 0.75, whatever the object's pose.
        Assert.Equal(0.75f, hit.TextureCoord.X, 3);
    }

    [Fact]
    public void Raycast_all_gives_one_hit_per_collider_nearest_first_and_follows_deformation()
    {
        using var host = new HeadlessHost();
        // The farther object is created first, so creation order alone would give the wrong
        // sequence.
        var far = Place(TwoPartMesh(), new Vector3(0, 0, 9));
        var near = Place(MeshPrimitives.Sphere(1f, 16, 8), new Vector3(0.5f, 0, 4));
        var hits = Physics.RaycastAll(new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitZ));
        Assert.Equal([near, far], hits.Select(h => (Collider)h.Collider));
        // The ray passes through the sphere's centre at z = 4, and radius 1 puts the near surface
        // at 3. The far side of the sphere adds no second entry.
        Assert.Equal(3f, hits[0].Distance, 2);

        // Push the sphere's vertices back by 2: the collider shares the mesh, so the next cast sees it moved.
        var mesh = near.SharedMesh!;
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 2)).ToArray();
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitZ), out var moved));
        Assert.Same(near, moved.Collider);
        // The centre is now at z = 6, so the surface is met at 5, still ahead of the quads at 9.
        Assert.Equal(5f, moved.Distance, 2);

        // A disabled collider drops out of the results, leaving the quads behind it as the single
        // hit.
        near.Enabled = false;
        Assert.Same(far, Physics.RaycastAll(new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitZ)).Single().Collider);
    }

    [Fact]
    public void Two_dimensional_overlaps_honour_shape_rotation_layer_and_depth()
    {
        using var host = new HeadlessHost();
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 1);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now 1 wide, 4 tall
        var circle = new SceneObject("circle") { Layer = 5 }.AddComponent<CircleCollider2D>();
        circle.Transform.Position = new Vector3(10, 0, 3);
        circle.Radius = 1;

        // The turned box reaches 2 up and 0.5 sideways, so 1.8 along y is inside and 1.8 along x
        // is outside.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0, 1.8f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.8f, 0)));
        // The point is about 0.71 from the circle's centre, within its radius of 1. The two
        // queries after this repeat it with layer 5 masked out, then with a minimum depth of 4
        // that excludes the circle at z = 3.
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(10.5f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.5f, 0.5f), ~(1 << 5)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.5f, 0.5f), minDepth: 4));
        // The centres are 1.5 apart, less than the radii's sum of 1 + 0.6.
        Assert.Same(circle, Physics2D.OverlapCircle(new Vector2(8.5f, 0), 0.6f));
        // Turned 45 degrees, the unit box reaches about 0.707 sideways, to x = 0.493, just inside
        // the collider's edge at 0.5. The unturned box below starts at x = 1 and misses.
        Assert.Same(box, Physics2D.OverlapBox(new Vector2(1.2f, 0), new Vector2(1, 1), 45));
        Assert.Null(Physics2D.OverlapBox(new Vector2(1.5f, 0), new Vector2(1, 1), 0));
    }

    /// <summary>The pointer's casts run every frame into lists the caller keeps: the same hits, in the same order, no garbage.</summary>
    [Fact]
    public void Casts_into_a_kept_list_find_what_the_array_casts_find_in_their_order_and_make_no_garbage()
    {
        using var host = new HeadlessHost();
        var far = Place(TwoPartMesh(), new Vector3(0, 0, 9));
        var near = Place(MeshPrimitives.Sphere(1f, 16, 8), new Vector3(0.5f, 0, 4));
        var ray = new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitZ);
        // Starts with a stale entry, so the check below also proves that the cast replaces the
        // list's contents instead of appending.
        var hits = new List<RaycastHit> { default };
        Physics.RaycastAll(ray, hits);
        Assert.Equal([near, far], hits.Select(h => (Collider)h.Collider));
        Assert.Equal(Physics.RaycastAll(ray).Select(h => h.Distance), hits.Select(h => h.Distance));

        // Flat shapes: two at one depth keep the order they were enabled in, behind one nearer the viewer.
        var first = new SceneObject("first").AddComponent<CircleCollider2D>();
        var second = new SceneObject("second").AddComponent<BoxCollider2D>();
        var front = new SceneObject("front").AddComponent<CircleCollider2D>();
        front.Transform.Position = new Vector3(0, 0, -1);
        var elsewhere = new SceneObject("elsewhere").AddComponent<CircleCollider2D>();
        elsewhere.Transform.Position = new Vector3(5, 0, -2);
        var flat = new List<Collider2D> { elsewhere };
        Physics2D.OverlapPoint(new Vector2(0.1f, 0.1f), flat);
        Assert.Equal(new Collider2D[] { front, first, second }, flat);
        Assert.Equal(Physics2D.OverlapPointAll(new Vector2(0.1f, 0.1f)), flat);
        // A minimum depth of -0.5 removes the front circle at z = -1 and keeps the two at z = 0 in
        // their order.
        Physics2D.OverlapPoint(new Vector2(0.1f, 0.1f), flat, minDepth: -0.5f);
        Assert.Equal(new Collider2D[] { first, second }, flat);

        // Measured after both lists have been filled once, so they already have room for the
        // results. The loop holds nothing but the casts, because the LINQ used in the assertions
        // allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Physics.RaycastAll(ray, hits);
            Physics2D.OverlapPoint(new Vector2(0.1f, 0.1f), flat);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
