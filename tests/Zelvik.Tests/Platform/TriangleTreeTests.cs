using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

/// <summary>
/// The mesh collider's triangle hierarchy finds exactly what testing every triangle finds: the same colliders,
/// the same first-contact distances, for random meshes and random casts, after the model moves (the boxes are
/// refitted) and after the mesh itself changes (the hierarchy is rebuilt).
/// </summary>
public class TriangleTreeTests
{
    static Vector3 RandomVector(Random rng, float scale) =>
        new(((float)rng.NextDouble() * 2 - 1) * scale, ((float)rng.NextDouble() * 2 - 1) * scale, ((float)rng.NextDouble() * 2 - 1) * scale);

    /// <summary>A closed, bumpy sphere plus loose triangles scattered around it: clustered and far-apart triangles.</summary>
    static Mesh RandomMesh(Random rng, int rings, int loose)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        int seg = rings * 2;
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j < seg; j++)
            {
                float th = MathF.PI * i / rings, ph = 2 * MathF.PI * j / seg;
                float rad = 1f + 0.3f * (float)rng.NextDouble();
                verts.Add(new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)) * rad);
            }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < seg; j++)
            {
                int a = i * seg + j, b = i * seg + (j + 1) % seg, c = a + seg, d = b + seg;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        for (int k = 0; k < loose; k++)
        {
            Vector3 centre = RandomVector(rng, 3f);
            for (int v = 0; v < 3; v++) verts.Add(centre + RandomVector(rng, 0.4f));
            tris.AddRange(new[] { verts.Count - 3, verts.Count - 2, verts.Count - 1 });
        }
        var mesh = new Mesh { vertices = verts.ToArray() };
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    static (string name, float distance)[] Cast(Vector3 o, float r, Vector3 d, bool tree)
    {
        Physics.useBroadPhase = tree;
        try
        {
            return Physics.CapsuleCastAll(o, o, r, d).Select(h => (h.collider.name, h.distance)).OrderBy(h => h.name).ToArray();
        }
        finally { Physics.useBroadPhase = true; }
    }

    static void CompareRandomCasts(Random rng, int count, string when)
    {
        for (int i = 0; i < count; i++)
        {
            // Mostly the blade's cast (along z from in front), some in any direction from anywhere.
            bool blade = i % 3 != 0;
            Vector3 o = blade ? new Vector3(RandomVector(rng, 5f).X, RandomVector(rng, 5f).Y, -10f) : RandomVector(rng, 6f);
            Vector3 d = blade ? Vector3.UnitZ : Vector3.Normalize(RandomVector(rng, 1f) + new Vector3(0, 0, 0.01f));
            float r = i % 7 == 0 ? 0f : 0.02f + (float)rng.NextDouble() * 0.5f;
            var expected = Cast(o, r, d, tree: false);
            var actual = Cast(o, r, d, tree: true);
            Assert.True(expected.Length == actual.Length, $"{when}, cast {i}: {actual.Length} hits, every triangle gives {expected.Length}");
            for (int k = 0; k < expected.Length; k++)
            {
                Assert.Equal(expected[k].name, actual[k].name);
                Assert.True(expected[k].distance == actual[k].distance,
                    $"{when}, cast {i}, {expected[k].name}: {actual[k].distance} vs {expected[k].distance} over every triangle");
            }
        }
    }

    [Fact]
    public void Random_casts_find_what_every_triangle_finds()
    {
        using var world = new TestWorld();
        var rng = new Random(2024);
        var colliders = new List<MeshCollider>();
        for (int m = 0; m < 4; m++)
        {
            var go = new GameObject("mesh" + m);
            go.transform.position = RandomVector(rng, 2.5f);
            go.transform.rotation = Rotation.Euler((float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360, 0);
            go.transform.localScale = Vector3.One * (0.6f + (float)rng.NextDouble());
            var c = go.AddComponent<MeshCollider>();
            c.sharedMesh = RandomMesh(rng, 8 + 4 * m, 30 * m);
            colliders.Add(c);
        }
        CompareRandomCasts(rng, 400, "first build");

        // The models move (as the level's continuous rotation moves them): the boxes follow.
        foreach (var c in colliders)
        {
            c.transform.Rotate(new Vector3(0.3f, 1f, 0.2f), 37f);
            c.transform.position += new Vector3(0.7f, -0.4f, 1.1f);
        }
        CompareRandomCasts(rng, 300, "after a move");

        // One mesh is replaced by a different one and another's vertices change: its hierarchy is rebuilt.
        colliders[0].sharedMesh = RandomMesh(rng, 20, 50);
        var verts = colliders[1].sharedMesh!.vertices;
        for (int i = 0; i < verts.Length; i++) verts[i] = verts[i] * 1.5f + new Vector3(0, 1f, 0);
        colliders[1].sharedMesh!.vertices = verts;
        CompareRandomCasts(rng, 300, "after the meshes changed");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(64)]
    public void Degenerate_meshes_are_handled(int copies)
    {
        // Many triangles with one centroid (stacked copies) cannot be split; a single one is a leaf at once.
        using var world = new TestWorld();
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < copies; i++)
        {
            verts.AddRange(new[] { new Vector3(-1, -1, 3), new Vector3(1, -1, 3), new Vector3(0, 1, 3) });
            tris.AddRange(new[] { 3 * i, 3 * i + 1, 3 * i + 2 });
        }
        var mesh = new Mesh { vertices = verts.ToArray() };
        mesh.triangles = tris.ToArray();
        var go = new GameObject("stack");
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        var hits = Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ);
        if (copies == 0) Assert.Empty(hits);
        else Assert.Equal(2.5f, Assert.Single(hits).distance, 3);
        Assert.Empty(Physics.SphereCastAll(new Vector3(5, 0, 0), 0.5f, Vector3.UnitZ));
    }
}
