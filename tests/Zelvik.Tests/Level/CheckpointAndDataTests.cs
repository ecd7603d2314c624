/*
 * Drives the level scene with small levels written by the fixture and checks what it saves,
 * resumes and refuses. Most tests write a level, optionally store a checkpoint or score, start the
 * scene and then read the static current stage, the level script or the save system. Stored
 * checkpoints hold stage ids with a zero-based index, whereas the level's currentIndexStage counts
 * from one. Levels and checkpoints must be written before the scene starts, because it reads them
 * on the way up.
 */
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Tests.Level;

/// <summary>Checkpoints written and resumed through the level scene, and stored data the level must survive.</summary>
public class CheckpointAndDataTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Three stages with four phases in all (two, one, one), the second being a checkpoint; the
    /// time budgets and gauge counts below follow from these numbers.
    /// </summary>
    private static StageData[] ThreeStages()
    {
        var b = LevelFixture.Stage2D("s2", 2, "c");
        b.isCheckpoint = true;
        return new[] { LevelFixture.Stage2D("s1", 1, "a", "b"), b, LevelFixture.Stage2D("s3", 3, "a") };
    }

    private static StageData Named(string id) => new() { id = id };

    [Fact]
    public void Finishing_a_checkpoint_group_saves_and_a_restart_resumes_there()
    {
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 1);
        fx.WriteLevel("fx", false, ThreeStages());
        AutoPlayer.Install(AutoPlayer.Mode.Win);
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => LevelScript.currentStage?.id == "s2", 2000));
        // From here the player waits instead of cutting, so the run stays at s2 while the save is
        // read and after the restart.
        AutoPlayer.mode = AutoPlayer.Mode.Lose;

        var saved = SaveSystem.LoadCheckpoints().GetCheckpoint("fx", Difficulty.Normal);
        Assert.NotNull(saved);
        Assert.Equal(new[] { "s1", "s2", "s3" }, saved!.stages);
        // Zero-based: 1 means s2, the stage to resume at, and not the finished s1.
        Assert.Equal(1, saved.indexStage);
        Assert.True(saved.score > 0);

        level.Restart(true);
        fx.World.Frames(2);
        var resumed = EngineObject.FindObjectOfType<LevelScript>()!;
        Assert.NotSame(level, resumed);
        Assert.Equal("s2", LevelScript.currentStage!.id);
        Assert.Equal(2, resumed.currentIndexStage);
        // The total covers all four phases, 4 x 5 = 20, while the time left covers the two phases
        // still to play, 2 x 5 = 10. The tolerance allows for the frames already run.
        Assert.Equal(20f, resumed.initalTime);
        Assert.Equal(10f, resumed.timeLeft, 1);
        Assert.Equal(saved.score, resumed.CurrentScore());
        var gauges = GameObject.Find("checkpointContainer")!.GetComponentsInChildren<CheckpointScript>();
        // The checkpoint on s2 splits the phases into two segments of two, hence two gauges.
        Assert.Equal(2, gauges.Length);
        Assert.Single(gauges, g => g.IsFull()); // the first segment, filled at once
    }

    [Fact]
    public void Winning_removes_the_checkpoint_and_keeps_only_a_better_best()
    {
        fx.WriteLevel("fx", false, ThreeStages());
        SaveSystem.SaveScore("fx", 100000);
        // With index 1 the run starts at s2 with 50 points, and the stored best of 100000 is out
        // of reach for so short a level.
        SaveSystem.SaveCheckpoint("fx", new List<StageData> { Named("s1"), Named("s2"), Named("s3") }, 50, 1);
        AutoPlayer.Install(AutoPlayer.Mode.Win);
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "Win", 3000));
        Assert.Null(SaveSystem.LoadCheckpoints().GetCheckpoint("fx", Difficulty.Easy));
        Assert.Equal(100000, SaveSystem.LoadScore().GetScore("fx", Difficulty.Easy));
        int score = PlayerPrefs.GetInt(PrefKeys.SCORE, 0);
        // At least 51 shows that points were added to the restored 50; at most 99999 shows that
        // the stored best was not copied here.
        Assert.InRange(score, 51, 99999); // the resumed run's score, written although not a best
    }

    [Fact]
    public void Restart_without_checkpoint_drops_it()
    {
        fx.WriteLevel("fx", false, ThreeStages());
        SaveSystem.SaveCheckpoint("fx", new List<StageData> { Named("s1"), Named("s2"), Named("s3") }, 50, 1);
        var level = fx.Start();
        level.Restart(false);
        Assert.Null(SaveSystem.LoadCheckpoints().GetCheckpoint("fx", Difficulty.Easy));
    }

    public static TheoryData<string[], int, string> BadCheckpoints => new()
    {
        { new[] { "s1", "gone", "s3" }, 1, "s1" },   // a stage the level no longer has: fresh start
        { new[] { "s1", "s2", "s3" }, 7, "s1" },     // an index past the end: fresh start
        { new[] { "s1", "s2", "s3" }, -1, "s1" },
    };

    [Theory]
    [MemberData(nameof(BadCheckpoints))]
    public void A_checkpoint_that_no_longer_fits_is_ignored(string[] stageIds, int index, string firstStage)
    {
        fx.WriteLevel("fx", false, ThreeStages());
        // The saved 500 points make the check meaningful: a final score of 0 proves that the whole
        // checkpoint was dropped, not just its index.
        SaveSystem.SaveCheckpoint("fx", stageIds.Select(Named).ToList(), 500, index);
        var level = fx.Start();
        Assert.Equal(firstStage, LevelScript.currentStage!.id);
        Assert.Equal(1, level.currentIndexStage);
        Assert.Equal(0, level.CurrentScore());
    }

    [Fact]
    public void A_checkpoint_at_an_invalid_stage_resumes_at_the_next_valid_one()
    {
        var stages = ThreeStages();
        stages[1].isValid = false;
        fx.WriteLevel("fx", false, stages);
        SaveSystem.SaveCheckpoint("fx", new List<StageData> { Named("s1"), Named("s2"), Named("s3") }, 500, 1);
        var level = fx.Start();
        Assert.Equal("s3", LevelScript.currentStage!.id);
        // The skipped s2 keeps its place in the count, so s3 is still number 3, and the saved
        // score is kept.
        Assert.Equal(3, level.currentIndexStage);
        Assert.Equal(500, level.CurrentScore());
    }

    [Fact]
    public void An_unknown_level_goes_back_to_the_level_list()
    {
        PlayerPrefs.SetString(PrefKeys.LEVEL, "no_such_level");
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "SelectionLevel", 5));
    }

    [Fact]
    public void A_level_without_valid_stages_goes_back_to_the_level_list()
    {
        var stage = LevelFixture.Stage2D("s1", 1, "a");
        stage.isValid = false;
        fx.WriteLevel("fx", false, stage);
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "SelectionLevel", 5));
    }

    [Fact]
    public void Invalid_stages_are_skipped_and_counted_in_the_budget()
    {
        var stages = ThreeStages();
        stages[1].isValid = false;
        fx.WriteLevel("fx", false, stages);
        AutoPlayer.Install(AutoPlayer.Mode.Win);
        var level = fx.Start();
        // All four phases count at 6 each, giving 24; leaving out the invalid s2 would give 3 x 6
        // = 18.
        Assert.Equal(4 * 6f, level.initalTime);
        Assert.True(fx.RunUntil(() => LevelScript.currentStage?.id == "s3", 2000));
        Assert.Equal(3, level.currentIndexStage);
    }
}
