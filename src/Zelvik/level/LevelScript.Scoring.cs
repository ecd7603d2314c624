using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Level;

// Scoring: the grade of a right cut, the pop-up that flies to the score label, the label's update.
public partial class LevelScript
{
    /// <summary>Grades the right cut, starts the label update and the pop-up, and returns the new total.</summary>
    public int CalculateScore(Vector2 position)
    {
        float coefficient = GetScoreCoefficientDifficulty();
        var state = new ComboState
        {
            lastTimeHit = lastTimeHit,
            lastComboTimer = lastComboTimer,
            comboHits = comboHits,
            consecutivesPerfects = consecutivesPerfects,
        };
        var cut = ScoreRules.Grade(ref state, time, coefficient);
        lastTimeHit = state.lastTimeHit;
        lastComboTimer = state.lastComboTimer;
        comboHits = state.comboHits;
        consecutivesPerfects = state.consecutivesPerfects;

        int total = CurrentScore() + cut.Points;
        StartCoroutine(SetScore(string.Format("{0}", total)));

        var popup = GameObject.Find("textContainer")?.GetComponent<TextScore>();
        var overlay = GameObject.Find("main_overlay");
        if (popup != null && overlay != null)
        {
            var at = ExtensionMethod.WorldToCanvas(overlay, new Vector3(position.X, position.Y, 0), null);
            var (r, g, b, a) = cut.Colour;
            popup.Animate(ScoreRules.PopupText(cut), new Color32(r, g, b, a), at);
        }
        return total;
    }

    public float GetScoreCoefficientDifficulty() => Utils.GetScoreCoefficientDifficulty();

    public bool StillInComboTimer() => time - lastComboTimer < ScoreRules.COMBO_WINDOW;

    /// <summary>Writes the new total into the score label once the highlight is over.</summary>
    public IEnumerator SetScore(string score)
    {
        yield return new WaitForSeconds(animationTransitionStage);
        if (scoreText != null) scoreText.text = score;
    }
}
