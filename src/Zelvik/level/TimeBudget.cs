namespace Zelvik.Level;

/// <summary>The level's one time budget: seconds per phase, and the share of it a right or wrong cut moves.</summary>
public static class TimeBudget
{
    public const float TIME_PHASE_EASY = 6.0f;
    public const float TIME_PHASE_NORMAL = 5.0f;
    public const float TIME_PHASE_HARD = 3.0f;

    /// <summary>Seconds of budget per phase, or null for a difficulty outside the three.</summary>
    public static float? SecondsPerPhase(int difficulty) => difficulty switch
    {
        0 => TIME_PHASE_EASY,
        1 => TIME_PHASE_NORMAL,
        2 => TIME_PHASE_HARD,
        _ => null,
    };

    /// <summary>Fraction of the whole budget a right cut gives back.</summary>
    public static float RightCutBonus(int difficulty) => difficulty switch
    {
        0 => 0.001f,
        1 => 0.01f,
        2 => 0.025f,
        _ => 0f,
    };

    /// <summary>Fraction of the whole budget a wrong cut takes away (negative).</summary>
    public static float WrongCutPenalty(int difficulty) => difficulty switch
    {
        0 => -0.002f,
        1 => -0.02f,
        2 => -0.05f,
        _ => 0f,
    };

    /// <summary>Time left after a right cut: never above the whole budget nor below zero.</summary>
    public static float AfterRightCut(float timeLeft, float initialTime, int difficulty)
        => Math.Clamp(timeLeft + initialTime * RightCutBonus(difficulty), 0f, initialTime);

    /// <summary>Time left after a wrong cut: not clamped, so it may fall to zero or below and end the run.</summary>
    public static float AfterWrongCut(float timeLeft, float initialTime, int difficulty)
        => timeLeft + initialTime * WrongCutPenalty(difficulty);

    /// <summary>The budget for <paramref name="phaseCount"/> phases; an unknown difficulty keeps <paramref name="current"/>.</summary>
    public static float Budget(int difficulty, int phaseCount, float current)
        => SecondsPerPhase(difficulty) is float s ? s * phaseCount : current;
}
