using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>The surface normal at the hit in world space (the face normal for meshes).</summary>
    public Vector3 Normal;
    public float Distance;
    /// <summary>Index of the hit triangle among all the mesh's triangles; -1 for colliders without triangles.</summary>
    public int TriangleIndex;
    /// <summary>The sub-mesh holding the hit triangle; -1 for colliders without triangles.</summary>
    public int SubMeshIndex;
    /// <summary>Weights of the triangle's three vertices at the hit point.</summary>
    public Vector3 BarycentricCoordinate;
    /// <summary>The mesh's texture coordinate at the hit point (zero when it has none).</summary>
    public Vector2 TextureCoord;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}
