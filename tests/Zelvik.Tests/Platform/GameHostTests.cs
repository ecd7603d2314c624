/*
 * Runs the whole host headless for at most ten frames and judges it by its exit code, the scene it
 * ends in and the files it leaves. Each test passes options that point at its own data folder, and
 * Scenes as the callback that registers two small scenes. One scene throws in its third frame, the
 * other counts quit messages. Crash annotations and scene registrations are static, so Dispose
 * clears them before it deletes the folder.
 */
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class GameHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own and finds no
    /// report or log from another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zelvik-host-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Static because the scene creates the counter, which has no reference to the test; the test
    /// that reads it sets it to zero first.
    /// </summary>
    static int quits;

    public GameHostTests() => Debug.toStderr = false;

    public void Dispose()
    {
        CrashReporter.Clear();
        // The stand-in "MenuStart" must not outlive these tests: the game registers its own only when none is.
        SceneManager.Unregister("MenuStart");
        SceneManager.Unregister("Faulty");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    sealed class Faulty : Behaviour
    {
        protected override void Update()
        {
            // Set before the throw in the same method, so the annotations are already in place
            // when the report is written.
            CrashReporter.SetAnnotation("level", "heart");
            CrashReporter.SetAnnotation("stage", "2");
            if (Time.frameCount == 3) throw new InvalidOperationException("stage build failed");
        }
    }

    sealed class QuitCounter : Behaviour
    {
        protected override void OnApplicationQuit() => quits++;
    }

    static void Scenes()
    {
        SceneManager.Register("MenuStart", () => new GameObject("menu").AddComponent<QuitCounter>());
        SceneManager.Register("Faulty", () => new GameObject("faulty").AddComponent<Faulty>());
    }

    LaunchOptions Options(string scene) =>
        LaunchOptions.Parse(new[] { "--headless", "--frames", "10", "--data-dir", dataDir, "--scene", scene }, out _)!;

    [Fact]
    public void An_unhandled_error_writes_a_crash_report_with_the_annotations_and_exits_with_one()
    {
        int code = GameHost.Run(Options("Faulty"), Scenes);
        Assert.Equal(1, code);
        // Assert.Single returns the one match, so this also fails when there are no reports or
        // several.
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(dataDir, "crash-*.txt")));
        Assert.Contains("level: heart", report);
        Assert.Contains("stage: 2", report);
        Assert.Contains("stage build failed", report);
        Assert.Contains("stage build failed", File.ReadAllText(Path.Combine(dataDir, "zelvik.log")));
    }

    [Fact]
    public void A_normal_run_ends_after_its_frames_with_quit_messages_and_an_unknown_scene_falls_back()
    {
        quits = 0;
        int code = GameHost.Run(Options("NoSuchScene"), Scenes);
        Assert.Equal(0, code);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal("MenuStart", SceneManager.GetActiveScene().name);
        Assert.Equal(1, quits);
        Assert.Contains("\"NoSuchScene\" is not registered", File.ReadAllText(Path.Combine(dataDir, "zelvik.log")));
        Assert.Empty(Directory.GetFiles(dataDir, "crash-*.txt"));
    }

    [Fact]
    public void A_run_starts_by_removing_temporary_files_that_earlier_runs_left_and_logs_its_seed()
    {
        // The folder must exist before the run, as the leftovers are planted in it.
        Directory.CreateDirectory(dataDir);
        string[] stale = Enumerable.Range(0, 3).Select(i => Path.Combine(dataDir, $".prefs.json.{2147483000 + i}.{Guid.NewGuid():N}.tmp")).ToArray();
        foreach (string f in stale) File.WriteAllText(f, "{");
        Assert.Equal(0, GameHost.Run(Options("MenuStart"), Scenes));
        Assert.All(stale, f => Assert.False(File.Exists(f)));
        string log = File.ReadAllText(Path.Combine(dataDir, "zelvik.log"));
        Assert.Contains("Removed 3 temporary file(s)", log);
        // Options passes no --seed, so the headless run logs its fixed default.
        Assert.Contains($"Random seed {GameRandom.HeadlessSeed}", log);
    }
}
