/*
 * Plays a one-stage level in which the structure "ac" is made of two pieces, and checks what lies
 * between a right answer and the next phase. Play writes the level, starts the scene and runs
 * frames until the countdown has ended; only then do MaterialOf and CentreOf work, because both
 * read the static LevelScript.model. xUnit builds a new instance of the class for each test, so
 * the fixture's world lives for one test and Dispose ends it.
 */
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;

namespace Zelvik.Tests.Level;

/// <summary>Structures of several pieces, their highlight, the score label's delay and the app losing focus.</summary>
public class HighlightAndScoreTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>"a" and "c" are two pieces of one structure "ac".</summary>
    private static StageData TwoPieces()
    {
        var stage = LevelFixture.Stage2D("s1", 1);
        // Items "a" and "c" share the id "ac", while "b" takes its own name as id.
        stage.allAssociations = new List<Association> { LevelFixture.A("a", "ac"), LevelFixture.A("b"), LevelFixture.A("c", "ac") };
        stage.phases = new List<Association> { LevelFixture.A("a", "ac"), LevelFixture.A("b") };
        return stage;
    }

    private LevelScript Play(StageData stage)
    {
        fx.WriteLevel("fx", false, stage);
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        return level;
    }

    private static Material MaterialOf(string name) =>
        LevelScript.model!.transform.Find(name)!.GetComponent<Renderer>()!.sharedMaterial;

    [Fact]
    public void Any_piece_of_the_structure_is_right_and_every_piece_lights_up_in_one_colour()
    {
        var level = Play(TwoPieces());
        var before = MaterialOf("a");
        var line = LevelScript.model!.transform.Find("a")!.GetComponent<LineRenderer>()!;
        var lineBefore = line.startColor;
        // The phase names item "a", but the tap lands on "c": it counts as right because the ids
        // match, not the items.
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("c")));
        fx.World.Frames(3);
        Assert.NotEqual(lineBefore, line.startColor); // lines draw with their own colour: they are tinted too
        Assert.False(level.isPlaying);
        Assert.Contains("a", LevelScript.oldSelectedItems);
        Assert.Contains("c", LevelScript.oldSelectedItems);
        Assert.Equal(MaterialOf("a").color, MaterialOf("c").color);
        Assert.True(fx.RunUntil(() => level.isPlaying, 120)); // after the highlight time
        Assert.Empty(LevelScript.oldSelectedItems);
        Assert.Same(before, MaterialOf("a"));
        Assert.Equal(lineBefore, line.startColor);
        Assert.Equal(1, level.currentIndexPhase);
    }

    [Fact]
    public void The_score_label_changes_when_the_highlight_ends()
    {
        var level = Play(TwoPieces());
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("a")));
        fx.World.Frames(30);
        // Half a second after the tap the score label still reads "0"; it must change within the
        // 90 frames that follow.
        Assert.Equal("0", level.scoreText!.text);
        Assert.True(fx.RunUntil(() => level.scoreText.text != "0", 90));
        Assert.True(level.CurrentScore() > 0);
        Assert.Contains("+", GameObject.Find("textContainer")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Help_in_training_shows_the_structure_at_no_cost()
    {
        Zelvik.Platform.PlayerPrefs.SetInt(Zelvik.Progress.PrefKeys.TRAINING, 1);
        var level = Play(TwoPieces());
        level.Help();
        Assert.False(level.isPlaying);
        Assert.Contains("c", LevelScript.oldSelectedItems);
        Assert.True(fx.RunUntil(() => level.isPlaying, 120));
        // Help goes back to the same phase, so the player still has to find the structure.
        Assert.Equal(0, level.currentIndexPhase);
        Assert.Equal(0, level.CurrentScore());
    }

    [Fact]
    public void Losing_focus_during_play_opens_the_pause_menu()
    {
        var level = Play(TwoPieces());
        fx.World.Backend.Focused = false;
        fx.World.Frames(2);
        Assert.True(level.isPaused);
        Assert.True(level.pauseMenu!.activeSelf);
        fx.World.Backend.Focused = true;
        fx.World.Frames(2);
        // Getting the focus back does not resume play; the menu stays until the player continues.
        Assert.True(level.isPaused);
    }
}
