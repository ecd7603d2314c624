/*
 * Checks how ScoreRules grades a right cut from the play clock, a difficulty coefficient and a
 * ComboState passed by reference. Grade takes the reaction time as the new clock value minus
 * lastTimeHit and then stores the clock in the state, so successive calls on one state act as one
 * run and their order matters. Tests start either from After, which shuts the combo window, or
 * from a fresh ComboState, where a combo can build up.
 */
using Zelvik.Content;
using Zelvik.Level;

namespace Zelvik.Tests.Level;

public class ScoreRulesTests
{
    // The previous right cut came at play-clock 10 and the combo window is long closed.
    private static ComboState After(float lastHit, int streak = 0) => new()
    {
        lastTimeHit = lastHit, lastComboTimer = -100f, consecutivesPerfects = streak,
    };

    /// <summary>
    /// The grade changes at 1.0, 1.5 and 2.0 seconds, and a cut exactly on a limit takes the better
    /// grade: 2.0 gives Middle, 2.0001 gives Low. A coefficient of 1 leaves the raw points
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(1.0f, CutGrade.Lightning, 500)]
    [InlineData(1.5f, CutGrade.Great, 300)]
    [InlineData(2.0f, CutGrade.Middle, 200)]
    [InlineData(2.0001f, CutGrade.Low, 100)]
    [InlineData(7.0f, CutGrade.Low, 100)]
    public void Reaction_time_limits_are_inclusive(float reaction, CutGrade grade, int raw)
    {
        var state = After(10f);
        var score = ScoreRules.Grade(ref state, 10f + reaction, 1f);
        Assert.Equal(grade, score.Grade);
        Assert.Equal(raw, score.Points);
        Assert.Equal(10f + reaction, state.lastTimeHit);
    }

    [Fact]
    public void Quick_cut_is_perfect_only_after_a_streak_of_four()
    {
        var state = After(10f, streak: 3);
        Assert.Equal(CutGrade.Great, ScoreRules.Grade(ref state, 11.4f, 1f).Grade);
        Assert.Equal(4, state.consecutivesPerfects);
        // Shuts the combo window again, so that the next cut is graded by its streak and cannot
        // turn into a combo.
        state.lastComboTimer = -100f;
        // 12.8 - 11.4 is again 1.4 seconds, but the streak is 4 on entry this time, so the same
        // speed gives Perfect instead of Great.
        var fifth = ScoreRules.Grade(ref state, 12.8f, 1f);
        Assert.Equal(CutGrade.Perfect, fifth.Grade);
        Assert.Equal("PERFECT \n", fifth.Tag);
        Assert.Equal(5, state.consecutivesPerfects);
    }

    [Fact]
    public void Slow_grades_break_the_streak()
    {
        var state = After(10f, streak: 6);
        // A reaction of 1.8 seconds lies between the 1.5 and 2.0 limits.
        ScoreRules.Grade(ref state, 11.8f, 1f);
        Assert.Equal(0, state.consecutivesPerfects);
    }

    [Fact]
    public void Third_quick_cut_from_the_start_is_a_combo_and_keeps_the_streak()
    {
        var state = new ComboState();
        Assert.Equal(CutGrade.Lightning, ScoreRules.Grade(ref state, 0.5f, 1f).Grade);
        Assert.Equal(CutGrade.Lightning, ScoreRules.Grade(ref state, 1.2f, 1f).Grade);
        int streak = state.consecutivesPerfects;
        // 1.4 seconds on its own would be Great with 300 points; as the third hit inside the
        // window it becomes a Combo with 600.
        var third = ScoreRules.Grade(ref state, 2.6f, 1f);
        Assert.Equal(CutGrade.Combo, third.Grade);
        Assert.Equal(600, third.Points);
        Assert.Equal(ScoreRules.ComboColour, third.Colour);
        Assert.Equal(streak, state.consecutivesPerfects);
    }

    [Fact]
    public void One_slow_cut_closes_combos_for_the_rest_of_the_run()
    {
        var state = new ComboState();
        ScoreRules.Grade(ref state, 0.5f, 1f);
        ScoreRules.Grade(ref state, 3.0f, 1f); // outside the window: count reset, timer stays at 0.5
        Assert.Equal(0.5f, state.lastComboTimer);
        for (float t = 3.5f; t < 8f; t += 0.5f)
            Assert.NotEqual(CutGrade.Combo, ScoreRules.Grade(ref state, t, 1f).Grade);
        Assert.Equal(0, state.comboHits);
    }

    /// <summary>
    /// Five seconds is a Low cut worth 100 raw points, so the result reads as the coefficient in
    /// percent. Difficulty 7 is unknown and scores 0.
    /// </summary>
    [Theory]
    [InlineData(0, 33)]
    [InlineData(1, 66)]
    [InlineData(2, 100)]
    [InlineData(7, 0)]
    public void Low_grade_points_by_difficulty(int difficulty, int points)
    {
        var state = After(0f);
        var score = ScoreRules.Grade(ref state, 5f, Utils.CoefficientOf(difficulty));
        Assert.Equal(points, score.Points);
        Assert.Equal("+ " + points, ScoreRules.PopupText(score));
    }

    [Theory]
    [InlineData(0, 500, 165)]
    [InlineData(1, 300, 198)]
    public void Points_are_truncated(int difficulty, int raw, int points)
        => Assert.Equal(points, (int)(Utils.CoefficientOf(difficulty) * raw));

    [Fact]
    public void Great_popup_puts_the_tag_on_its_own_line()
    {
        var state = After(10f);
        var score = ScoreRules.Grade(ref state, 11.2f, Utils.CoefficientOf(1));
        Assert.Equal("GREAT \n+ 198", ScoreRules.PopupText(score));
    }
}
