/*
 * Turns launch options into one engine run and a process exit code. Run sets up the log,
 * resources, seed and scenes before it creates the backend, then leaves control to Engine.Run
 * until the game quits. Exceptions caught in Run and those that reach the process-wide handler
 * both end in Crash, and the two methods share a flag that limits reporting to one crash per run.
 */
namespace Zelvik.Platform;

/// <summary>
/// Runs the game from its command line: data folder, log, resources, backend, first scene, frames,
/// quit. An unhandled error writes a crash report and gives exit code 1.
/// </summary>
public static class GameHost
{
    public static int Run(LaunchOptions options, Action registerScenes)
    {
        try
        {
            if (options.DataDir is not null) Application.SetDataFolder(options.DataDir);
            Debug.SetLogFile(options.LogFile ?? Path.Combine(Application.persistentDataPath, "zelvik.log"));
            int stale = AtomicFile.RemoveStaleTemporaryFiles(Application.persistentDataPath);
            if (stale > 0) Debug.Log($"Removed {stale} temporary file(s) of writes cut short in an earlier run");
            // Exchange returns the previous value, so only the first Run in a process subscribes;
            // a later Run would otherwise add a second handler.
            if (Interlocked.Exchange(ref handlerAdded, 1) == 0)
                AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                {
                    if (e.ExceptionObject is Exception ex) Crash(ex);
                };
            // Re-arms Crash, since an earlier run in this process may have left the flag at 1.
            crashed = 0;
            Resources.SetRoot(Path.Combine(Application.dataPath, "Resources"));
            // Must precede scene code: a generator takes the seed at the moment it is made.
            GameRandom.Reset(options.Seed ?? (options.Headless ? GameRandom.HeadlessSeed : GameRandom.FreshSeed()));
            Debug.Log($"Random seed {GameRandom.Seed} (repeat with --seed {GameRandom.Seed})");
            registerScenes();

            InputScript? script = null;
            if (options.InputScript is not null)
            {
                script = InputScript.Load(options.InputScript);
                if (script is null) return 2;
            }
            IBackend backend;
            // WindowUnavailableException derives from InvalidOperationException, so it has to be
            // caught first to give 1 rather than 2.
            try { backend = BackendFactory.Create(options); }
            catch (WindowUnavailableException e)
            {
                Debug.LogError(e.Message);
                Debug.SetLogFile(null);
                return 1;
            }
            catch (InvalidOperationException e)
            {
                Debug.LogError(e.Message);
                return 2;
            }
            using IBackend owned = backend;
            Engine.Initialize(backend, script);
            Debug.Log($"Zelvik {Application.version}: {backend.Name} {Screen.width}x{Screen.height}, data in {Application.persistentDataPath}");

            string scene = options.Scene;
            if (!SceneManager.IsRegistered(scene))
            {
                Debug.LogError($"Scene \"{scene}\" is not registered; starting \"MenuStart\"");
                scene = "MenuStart";
            }
            Engine.LoadFirstScene(scene);
            // The quit messages have already been sent when this returns, so the screenshot below
            // follows them.
            int code = Engine.Run(options.Frames);
            if (options.Screenshot is not null) backend.SaveScreenshot(options.Screenshot);
            Debug.Log($"Ended after {Time.frameCount} frames");
            Debug.SetLogFile(null);
            return code;
        }
        catch (Exception e)
        {
            Crash(e);
            return 1;
        }
    }

    static int crashed, handlerAdded;

    static void Crash(Exception e)
    {
        // The atomic swap lets one thread through when several fail together.
        if (Interlocked.Exchange(ref crashed, 1) != 0) return;
        Debug.LogException(e);
        string? report = CrashReporter.WriteReport(e);
        if (report is not null) Console.Error.WriteLine($"Crash report: {report}");
        Debug.SetLogFile(null);
    }
}
