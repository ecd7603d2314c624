/*
 * Compares the game's geometry and 2D overlap code with slow, simple calculations on random
 * shapes. For the sweeps, Reference finds the first contact by marching and Compare holds it
 * against the exact result. The overlap test samples points along a capsule instead and skips
 * cases too close to call. The random generators have fixed seeds, so each run sees the same
 * cases, but adding, removing or reordering a draw changes every case after it.
 */
using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Tests.Platform;

/// <summary>The exact sweeps against a plain reference: march the sphere along the ray and halve the step
/// where its distance to the shape first drops to the radius.</summary>
public class SweepExactnessTests
{
    /// <summary>
    /// Gives the distance travelled at first contact, 0 if the sphere already touches at the start,
    /// or infinity if nothing is met within maxT. The direction must have length 1 for t to be a
    /// distance.
    /// </summary>
    static float Reference(Func<Vector3, float> distance, Vector3 o, Vector3 d, float r, float maxT = 40f)
    {
        if (distance(o) <= r) return 0f;
        const float step = 0.005f;
        for (float t = step; t <= maxT; t += step)
        {
            if (distance(o + d * t) > r) continue;
            float lo = t - step, hi = t;
            // Throughout the halving, lo is a point still clear of the shape and hi one that
            // touches it. If the first touching sample is 2.005, the search runs between 2.000 and
            // 2.005 and closes in on the contact.
            for (int i = 0; i < 40; i++) { float mid = (lo + hi) / 2; if (distance(o + d * mid) <= r) hi = mid; else lo = mid; }
            return hi;
        }
        return float.PositiveInfinity;
    }

    /// <summary>
    /// Each component lies between -scale and scale, and each vector uses three draws.
    /// </summary>
    static Vector3 RandomVector(Random rng, float scale) =>
        new(((float)rng.NextDouble() * 2 - 1) * scale, ((float)rng.NextDouble() * 2 - 1) * scale, ((float)rng.NextDouble() * 2 - 1) * scale);

    static void Compare(float expected, bool hit, float t, string what)
    {
        if (float.IsPositiveInfinity(expected)) { Assert.False(hit, $"{what}: unexpected hit at {t}"); return; }
        Assert.True(hit, $"{what}: missed, expected {expected}");
        // The tolerance is a little more than one marching step of 0.005.
        Assert.True(MathF.Abs(expected - t) < 0.006f, $"{what}: {t} vs reference {expected}");
    }

    [Fact]
    public void Sphere_against_triangles_matches_the_reference()
    {
        var rng = new Random(1234);
        for (int i = 0; i < 300; i++)
        {
            Vector3 a = RandomVector(rng, 2), b = RandomVector(rng, 2), c = RandomVector(rng, 2);
            // The start has z between -9 and -7 while the triangle stays within 2 of the origin,
            // and the radius is below 0.65. No sweep therefore begins in contact, and aiming at a
            // point near the triangle gives both hits and misses.
            Vector3 o = RandomVector(rng, 1) + new Vector3(0, 0, -8);
            Vector3 target = RandomVector(rng, 2);
            Vector3 d = Vector3.Normalize(target - o);
            float r = 0.05f + (float)rng.NextDouble() * 0.6f;
            float expected = Reference(p => (Geometry.ClosestOnTriangle(p, a, b, c) - p).Length(), o, d, r);
            bool hit = Geometry.SphereSweepTriangle(o, d, r, a, b, c, out float t);
            Compare(expected, hit, t, $"triangle case {i}");
        }
    }

    [Fact]
    public void Sphere_against_rounded_boxes_and_capsules_matches_the_reference()
    {
        var rng = new Random(99);
        for (int i = 0; i < 300; i++)
        {
            Vector3 half = new Vector3(0.2f) + Vector3.Abs(RandomVector(rng, 1.5f));
            Vector3 o = RandomVector(rng, 3) + new Vector3(0, 0, -8);
            Vector3 d = Vector3.Normalize(RandomVector(rng, 2.5f) - o);
            float r = 0.05f + (float)rng.NextDouble() * 0.6f;
            // Clamping a point to the box gives the nearest point of the box. A sphere of radius r
            // touches the box exactly when its centre reaches the box grown by r with rounded
            // edges, so a ray against that shape answers the sweep.
            float expected = Reference(p => (Vector3.Clamp(p, -half, half) - p).Length(), o, d, r);
            bool hit = Geometry.RayRoundedBox(o, d, half, r, out float t);
            Compare(expected, hit, t, $"box case {i}");

            Vector3 s0 = RandomVector(rng, 2), s1 = RandomVector(rng, 2);
            // The same idea for a segment: grown by r, it is a capsule.
            float expectedCapsule = Reference(p => (Geometry.ClosestOnSegment(p, s0, s1) - p).Length(), o, d, r);
            bool hitCapsule = Geometry.RayCapsule(o, d, s0, s1, r, out float tc);
            Compare(expectedCapsule, hitCapsule, tc, $"capsule case {i}");
        }
    }

    [Fact]
    public void Closest_point_on_triangle_is_no_farther_than_any_sampled_point()
    {
        var rng = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            Vector3 a = RandomVector(rng, 2), b = RandomVector(rng, 2), c = RandomVector(rng, 2), p = RandomVector(rng, 3);
            float best = (Geometry.ClosestOnTriangle(p, a, b, c) - p).Length();
            // Since u + v is at most 20, all 231 grid points lie within the triangle, corners and
            // edges included.
            for (int u = 0; u <= 20; u++)
                for (int v = 0; v <= 20 - u; v++)
                {
                    Vector3 q = a + (b - a) * (u / 20f) + (c - a) * (v / 20f);
                    // The small allowance absorbs float rounding when the nearest point and a
                    // sample nearly coincide.
                    Assert.True(best <= (q - p).Length() + 1e-4f);
                }
        }
    }
}

public class OverlapReferenceTests : IDisposable
{
    readonly Support.TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>Random concave stars against random capsules: the overlap agrees with sampling the capsule's
    /// segment (inside the polygon, or within the radius of an edge) wherever the sampling is decisive.</summary>
    [Fact]
    public void Concave_overlap_agrees_with_sampling()
    {
        var rng = new Random(42);
        int decided = 0;
        for (int n = 0; n < 20; n++)
        {
            var pts = new Vector2[12 + rng.Next(20)];
            for (int i = 0; i < pts.Length; i++)
            {
                // Equal angles with random radii from 0.3 to 2 give an outline of 12 to 31 corners
                // that runs once round its centre without crossing itself, however jagged it is.
                float a = i * MathF.Tau / pts.Length;
                float r = 0.3f + (float)rng.NextDouble() * 1.7f;
                pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            var go = new GameObject("star" + n);
            // Earlier stars stay in the world, so they stand 10 apart. A star reaches 2 from its
            // centre and capsules stay near their own star, so neighbours cannot be hit.
            go.transform.position = new Vector3(n * 10, 0, 0);
            var poly = go.AddComponent<PolygonCollider2D>();
            poly.points = pts;
            // The reference works in world coordinates. Adding the offset is enough because the
            // object is neither turned nor scaled.
            Vector2[] world2 = pts.Select(p => p + new Vector2(n * 10, 0)).ToArray();
            for (int k = 0; k < 50; k++)
            {
                var centre = new Vector2(n * 10 + ((float)rng.NextDouble() * 2 - 1) * 2.5f, ((float)rng.NextDouble() * 2 - 1) * 2.5f);
                var size = new Vector2(0.05f + (float)rng.NextDouble() * 0.5f, 0.1f + (float)rng.NextDouble() * 1.5f);
                float angle = (float)rng.NextDouble() * 360f;
                Physics2D.CapsuleSegment(centre, size, CapsuleDirection2D.Vertical, angle, out Vector2 s0, out Vector2 s1, out float radius);
                float dist = float.PositiveInfinity;
                const int samples = 200;
                for (int i = 0; i <= samples; i++)
                {
                    Vector2 p = Vector2.Lerp(s0, s1, i / (float)samples);
                    // A sample inside the outline has distance 0; otherwise the nearest edge
                    // counts. The remainder joins the last corner to the first, and the root is
                    // needed because the helper returns a squared distance.
                    float d = Geometry.PointInPath(p, world2) ? 0f : Enumerable.Range(0, world2.Length)
                        .Min(e => MathF.Sqrt(Geometry.PointSegmentSqr(p, world2[e], world2[(e + 1) % world2.Length])));
                    dist = MathF.Min(dist, d);
                }
                float spacing = (s1 - s0).Length() / samples;
                // Sampling can overstate the true distance by up to half the spacing, so cases
                // this near to the radius are left undecided.
                if (MathF.Abs(dist - radius) <= spacing + 1e-4f) continue;
                decided++;
                bool expected = dist <= radius;
                // With no direction and no distance the cast is a plain overlap test at the start
                // position.
                RaycastHit2D[] hits = Physics2D.CapsuleCastAll(centre, size, CapsuleDirection2D.Vertical, angle, Vector2.Zero, 0f);
                Assert.True(expected == hits.Any(h => h.collider == poly), $"star {n}, capsule {k}: expected {expected} (distance {dist}, radius {radius})");
            }
        }
        // There are 20 × 50 = 1000 cases. This keeps the skipping above from quietly emptying the
        // test.
        Assert.True(decided > 700);
    }
}
