using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik;

public static class Program
{
    public static int Main(string[] args)
    {
        string[]? rest = Level.LevelLaunch.Extract(args, out var levelLaunch, out string? error);
        LaunchOptions? options = rest == null ? null : LaunchOptions.Parse(rest, out error);
        if (options == null)
        {
            Console.Error.WriteLine($"zelvik: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            Console.Error.WriteLine(Level.LevelLaunch.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            Console.WriteLine(Level.LevelLaunch.Usage);
            return 0;
        }
        if (!options.Headless && BackendFactory.CreateWindow == null)
        {
            Console.Error.WriteLine("zelvik: no window backend in this build; use --headless");
            return 2;
        }
        PresentationServices.InstallAtStartUp();
        return GameHost.Run(options, () =>
        {
            // The database's key derivation runs on a worker while the window opens.
            Knowledge.DBConnector.BeginOpen();
            GameScenes.Register();
            levelLaunch.Apply();
        });
    }
}
