/*
 * Plays whole levels from the countdown to the result scene, with taps, the automatic player or
 * the clock running out. StartPlaying writes the stages and returns once play has begun; the tests
 * that end in "Win" or "Lose" watch the active scene and then read what the level left in the
 * preferences. Those preferences are how the outcome outlives the level scene.
 */
using System.Numerics;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Tests.Level;

public class LevelPlayTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    private LevelScript StartPlaying(params Zelvik.Content.StageData[] stages)
    {
        fx.WriteLevel("fx", false, stages);
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying), "the countdown should end in play");
        return level;
    }

    [Fact]
    public void Scene_start_shows_the_first_phase_and_budget()
    {
        var level = StartPlaying(LevelFixture.Stage2D("s1", 1, "a", "b"), LevelFixture.Stage2D("s2", 2, "c"));
        Assert.Equal("s1", LevelScript.currentStage!.id);
        Assert.Equal(0, level.currentIndexPhase);
        // The index already points to the next stage while "s1" is being played.
        Assert.Equal(1, level.currentIndexStage);
        // The budget covers the phases of all stages, not just the current one: 2 + 1 = 3 phases
        // make 18 s.
        Assert.Equal(3 * 6f, level.initalTime); // Easy: 6 s per phase
        Assert.NotNull(LevelScript.model);
        Assert.NotNull(GameObject.Find("pivot")!.transform.Find("squares(Clone)"));
    }

    [Fact]
    public void Tap_on_the_right_structure_scores_and_advances()
    {
        var level = StartPlaying(LevelFixture.Stage2D("s1", 1, "a", "b"));
        float before = level.timeLeft;
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("a")));
        fx.World.Frames(3);
        Assert.False(level.isPlaying); // the highlight holds play
        // Three frames take 0.05 s, so a loss below 0.1 s means that the right answer cost nothing
        // beyond the clock.
        Assert.True(level.timeLeft > before - 0.1f);
        fx.RunUntil(() => level.currentIndexPhase == 1, 200);
        Assert.Equal(1, level.currentIndexPhase);
        Assert.True(level.CurrentScore() > 0);
    }

    [Fact]
    public void Tap_on_a_wrong_structure_costs_time_and_breaks_the_combo()
    {
        var level = StartPlaying(LevelFixture.Stage2D("s1", 1, "a", "b"));
        // Starts from a running combo, so that the reset to 0 can be seen.
        level.comboHits = 2;
        float before = level.timeLeft;
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("c")));
        fx.World.Frames(3);
        Assert.Equal(0, level.comboHits);
        Assert.True(level.timeLeft < before - 0.02f * level.initalTime * 0.05f);
        Assert.Equal(0, level.currentIndexPhase);
        Assert.True(level.isPlaying);
    }

    [Fact]
    public void Automatic_player_wins_and_loads_the_win_scene_with_the_score()
    {
        // One stage of each kind, so the automatic player has to cope with 2D and 3D structures in
        // a single run.
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a", "b", "c"), LevelFixture.Stage3D("s2", 2, "side", "front"));
        AutoPlayer.Install(AutoPlayer.Mode.Win);
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "Win", 3000), "the automatic player should win");
        // The default of -1 tells a score that was never written from one of zero.
        Assert.True(PlayerPrefs.GetInt(PrefKeys.SCORE, -1) > 0);
    }

    [Fact]
    public void Running_out_of_time_loses_and_writes_the_asked_structure()
    {
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "b"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        // Leaves three frames of play; the rest of the limit is for the change of scene.
        level.timeLeft = 0.05f;
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "Lose", 300));
        // The key joins the id of the stage and the id of the structure asked when time ran out.
        Assert.Equal("s1-b", PlayerPrefs.GetString(PrefKeys.STAGE_PHASE, ""));
    }
}
