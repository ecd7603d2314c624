using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Level;

/// <summary>
/// Every stage of every shipped level, built in the level scene in a landscape and a portrait window and after
/// turning the window each way: what the stage frames lies inside the model frame, between the bands.
/// </summary>
public class ShippedFramingTests : IDisposable
{
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Canvas units a box may pass the frame's edge by (rounding of the fit).</summary>
    private const float Slack = 1.5f;

    private TestWorld? world;

    public void Dispose()
    {
        AutoPlayer.Uninstall();
        Engine.InputFeed = null;
        world?.Dispose();
    }

    public static TheoryData<string, bool> Levels()
    {
        var data = new TheoryData<string, bool>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(ShippedRoot, "Levels"), "*.json").Order(StringComparer.Ordinal))
            foreach (bool portrait in new[] { false, true })
                data.Add(Path.GetFileNameWithoutExtension(file), portrait);
        return data;
    }

    private void Open(string levelId, bool portrait)
    {
        world = portrait ? new TestWorld(720, 1280, frameTime: 0.1) : new TestWorld(1280, 720, frameTime: 0.1);
        Resources.SetRoot(ShippedRoot);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 1); // no timer, no shuffle: the stages come in their order
        PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        Zelvik.Screens.ResultScenes.Register();
        DeviceOrientationManager.Init();
        world.Load(LevelScene.NAME, LevelScene.Build);
    }

    private bool RunUntil(Func<bool> done, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            world!.Frames(1);
        }
        return done();
    }

    private static LevelScript Level => EngineObject.FindObjectOfType<LevelScript>()!;
    private static RectTransform Frame => GameObject.Find("modelContainer")!.GetComponent<RectTransform>()!;

    /// <summary>Turns the window and waits until the HUD has the new layout and the model its new framing.</summary>
    private void Turn(bool toPortrait)
    {
        world!.Backend.RequestSize(toPortrait ? 720 : 1280, toPortrait ? 1280 : 720);
        Assert.True(RunUntil(() => (Frame.offsetMin.X == 0) == toPortrait && !Level.init, 120), "the HUD did not follow the turn");
        world.Frames(2);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_stage_is_framed_inside_the_play_area_before_and_after_a_turn(string levelId, bool portrait)
    {
        Open(levelId, portrait);
        var level = Level;
        Assert.True(RunUntil(() => level.isPlaying && !level.init), "the level did not start");
        var problems = new List<string>();
        var seen = new HashSet<string>();
        while (LevelScript.currentStage is StageData stage && seen.Add(stage.id))
        {
            Check(stage, portrait ? "portrait" : "landscape", problems);
            Turn(!portrait);
            Check(LevelScript.currentStage!, portrait ? "turned to landscape" : "turned to portrait", problems);
            Turn(portrait);
            Check(LevelScript.currentStage!, "turned back", problems);

            // On to the next stage: the last phase of this one is done.
            level.currentIndexPhase = stage.phases.Count - 1;
            level.Next();
            if (LevelScript.currentStage == null) break; // won: the last stage is done
            Assert.True(RunUntil(() => LevelScript.model != null && !level.init && level.isPlaying, 200), $"stage after {stage.id} not built");
            world!.Frames(2);
        }
        Assert.True(seen.Count > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The boxes the stage must show whole, in the frame's units, checked against the frame's rectangle.</summary>
    private static void Check(StageData stage, string when, List<string> problems)
    {
        if (stage.continuousTranslation) return; // carried across the frame by design
        var model = LevelScript.model!;
        var frame = Frame;
        var r = frame.rect;
        string where = $"{stage.id} ({when}, frame {r.width:F0}x{r.height:F0})";

        void Inside(string what, Bounds world)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = world.center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * world.extents;
                var local = frame.InverseTransformPoint(corner);
                min = Vector2.Min(min, new Vector2(local.X, local.Y));
                max = Vector2.Max(max, new Vector2(local.X, local.Y));
            }
            if (min.X < r.xMin - Slack || min.Y < r.yMin - Slack || max.X > r.xMax + Slack || max.Y > r.yMax + Slack)
                problems.Add($"{where}: {what} spans ({min.X:F0}, {min.Y:F0})..({max.X:F0}, {max.Y:F0}), frame ({r.xMin:F0}, {r.yMin:F0})..({r.xMax:F0}, {r.yMax:F0})");
        }

        // Every structure to cut, as far as it can be cut.
        var asked = stage.phases.Select(p => p.id).ToHashSet();
        foreach (var a in stage.allAssociations.Where(a => asked.Contains(a.id)))
        {
            var go = model.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.name == a.item.ToLowerInvariant())?.gameObject;
            if (go == null) continue;
            Bounds? b = stage.is3dMode
                ? (go.GetComponent<Collider>() is { enabled: true } c3 ? c3.bounds : null)
                : (go.GetComponent<Collider2D>() is { enabled: true } c2 ? c2.bounds : null);
            if (b is Bounds bounds) Inside(a.item, bounds);
        }

        // The drawing of a 2D stage (a cropped one's window), the whole model of a 3D one, unless zoomed in.
        if (!stage.is3dMode && (stage.isCropped || stage.scale <= 100))
            Inside("the drawing", model.GetComponent<SpriteRenderer>()!.bounds);
        if (stage.is3dMode && stage.scale <= 100)
            foreach (var c in model.GetComponentsInChildren<Collider>().Where(c => c.enabled))
                Inside(c.gameObject.name, c.bounds);

        // What is larger than the frame is drawn through the frame's clip, never over the bands.
        if (!stage.is3dMode && stage.isCropped) return;
        if (model.GetComponentsInChildren<Renderer>().Any(x => x is not SpriteMask && x.maskInteraction != SpriteMaskInteraction.VisibleInsideMask))
            problems.Add($"{where}: parts of the model are drawn outside the frame's clip");
    }
}
