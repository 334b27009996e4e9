using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.Game.Tests.Game.Squeeze;

/// <summary>Small meshes and settings whose step can be worked out by hand.</summary>
internal static class SqueezeFixture
{
    /// <summary>Default settings; the push table is 1 everywhere but its last entry (2), the pull table 0.</summary>
    public static SlimeDataAsset Settings(float offsetEverywhere = 0f)
    {
        var s = new SlimeDataAsset();
        Array.Fill(s.mAnimCurveArray, 1f);
        s.mAnimCurveArray[SlimeDataAsset.curveMaxPart - 1] = 2f;
        Array.Fill(s.mAnimOffsetArray, offsetEverywhere);
        return s;
    }

    /// <summary>An object with a mesh filter holding a mesh of these vertices (one triangle over the first three, if any).</summary>
    public static (SceneObject Obj, Mesh Mesh) Model(string name, params Vector3[] vertices)
    {
        var mesh = new Mesh(name) { Vertices = vertices };
        if (vertices.Length >= 3) mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        return (obj, mesh);
    }

    /// <summary>A grid of vertices on the plane z = 0, spacing <paramref name="step"/>, centred on the origin.</summary>
    public static Vector3[] Grid(int side, float step)
    {
        var v = new Vector3[side * side];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
                v[y * side + x] = new Vector3((x - (side - 1) / 2f) * step, (y - (side - 1) / 2f) * step, 0f);
        return v;
    }

    public static RaycastHit Hit(SceneObject obj, Vector3 worldPoint) =>
        new() { Point = worldPoint, Collider = obj.GetComponent<MeshCollider>()! };
}
