using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// Creates the long-lived presentation services once, when the engine builds its first scene (before
/// the scene's own objects, so their first reads find them): the orientation service and the music,
/// sound and blade-sound players. Each exists once; creating them again changes nothing.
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

    /// <summary>Creates whatever service does not exist yet.</summary>
    public static void CreateServices()
    {
        DeviceOrientationManager.Init();
        AccessSettings.Apply();
        CreatePlayers();
    }

    /// <summary>The three sound players' scene objects ("MusicManager", "SoundManager", "BladeEffect");
    /// a copy made while a player exists destroys itself.</summary>
    public static void CreatePlayers()
    {
        if (!MusicScript.Exists) new GameObject(MusicScript.OBJECT_NAME).AddComponent<MusicScript>();
        if (!SoundScript.Exists) new GameObject(SoundScript.OBJECT_NAME).AddComponent<SoundScript>();
        if (!BladeEffect.Exists) new GameObject(BladeEffect.OBJECT_NAME).AddComponent<BladeEffect>();
    }

    /// <summary>Forgets every service and its subscribers (a fresh engine in tests).</summary>
    internal static void ResetState()
    {
        DeviceOrientationManager.ResetState();
        MusicScript.ResetState();
        SoundScript.ResetState();
        BladeEffect.ResetState();
    }
}
