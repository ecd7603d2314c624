/*
 * Checks the rotation helpers, the transform hierarchy and the vector helpers against known
 * values. xUnit builds a new instance of the class for each test case, so the world field is
 * created before the case's objects and disposed after them. The tests set local or world values
 * on small chains of transforms, read back the derived ones and compare most of them within a
 * tolerance, as float rotations are not exact.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class TransformTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).Length() < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The single-axis rows fix the sense of turn about each axis. The last two fix the order: with
    /// 90, 90, 90 any order but z, x, y sends UnitX somewhere else, for example x, y, z sends it to
    /// -UnitZ.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // euler angles, vector, rotated vector
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },
        // z first, then x, then y: x -> y (z 90), y -> z (x 90), z -> x (y 90)
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
        { new(90, 90, 90), Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_rotate_as_the_familiar_engines(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Rotation.Euler(euler)));

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(0, 0, 0)]
    [InlineData(350, 10, 200)]
    [InlineData(89.5f, 20, 30)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 0, 45)]
    public void To_euler_gives_back_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Rotation.Euler(x, y, z);
        // One rotation has many sets of angles, above all with x at 90 or 270, where y and z turn
        // about the same axis. So the rotations are compared, not the angles, which need only lie
        // in 0 to 360.
        Vector3 e = Rotation.ToEuler(q);
        Assert.True(Rotation.Approximately(q, Rotation.Euler(e)), $"{e}");
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_conversions_round_trip()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Rotation.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // The child's local (1, 0, 0) is doubled to (2, 0, 0), turned 90 about z to (0, 2, 0),
        // then moved by the parent's (10, 0, 0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(Vector3.UnitY, child.right);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Vector3 p = new(3, -4, 5);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(new Vector3(0, 1, 0), child.TransformDirection(Vector3.UnitX));
        // A vector takes the scale of 2 as well as the turn; the direction above takes the turn
        // only.
        Near(new Vector3(0, 2, 0), child.TransformVector(Vector3.UnitX));
        Near(Vector3.UnitX, child.InverseTransformDirection(Vector3.UnitY));

        // The cached world matrix follows a change of the parent.
        parent.position = Vector3.Zero;
        Near(new Vector3(0, 2, 0), child.position);
    }

    [Fact]
    public void Set_parent_keeps_world_pose_unless_asked_not()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 5, 0);
        a.rotation = Rotation.Euler(0, 90, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 2, 3);
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.position);
        var c = new GameObject("c").transform;
        c.localPosition = new Vector3(1, 0, 0);
        c.SetParent(a, false);
        Near(new Vector3(1, 0, 0), c.localPosition);
        // Kept local, (1, 0, 0) is turned 90 about y to (0, 0, -1) and added to a's (5, 5, 0).
        Near(new Vector3(5, 5, -1), c.position);
    }

    [Fact]
    public void Rotate_about_local_axis_differs_from_world_axis()
    {
        var t = new GameObject("t").transform;
        t.rotation = Rotation.Euler(0, 90, 0);
        t.Rotate(Vector3.UnitX, 90f); // local x is world -z
        // The right-hand quaternion acts first. Here the x turn takes UnitZ to -UnitY, which the y
        // turn leaves alone; for u the y turn comes first and takes UnitZ to UnitX, which the x
        // turn leaves alone.
        Near(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0) * Rotation.Euler(90, 0, 0)), t.forward);
        var u = new GameObject("u").transform;
        u.rotation = Rotation.Euler(0, 90, 0);
        u.Rotate(Vector3.UnitX, 90f, Space.World);
        Near(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0) * Rotation.Euler(0, 90, 0)), u.forward);
        Assert.False(t.forward.Approximately(u.forward));
    }

    [Fact]
    public void Children_keep_sibling_order_and_find_walks_paths()
    {
        var root = new GameObject("root").transform;
        foreach (string n in new[] { "a", "b", "c" }) new GameObject(n).transform.SetParent(root);
        new GameObject("deep").transform.SetParent(root.Find("b"));
        Assert.Equal(new[] { "a", "b", "c" }, root.Cast<Transform>().Select(t => t.name));
        root.Find("c")!.SetAsFirstSibling();
        root.Find("a")!.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, root.Cast<Transform>().Select(t => t.name));
        Assert.Equal(1, root.Find("b")!.GetSiblingIndex());
        Assert.Equal("deep", root.Find("b/deep")!.name);
        Assert.Null(root.Find("b/nothing"));
        // A bare name matches direct children only; deep is a grandchild and needs its path.
        Assert.Null(root.Find("deep"));
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }

    /// <summary>
    /// Squares decide: 9e-6 gives 8.1e-11, which passes, and 1.1e-5 gives 1.21e-10, which does not.
    /// Two offsets add up: 7e-6 twice gives 9.8e-11, 8e-6 twice gives 1.28e-10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1e-6f, 0f, 0f, true)]
    [InlineData(9e-6f, 0f, 0f, true)]
    [InlineData(1.1e-5f, 0f, 0f, false)]
    [InlineData(7e-6f, 7e-6f, 0f, true)]
    [InlineData(8e-6f, 8e-6f, 0f, false)]
    public void Vector_equality_is_squared_distance_below_ten_to_minus_ten(float dx, float dy, float dz, bool equal)
    {
        var a = new Vector3(1, 2, 3);
        Assert.Equal(equal, a.Approximately(a + new Vector3(dx, dy, dz)));
        // dz is 0 in every row, so the 2D distance is the same and one expected value serves both
        // types.
        Assert.Equal(equal, new Vector2(1, 2).Approximately(new Vector2(1 + dx, 2 + dy)));
    }

    [Fact]
    public void Interpolation_clamps_and_slerps_halfway()
    {
        Near(new Vector3(1, 0, 0), VectorExt.Lerp(Vector3.Zero, new Vector3(1, 0, 0), 2f));
        Quaternion half = Rotation.Slerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 0.5f);
        Assert.True(Rotation.Approximately(half, Rotation.Euler(0, 45, 0)));
        Assert.Equal(45f, Rotation.Angle(Quaternion.Identity, half), 3);
    }
}
