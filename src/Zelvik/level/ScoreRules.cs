namespace Zelvik.Level;

/// <summary>How a right cut was graded.</summary>
public enum CutGrade { Combo, Lightning, Perfect, Great, Middle, Low }

/// <summary>The running combo and streak state of one level run (all play-clock seconds).</summary>
public struct ComboState
{
    public float lastTimeHit;
    public float lastComboTimer;
    public int comboHits;
    public int consecutivesPerfects;
}

/// <summary>One graded right cut: its grade, raw and scaled points, and the pop-up tag and colour.</summary>
public readonly record struct CutScore(CutGrade Grade, int Raw, int Points, string Tag, (byte r, byte g, byte b, byte a) Colour);

/// <summary>The grading of right cuts by reaction time, with streaks and combos, scaled by difficulty.</summary>
public static class ScoreRules
{
    public const int RAW_COMBO_SCORE = 600;
    public const int RAW_LIGHTNING_SCORE = 500;
    public const int RAW_PERFECT_SCORE = 400;
    public const int RAW_GREAT_SCORE = 300;
    public const int RAW_MIDDLE_SCORE = 200;
    public const int RAW_LOW_SCORE = 100;

    public const float LIGHTNING_TIME_REFERENCE = 1.0f;
    public const float PERFECT_TIME_REFERENCE = 1.5f;
    public const float MIDDLE_TIME_REFERENCE = 2.0f;

    /// <summary>Window within which right cuts chain into a combo (equal to, but not the same as, the perfect limit).</summary>
    public const float COMBO_WINDOW = 1.5f;

    /// <summary>Quick grades needed in a row before a quick cut counts as perfect instead of great.</summary>
    public const int STREAK_FOR_PERFECT = 4;

    public static readonly (byte, byte, byte, byte) ComboColour = (0, 0, 229, 255);
    public static readonly (byte, byte, byte, byte) LightningColour = (255, 214, 0, 255);
    public static readonly (byte, byte, byte, byte) QuickColour = (236, 71, 25, 255);
    public static readonly (byte, byte, byte, byte) PlainColour = (0, 229, 0, 255);

    public static bool StillInComboTimer(in ComboState state, float time) => time - state.lastComboTimer < COMBO_WINDOW;

    /// <summary>Grades a right cut made at play-clock <paramref name="time"/> and updates the state.</summary>
    public static CutScore Grade(ref ComboState state, float time, float coefficient)
    {
        bool combo = false;
        if (StillInComboTimer(state, time))
        {
            state.comboHits += 1;
            state.lastComboTimer = time;
            combo = state.comboHits % 3 == 0;
        }
        else
        {
            state.comboHits = 0;
        }

        float dt = time - state.lastTimeHit;
        CutGrade grade;
        int raw;
        string tag;
        (byte, byte, byte, byte) colour;
        if (combo)
        {
            grade = CutGrade.Combo; raw = RAW_COMBO_SCORE; tag = "COMBO \n"; colour = ComboColour;
        }
        else if (dt <= LIGHTNING_TIME_REFERENCE)
        {
            grade = CutGrade.Lightning; raw = RAW_LIGHTNING_SCORE; tag = "LIGHTNING \n"; colour = LightningColour;
            state.consecutivesPerfects += 1;
        }
        else if (dt <= PERFECT_TIME_REFERENCE)
        {
            if (state.consecutivesPerfects >= STREAK_FOR_PERFECT)
            {
                grade = CutGrade.Perfect; raw = RAW_PERFECT_SCORE; tag = "PERFECT \n";
            }
            else
            {
                grade = CutGrade.Great; raw = RAW_GREAT_SCORE; tag = "GREAT \n";
            }
            colour = QuickColour;
            state.consecutivesPerfects += 1;
        }
        else if (dt <= MIDDLE_TIME_REFERENCE)
        {
            grade = CutGrade.Middle; raw = RAW_MIDDLE_SCORE; tag = ""; colour = PlainColour;
            state.consecutivesPerfects = 0;
        }
        else
        {
            grade = CutGrade.Low; raw = RAW_LOW_SCORE; tag = ""; colour = PlainColour;
            state.consecutivesPerfects = 0;
        }

        state.lastTimeHit = time;
        int points = (int)(coefficient * raw);
        return new CutScore(grade, raw, points, tag, colour);
    }

    /// <summary>The pop-up text: the tag on its own line, then the points.</summary>
    public static string PopupText(in CutScore score) => string.Format("{0}+ {1}", score.Tag, score.Points);
}
