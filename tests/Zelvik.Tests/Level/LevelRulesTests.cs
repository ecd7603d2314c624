/*
 * Checks how touches are judged, what a mistake costs, and how pause, first launch and stage
 * changes behave. Some tests send input through the fixture and let the scene find what was hit;
 * others call Select directly with a list of structures, after setting time, timeStartCut and
 * timeLeft by hand, which pins down the timing without running frames. Select answers 1 for a
 * right structure, 0 for a wrong one that is charged, and -1 when nothing is decided or charged.
 * Play must come first, because Structure searches the running level's model.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Tests.Level;

/// <summary>Cutting rules, pause and first launch, driven through the level scene on fixture levels.</summary>
public class LevelRulesTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    private LevelScript Play(params StageData[] stages)
    {
        fx.WriteLevel("fx", false, stages);
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying), "the countdown should end in play");
        return level;
    }

    private static GameObject Structure(string name) => LevelScript.FindStructure(name)!;

    [Fact]
    public void Swipe_across_the_right_structure_cuts_it_without_a_shuriken()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "b", "a"));
        var b = LevelFixture.CentreOf("b");
        // The path runs straight up from below "b" to just above its centre, so it does not cross
        // the neighbours at its sides.
        fx.Swipe(LevelFixture.Screen(b + new Vector3(0, -2.5f, 0)), LevelFixture.Screen(b + new Vector3(0, 0.2f, 0)), 6);
        Assert.True(fx.RunUntil(() => level.currentIndexPhase == 1, 200));
        Assert.Null(GameObject.Find("shurikenLeft(Clone)"));
        Assert.Null(GameObject.Find("shurikenRight(Clone)"));
        Assert.True(level.CurrentScore() > 0);
    }

    [Fact]
    public void A_tap_throws_one_shuriken_and_is_judged_once()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "a", "b", "c"));
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("a")));
        fx.World.Frames(2);
        // The name test takes in both the left and the right kind, and the "(Clone)" ending leaves
        // out the templates.
        int thrown = EngineObject.FindObjectsOfType<Transform>().Count(t => t.name.StartsWith("shuriken") && t.name.EndsWith("(Clone)"));
        Assert.Equal(1, thrown);
        Assert.True(fx.RunUntil(() => level.currentIndexPhase == 1, 200));
        // Another second of frames would show a second verdict, from the shuriken or the release,
        // as a further change of phase.
        fx.World.Frames(60);
        Assert.Equal(1, level.currentIndexPhase);
    }

    [Fact]
    public void Grace_rule_forgives_a_wrong_touch_just_before_the_right_one()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "b", "a"));
        float before = level.timeLeft;
        // The clock is set by hand: the wrong touch at 10 s gives no verdict yet, and the right
        // one 0.04 s later wins. No frame runs between, so any loss of time would have to come
        // from a penalty.
        level.time = 10f;
        Assert.Equal(-1, level.Select(new List<GameObject> { Structure("a") }, Vector2.Zero, null, false));
        level.time = 10.04f;
        Assert.Equal(1, level.Select(new List<GameObject> { Structure("b") }, Vector2.Zero, null, false));
        Assert.True(level.timeLeft >= before);
    }

    [Fact]
    public void A_wrong_structure_costs_once_per_press_and_each_new_one_again()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "b"));
        level.difficulty = Difficulty.Hard;
        level.time = 10f;
        level.timeStartCut = 1f; // the press touched a structure long ago: no grace
        float full = level.initalTime;
        level.timeLeft = full;
        Assert.Equal(0, level.Select(new List<GameObject> { Structure("a") }, Vector2.Zero, null, false));
        // On Hard a wrong structure costs 5% of the full budget, not of the time that is left.
        Assert.Equal(full * 0.95f, level.timeLeft, 3);
        // "a" has already been charged in this press, so touching it again is free.
        Assert.Equal(-1, level.Select(new List<GameObject> { Structure("a") }, Vector2.Zero, null, false));
        // Only "c" is new here, so the pair costs a single 5%: 0.95 goes down to 0.90, not to
        // 0.85.
        Assert.Equal(0, level.Select(new List<GameObject> { Structure("a"), Structure("c") }, Vector2.Zero, null, false));
        Assert.Equal(full * 0.90f, level.timeLeft, 3);
        Assert.True(level.flashImage!.flash);
    }

    [Fact]
    public void A_right_structure_wins_over_wrong_ones_in_the_same_step()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "b"));
        level.timeStartCut = 1f;
        level.time = 10f;
        // The press began 9 s earlier, so no grace applies: "a" and "c" alone would be charged,
        // and it is "b" that makes the answer right, wherever it stands in the list.
        Assert.Equal(1, level.Select(new List<GameObject> { Structure("a"), Structure("b"), Structure("c") }, Vector2.Zero, null, false));
    }

    [Fact]
    public void A_right_structure_behind_a_parent_structure_is_wrong()
    {
        // "front" carries the parent tag and stands before "back" at the same x and y, so the
        // asked structure is there but cannot be reached.
        var level = Play(LevelFixture.Stage3D("s1", 1, "back", "side"));
        var back = LevelFixture.CentreOf("back");
        // The probe takes x and y from the structure but the depth from the blade, as a cut would.
        Assert.False(level.ProbeRight(new Vector3(back.X, back.Y, level.bladeBody!.position.Z)));
        // The search for a right point keeps to the same rule and finds none, although "back" is
        // the asked structure.
        Assert.Null(level.FindRightPoint());
        float before = level.timeLeft;
        fx.Tap(LevelFixture.Screen(back));
        fx.World.Frames(3);
        Assert.Equal(0, level.currentIndexPhase);
        Assert.True(level.timeLeft < before - 0.001f * level.initalTime);
    }

    [Fact]
    public void Training_mode_keeps_the_timer_but_still_flashes_and_breaks_combos()
    {
        // Set before the scene starts, so that the level comes up in training mode with its "help"
        // object.
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 1);
        var level = Play(LevelFixture.Stage2D("s1", 1, "b"));
        Assert.NotNull(GameObject.Find("help"));
        float left = level.timeLeft;
        fx.World.Frames(30);
        // Exact equality holds because the clock does not run at all in training.
        Assert.Equal(left, level.timeLeft);
        level.comboHits = 2;
        level.timeStartCut = 1f;
        level.time = 10f;
        // The answer is still 0, as for any charged mistake; only the loss of time is left out.
        Assert.Equal(0, level.Select(new List<GameObject> { Structure("a") }, Vector2.Zero, null, true));
        Assert.Equal(left, level.timeLeft);
        Assert.Equal(0, level.comboHits);
        Assert.True(level.flashImage!.flash);
    }

    [Fact]
    public void Back_key_pauses_and_again_leaves_for_the_level_list()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "b"));
        // The key goes down for one frame and up in the next, so that the later press counts as a
        // new one and not as the same key held.
        fx.Queue(i => i.SetKey(KeyCode.Escape, true), i => i.SetKey(KeyCode.Escape, false));
        fx.World.Frames(2);
        Assert.True(level.isPaused);
        Assert.False(level.isPlaying);
        Assert.True(level.pauseMenu!.activeSelf);
        float left = level.timeLeft;
        fx.World.Frames(20);
        Assert.Equal(left, level.timeLeft);
        fx.Queue(i => i.SetKey(KeyCode.Escape, true), i => i.SetKey(KeyCode.Escape, false));
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "SelectionLevel", 10));
    }

    [Fact]
    public void Continue_resumes_play_after_the_menu_hides()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "b"));
        level.Pause();
        level.Continue();
        // The level stays paused while the menu slides out. These limits expect play to resume
        // more than 10 and at most 40 frames after Continue, so a different PAUSE_HIDE_TIME can
        // break them.
        fx.World.Frames(10);
        Assert.True(level.isPaused);
        Assert.True(fx.RunUntil(() => level.isPlaying, 30));
        Assert.False(level.pauseMenu!.activeSelf);
    }

    [Fact]
    public void Pause_ends_a_swipe_in_progress()
    {
        var level = Play(LevelFixture.Stage2D("s1", 1, "b"));
        var b = LevelFixture.CentreOf("a");
        fx.Swipe(LevelFixture.Screen(b), LevelFixture.Screen(b + new Vector3(1, 0, 0)), 4, release: false);
        // Only the press and two of the four moves have run, so the button is still down when the
        // pause comes.
        fx.World.Frames(3);
        Assert.True(level.isCutting);
        level.Pause();
        Assert.False(level.isCutting);
        fx.World.Frames(1); // destroyed objects go at the end of the frame
        Assert.Null(level.bladeBody2d!.transform.Find(LevelScript.TRAIL_CLONE));
    }

    [Fact]
    public void First_launch_shows_the_how_to_before_the_countdown()
    {
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 1);
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "b"));
        var level = fx.Start();
        // Four seconds pass without play, which shows that the countdown waits for the how-to to
        // be closed and does not run behind it.
        fx.World.Frames(240);
        Assert.True(level.howTo!.activeSelf);
        Assert.False(level.isPlaying);
        level.CloseHowTo();
        Assert.True(fx.RunUntil(() => level.isPlaying, 300));
        // The default of 1 makes this fail if the flag was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.FIRST_LAUNCH, 1));
    }

    [Fact]
    public void Wrong_cut_at_one_percent_on_hard_loses_on_the_next_frames()
    {
        // The difficulty comes from the preference here, so it has to be stored before the level
        // starts.
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 2);
        var level = Play(LevelFixture.Stage2D("s1", 1, "b"));
        // With 1% of the budget left, the 5% penalty brings the time to -4%. Select only takes the
        // time away; the loss follows in later frames.
        level.timeLeft = level.initalTime * 0.01f;
        level.timeStartCut = 1f;
        level.time = 10f;
        Assert.Equal(0, level.Select(new List<GameObject> { Structure("a") }, Vector2.Zero, null, true));
        Assert.True(level.timeLeft < 0);
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "Lose", 200));
        Assert.Equal("s1-b", PlayerPrefs.GetString(PrefKeys.STAGE_PHASE, ""));
    }

    [Fact]
    public void Consecutive_stages_on_the_same_model_glide_instead_of_rebuilding()
    {
        var s2 = LevelFixture.Stage2D("s2", 2, "c");
        // The model stays "squares" and only scale and position differ from the first stage, which
        // is the case where the level keeps its model.
        s2.scale = 60;
        s2.position = new Vector2(0.1f, 0);
        var level = Play(LevelFixture.Stage2D("s1", 1, "a"), s2);
        var first = LevelScript.model;
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("a")));
        Assert.True(fx.RunUntil(() => LevelScript.currentStage!.id == "s2", 200));
        // The second stage is current at once, but init stays true while the model glides, and
        // play resumes only after that.
        Assert.True(level.init);
        Assert.Same(first, LevelScript.model);
        Assert.True(fx.RunUntil(() => !level.init && level.isPlaying, 200));
        Assert.Equal(MotionMath.Floor1(level.transitionLocalScale), MotionMath.Floor1(LevelScript.model!.transform.localScale.X), 0);
    }
}
