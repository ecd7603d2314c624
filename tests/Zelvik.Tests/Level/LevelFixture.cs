using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Content;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Level;

/// <summary>
/// A headless world with small fixture levels: records written into a resource root of their own, models
/// built in code. The 2D model "squares" is a 4 x 2 drawing with three 1 x 1 structures "a", "b", "c" side by
/// side; the 3D model "boxes" has two boxes "front" (tagged "parentStructure", nearer the viewer) and "back"
/// one behind the other, and a box "side" apart.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public readonly TestWorld World;
    public readonly ContentSandbox Sandbox;

    public LevelFixture(double frameTime = 1.0 / 60.0, int width = 1280, int height = 720)
    {
        World = new TestWorld(width, height, frameTime: frameTime);
        Sandbox = new ContentSandbox();
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        Resources.RegisterBuilt<GameObject>("Models/2d/squares", Squares);
        Resources.RegisterBuilt<GameObject>("Models/3d/boxes", Boxes);
    }

    public void Dispose()
    {
        AutoPlayer.Uninstall();
        Engine.InputFeed = null;
        // The level read the interface tables from the sandbox (none): a later screen must read the shipped ones.
        Zelvik.Knowledge.Language.Reset();
        Sandbox.Dispose();
        World.Dispose();
    }

    // ---- models ----

    private static GameObject Squares()
    {
        using var scope = new TemplateScope();
        var root = new GameObject("squares");
        var texture = new Texture2D(400, 200);
        // 400 x 200 pixels at 100 pixels per unit give the 4 x 2 drawing, centred on its pivot.
        root.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture, new Rect(0, 0, 400, 200), new Vector2(0.5f, 0.5f), 100);
        root.layer = LayerMask.NameToLayer(LevelScript.MODEL_LAYER);
        foreach (var (name, x) in new[] { ("a", -1.5f), ("b", 0f), ("c", 1.5f) })
        {
            var layer = new GameObject(name);
            layer.transform.SetParent(root.transform, false);
            layer.layer = root.layer;
            var collider = layer.AddComponent<PolygonCollider2D>();
            // The offset is in the points, not in the transform: all three layers sit at the
            // root's origin, and "a" spans x from -2 to -1. Code that needs a structure's place
            // must therefore read the collider's bounds, as CentreOf does.
            collider.points = new[] { new Vector2(x - 0.5f, -0.5f), new Vector2(x - 0.5f, 0.5f), new Vector2(x + 0.5f, 0.5f), new Vector2(x + 0.5f, -0.5f) };
            var line = layer.AddComponent<LineRenderer>();
            line.SetPositions(collider.points.Select(p => new Vector3(p, 0)).ToArray());
        }
        return root;
    }

    private static GameObject Boxes()
    {
        using var scope = new TemplateScope();
        var root = new GameObject("boxes");
        int model = LayerMask.NameToLayer(LevelScript.MODEL_LAYER);
        void Box(string name, Vector3 at, string tag)
        {
            var box = new GameObject(name) { layer = model, tag = tag };
            box.transform.SetParent(root.transform, false);
            box.transform.localPosition = at;
            box.AddComponent<BoxCollider>().size = Vector3.One;
            // Only the box with the parent tag is drawn; the others have a collider but a disabled
            // renderer.
            box.AddComponent<MeshRenderer>().enabled = tag == LevelScript.PARENT_STRUCTURE_TAG;
        }
        Box("front", new Vector3(-1, 0, -1), LevelScript.PARENT_STRUCTURE_TAG);
        // Shares x and y with "front" and differs only in depth, so "front" covers it from the
        // viewer's side.
        Box("back", new Vector3(-1, 0, 1), "Untagged");
        Box("side", new Vector3(1.5f, 0, 0), "Untagged");
        return root;
    }

    // ---- records ----

    public static Association A(string item, string? id = null, float offset = 100) => new(item, id ?? item) { offset = offset };

    /// <summary>
    /// The phases are asked in the order given, since randomPhase is off, and may name only "a",
    /// "b" and "c", the structures of the model.
    /// </summary>
    public static StageData Stage2D(string id, int order, params string[] phases) => new()
    {
        isValid = true, id = id, is3dMode = false, model = "squares", numOrder = order, scale = 100,
        randomPhase = false, position = Vector2.Zero,
        phases = phases.Select(p => A(p)).ToList(),
        allAssociations = new List<Association> { A("a"), A("b"), A("c") },
    };

    public static StageData Stage3D(string id, int order, params string[] phases) => new()
    {
        isValid = true, id = id, is3dMode = true, model = "boxes", numOrder = order, scale = 100,
        randomPhase = false,
        bounds = new Bounds { center = Vector3.Zero, extents = new Vector3(2, 1, 1.5f) },
        phases = phases.Select(p => A(p)).ToList(),
        allAssociations = new List<Association> { A("front"), A("back"), A("side") },
    };

    /// <summary>Writes a level and its stages and names it in the "level" preference.</summary>
    public void WriteLevel(string id, bool randomStage, params StageData[] stages)
    {
        var level = new LevelData { id = id, name = id, randomStage = randomStage, maxScore = 1000 };
        Sandbox.Write("Levels/" + id, RecordJson.Write(level));
        foreach (var s in stages) Sandbox.Write($"Levels/{id}/{s.id}", RecordJson.Write(s));
        PlayerPrefs.SetString(PrefKeys.LEVEL, id);
    }

    // ---- running ----

    public LevelScript Start()
    {
        Zelvik.Screens.ResultScenes.Register();
        World.Load(LevelScene.NAME, LevelScene.Build);
        // One frame lets the loaded scene come up before the level script is looked for.
        World.Frames(1);
        return EngineObject.FindObjectOfType<LevelScript>()!;
    }

    /// <summary>Runs frames until <paramref name="done"/> or the limit; returns whether it happened.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        // The condition is tested before each frame and once more after the last, so it may come
        // true on the final frame. A limit of 0 runs no frame and only tests it.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            World.Frames(1);
        }
        return done();
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>Screen pixels of a world point.</summary>
    public static Vector2 Screen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>World centre of a structure's collider.</summary>
    public static Vector3 CentreOf(string name)
    {
        // Inactive objects are searched too, and First throws when no structure has the name.
        var go = LevelScript.model!.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject;
        var c2 = go.GetComponent<Collider2D>();
        return c2 != null ? c2.bounds.center : go.GetComponent<Collider>()!.bounds.center;
    }

    private readonly Queue<Action<InputState>> pending = new();

    /// <summary>Input for the coming frames, one entry per frame.</summary>
    public void Queue(params Action<InputState>[] frames)
    {
        // Entries are added behind those still waiting, so a second call continues the first; once
        // the queue is empty the feed leaves the input alone.
        foreach (var f in frames) pending.Enqueue(f);
        Engine.InputFeed = input =>
        {
            if (pending.Count > 0) pending.Dequeue()(input);
        };
    }

    /// <summary>
    /// Takes two frames, press and then release; fewer frames after the call leave the button down.
    /// </summary>
    public void Tap(Vector2 screen) => Queue(
        i => { i.Pointer = screen; i.PressButton(0); },
        i => { i.Pointer = screen; i.ReleaseButton(0); });

    /// <summary>A press at <paramref name="from"/>, then the pointer moving to <paramref name="to"/> in steps, held.</summary>
    public void Swipe(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        var frames = new List<Action<InputState>> { i => { i.Pointer = from; i.PressButton(0); } };
        for (int k = 1; k <= steps; k++)
        {
            // The cast keeps the division from being done in integers, where every step but the
            // last would give 0. With 6 steps, k = 3 lies halfway.
            var p = Vector2.Lerp(from, to, k / (float)steps);
            frames.Add(i => { i.Pointer = p; i.SetButton(0, true); });
        }
        // Holds the pointer at the end for 30 frames, half a second by default. A swipe of 6 steps
        // with release thus takes 1 + 6 + 30 + 1 = 38 frames.
        for (int k = 0; k < 30; k++) frames.Add(i => { i.Pointer = to; i.SetButton(0, true); });
        if (release) frames.Add(i => { i.Pointer = to; i.ReleaseButton(0); });
        Queue(frames.ToArray());
    }
}
