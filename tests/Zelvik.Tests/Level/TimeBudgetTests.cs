/*
 * Checks the arithmetic of the run's clock in TimeBudget: the starting budget from difficulty and
 * phase count, and the time won or lost by a cut. The methods are called with plain numbers and
 * share no state, so each row stands alone.
 */
using Zelvik.Level;

namespace Zelvik.Tests.Level;

public class TimeBudgetTests
{
    /// <summary>
    /// Twelve phases at 6, 5 or 3 seconds each give 72, 60 or 36. The third argument comes back
    /// unchanged when the difficulty is unknown.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 72f)]
    [InlineData(1, 12, 60f)]
    [InlineData(2, 12, 36f)]
    [InlineData(5, 12, 42f)] // unknown difficulty keeps the current budget
    public void Budget_is_seconds_per_phase_times_phases(int difficulty, int phases, float expected)
        => Assert.Equal(expected, TimeBudget.Budget(difficulty, phases, 42f));

    [Theory]
    [InlineData(0, 50f, 50.1f)]
    [InlineData(1, 50f, 51f)]
    [InlineData(2, 50f, 52.5f)]
    [InlineData(2, 99f, 100f)] // never above the whole budget
    public void Right_cut_gives_back_a_share_clamped_to_the_budget(int difficulty, float left, float expected)
        => Assert.Equal(expected, TimeBudget.AfterRightCut(left, 100f, difficulty), 3);

    /// <summary>
    /// The Hard row loses 5 from 50 and also 5 from 1, so the share is taken from the whole budget
    /// of 100 and not from the time left.
    /// </summary>
    [Theory]
    [InlineData(0, 50f, 49.8f)]
    [InlineData(1, 50f, 48f)]
    [InlineData(2, 50f, 45f)]
    [InlineData(2, 1f, -4f)] // 1 % left on Hard: a wrong cut ends the run
    public void Wrong_cut_takes_a_share_unclamped(int difficulty, float left, float expected)
        => Assert.Equal(expected, TimeBudget.AfterWrongCut(left, 100f, difficulty), 3);
}
