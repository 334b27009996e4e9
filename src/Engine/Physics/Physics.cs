/*
 * Ray casts against 3D colliders, split into a static front and a service held by the host. The
 * static calls look up the current host's service and report a miss or an empty result when there
 * is none. Colliders add and remove themselves through OnEnable and OnDisable. A cast walks that
 * list, filters by layer, tests the collider's world bounds and only then runs its exact cast. The
 * 2D colliders are listed here too, for the overlap queries to read.
 */
namespace Tintaloo.Engine;

/// <summary>Ray casts against the enabled colliders of the running host.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    /// <summary>
    /// All bits but bit 2: ~(1 &lt;&lt; 2) is ~4, or -5, so objects on layer 2 are skipped unless
    /// the caller passes another mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = -1;

    /// <summary>Whether mesh triangles seen from behind are hit (off by default).</summary>
    public static bool QueriesHitBackfaces { get; set; }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        // Assigned before the lookup because the && below skips the service call when no service
        // is found, and the out value must be set even then.
        hit = default;
        var service = GameHost.Current?.FindService<PhysicsService>();
        return service != null && service.Raycast(ray, out hit, maxDistance, layerMask);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The nearest hit of every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        GameHost.Current?.FindService<PhysicsService>()?.RaycastAll(ray, maxDistance, layerMask) ?? [];

    /// <summary>The same hits into <paramref name="results"/> (emptied first), for a caller that casts every frame.</summary>
    public static void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        GameHost.Current?.FindService<PhysicsService>()?.RaycastAll(ray, maxDistance, layerMask, results);
    }
}

/// <summary>The host's enabled colliders.</summary>
public sealed class PhysicsService : IHostService
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider2D> _colliders2D = new();

    /// <summary>
    /// The flag is static and outlives a host, so attaching a new service resets it rather than
    /// inheriting the last value.
    /// </summary>
    public void Attach(GameHost host) => Physics.QueriesHitBackfaces = false;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Collider2D> Colliders2D => _colliders2D;

    /// <summary>
    /// The Contains check keeps a collider listed once, so RaycastAll cannot report it twice and a
    /// single Remove takes it out.
    /// </summary>
    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void Add(Collider2D c) { if (!_colliders2D.Contains(c)) _colliders2D.Add(c); }
    internal void Remove(Collider2D c) => _colliders2D.Remove(c);

    /// <summary>
    /// The &amp; 31 keeps the shift within the mask's 32 bits: layer 2 tests the bit of value 4,
    /// and layer 34 would test the same one.
    /// </summary>
    private static bool Eligible(Collider c, int layerMask) =>
        c.IsActiveAndEnabled && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    public bool Raycast(Ray ray, out RaycastHit best, float maxDistance, int layerMask)
    {
        best = default;
        var found = false;
        // Shrinks to the nearest hit so far: after a hit at 5, a collider whose bounds are entered
        // at 7 is skipped without its exact cast.
        var limit = maxDistance;
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask)) continue;
            if (!c.Bounds.IntersectRay(ray, out var enter) || enter > limit) continue;
            // Only a strictly nearer hit replaces the best, so on a tie the collider enabled
            // earlier wins.
            if (c.Raycast(ray, out var hit, limit) && (!found || hit.Distance < best.Distance))
            {
                best = hit;
                limit = hit.Distance;
                found = true;
            }
        }
        return found;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(ray, maxDistance, layerMask, hits);
        return hits.ToArray();
    }

    /// <summary>Adds the nearest hit of every collider the ray meets to <paramref name="hits"/>, then sorts them nearest first.</summary>
    public void RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> hits)
    {
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask)) continue;
            if (!c.Bounds.IntersectRay(ray, out var enter) || enter > maxDistance) continue;
            if (c.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        }
        // Sorts the whole list, including hits the caller already had in it. List.Sort is not
        // stable, so hits at equal distances have no fixed order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    public void Dispose()
    {
        _colliders.Clear();
        _colliders2D.Clear();
    }
}
