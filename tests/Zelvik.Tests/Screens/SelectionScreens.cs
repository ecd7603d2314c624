using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Screens;

/// <summary>
/// A headless world with the shipped content for the selection screens: the two screens registered with
/// their own builders, the scenes they lead to as empty stand-ins (so a test sees where a button went
/// without building a level), English interface, and the screen's controller destroyed at the end so its
/// observers leave the static lists.
/// </summary>
public sealed class SelectionScreens : IDisposable
{
    public const string STAND_IN = "standIn";
    public TestWorld World { get; }

    public SelectionScreens(int width = 1280, int height = 720, InputScript? script = null)
    {
        World = new TestWorld(width, height, script: script);
        // The store keeps the first folder it saw: point it at this world's.
        SaveSystem.UseFolder(World.DataDir);
        // The shipped interface tables, whatever tables a test before left loaded.
        Language.Reset();
        Language.deviceLanguage = () => "en";
        Language.SetLanguage("EN");
        Utils.debug = false;
        SelectionCategory.ResetRememberedPage();
        SceneManager.Register(SceneNames.SELECTION_CATEGORY, SelectionCategoryScene.Build);
        SceneManager.Register(SceneNames.SELECTION_LEVEL, SelectionLevelScene.Build);
        foreach (string name in new[] { SceneNames.LEVEL, SceneNames.MENU_START })
            SceneManager.Register(name, () => new GameObject(STAND_IN));
    }

    public static void Prefs(int difficulty = 1, string? category = null, string? level = null, int training = 0)
    {
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, difficulty);
        PlayerPrefs.SetInt(PrefKeys.TRAINING, training);
        if (category != null) PlayerPrefs.SetString(PrefKeys.CATEGORY, category);
        if (level != null) PlayerPrefs.SetString(PrefKeys.LEVEL, level);
    }

    /// <summary>Stores a best score at a difficulty, as a won run does.</summary>
    public static void Score(string levelId, Difficulty difficulty, int score)
    {
        int before = PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, 0);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)difficulty);
        SaveSystem.SaveScore(levelId, score);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, before);
    }

    public T Open<T>(string scene, int frames = 6) where T : Component
    {
        Engine.LoadFirstScene(scene);
        World.Frames(frames);
        return Controller<T>();
    }

    public static T Controller<T>() where T : Component => GameObject.Find("Main Camera")!.GetComponent<T>()!;

    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public void Dispose()
    {
        var camera = GameObject.Find("Main Camera");
        if (camera != null)
        {
            GameObject.Destroy(camera);
            World.Frames(1);
        }
        Utils.debug = false;
        Language.SetLanguage("EN");
        SelectionCategory.ResetRememberedPage();
        Zelvik.Services.DeviceOrientationManager.ResetState();
        // Leave the game's own builders for later tests.
        SceneManager.Register(SceneNames.LEVEL, Zelvik.Level.LevelScene.Build);
        SceneManager.Register(SceneNames.MENU_START, MenuStartScene.Build);
        SceneManager.Register(SceneNames.SELECTION_CATEGORY, SelectionCategoryScene.Build);
        SceneManager.Register(SceneNames.SELECTION_LEVEL, SelectionLevelScene.Build);
        SaveSystem.UseFolder(null);
        World.Dispose();
    }
}
