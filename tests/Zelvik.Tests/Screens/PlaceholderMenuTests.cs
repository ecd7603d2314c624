/*
 * Walks from the start menu to a running level by pressing the buttons a player would press, found
 * by object name. The real scene builders are registered first because the scene registry is
 * static. Frames run after each press so that the next scene is built before its objects are
 * looked up.
 */
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Screens;

/// <summary>The start menu leads a player to the levels without any command-line flag.</summary>
public sealed class PlaceholderMenuTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Play_opens_the_categories_whose_middle_card_lists_its_levels_and_a_tile_opens_that_level()
    {
        // Other tests register stand-ins under these names: use the game's own builders.
        SceneManager.Register("MenuStart", GameScenes.PlaceholderMenu);
        SceneManager.Register("SelectionCategory", Zelvik.Screens.SelectionCategoryScene.Build);
        SceneManager.Register("SelectionLevel", Zelvik.Screens.SelectionLevelScene.Build);
        SceneManager.Register(Zelvik.Level.LevelScene.NAME, Zelvik.Level.LevelScene.Build);
        // The remembered page is static and may be left over from another test. The head card must
        // be in the middle, since a side card would turn the carousel instead of opening its
        // levels.
        Zelvik.Screens.SelectionCategory.ResetRememberedPage();
        Engine.LoadFirstScene("MenuStart");
        world.Frames(3);
        var play = GameObject.Find("btnPlay")!.GetComponent<Button>()!;
        Assert.Equal(Zelvik.Knowledge.Language.GetWord("play"), play.GetComponentInChildren<Text>()!.text);
        play.onClick.Invoke();
        world.Frames(3);
        Assert.Equal("SelectionCategory", SceneManager.GetActiveScene().name);

        // The named object is the page holder; its first child carries the button.
        var card = GameObject.Find("btnCategory(head)")!.transform.GetChild(0).GetComponent<Button>()!;
        card.onClick.Invoke();
        world.Frames(3);
        Assert.Equal("SelectionLevel", SceneManager.GetActiveScene().name);

        var level = GameObject.Find("btnLevel(brain_lobes)");
        Assert.NotNull(level);
        level!.transform.GetChild(0).GetComponent<Button>()!.onClick.Invoke();
        world.Frames(3);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        // The tile hands its level over through this preference.
        Assert.Equal("brain_lobes", PlayerPrefs.GetString("level"));
    }
}
