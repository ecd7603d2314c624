/*
 * Times three engine workloads without a window: stepping a populated scene, a sphere cast against
 * mesh colliders and a capsule overlap against concave polygons. Each class builds its world once
 * in Setup, which must run before the timed methods because they reuse the objects, masks and
 * lists left there. The setups throw when the scene is too small or the query finds nothing, so an
 * empty run cannot pass as a fast one. The two query classes copy their BroadPhase parameter into
 * a static engine switch, so each value needs its own setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvik.Platform;
using Zelvik.Platform.Backends.Headless;

namespace Zelvik.Benchmarks;

/// <summary>One headless frame of a scene with 2,000 objects (a quarter of them moving every frame) and
/// 500 rect transforms under an overlay canvas (a tenth of them moving).</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    sealed class Spinner : Behaviour
    {
        float t;
        protected override void Update()
        {
            t += Time.deltaTime;
            transform.localPosition = new Vector3(MathF.Sin(t), MathF.Cos(t), 0);
        }
    }

    sealed class Slider : Behaviour
    {
        RectTransform rt = null!;
        protected override void Awake() => rt = (RectTransform)transform;
        protected override void Update() => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X + 0.01f, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.toStderr = false;
        Engine.Initialize(new HeadlessBackend(1280, 720));
        SceneManager.Register("Bench", () =>
        {
            var world = new GameObject("world");
            for (int i = 0; i < 2000; i++)
            {
                var go = new GameObject("obj" + i);
                // Multiples of ten hang under world and the next nine under them: obj37 looks up
                // obj30, which exists because it was created earlier. Multiples of 20 also spin,
                // so those parents carry nine children along each frame.
                go.transform.SetParent(i % 10 == 0 ? world.transform : GameObject.Find("obj" + (i - i % 10))!.transform, false);
                if (i % 4 == 0) go.AddComponent<Spinner>();
            }
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 500; i++)
            {
                var ui = new GameObject("ui" + i, typeof(RectTransform));
                ui.transform.SetParent(canvas.transform, false);
                var rt = (RectTransform)ui.transform;
                // i / 25 is an integer division giving rows 0 to 19: element 37 starts at (17/20,
                // 1/20) = (0.85, 0.05), and no anchorMax goes beyond 1.
                rt.anchorMin = new Vector2(i % 20 / 20f, i / 25 / 20f);
                rt.anchorMax = rt.anchorMin + new Vector2(0.05f);
                if (i % 10 == 0) ui.AddComponent<Slider>();
            }
        });
        Engine.LoadFirstScene("Bench");
        all.AddRange(EngineObject.FindObjectsOfType<Transform>());
        // The builder makes 2,000 objects, 500 UI elements, world and canvas, so 2,502 transforms.
        if (all.Count < 2500) throw new InvalidOperationException($"only {all.Count} transforms");
        for (int i = 0; i < 10; i++) Engine.Step();
    }

    readonly List<Transform> all = new();

    [Benchmark]
    public void Frame() => Engine.Step();

    /// <summary>The frame plus what a renderer does: read every object's world matrix.</summary>
    [Benchmark]
    public float FrameAndWorldMatrices()
    {
        Engine.Step();
        float sum = 0;
        // Returning the sum keeps the matrix reads from being optimised away.
        foreach (Transform t in all) sum += t.localToWorldMatrix.M41;
        return sum;
    }
}

/// <summary>A sphere cast through 40 meshes of 1,500 triangles each (a 5 x 8 wall; the cast crosses one
/// column), with the bounds broad phase and testing every triangle.</summary>
[MemoryDiagnoser]
public class SphereCastBenchmark
{
    [Params(true, false)]
    public bool BroadPhase;

    readonly RaycastHit[] results = new RaycastHit[64];
    int mask;

    internal static Mesh Grid(int cellsX, int cellsY, float size)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int y = 0; y <= cellsY; y++)
            for (int x = 0; x <= cellsX; x++)
                v.Add(new Vector3(x * size / cellsX - size / 2, y * size / cellsY - size / 2, MathF.Sin(x * 0.7f) * MathF.Cos(y * 0.5f) * 0.2f));
        for (int y = 0; y < cellsY; y++)
            for (int x = 0; x < cellsX; x++)
            {
                // Vertices were added row by row, cellsX + 1 to a row, so with 30 columns cell (2,
                // 1) has a = 33, b = 34, c = 64, d = 65. Both triangles share the diagonal a-d.
                int a = y * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                t.AddRange(new[] { a, b, d, a, d, c });
            }
        var m = new Mesh { vertices = v.ToArray() };
        m.triangles = t.ToArray();
        return m;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.toStderr = false;
        Engine.Initialize(new HeadlessBackend());
        mask = 1 << LayerMask.NameToLayer("Item");
        Mesh mesh = Grid(30, 25, 2f); // 1,500 triangles
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("mesh" + i) { layer = LayerMask.NameToLayer("Item") };
            // Mesh 1 sits at (3, 0, 21), alone in the path of the cast at (3.2, 0.3): centres are
            // 3 apart and a 2 x 2 grid reaches only about 1.41 from its own.
            go.transform.position = new Vector3(i % 8 * 3f, i / 8 * 3f, 20f + i % 3);
            go.transform.rotation = Rotation.Euler(0, 0, i * 9);
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
        Physics.useBroadPhase = BroadPhase;
        if (Cast() == 0) throw new InvalidOperationException("the cast should hit");
    }

    /// <summary>
    /// Equal end points reduce the capsule to a sphere of radius 0.25.
    /// </summary>
    [Benchmark]
    public int Cast() => Physics.CapsuleCastNonAlloc(new Vector3(3.2f, 0.3f, 0), new Vector3(3.2f, 0.3f, 0), 0.25f, Vector3.UnitZ, results, float.PositiveInfinity, mask);
}

/// <summary>A capsule overlap among 100 concave polygons of 200 points (star shapes in a 10 x 10 grid),
/// with the bounds broad phase and testing every edge.</summary>
[MemoryDiagnoser]
public class CapsuleOverlapBenchmark
{
    [Params(true, false)]
    public bool BroadPhase;

    readonly RaycastHit2D[] results = new RaycastHit2D[64];
    int mask;

    [GlobalSetup]
    public void Setup()
    {
        Debug.toStderr = false;
        Engine.Initialize(new HeadlessBackend());
        mask = 1 << LayerMask.NameToLayer("Item");
        var star = new Vector2[200];
        for (int i = 0; i < star.Length; i++)
        {
            float a = i * MathF.Tau / star.Length;
            // Alternating radii of 1 and 0.6 turn every second corner inwards, which makes the
            // outline concave.
            float r = i % 2 == 0 ? 1f : 0.6f;
            star[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("poly" + i) { layer = LayerMask.NameToLayer("Item") };
            go.transform.position = new Vector3(i % 10 * 2.5f, i / 10 * 2.5f, 0);
            go.AddComponent<PolygonCollider2D>().points = star;
        }
        Physics2D.useBroadPhase = BroadPhase;
        if (Overlap() == 0) throw new InvalidOperationException("the overlap should hit");
    }

    /// <summary>
    /// Zero direction and distance test the capsule where it stands; at (5.3, 5.1) it meets only
    /// polygon 22, centred on (5, 5).
    /// </summary>
    [Benchmark]
    public int Overlap() => Physics2D.CapsuleCastNonAlloc(new Vector2(5.3f, 5.1f), new Vector2(0.3f, 0.9f), CapsuleDirection2D.Vertical, 30f,
        Vector2.Zero, results, 0f, mask);
}
