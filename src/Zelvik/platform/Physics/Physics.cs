using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// 3D queries over the live colliders. <see cref="CapsuleCastAll"/> with coincident end points is an
/// exact sphere sweep: every collider the sphere touches along the direction (unlimited by default) is
/// returned once, nearest first, with its distance (0 when it touches at the start). Colliders are first
/// culled by their world bounds grown by the radius (the broad phase), then swept exactly (mesh
/// triangles are culled by their own bounds too).
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    internal static readonly PhysicsWorld<Collider, Rigidbody, Vector3> world = new(new Vector3(0, -9.81f, 0));
    internal static readonly List<Collider> colliders = world.colliders;
    internal static readonly List<Rigidbody> bodies = world.bodies;
    static readonly List<RaycastHit> scratch = new();
    static readonly Comparison<RaycastHit> byDistance = (a, b) =>
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.collider.registeredIndex.CompareTo(b.collider.registeredIndex);
    };

    public static Vector3 gravity { get => world.gravity; set => world.gravity = value; }
    /// <summary>Whether casts cull by bounds first (benchmarks turn it off to compare).</summary>
    public static bool useBroadPhase { get => world.useBroadPhase; set => world.useBroadPhase = value; }

    internal static void Reset() => world.Reset();

    internal static void Register(Collider c) => c.registeredIndex = world.Register(c);
    internal static void Unregister(Collider c) => colliders.Remove(c);

    internal static void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt);
    }

    /// <summary>Sweeps a capsule (a sphere when the points coincide) and returns every hit, nearest first.
    /// Capsules with distinct ends are swept as a row of spheres no further apart than the radius.</summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(point1, point2, radius, direction, maxDistance, layerMask);
        RaycastHit[] r = scratch.ToArray();
        scratch.Clear();
        return r;
    }

    /// <summary>As <see cref="CapsuleCastAll"/>, into a caller's array; returns the hit count.</summary>
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(point1, point2, radius, direction, maxDistance, layerMask);
        int n = Math.Min(results.Length, scratch.Count);
        for (int i = 0; i < n; i++) results[i] = scratch[i];
        scratch.Clear();
        return n;
    }

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        CapsuleCastAll(origin, origin, radius, direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        CapsuleCastAll(origin, origin, 0f, direction, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(origin, origin, 0f, direction, maxDistance, layerMask);
        bool any = scratch.Count > 0;
        hit = any ? scratch[0] : default;
        scratch.Clear();
        return any;
    }
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    static void Collect(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float maxDistance, int layerMask)
    {
        scratch.Clear();
        Vector3 d = direction.Normalized();
        if (d == Vector3.Zero || !(maxDistance >= 0f) || radius < 0f) return;
        bool broad = useBroadPhase;
        int samples = 1;
        float len = Vector3.Distance(p1, p2);
        if (len > 1e-6f) samples = 1 + (int)MathF.Ceiling(len / MathF.Max(radius, len / 64f));
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!c.live || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            float best = float.PositiveInfinity;
            Vector3 bp = default, bn = default;
            Bounds b = broad ? c.bounds : default;
            for (int s = 0; s < samples; s++)
            {
                Vector3 o = samples == 1 ? p1 : Vector3.Lerp(p1, p2, s / (float)(samples - 1));
                if (broad)
                {
                    Vector3 pad = new(radius);
                    if (!Geometry.RaySlab(o, d, b.min - pad, b.max + pad, out float enter, out _) || enter > maxDistance || enter >= best) continue;
                }
                if (c.SphereSweep(o, d, radius, broad, out float t, out Vector3 p, out Vector3 n) && t <= maxDistance && t < best)
                {
                    best = t; bp = p; bn = n;
                }
            }
            if (best < float.PositiveInfinity)
                scratch.Add(new RaycastHit { collider = c, distance = best, point = best == 0f ? Vector3.Zero : bp, normal = bn });
        }
        scratch.Sort(byDistance);
    }

    /// <summary>Live colliders whose shape is within <paramref name="radius"/> of a point.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        foreach (Collider c in colliders)
        {
            if (!c.live || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.SphereSweep(position, Vector3.UnitX, radius, useBroadPhase, out float t, out _, out _) && t == 0f) list.Add(c);
        }
        return list.ToArray();
    }
}
