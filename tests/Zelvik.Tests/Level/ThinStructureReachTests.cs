using System.Numerics;
using Xunit.Abstractions;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Level;

/// <summary>
/// Vessels and nerves are a few millimetres thick: in every stage of the levels that ask them, in a landscape and a
/// portrait window, each structure to cut must offer a band the pointer can hit that is wide enough on screen. The
/// band is measured with the level's own cast (the blade's sphere swept into the screen), across the structure at
/// the point the automatic player would tap, in window pixels.
/// </summary>
public class ThinStructureReachTests : IDisposable
{
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Pixels across the structure where a tap must count, at least (about a fingertip's worth of a mouse aim).</summary>
    private const float LeastBand = 12f;

    private readonly ITestOutputHelper output;
    private TestWorld? world;

    public ThinStructureReachTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        Engine.InputFeed = null;
        world?.Dispose();
    }

    public static TheoryData<string, bool> Levels()
    {
        var data = new TheoryData<string, bool>();
        foreach (string level in new[] { "upper_limb_vessels", "upper_limb_nerves", "lower_limb_vessels", "lower_limb_nerves", "trunk_great_vessels", "vessels_and_nerves_boss" })
            foreach (bool portrait in new[] { false, true })
                data.Add(level, portrait);
        return data;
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

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_thin_structure_to_cut_offers_a_wide_enough_band(string levelId, bool portrait)
    {
        world = portrait ? new TestWorld(720, 1280, frameTime: 0.1) : new TestWorld(1280, 720, frameTime: 0.1);
        Resources.SetRoot(ShippedRoot);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 1); // the stages in their order
        PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        Zelvik.Screens.ResultScenes.Register();
        DeviceOrientationManager.Init();
        world.Load(LevelScene.NAME, LevelScene.Build);
        var level = EngineObject.FindObjectOfType<LevelScript>()!;
        Assert.True(RunUntil(() => level.isPlaying && !level.init), "the level did not start");

        var problems = new List<string>();
        var seen = new HashSet<string>();
        while (LevelScript.currentStage is StageData stage && seen.Add(stage.id))
        {
            if (stage.continuousRotation) level.isPaused = true; // measured as the stage opens
            for (int i = 0; i < stage.phases.Count; i++)
            {
                level.currentIndexPhase = i;
                string id = stage.phases[i].id;
                float band = Band(level);
                output.WriteLine($"{levelId}/{stage.id} {(portrait ? "portrait" : "landscape")} {id}: {band:F0} px");
                if (band < LeastBand) problems.Add($"{stage.id} {id}: a band of {band:F0} px");
            }
            level.isPaused = false;
            level.currentIndexPhase = stage.phases.Count - 1;
            level.Next();
            if (LevelScript.currentStage == null) break;
            Assert.True(RunUntil(() => LevelScript.model != null && !level.init && level.isPlaying, 200), $"stage after {stage.id} not built");
            world.Frames(2);
        }
        Assert.True(seen.Count > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The run of hits, in pixels, along a horizontal and a vertical line through the point the automatic player
    /// would tap, the shorter of the two: the width across a vessel whatever its course (0 when no point is found).
    /// </summary>
    private static float Band(LevelScript level)
    {
        if (level.FindRightPoint() is not Vector3 p) return 0;
        var camera = Camera.main!;
        float best = float.MaxValue;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY })
        {
            // world units per pixel along this axis
            float unit = 0.01f / Vector3.Distance(camera.WorldToScreenPoint(p), camera.WorldToScreenPoint(p + axis * 0.01f));
            int lo = 0, hi = 0;
            while (lo < 200 && level.ProbeRight(p - axis * unit * (lo + 1))) lo++;
            while (hi < 200 && level.ProbeRight(p + axis * unit * (hi + 1))) hi++;
            best = MathF.Min(best, lo + hi + 1);
        }
        return best;
    }
}
