using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// Creates the long-lived presentation services once, when the engine builds its first scene: the
/// orientation service (before the scene's objects, so their first read of the orientation is right).
/// </summary>
public static class PresentationServices
{
    static bool installed;

    /// <summary>Call once at app start, before the engine runs.</summary>
    public static void InstallAtStartUp()
    {
        if (installed) return;
        installed = true;
        SceneManager.activeSceneChanged += (_, _) => CreateServices();
    }

    /// <summary>Creates whatever service does not exist yet (each exists once).</summary>
    public static void CreateServices()
    {
        DeviceOrientationManager.Init();
    }
}
