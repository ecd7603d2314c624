/*
 * Holds a score text still for timeBeforeAnimate seconds, then draws it towards the object named
 * "score" while shrinking it to nothing. Animate sets the text and the clock, and Update does the
 * rest. Start has to run before Animate, since it blanks the text and sets the target and flight
 * time.
 */
using System.Numerics;
using Zelvik.Level;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>The score pop-up: stands still, then shrinks while flying to the score label, then clears.</summary>
public class TextScore : Behaviour
{
    public Text? textComponent;
    public bool animate;
    public float timeBeforeAnimate = 0.8f;
    public float animationDuration;
    public float timeStart;
    public Vector3 positionScore;
    public float lerp;

    protected override void Start()
    {
        textComponent ??= GetComponent<Text>();
        if (textComponent != null) textComponent.text = "";
        var score = GameObject.Find("score");
        if (score != null) positionScore = score.transform.position;
        // Wait and flight together fill one animationTransitionStage; zero or less makes Update
        // finish the flight in one step.
        animationDuration = LevelScript.animationTransitionStage - timeBeforeAnimate;
    }

    private void ResetVariables()
    {
        lerp = 0;
        if (textComponent != null) textComponent.transform.localScale = Vector3.One;
    }

    public void Animate(string text, Color32 color, Vector2 position)
    {
        textComponent ??= GetComponent<Text>();
        ResetVariables();
        if (textComponent != null)
        {
            textComponent.transform.localPosition = new Vector3(position.X, position.Y, 0);
            textComponent.color = color;
            textComponent.text = text;
        }
        animate = true;
        timeStart = Time.time;
    }

    protected override void Update()
    {
        if (!animate || textComponent == null) return;
        if (Time.time - timeStart >= timeBeforeAnimate)
        {
            lerp += animationDuration > 0 ? Time.deltaTime / animationDuration : 1;
            float t = Math.Clamp(lerp, 0, 1);
            var label = textComponent.transform;
            // Each step starts from the current position, so the steps compound: t of 0.1 then 0.2
            // leaves 0.9 × 0.8 = 0.72 of the way.
            label.position = Vector3.Lerp(label.position, positionScore, t);
            label.localScale = Vector3.Lerp(label.localScale, Vector3.Zero, t);
        }
        // Counted from the end of the wait, so a label that has finished its flight stays at zero
        // scale for about timeBeforeAnimate seconds before it is cleared.
        if (Time.time - (timeStart + timeBeforeAnimate) >= LevelScript.animationTransitionStage)
        {
            ResetVariables();
            animate = false;
            textComponent.text = "";
        }
    }
}
