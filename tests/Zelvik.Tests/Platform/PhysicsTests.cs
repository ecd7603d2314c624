/*
 * Checks the 3D and 2D collision queries, and the movement of bodies, against distances worked out
 * by hand. Build and Build2D turn a shape name into one collider at a known place; a test then
 * casts or overlaps against it and compares the hits. The 3D casts send a sphere of radius 0.5
 * from Origin along +Z with a mask that admits only the Item layer, so a shape's place relative to
 * that line decides its result. The broad-phase switches are static, and the tests that set them
 * repeat the same query with the switch on and off, expecting equal results.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every case, so each runs in its own world, which Dispose
    /// tears down. Field initialisers run in written order, so the world exists before the layer
    /// names are looked up.
    /// </summary>
    readonly TestWorld world = new();
    readonly int item = LayerMask.NameToLayer("Item");
    readonly int other = LayerMask.NameToLayer("Other");
    public void Dispose() => world.Dispose();

    static readonly Vector3 Origin = new(0, 0, -10);

    /// <summary>
    /// A square of side 2 * half in the plane z = 0, cut into two triangles along the diagonal from
    /// vertex 0 to vertex 2. A path through its centre runs exactly through that shared edge.
    /// </summary>
    internal static Mesh Quad(float half = 1f)
    {
        var m = new Mesh { vertices = new[] { new Vector3(-half, -half, 0), new Vector3(half, -half, 0), new Vector3(half, half, 0), new Vector3(-half, half, 0) } };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    /// <summary>
    /// The name given here is what collider.name reports later, which is how the ordering test
    /// tells its hits apart.
    /// </summary>
    GameObject Make(string name, Vector3 position, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go;
    }

    /// <summary>
    /// Each call leaves one more collider in the current world, so a test can call it repeatedly to
    /// fill a scene. An unknown name throws, so a mistyped case cannot pass as a miss.
    /// </summary>
    Collider Build(string shape)
    {
        switch (shape)
        {
            case "box": { var g = Make(shape, new Vector3(0, 0, 0), item); return g.AddComponent<BoxCollider>(); }
            case "sphere": { var g = Make(shape, new Vector3(0, 0, 5), item); var s = g.AddComponent<SphereCollider>(); s.radius = 1f; return s; }
            case "mesh": { var g = Make(shape, new Vector3(0, 0, 20), item); var m = g.AddComponent<MeshCollider>(); m.sharedMesh = Quad(); return m; }
            case "scaled mesh":
            {
                // Doubled, the quad spans x from -0.5 to 3.5 and the path at x = 0 meets its face.
                // Unscaled it would begin at x = 0.5, level with the sphere's rim, so 29.5 comes
                // out only if the scale reaches the vertices.
                var g = Make(shape, new Vector3(1.5f, 0, 20), item);
                g.transform.localScale = new Vector3(2, 2, 2);
                var m = g.AddComponent<MeshCollider>(); m.sharedMesh = Quad(); return m;
            }
            case "mesh edge":
            {
                var g = Make(shape, Vector3.Zero, item);
                // The triangle hangs below the path with its top edge 0.3 away, so the sphere
                // meets an edge and not the face. At contact its centre is sqrt(0.25 - 0.09) = 0.4
                // short of the plane, which is 20 away: 19.6.
                var mesh = new Mesh { vertices = new[] { new Vector3(-1, -0.3f, 10), new Vector3(1, -0.3f, 10), new Vector3(0, -2, 10) } };
                mesh.triangles = new[] { 0, 1, 2 };
                var m = g.AddComponent<MeshCollider>(); m.sharedMesh = mesh; return m;
            }
            case "capsule": { var g = Make(shape, new Vector3(0, 0, 40), item); return g.AddComponent<CapsuleCollider>(); }
            case "rotated box":
            {
                var g = Make(shape, new Vector3(0, 0, 0), item);
                // The turn points an edge of the unit box at the start, half a diagonal (0.7071)
                // from its centre, where an unturned box has a face at 0.5.
                g.transform.rotation = Rotation.Euler(0, 45, 0);
                return g.AddComponent<BoxCollider>();
            }
            case "box to the side": { var g = Make(shape, new Vector3(1.05f, 0, 0), item); return g.AddComponent<BoxCollider>(); }
            case "box grazing": { var g = Make(shape, new Vector3(0.95f, 0, 0), item); return g.AddComponent<BoxCollider>(); }
            case "box behind": { var g = Make(shape, new Vector3(0, 0, -20), item); return g.AddComponent<BoxCollider>(); }
            case "disabled": { var g = Make(shape, Vector3.Zero, item); var b = g.AddComponent<BoxCollider>(); b.enabled = false; return b; }
            // The component itself stays enabled here and only its object is switched off, so the
            // query has to respect both states.
            case "inactive": { var g = Make(shape, Vector3.Zero, item); var b = g.AddComponent<BoxCollider>(); g.SetActive(false); return b; }
            case "other layer": { var g = Make(shape, Vector3.Zero, other); return g.AddComponent<BoxCollider>(); }
            // The cast starts at the centre of this sphere, so it begins in overlap and has to
            // report distance 0.
            case "around the start": { var g = Make(shape, Origin, item); var s = g.AddComponent<SphereCollider>(); s.radius = 2f; return s; }
            default: throw new ArgumentException(shape);
        }
    }

    /// <summary>
    /// The expected value is how far the sphere's centre travels until contact; -1 stands for no
    /// hit. For the box, the near face at z = -0.5 is 9.5 away, less the radius 0.5 gives 9. For
    /// the sphere, the centres are 0.5 + 1 apart at contact, so 15 - 1.5 = 13.5. The box to the
    /// side begins at x = 0.55, just beyond the radius, and is missed.
    /// </summary>
    [Theory]
    [InlineData("box", 9f)]
    [InlineData("sphere", 13.5f)]
    [InlineData("mesh", 29.5f)]
    [InlineData("scaled mesh", 29.5f)]
    [InlineData("mesh edge", 19.6f)]
    [InlineData("capsule", 49f)]
    [InlineData("rotated box", 10f - 0.70710678f - 0.5f)]
    [InlineData("box grazing", 9.5f - 0.21794495f)] // the box's near edge is 0.45 from the path
    [InlineData("around the start", 0f)]
    [InlineData("box to the side", -1f)]
    [InlineData("box behind", -1f)]
    [InlineData("disabled", -1f)]
    [InlineData("inactive", -1f)]
    [InlineData("other layer", -1f)]
    public void Sphere_cast_finds_each_shape_at_its_exact_distance(string shape, float expected)
    {
        Collider c = Build(shape);
        // Equal end points shrink the capsule to a sphere. Single below also demands one hit per
        // collider, even for the quad, whose two triangles are both touched.
        RaycastHit[] hits = Physics.CapsuleCastAll(Origin, Origin, 0.5f, Vector3.UnitZ, float.PositiveInfinity, 1 << item);
        if (expected < 0) { Assert.Empty(hits); return; }
        RaycastHit h = Assert.Single(hits);
        Assert.Same(c, h.collider);
        Assert.Same(c.transform, h.transform);
        Assert.Equal(expected, h.distance, 3);
    }

    [Fact]
    public void Sphere_cast_returns_every_hit_nearest_first_with_and_without_broad_phase()
    {
        // Made out of distance order, so the expected sequence cannot come from the order of
        // creation. The mask has to drop the last one.
        Collider[] made = { Build("capsule"), Build("mesh"), Build("box"), Build("sphere"), Build("other layer") };
        foreach (bool broad in new[] { true, false })
        {
            Physics.useBroadPhase = broad;
            RaycastHit[] hits = Physics.CapsuleCastAll(Origin, Origin, 0.5f, Vector3.UnitZ, float.PositiveInfinity, 1 << item);
            Assert.Equal(new[] { "box", "sphere", "mesh", "capsule" }, hits.Select(h => h.collider.name));
            Assert.Equal(new[] { 9f, 13.5f, 29.5f, 49f }, hits.Select(h => MathF.Round(h.distance, 3)));
        }
        // The loop leaves the broad phase off for this cast. A length of 20 reaches the box at 9
        // and the sphere at 13.5 but not the mesh at 29.5.
        RaycastHit[] limited = Physics.CapsuleCastAll(Origin, Origin, 0.5f, Vector3.UnitZ, 20f, 1 << item);
        Assert.Equal(2, limited.Length);
    }

    [Fact]
    public void Moving_a_collider_moves_its_cached_shape()
    {
        Collider c = Build("mesh");
        Assert.Single(Physics.SphereCastAll(Origin, 0.5f, Vector3.UnitZ, float.PositiveInfinity, 1 << item));
        // The quad now spans x from 4 to 6, out of reach of the path; a shape still cached at x =
        // 0 would be hit.
        c.transform.position = new Vector3(5, 0, 20);
        Assert.Empty(Physics.SphereCastAll(Origin, 0.5f, Vector3.UnitZ, float.PositiveInfinity, 1 << item));
        // The holder is at the origin when the mesh is attached, so the mesh is still at x = 5
        // until the holder moves by -5 and brings it back onto the path. The cached shape
        // therefore has to follow an ancestor's move, not only its own transform's.
        c.transform.parent = new GameObject("holder").transform;
        c.transform.parent!.position = new Vector3(-5, 0, 0);
        Assert.Single(Physics.SphereCastAll(Origin, 0.5f, Vector3.UnitZ, float.PositiveInfinity, 1 << item));
    }

    [Fact]
    public void Bodies_move_by_their_velocity_each_physics_step()
    {
        // A frame of 0.02 s holds one physics step, so 5 frames at speed 10 give 5 * 0.02 * 10 = 1
        // on x, and later 10 frames at speed 5 give 1 on y.
        world.Backend.FrameTime = 0.02;
        var g = new GameObject("blade");
        var rb = g.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(10, 0, 0);
        var rb2 = g.AddComponent<Rigidbody2D>();
        world.Frames(5);
        Assert.Equal(1f, g.transform.position.X, 3);
        // Both bodies drive the same transform, so the first is stopped before the second gets its
        // velocity; x must then stay at 1.
        rb.velocity = Vector3.Zero;
        rb2.velocity = new Vector2(0, 5);
        world.Frames(10);
        Assert.Equal(new Vector2(1f, 1f).X, rb2.position.X, 3);
        Assert.Equal(1f, rb2.position.Y, 3);
    }

    // ---- 2D ----

    static readonly Vector2[] UShape =
    {
        new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
    };

    /// <summary>
    /// The U has its arms at x 0 to 1 and 2 to 3, its base below y = 1 and an open notch between
    /// the arms, so a test against its bounds or convex hull would give wrong hits in the notch.
    /// </summary>
    Collider2D Build2D(string shape)
    {
        switch (shape)
        {
            case "concave":
            case "disabled":
            case "other layer":
            {
                var g = Make(shape, Vector3.Zero, shape == "other layer" ? other : item);
                var p = g.AddComponent<PolygonCollider2D>();
                p.points = UShape;
                if (shape == "disabled") p.enabled = false;
                return p;
            }
            case "mirrored":
            {
                var parent = Make("mirror", Vector3.Zero, item);
                parent.transform.rotation = Rotation.Euler(0, 180, 0);
                var g = Make(shape, Vector3.Zero, item);
                // Passing false keeps the local pose, so the child takes on the parent's half turn
                // about Y and the U lies at x from -3 to 0. Keeping the world pose would undo the
                // mirroring.
                g.transform.SetParent(parent.transform, false);
                var p = g.AddComponent<PolygonCollider2D>();
                p.points = UShape;
                return p;
            }
            case "capsule":
            {
                var g = Make(shape, new Vector3(5, 0, 0), item);
                var c = g.AddComponent<CapsuleCollider2D>();
                c.size = new Vector2(1, 2);
                return c;
            }
            default: throw new ArgumentException(shape);
        }
    }

    /// <summary>
    /// A hit needs either the probe inside the outline or an edge within its radius 0.1. At (0.5,
    /// 2) the nearest edges are 0.5 away, so only the inside test can find it; at (1.08, 2) the
    /// edge x = 1 is 0.08 away and at (1.2, 2) it is 0.2 away. Sideways, the capsule at x = 5
    /// reaches 0.5 + 0.1, so 5.55 hits and 5.7 misses.
    /// </summary>
    [Theory]
    [InlineData("concave", 1.5f, 2f, false)]   // in the notch of the U
    [InlineData("concave", 0.5f, 2f, true)]    // inside the left arm, no edge within reach
    [InlineData("concave", 1.5f, 0.5f, true)]  // inside the base
    [InlineData("concave", 1.08f, 2f, true)]   // touching the inner edge from the notch
    [InlineData("concave", 1.2f, 2f, false)]
    [InlineData("concave", -0.09f, 2f, true)]  // touching the outer edge from outside
    [InlineData("concave", 1.5f, 3.25f, false)] // above the notch
    [InlineData("mirrored", -0.5f, 2f, true)]
    [InlineData("mirrored", 0.5f, 2f, false)]
    [InlineData("capsule", 5.55f, 0f, true)]
    [InlineData("capsule", 5.7f, 0f, false)]
    [InlineData("capsule", 5f, 1.35f, true)]   // over the rounded end: the segments' gap 1.35 - 0.3 - 0.5 is within 0.5 + 0.1
    [InlineData("capsule", 5f, 1.45f, false)]
    [InlineData("disabled", 0.5f, 2f, false)]
    [InlineData("other layer", 0.5f, 2f, false)]
    public void Capsule_overlap_table(string shape, float x, float y, bool hit)
    {
        Collider2D c = Build2D(shape);
        foreach (bool broad in new[] { true, false })
        {
            Physics2D.useBroadPhase = broad;
            // Vertical capsule 0.2 wide, 0.8 tall: radius 0.1, segment +-0.3.
            RaycastHit2D[] hits = Physics2D.CapsuleCastAll(new Vector2(x, y), new Vector2(0.2f, 0.8f), CapsuleDirection2D.Vertical, 0f, Vector2.Zero, 0f, 1 << item);
            // Goes on to the next setting instead of returning, so a miss is checked without the
            // broad phase too.
            if (!hit) { Assert.Empty(hits); continue; }
            RaycastHit2D h = Assert.Single(hits);
            Assert.Same(c, h.collider);
            Assert.Equal(0f, h.distance);
            Assert.True(h);
        }
    }

    [Fact]
    public void Capsule_overlap_returns_every_overlapped_collider()
    {
        Collider2D a = Build2D("concave");
        // The circle surrounds the same point inside the left arm, so the probe overlaps both; the
        // capsule at x = 5 is far off. The comparison also fixes the order, with the polygon made
        // first coming first.
        var g = Make("overlapping", new Vector3(0.5f, 2f, 0), item);
        var circle = g.AddComponent<CircleCollider2D>();
        circle.radius = 0.3f;
        Build2D("capsule");
        Collider2D[] found = Physics2D.OverlapCapsuleAll(new Vector2(0.5f, 2f), new Vector2(0.2f, 0.8f), CapsuleDirection2D.Vertical, 0f, 1 << item);
        Assert.Equal(new Collider2D[] { a, circle }, found);
    }

    [Fact]
    public void Capsule_cast_with_a_distance_finds_the_first_contact()
    {
        Build2D("concave");
        // A circle of radius 0.1 moving right from x = -2 at the height of the arms touches x = 0 after 1.9.
        RaycastHit2D[] hits = Physics2D.CapsuleCastAll(new Vector2(-2, 2), new Vector2(0.2f, 0.2f), CapsuleDirection2D.Vertical, 0f, Vector2.UnitX, 10f, 1 << item);
        // The path of 10 crosses both arms of the U, yet the collider is reported once, at its
        // first contact.
        RaycastHit2D h = Assert.Single(hits);
        Assert.Equal(1.9f, h.distance, 3);
        // Through the notch from above, it first reaches the base.
        RaycastHit2D down = Assert.Single(Physics2D.CapsuleCastAll(new Vector2(1.5f, 5), new Vector2(0.2f, 0.2f), CapsuleDirection2D.Vertical, 0f, -Vector2.UnitY, float.PositiveInfinity, 1 << item));
        Assert.Equal(3.9f, down.distance, 3);
        // A length of 1.5 ends before the contact at 1.9.
        Assert.Empty(Physics2D.CapsuleCastAll(new Vector2(-2, 2), new Vector2(0.2f, 0.2f), CapsuleDirection2D.Vertical, 0f, Vector2.UnitX, 1.5f, 1 << item));
    }

    [Fact]
    public void Polygon_bounds_follow_the_transform()
    {
        Collider2D c = Build2D("concave");
        c.transform.position = new Vector3(10, 0, 0);
        Bounds b = c.bounds;
        Assert.Equal(new Vector3(10, 0, 0), b.min);
        Assert.Equal(new Vector3(13, 3, 0), b.max);
        // Local x is 0.5, in the left arm. The next point is at local x 1.5, in the notch: inside
        // the bounds but outside the outline.
        Assert.True(c.OverlapPoint(new Vector2(10.5f, 2)));
        Assert.False(c.OverlapPoint(new Vector2(11.5f, 2)));
    }
}
