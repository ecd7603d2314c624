/*
 * Gives objects 3D collision shapes that a moving sphere can be swept against, and moves bodies by
 * their velocity. Enabling a collider registers it with Physics and disabling it takes it out
 * again. Each shape works out its world form from its transform, and both its bounds and its
 * SphereSweep start from that form. A sweep treats the moving sphere as a ray and grows the shape
 * by the sphere's radius, leaving the distance maths to Geometry. Bounds and the mesh's world
 * triangles are cached under a ShapeKey, so a change that alters no version in the key goes
 * unseen.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// A 3D collision shape. Disabled colliders and colliders on inactive objects are not found by casts.
/// World bounds are cached and refreshed when the transform (or the mesh) changes.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>
    /// A clone goes back to -1 in OnCloned, so it does not carry the original's index.
    /// </summary>
    internal int registeredIndex = -1;
    ShapeKey cachedKey;
    Bounds cachedBounds;

    /// <summary>
    /// Searched for on each read, not cached, so a change of parent shows at once but repeated
    /// reads repeat the search.
    /// </summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Axis-aligned world bounds.</summary>
    public Bounds bounds
    {
        get
        {
            Matrix4x4 m = transform.localToWorldMatrix;
            var key = new ShapeKey(transform, ShapeVersion, MeshVersion);
            // The default key holds a null transform, so it never equals a key built here and the
            // first read computes the box.
            if (!key.Equals(cachedKey)) { cachedBounds = ComputeWorldBounds(m); cachedKey = key; }
            return cachedBounds;
        }
    }

    /// <summary>Changes when the shape's own parameters change.</summary>
    internal int ShapeVersion { get; private protected set; }
    /// <summary>
    /// Each setter that alters the shape must call this. A field changed without it leaves the
    /// ShapeKey equal, and the old bounds stay in use.
    /// </summary>
    private protected void ShapeChanged() => ShapeVersion++;
    /// <summary>
    /// Shapes without a mesh keep 0. The mesh shape returns its mesh's own version, so an edit
    /// inside the mesh invalidates the caches without any setter being called.
    /// </summary>
    private protected virtual int MeshVersion => 0;

    internal abstract Bounds ComputeWorldBounds(Matrix4x4 localToWorld);

    /// <summary>Exact sweep of a sphere (centre <paramref name="origin"/>, radius r) along a unit direction:
    /// the first distance t ≥ 0 at which it touches the shape (0 when it starts touching).</summary>
    internal abstract bool SphereSweep(Vector3 origin, Vector3 dir, float r, bool broadPhase, out float t, out Vector3 point, out Vector3 normal);

    internal override void EngineEnable() => Physics.Register(this);
    internal override void EngineDisable() => Physics.Unregister(this);

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // Forgetting the key makes the clone compute its bounds from its own transform on the next
        // read.
        cachedKey = default;
        registeredIndex = -1;
    }

    /// <summary>The nearest point of the shape to a world point.</summary>
    public virtual Vector3 ClosestPoint(Vector3 p) => bounds.ClosestPoint(p);
}

public sealed class SphereCollider : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f;
    public Vector3 center { get => centerField; set { centerField = value; ShapeChanged(); } }
    public float radius { get => radiusField; set { radiusField = value; ShapeChanged(); } }

    internal void WorldShape(out Vector3 c, out float r)
    {
        c = transform.TransformPoint(centerField);
        Vector3 s = Vector3.Abs(transform.lossyScale);
        // The largest axis scale is used so that the shape stays a sphere under uneven scale:
        // radius 0.5 at scale (1, 2, 3) becomes 1.5. Abs keeps the radius from turning negative
        // under a mirrored scale.
        r = radiusField * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
    internal override Bounds ComputeWorldBounds(Matrix4x4 m)
    {
        // The shape reads the transform itself, so the matrix passed in is not needed here.
        WorldShape(out Vector3 c, out float r);
        return new Bounds(c, new Vector3(2 * r));
    }
    internal override bool SphereSweep(Vector3 o, Vector3 d, float r, bool broad, out float t, out Vector3 point, out Vector3 normal)
    {
        WorldShape(out Vector3 c, out float rr);
        // Two spheres touch when their centres are the sum of the radii apart, so the sweep is a
        // ray against one sphere of radius rr + r. With both radii 0.5 and the target 5 ahead, t
        // is 4, the normal points back along the ray and the contact point lies 4.5 ahead.
        bool hit = Geometry.RaySphere(o, d, c, rr + r, out t);
        normal = hit ? (o + d * t - c).Normalized() : Vector3.Zero;
        point = hit ? c + normal * rr : Vector3.Zero;
        return hit;
    }
}

public sealed class CapsuleCollider : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f, heightField = 2f;
    int directionField = 1;
    public Vector3 center { get => centerField; set { centerField = value; ShapeChanged(); } }
    public float radius { get => radiusField; set { radiusField = value; ShapeChanged(); } }
    public float height { get => heightField; set { heightField = value; ShapeChanged(); } }
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int direction { get => directionField; set { directionField = value; ShapeChanged(); } }

    internal void WorldShape(out Vector3 a, out Vector3 b, out float r)
    {
        // Length follows the scale of the capsule's own axis, and the radius follows the larger of
        // the other two, so the cross-section stays round under uneven scale.
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float axisScale = directionField == 0 ? s.X : directionField == 2 ? s.Z : s.Y;
        float radialScale = directionField == 0 ? MathF.Max(s.Y, s.Z) : directionField == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = radiusField * radialScale;
        // The height includes both round ends, so the radius is taken off each half. Height 2 and
        // radius 0.5 at scale 1 give 0.5, a segment of length 1. A height below twice the radius
        // is clamped to 0, and the capsule becomes a sphere.
        float half = MathF.Max(0f, heightField * axisScale * 0.5f - r);
        Vector3 axis = directionField == 0 ? Vector3.UnitX : directionField == 2 ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 c = transform.TransformPoint(centerField);
        Vector3 wa = transform.TransformDirection(axis);
        a = c - wa * half;
        b = c + wa * half;
    }
    internal override Bounds ComputeWorldBounds(Matrix4x4 m)
    {
        WorldShape(out Vector3 a, out Vector3 b, out float r);
        // The box around the two segment ends, grown by the radius on all sides, encloses the
        // capsule exactly, since each end is a sphere of that radius.
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }
    internal override bool SphereSweep(Vector3 o, Vector3 d, float r, bool broad, out float t, out Vector3 point, out Vector3 normal)
    {
        WorldShape(out Vector3 a, out Vector3 b, out float rr);
        bool hit = Geometry.RayCapsule(o, d, a, b, rr + r, out t);
        // On a miss t is infinite and p and q mean nothing, so the normal and point below are
        // taken from them only when hit is true.
        Vector3 p = o + d * t;
        Vector3 q = Geometry.ClosestOnSegment(p, a, b);
        normal = hit ? (p - q).Normalized() : Vector3.Zero;
        // q lies on the capsule's inner segment. Stepping out by rr alone, without r, lands on the
        // capsule's surface and not on the sphere's centre.
        point = hit ? q + normal * rr : Vector3.Zero;
        return hit;
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 centerField, sizeField = Vector3.One;
    public Vector3 center { get => centerField; set { centerField = value; ShapeChanged(); } }
    public Vector3 size { get => sizeField; set { sizeField = value; ShapeChanged(); } }

    internal void WorldShape(out Vector3 c, out Quaternion rot, out Vector3 half)
    {
        c = transform.TransformPoint(centerField);
        rot = transform.rotation;
        // Abs keeps the half sizes from going negative under a mirrored scale or a negative size,
        // as the clamps between -half and half need.
        half = Vector3.Abs(sizeField * transform.lossyScale) * 0.5f;
    }
    internal override Bounds ComputeWorldBounds(Matrix4x4 m)
    {
        WorldShape(out Vector3 c, out Quaternion rot, out Vector3 half);
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(rot);
        // Row i of the matrix is the world direction of box axis i, so each world extent adds the
        // absolute share of all three axes. Half sizes of 1 turned 45 degrees about z give about
        // 0.707 + 0.707 = 1.414 along both x and y.
        Vector3 e = new(
            MathF.Abs(r.M11) * half.X + MathF.Abs(r.M21) * half.Y + MathF.Abs(r.M31) * half.Z,
            MathF.Abs(r.M12) * half.X + MathF.Abs(r.M22) * half.Y + MathF.Abs(r.M32) * half.Z,
            MathF.Abs(r.M13) * half.X + MathF.Abs(r.M23) * half.Y + MathF.Abs(r.M33) * half.Z);
        return new Bounds(c, e * 2f);
    }
    internal override bool SphereSweep(Vector3 o, Vector3 d, float r, bool broad, out float t, out Vector3 point, out Vector3 normal)
    {
        WorldShape(out Vector3 c, out Quaternion rot, out Vector3 half);
        Quaternion inv = Quaternion.Inverse(rot);
        // Moves the ray into the box's frame by translation and rotation only. Scale is already in
        // half, so lengths are unchanged and t is still a world distance.
        Vector3 lo = Vector3.Transform(o - c, inv), ld = Vector3.Transform(d, inv);
        bool hit = Geometry.RayRoundedBox(lo, ld, half, r, out t);
        if (!hit) { point = normal = Vector3.Zero; return false; }
        Vector3 lp = lo + ld * t;
        // Clamping the sphere's centre to the box gives the nearest box point, which is the
        // contact. The direction from it to the centre is the normal, so edges and corners get
        // slanted normals without a separate case.
        Vector3 q = Vector3.Clamp(lp, -half, half);
        Vector3 ln = (lp - q).Normalized();
        point = c + Vector3.Transform(q, rot);
        normal = Vector3.Transform(ln, rot);
        return true;
    }
}

/// <summary>A collider from a triangle mesh (both faces of every triangle collide).</summary>
public sealed class MeshCollider : Collider
{
    Mesh? meshField;
    public bool convex;
    public Mesh? sharedMesh { get => meshField; set { meshField = value; ShapeChanged(); } }

    // World-space triangle cache, rebuilt when the transform or the mesh changes.
    Vector3[] worldVerts = Array.Empty<Vector3>();
    Vector3[] triMin = Array.Empty<Vector3>(), triMax = Array.Empty<Vector3>();
    ShapeKey worldKey;
    // The triangles' hierarchy: shaped once per mesh version, refitted when the world triangles move.
    TriangleTree? tree;
    Mesh? treeMesh;
    int treeMeshVersion;
    bool treeStale;

    private protected override int MeshVersion => meshField?.version ?? 0;

    /// <summary>
    /// Brings the world vertices and each triangle's min and max corners up to date, or returns at
    /// once if the key is unchanged. Call it before reading worldVerts, triMin or triMax.
    /// </summary>
    void EnsureWorld()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        var key = new ShapeKey(transform, ShapeVersion, MeshVersion);
        if (key.Equals(worldKey)) return;
        worldKey = key;
        if (meshField is null) { worldVerts = Array.Empty<Vector3>(); triMin = triMax = Array.Empty<Vector3>(); return; }
        ReadOnlySpan<Vector3> src = meshField.VertexSpan;
        // The arrays are reused while the counts match, so a mesh that only moves allocates
        // nothing here. Their contents are overwritten in place.
        if (worldVerts.Length != src.Length) worldVerts = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) worldVerts[i] = Vector3.Transform(src[i], m);
        ReadOnlySpan<int> tris = meshField.TriangleSpan;
        int n = tris.Length / 3;
        if (triMin.Length != n) { triMin = new Vector3[n]; triMax = new Vector3[n]; }
        for (int i = 0; i < n; i++)
        {
            Vector3 a = worldVerts[tris[3 * i]], b = worldVerts[tris[3 * i + 1]], c = worldVerts[tris[3 * i + 2]];
            triMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            triMax[i] = Vector3.Max(a, Vector3.Max(b, c));
        }
        // Only marks the hierarchy. The refit waits for Tree(), so reading bounds after a move
        // does not pay for it.
        treeStale = true;
    }

    /// <summary>The hierarchy over the current world triangles (built on first use, refitted after a move).</summary>
    internal TriangleTree Tree()
    {
        EnsureWorld();
        int n = triMin.Length;
        // The same mesh object can hold new triangles, so its version is compared as well as its
        // reference. A plain move passes all four tests and takes the cheaper refit below.
        if (tree is null || !ReferenceEquals(treeMesh, meshField) || treeMeshVersion != MeshVersion || tree.TriangleCount != n)
        {
            tree ??= new TriangleTree();
            tree.Build(triMin, triMax, n);
            treeMesh = meshField;
            treeMeshVersion = MeshVersion;
        }
        else if (treeStale) tree.Refit(triMin, triMax);
        treeStale = false;
        return tree;
    }

    internal override Bounds ComputeWorldBounds(Matrix4x4 m)
    {
        // With no vertices there is no worldVerts[0] to start from, so the result is a zero-size
        // box at the object's position.
        if (meshField is null || meshField.vertexCount == 0) return new Bounds(m.Translation, Vector3.Zero);
        EnsureWorld();
        Vector3 mn = worldVerts[0], mx = worldVerts[0];
        // Runs over all vertices, so one that no triangle uses still widens the box.
        foreach (Vector3 p in worldVerts) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return Bounds.FromMinMax(mn, mx);
    }

    internal override bool SphereSweep(Vector3 o, Vector3 d, float r, bool broad, out float best, out Vector3 point, out Vector3 normal)
    {
        best = float.PositiveInfinity;
        point = normal = Vector3.Zero;
        if (meshField is null) return false;
        EnsureWorld();
        ReadOnlySpan<int> tris = meshField.TriangleSpan;
        if (broad) return Tree().Sweep(o, d, r, worldVerts, tris, triMin, triMax, ref best, out point, out normal);
        // Without the broad phase (benchmarks and tests compare against it): every triangle, exactly.
        int n = tris.Length / 3;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            Vector3 a = worldVerts[tris[3 * i]], b = worldVerts[tris[3 * i + 1]], c = worldVerts[tris[3 * i + 2]];
            // The strict comparison keeps the first triangle in index order when several are met
            // at the same distance.
            if (Geometry.SphereSweepTriangle(o, d, r, a, b, c, out float t) && t < best)
            {
                best = t;
                found = true;
                Vector3 centre = o + d * t;
                point = Geometry.ClosestOnTriangle(centre, a, b, c);
                normal = (centre - point).Normalized();
                // No triangle can be nearer than 0, so the rest need no test.
                if (t == 0f) break;
            }
        }
        return found;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // EnsureWorld writes into these arrays in place, so a clone holding the original's arrays
        // would overwrite its world triangles. The tree is dropped for the same reason, because
        // Refit would change a shared one.
        worldVerts = Array.Empty<Vector3>();
        triMin = triMax = Array.Empty<Vector3>();
        worldKey = default;
        tree = null;
        treeMesh = null;
    }
}

/// <summary>A body moved by its velocity every physics step (no gravity unless asked for).</summary>
public sealed class Rigidbody : Behaviour
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool isKinematic;
    /// <summary>Off by default: the game's bodies move only as their velocity says.</summary>
    public bool useGravity;
    public float mass = 1f;
    public float drag;
    /// <summary>
    /// Null when no move is pending. A second MovePosition before the next step replaces the first.
    /// </summary>
    Vector3? moveTarget;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    /// <summary>Moves the body to this position at the next physics step.</summary>
    public void MovePosition(Vector3 p) => moveTarget = p;
    /// <summary>
    /// Turns the transform at once, while MovePosition waits for Integrate.
    /// </summary>
    public void MoveRotation(Quaternion q) => transform.rotation = q;
    /// <summary>
    /// Adds one fixed step's worth of acceleration per call, so a lasting push must be repeated
    /// every step. A force of 10 on mass 2 with a step of 0.02 adds 0.1 to the velocity. The mass
    /// test also guards the division.
    /// </summary>
    public void AddForce(Vector3 f) { if (!isKinematic && mass > 0) velocity += f / mass * Time.fixedDeltaTime; }

    internal override void EngineEnable() => Physics.bodies.Add(this);
    internal override void EngineDisable() => Physics.bodies.Remove(this);

    internal void Integrate(float dt)
    {
        // A pending move replaces the whole step: velocity, gravity, drag and spin are all
        // skipped. It comes before the kinematic test so that kinematic bodies can be moved this
        // way too.
        if (moveTarget is Vector3 target) { transform.position = target; moveTarget = null; return; }
        if (isKinematic) return;
        if (useGravity) velocity += Physics.gravity * dt;
        // The clamp stops a large drag from reversing the motion: drag 2 at dt 0.02 keeps 0.96 of
        // the velocity, and drag * dt of 1 or more stops the body.
        if (drag > 0) velocity *= MathF.Max(0f, 1f - drag * dt);
        if (velocity != Vector3.Zero) transform.position += velocity * dt;
        if (angularVelocity != Vector3.Zero)
        {
            float angle = angularVelocity.Length() * dt;
            // The vector's direction is the axis and its length the speed in radians per second.
            // Multiplying on the left applies the turn after the current rotation, so the axis is
            // a world axis. The zero test above protects the division.
            transform.rotation = Quaternion.CreateFromAxisAngle(angularVelocity / angularVelocity.Length(), angle) * transform.rotation;
        }
    }
}

/// <summary>One hit of a cast.</summary>
public struct RaycastHit
{
    public Collider collider;
    public float distance;
    /// <summary>Contact point (zero when the shape already touched at the start).</summary>
    public Vector3 point;
    public Vector3 normal;
    /// <summary>
    /// This and the two properties below go through collider, so they need a filled-in hit; in a
    /// default struct collider is null.
    /// </summary>
    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>What a cached world shape was built from: the transform object and its version, and the shape's versions.</summary>
internal readonly struct ShapeKey : IEquatable<ShapeKey>
{
    readonly Transform? transform;
    readonly int transformVersion, shapeVersion, meshVersion;
    public ShapeKey(Transform t, int shape, int mesh) { transform = t; transformVersion = t.version; shapeVersion = shape; meshVersion = mesh; }
    /// <summary>
    /// The transform is compared by reference because two transforms may well have equal version
    /// numbers.
    /// </summary>
    public bool Equals(ShapeKey o) => ReferenceEquals(transform, o.transform) && transformVersion == o.transformVersion && shapeVersion == o.shapeVersion && meshVersion == o.meshVersion;
    public override bool Equals(object? obj) => obj is ShapeKey k && Equals(k);
    /// <summary>
    /// Leaves out the transform, which is allowed: equal keys still give equal hashes.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(transformVersion, shapeVersion, meshVersion);
}
