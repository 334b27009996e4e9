using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Helpers;

public static partial class EngineHelper
{
    /// <summary>
    /// The culling mask of the named layers: each name sets the bit of its layer index modulo 32; a name that is no
    /// layer has index -1 and so sets bit 31.
    /// </summary>
    public static int CalcLayer(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames) mask |= 1 << (Layers.NameToLayer(name) & 31);
        return mask;
    }

    /// <summary>
    /// Puts the object of every active renderer under <paramref name="obj"/> (itself included) on the named layer.
    /// A name that is no layer changes nothing and is logged: no object can sit on layer -1.
    /// </summary>
    public static void SetAllRenderersLayer(SceneObject? obj, string layerName)
    {
        if (obj == null) return;
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error($"SetAllRenderersLayer: '{layerName}' is no layer");
            return;
        }
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>())
            if (renderer.Enabled) renderer.SceneObject.Layer = layer;
    }

    /// <summary>Gives the object's own material copy the shader, then every child's, recursively.</summary>
    public static void SetShader(SceneObject? obj, Shader shader)
    {
        if (obj == null) return;
        var renderer = obj.GetComponent<Renderer>();
        if (renderer?.SharedMaterial != null) renderer.Material!.Shader = shader;
        foreach (var child in obj.Transform.Children) SetShader(child.SceneObject, shader);
    }

    /// <summary>
    /// World box of the object and its subtree: each active object's mesh box (recalculated; a skinned mesh's stored
    /// box) with its corners taken to world space, or its position when it has no mesh. An inactive object gives an empty box at the origin; an
    /// inactive child adds nothing (merging its empty box would stretch the result to the world origin).
    /// </summary>
    public static Bounds CalcGamaObjectBoundsInWorld(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return default;
        var box = OwnBox(obj);
        foreach (var child in obj.Transform.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            box.Encapsulate(CalcGamaObjectBoundsInWorld(child.SceneObject));
        }
        return box;
    }

    private static Bounds OwnBox(SceneObject obj)
    {
        Bounds local;
        var mesh = obj.GetComponent<MeshFilter>()?.SharedMesh;
        var skinned = obj.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh != null)
        {
            mesh.RecalculateBounds();
            local = mesh.Bounds;
        }
        else if (skinned != null)
        {
            // A skinned mesh keeps its stored local box; with no bones here, its frame is the object's own.
            local = skinned.Bounds;
        }
        else
        {
            return new Bounds(obj.Transform.Position, Vector3.Zero);
        }
        var toWorld = obj.Transform.LocalToWorld;
        Bounds? box = null;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? local.Min.X : local.Max.X,
                (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            var world = Vector3.Transform(corner, toWorld);
            if (box is { } b) { b.Encapsulate(world); box = b; }
            else box = new Bounds(world, Vector3.Zero);
        }
        return box!.Value;
    }

    /// <summary>
    /// Replaces every active mesh collider in the target's subtree by one mesh collider on the target holding all
    /// their triangles in the target's space. (The engine has no rigid bodies, so there are none to remove.)
    /// </summary>
    public static MeshCollider CombineMeshCollidersToTarget(SceneObject target, bool destroyRigidbody)
    {
        var toTarget = target.Transform.WorldToLocal;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var collider in target.GetComponentsInChildren<MeshCollider>())
        {
            if (!collider.Enabled) continue;
            var mesh = collider.SharedMesh;
            if (mesh != null)
            {
                var place = collider.Transform.LocalToWorld * toTarget;
                var offset = vertices.Count;
                foreach (var v in mesh.Vertices) vertices.Add(Vector3.Transform(v, place));
                foreach (var i in mesh.Triangles) indices.Add(i + offset);
            }
            EngineObject.Destroy(collider);
        }
        var combined = new Mesh(target.Name + " (Combined)");
        combined.SetVertices(vertices.ToArray());
        combined.SetTriangles(indices.ToArray(), 0);
        var result = target.AddComponent<MeshCollider>();
        result.SharedMesh = combined;
        return result;
    }
}
