/*
 * Turns the command line into a run of the game and its exit code. Main lets LevelLaunch take its
 * options first, gives what is left to LaunchOptions, and ends early on a bad line, on help or
 * version, or when a window is wanted but no backend can make one. Otherwise it hands GameHost.Run
 * the options and a callback, which sets the random sources, starts background loading, registers
 * the scenes and applies the level options.
 */
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik;

public static class Program
{
    /// <summary>What <c>--help</c> prints: every option, as the README's table has them.</summary>
    public const string HelpText =
        "Zelvik: learn human anatomy by slicing.\n" +
        "\n" +
        LaunchOptions.Usage + "\n" +
        Level.LevelLaunch.Usage + "\n" +
        "\n" +
        "  --data-dir DIR          player data folder (default $XDG_DATA_HOME/zelvik, else ~/.local/share/zelvik)\n" +
        "  --size WxH              window size in pixels (default 1280x720)\n" +
        "  --portrait              a portrait window (the size turned upright; 720x1280 by default)\n" +
        "  --scene NAME            start in this scene instead of \"MenuStart\"\n" +
        "  --headless              no window: fixed frame time, input only from --input-script, nothing drawn\n" +
        "  --frames N              end normally after N frames (default: run until quit or the window closes)\n" +
        "  --fixed-dt SECONDS      frame time of a headless run (default 1/60)\n" +
        "  --input-script FILE     play a script of timed input (see the README)\n" +
        "  --screenshot FILE       save the last frame as a PNG (window runs)\n" +
        "  --log FILE              write the debug log here instead of zelvik.log in the data folder\n" +
        "  --seed N                seed of every random choice (default: fixed headless, fresh in a window)\n" +
        "  --debug                 debug mode: every level open, stage names shown\n" +
        "  --level ID              open this level directly (writes the \"level\" preference, starts \"Level\")\n" +
        "  --difficulty 0|1|2      write the \"difficulty\" preference (easy, normal, hard)\n" +
        "  --training 0|1          write the \"training\" preference\n" +
        "  --autoplay [win|lose]   the automatic player cuts the asked structure (win) or waits for the timer\n" +
        "  --help                  print this help and exit\n" +
        "  --version               print the version and exit\n" +
        "\n" +
        "Exit code: 0 after a normal end, 2 after a bad command line, 1 after an unhandled error (a crash-*.txt\n" +
        "report goes to the data folder) or when no display can be opened.";

    public static int Main(string[] args)
    {
        // A null from Extract skips Parse, so a null options below covers a failure of either
        // step, and error holds the message of the one that failed.
        string[]? rest = Level.LevelLaunch.Extract(args, out var levelLaunch, out string? error);
        LaunchOptions? options = rest == null ? null : LaunchOptions.Parse(rest, out error);
        if (options == null)
        {
            Console.Error.WriteLine($"zelvik: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            Console.Error.WriteLine(Level.LevelLaunch.Usage);
            return 2;
        }
        // Help is tested before version, so a line with both prints only the help. Both come
        // before the backend check and therefore work in a build that has no window backend.
        if (options.Help)
        {
            Console.WriteLine(HelpText);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Zelvik {Application.version}");
            return 0;
        }
        // A headless run opens no window, so it passes even when CreateWindow is null.
        if (!options.Headless && BackendFactory.CreateWindow == null)
        {
            Console.Error.WriteLine("zelvik: no window backend in this build; use --headless");
            return 2;
        }
        PresentationServices.InstallAtStartUp();
        return GameHost.Run(options, () =>
        {
            // Every random choice of the run follows its seed (see GameRandom).
            Content.ExtensionMethod.random = GameRandom.For("content");
            SoundClips.random = GameRandom.For("sounds");
            MusicTracks.random = GameRandom.For("music");
            // Only ever switches debug on; without the option the flag keeps the value it had.
            if (options.DebugMode) Content.Utils.debug = true;
            // The database's key derivation runs on a worker while the window opens.
            Knowledge.DBConnector.BeginOpen();
            // So do the main menu's largest pictures, when the run starts there.
            if (options.Scene == Screens.SceneNames.MENU_START) PicturePrefetch.Start(Screens.MenuStartScene.Pictures);
            GameScenes.Register();
            // Checks the stored preferences before Apply writes those given on the command line,
            // so the level, difficulty and training options have the last word.
            Progress.PreferenceCheck.Run();
            levelLaunch.Apply();
        });
    }
}
