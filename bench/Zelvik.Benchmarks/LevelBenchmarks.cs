using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Platform.Backends.Headless;
using Zelvik.Progress;

namespace Zelvik.Benchmarks;

/// <summary>
/// The level's hit test (the cast under the blade and the candidate test that runs every physics step of a
/// swipe) on the largest shipped stages, 2D (digestive: 86 structures on the trunk drawing) and 3D
/// (the trunk model); and a level scene load, scene start to first frame, with the resources warm.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    [Params("digestive", "thoracic_skeleton")]
    public string levelId = "";

    private LevelScript level = null!;
    private Vector3 overWrong;
    private string dataDir = "";

    private static string ResourceRoot()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(Path.Combine(shipped, "Levels"))) return shipped;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string src = Path.Combine(d.FullName, "src", "Zelvik", "Resources");
            if (Directory.Exists(src)) return src;
        }
        throw new DirectoryNotFoundException("no Resources folder");
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.toStderr = false;
        dataDir = Path.Combine(Path.GetTempPath(), "zelvik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.SetDataFolder(dataDir);
        PlayerPrefs.UseFile(Path.Combine(dataDir, PlayerPrefs.FileName));
        Resources.SetRoot(ResourceRoot());
        // The stage order and the asked structure follow the run's seed, as in a headless game run: every run of
        // the benchmark measures the same cast over the same structures.
        GameRandom.Reset(GameRandom.HeadlessSeed);
        Zelvik.Content.ExtensionMethod.random = GameRandom.For("content");
        Engine.Initialize(new HeadlessBackend(1280, 720));
        Zelvik.Screens.ResultScenes.Register();
        SceneManager.Register(LevelScene.NAME, LevelScene.Build);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        Engine.LoadFirstScene(LevelScene.NAME);
        level = EngineObject.FindObjectOfType<LevelScript>()!;
        for (int i = 0; i < 400 && !level.isPlaying; i++) Engine.Step();
        if (!level.isPlaying) throw new InvalidOperationException("the level did not start");

        // The blade over a structure other than the one asked for: each step casts, finds candidates and
        // recognises them as already counted for this press.
        var stage = LevelScript.currentStage!;
        var phase = stage.phases[level.currentIndexPhase];
        // The first such structure whose centre is not also over the asked one (there the step would be a right
        // cut, which ends the phase).
        bool found = false;
        foreach (var wrong in stage.allAssociations.Where(a => a.id != phase.id && LevelScript.FindStructure(a.item.ToLowerInvariant()) is GameObject g
            && (stage.is3dMode ? g.GetComponent<Collider>()?.enabled == true : g.GetComponent<Collider2D>()?.enabled == true)))
        {
            var go = LevelScript.FindStructure(wrong.item.ToLowerInvariant())!;
            var b = stage.is3dMode ? go.GetComponent<Collider>()!.bounds : go.GetComponent<Collider2D>()!.bounds;
            overWrong = new Vector3(b.center.X, b.center.Y, level.bladeBody!.position.Z);
            if (found = !level.ProbeRight(overWrong)) break;
        }
        if (!found) throw new InvalidOperationException("no structure lies apart from the asked one");
        level.isCutting = true;
        level.hasBeenMoved = true;
        level.timeStartCut = 0.01f;
        level.time = 100f;
        Place();
        level.DetectCollisions(Vector2.Zero, false);
    }

    private void Place()
    {
        level.bladeBody!.position = overWrong;
        level.bladeBody2d!.position = new Vector2(overWrong.X, overWrong.Y);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>One physics step's hit test of a swipe over a structure already counted.</summary>
    [Benchmark]
    public int HitTest() => level.DetectCollisions(Vector2.Zero, false);

    /// <summary>The same cast judged for the automatic player (no effects).</summary>
    [Benchmark]
    public bool Probe() => level.ProbeRight(overWrong);
}

/// <summary>Loading the level scene (scene start to its first frame) with the database and models warm.</summary>
public class LevelLoadBenchmark
{
    [Params("digestive", "thoracic_skeleton")]
    public string levelId = "";

    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.toStderr = false;
        dataDir = Path.Combine(Path.GetTempPath(), "zelvik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.SetDataFolder(dataDir);
        PlayerPrefs.UseFile(Path.Combine(dataDir, PlayerPrefs.FileName));
        var root = typeof(LevelBenchmarks).GetMethod("ResourceRoot", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Resources.SetRoot((string)root.Invoke(null, null)!);
        Engine.Initialize(new HeadlessBackend(1280, 720));
        Zelvik.Screens.ResultScenes.Register();
        SceneManager.Register(LevelScene.NAME, LevelScene.Build);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        LoadOnce();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void LoadOnce()
    {
        Engine.LoadFirstScene(LevelScene.NAME);
        Engine.Step();
    }
}
