using Zelvik.Platform;
using Zelvik.Platform.Backends.Headless;

// The engine's state is static (one world, one clock), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zelvik.Tests.Support;

/// <summary>
/// A fresh headless engine for one test: temporary data folder and preferences, a 1280x720 window,
/// 1/60 s frames. Dispose removes the folder. Use <see cref="Frames"/> to run the loop.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public HeadlessBackend Backend { get; }
    public string DataDir { get; }

    public TestWorld(int width = 1280, int height = 720, double frameTime = 1.0 / 60.0, InputScript? script = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "zelvik-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.SetDataFolder(DataDir);
        PlayerPrefs.UseFile(Path.Combine(DataDir, PlayerPrefs.FileName));
        Debug.toStderr = false;
        Backend = new HeadlessBackend(width, height, frameTime);
        Engine.Initialize(Backend, script);
    }

    /// <summary>Runs n frames.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it at once.</summary>
    public void Load(string name, Action build)
    {
        SceneManager.Register(name, build);
        Engine.LoadFirstScene(name);
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
