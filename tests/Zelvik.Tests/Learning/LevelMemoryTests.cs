/*
 * Plays small levels written by the fixture and checks what the structure memory holds on disk
 * afterwards. Each test writes its level, sets any preferences, calls Start, then steps the game
 * with RunUntil and taps until a condition holds. The clock of the store and the state of
 * ReviewRun are static, so the constructor and Dispose set and reset them around each test. The
 * review tests call ReviewWorld first, because a review is planned from records that are already
 * stored.
 */
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Review;
using Zelvik.Tests.Level;

namespace Zelvik.Tests.Learning;

/// <summary>The level writes what it asked into "structures.sav": at the end of a stage and of the run, never in training.</summary>
public sealed class LevelMemoryTests : IDisposable
{
    /// <summary>
    /// Unix seconds. A clock that stands still lets due dates be compared exactly, such as a missed
    /// structure being due at NOW itself.
    /// </summary>
    private const long NOW = 1_800_000_000;
    private readonly LevelFixture fx = new();

    /// <summary>
    /// The fixture is a field initialiser, so it already exists when the clock is pinned and the
    /// review state cleared here.
    /// </summary>
    public LevelMemoryTests()
    {
        StructureMemoryStore.Now = () => NOW;
        ReviewRun.Reset();
    }

    public void Dispose()
    {
        // The clock is a static delegate; without this, later tests in the same process would go
        // on reading the pinned time.
        StructureMemoryStore.Now = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ReviewRun.Reset();
        fx.Dispose();
    }

    /// <summary>
    /// Forget comes before Load so that the figures come from the file, not from a copy the level
    /// left in memory.
    /// </summary>
    private static StructureMemory Stored()
    {
        StructureMemoryStore.Forget();
        return StructureMemoryStore.Load();
    }

    /// <summary>
    /// Taps the middle of a structure, then steps until the caller's sign that the cut took effect.
    /// The sign differs by position: a cut inside a stage moves the phase index, the last one
    /// changes the stage or the scene.
    /// </summary>
    private void Cut(LevelScript level, string structure, Func<bool> until)
    {
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf(structure)));
        Assert.True(fx.RunUntil(until, 400), "the cut of " + structure + " should take effect");
    }

    [Fact]
    public void A_run_records_right_wrong_and_timeout_at_the_end_of_each_stage_and_at_the_loss()
    {
        // Two stages, so there are two moments of writing: s1 ends by being completed, s2 by the
        // loss.
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a", "b"), LevelFixture.Stage2D("s2", 2, "c"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));

        Cut(level, "a", () => level.currentIndexPhase == 1);
        Assert.False(File.Exists(StructureMemoryStore.Path));        // nothing written during the stage

        // c is not a phase of s1, yet cutting it counts against b, as cutInstead shows below.
        // Waiting for the time to drop keeps the wrong cut and the right one apart.
        float before = level.timeLeft;
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("c")));     // wrong: c while b is asked
        Assert.True(fx.RunUntil(() => level.timeLeft < before - 0.1f, 60));
        Cut(level, "b", () => LevelScript.currentStage?.id == "s2");

        Assert.True(File.Exists(StructureMemoryStore.Path));         // the stage ended: written
        var afterStage = Stored();
        Assert.Equal(new[] { "a", "b" }, afterStage.structures.Keys.OrderBy(k => k));
        var a = afterStage.Get("a")!;
        // One right answer at the first try lifts a from box 1 to box 2. For b the wrong cut came
        // first, so the later right cut leaves rightFirstTime at 0 and the box at 1.
        Assert.Equal((1, 1, 0, 2), (a.asked, a.rightFirstTime, a.wrongCuts, a.box));
        Assert.Single(a.lastReactions);
        // The reaction is measured in play, so only a plausible range can be checked.
        Assert.InRange(a.lastReactions[0], 0.01f, 5f);
        var b = afterStage.Get("b")!;
        Assert.Equal((1, 0, 1, 1), (b.asked, b.rightFirstTime, b.wrongCuts, b.box));
        Assert.Equal(1, b.cutInstead["c"]);
        Assert.Equal(NOW, b.due);                                   // a miss is due again at once

        // s2 must be in play before its time is cut short, so that c has been asked and is still
        // open when the time runs out.
        Assert.True(fx.RunUntil(() => level.isPlaying, 400));
        level.timeLeft = 0.05f;
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "Lose", 300));
        var afterLoss = Stored();
        var c = afterLoss.Get("c")!;
        Assert.Equal((1, 1, 0), (c.asked, c.timeouts, c.rightFirstTime));
        Assert.Equal(1, afterLoss.Get("a")!.asked);                 // each ask written once
        // b and c were both missed and are due at NOW, so their order is a tie. Sorting on id ==
        // "b" puts false before true, which gives c, then b; a was right and is not due yet.
        Assert.Equal(new[] { "c", "b" }, afterLoss.Due(NOW).OrderBy(id => id == "b"));
    }

    [Fact]
    public void A_training_run_records_nothing()
    {
        // Set before Start, so the level begins with the training switch on.
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 1);
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a"), LevelFixture.Stage2D("s2", 2, "b"));
        AutoPlayer.Install(AutoPlayer.Mode.Win);
        fx.Start();
        // Reaching "Win" proves the run went through both stages, so the missing file is not just
        // a run that stopped early.
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "Win", 3000));
        Assert.False(File.Exists(StructureMemoryStore.Path));
    }

    /// <summary>A catalogue of one category with level "fx" (a, b, c in one stage; c alone in another) and a memory.</summary>
    private void ReviewWorld()
    {
        // c stands in both stages, so a plan that wrongly included it would have a place to ask
        // it.
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a", "b", "c"), LevelFixture.Stage2D("s2", 2, "c"));
        fx.Sandbox.Write("Categories/cat", RecordJson.Write(new CategoryData { id = "cat", name = "cat", levels = new() { "fx" } }));
        // Ask opens a question and the next outcome closes it, so each Ask must be followed by its
        // own result before the next one.
        var log = new StructureRunLog();
        log.Ask("a", NOW - Spacing.DAY);       // missed yesterday: due
        log.Timeout();
        log.Ask("b", NOW - Spacing.DAY);       // right yesterday: due in two days
        log.Right(1f);
        StructureMemoryStore.Record(log);      // c never asked: never due
    }

    [Fact]
    public void A_review_asks_only_the_due_structures_the_player_has_met()
    {
        ReviewWorld();
        // Only a is due: b was right and waits two days, c has no record.
        Assert.Equal(new[] { "a" }, ReviewRun.DueStructures(NOW));
        var plan = ReviewRun.Plan(NOW);
        Assert.Equal(("fx", "s1"), (plan.Single().levelId, plan.Single().stageId));
        // s1 also contains b and c, but the borrowed stage keeps only the phase that is due.
        Assert.Equal(new[] { "a" }, plan.Single().phases.Select(p => p.id));
        // three days on, b is due too, and still never c
        Assert.Equal(new[] { "a", "b" }, ReviewRun.DueStructures(NOW + 3 * Spacing.DAY).OrderBy(x => x));
    }

    [Fact]
    public void A_review_plays_its_planned_stage_in_the_level_scene_and_ends_on_its_own_screen()
    {
        ReviewWorld();
        // The preference holds the review's own id instead of a level's, and must be set before
        // Start; this is what makes the level scene play the plan.
        PlayerPrefs.SetString(PrefKeys.LEVEL, ReviewRun.LEVEL_ID);
        // A stub scene is enough for ActiveScene to change, without building the real end screen.
        Zelvik.Platform.SceneManager.Register(ReviewEndScene.NAME, () => new GameObject("reviewEndStub"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        Assert.Equal(ReviewRun.LEVEL_ID, level.level!.id);
        // The stage id joins the source level and stage, so stages borrowed from different levels
        // stay distinct.
        Assert.Equal("fx/s1", LevelScript.currentStage!.id);
        Assert.Equal(new[] { "a" }, LevelScript.currentStage.phases.Select(p => p.id));
        Cut(level, "a", () => fx.ActiveScene == ReviewEndScene.NAME);
        // Finished, with one structure asked and one right. The run that times out in the next
        // test gives false, 1, 0.
        Assert.Equal(new ReviewResult(true, 1, 1), ReviewRun.last);
        Assert.Equal(0, SaveSystem.LoadScore().GetScore(ReviewRun.LEVEL_ID, Difficulty.Easy));   // a review keeps no score
        var a = Stored().Get("a")!;
        // ReviewWorld left a with one ask, no right answer and box 1. The review adds one ask and
        // one right answer, hence 2, 1 and box 2.
        Assert.Equal((2, 1, 2), (a.asked, a.rightFirstTime, a.box));
        // Box 2 puts the next review two days on, so nothing is left for today.
        Assert.Empty(ReviewRun.DueStructures(NOW));
    }

    [Fact]
    public void A_review_under_the_training_switch_still_runs_the_timer_and_records()
    {
        ReviewWorld();
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 1);
        PlayerPrefs.SetString(PrefKeys.LEVEL, ReviewRun.LEVEL_ID);
        Zelvik.Platform.SceneManager.Register(ReviewEndScene.NAME, () => new GameObject("reviewEndStub"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        // The preference is on, but a review starts with training mode 0; otherwise the forced
        // timeout below would not end the run.
        Assert.Equal(0, level.trainingMode);
        level.timeLeft = 0.05f;
        Assert.True(fx.RunUntil(() => fx.ActiveScene == ReviewEndScene.NAME, 300));
        Assert.Equal(new ReviewResult(false, 1, 0), ReviewRun.last);
        // One timeout comes from ReviewWorld and one from this review.
        Assert.Equal(2, Stored().Get("a")!.timeouts);
    }

    [Fact]
    public void Leaving_a_review_from_the_pause_menu_goes_back_to_the_main_menu()
    {
        ReviewWorld();
        PlayerPrefs.SetString(PrefKeys.LEVEL, ReviewRun.LEVEL_ID);
        // The menu is a stub too; the test only looks at which scene becomes active.
        Zelvik.Platform.SceneManager.Register(Zelvik.Screens.SceneNames.MENU_START, () => new GameObject("menuStub"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        level.Pause();
        level.Back();
        // The change of scene is checked after two frames, not straight after Back.
        fx.World.Frames(2);
        Assert.Equal(Zelvik.Screens.SceneNames.MENU_START, fx.ActiveScene);
    }
}
