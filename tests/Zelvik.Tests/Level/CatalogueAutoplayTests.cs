/*
 * Runs each level JSON under the output directory's Resources/Levels from scene load to result
 * scene, with AutoPlayer doing the playing. Both classes pass the level and difficulty through
 * PlayerPrefs, install the player, load the level scene and step frames until another scene is
 * active; that scene's name is the verdict. The constructors point Resources at the shipped files
 * and register the result scenes before any load.
 */
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Level;

/// <summary>The automatic player plays every shipped level headless, on every difficulty, with long frames.</summary>
public class CatalogueAutoplayTests : IDisposable
{
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    private readonly TestWorld world = new(frameTime: 0.25);

    public CatalogueAutoplayTests()
    {
        Resources.SetRoot(ShippedRoot);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        Zelvik.Screens.ResultScenes.Register();
    }

    /// <summary>
    /// The player and the input feed are static, so they would outlive this test object if they
    /// were not cleared here.
    /// </summary>
    public void Dispose()
    {
        AutoPlayer.Uninstall();
        Engine.InputFeed = null;
        world.Dispose();
    }

    /// <summary>
    /// xUnit reads this static member before it constructs the class, so the files are found by
    /// path and not through Resources. Ordinal sorting keeps the order of cases independent of the
    /// file system; each file gives three cases, difficulties 0, 1 and 2.
    /// </summary>
    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(ShippedRoot, "Levels"), "*.json").Order(StringComparer.Ordinal))
            for (int difficulty = 0; difficulty <= 2; difficulty++)
                data.Add(Path.GetFileNameWithoutExtension(file), difficulty);
        return data;
    }

    private string Play(string levelId, int difficulty, AutoPlayer.Mode mode)
    {
        PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, difficulty);
        AutoPlayer.Install(mode);
        world.Load(LevelScene.NAME, LevelScene.Build);
        // At 0.25 s a frame the cap is 750 s of game time. A level still running then yields its
        // own scene name, so the caller's comparison fails instead of the loop hanging.
        for (int i = 0; i < 3000 && SceneManager.GetActiveScene().name == LevelScene.NAME; i++) world.Frames(1);
        return SceneManager.GetActiveScene().name;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Automatic_player_wins(string levelId, int difficulty)
    {
        Assert.Equal("Win", Play(levelId, difficulty, AutoPlayer.Mode.Win));
        Assert.True(PlayerPrefs.GetInt(PrefKeys.SCORE, 0) > 0);
        Assert.Null(SaveSystem.LoadCheckpoints().GetCheckpoint(levelId, (Zelvik.Content.Difficulty)difficulty));
    }

    [Fact]
    public void Waiting_for_the_timer_loses_with_the_asked_structure_written()
    {
        Assert.Equal("Lose", Play("heart_front", 2, AutoPlayer.Mode.Lose));
        string stagePhase = PlayerPrefs.GetString(PrefKeys.STAGE_PHASE, "");
        // Exactly one hyphen with text on both sides passes; a key that was not written reads as
        // empty and fails.
        Assert.Matches("^[^-]+-[^-]+$", stagePhase);
    }
}

/// <summary>The automatic player wins every shipped level in a portrait window too, tapping what it sees in the frame.</summary>
public class PortraitCatalogueAutoplayTests : IDisposable
{
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    private readonly TestWorld world = new(720, 1280, frameTime: 0.25);

    public PortraitCatalogueAutoplayTests()
    {
        Resources.SetRoot(ShippedRoot);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        Zelvik.Screens.ResultScenes.Register();
    }

    public void Dispose()
    {
        AutoPlayer.Uninstall();
        Engine.InputFeed = null;
        world.Dispose();
    }

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(ShippedRoot, "Levels"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Automatic_player_wins_in_portrait(string levelId)
    {
        PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 1);
        AutoPlayer.Install(AutoPlayer.Mode.Win);
        world.Load(LevelScene.NAME, LevelScene.Build);
        // The same cap of 3000 frames: a stuck level ends the loop and fails the name check below.
        for (int i = 0; i < 3000 && SceneManager.GetActiveScene().name == LevelScene.NAME; i++) world.Frames(1);
        Assert.Equal("Win", SceneManager.GetActiveScene().name);
    }
}
