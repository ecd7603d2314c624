using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// The score pop-up: stands still, then shrinks while flying to the score label, then clears. A dark outline
/// (copies of the label drawn just behind it, shifted each way) keeps it readable over any highlight colour.
/// </summary>
public class TextScore : Behaviour
{
    public Text? textComponent;
    public bool animate;
    public float timeBeforeAnimate = 0.8f;
    public float animationDuration;
    public float timeStart;
    public Vector3 positionScore;
    public float lerp;
    /// <summary>Seconds from the start of the flight to the clear: the level's stage transition, set by whoever
    /// builds the pop-up (the level scene).</summary>
    public float transitionDuration = 1.2f;

    /// <summary>Colour of the outline around a light grade colour (yellow, green, orange).</summary>
    public static readonly Color32 OUTLINE_COLOUR = new(12, 14, 22, 235);
    /// <summary>Colour of the outline around a dark grade colour (the combo's deep blue), which a dark outline would not lift.</summary>
    public static readonly Color32 LIGHT_OUTLINE_COLOUR = new(245, 245, 250, 235);
    /// <summary>Luma (0 to 255) under which a grade colour counts as dark.</summary>
    public const float DARK_LUMA = 80f;
    /// <summary>Offsets of the outline copies, canvas units at the label's scale.</summary>
    public static readonly Vector2[] OUTLINE_OFFSETS = { new(-2, -2), new(2, -2), new(-2, 2), new(2, 2), new(0, -3) };

    private Transform? score;
    private readonly List<Text> outline = new();

    protected override void Start()
    {
        textComponent ??= GetComponent<Text>();
        if (textComponent != null) textComponent.text = "";
        ReadScorePosition();
        animationDuration = transitionDuration - timeBeforeAnimate;
    }

    /// <summary>
    /// Where the score label is now. Read when a pop-up starts and while it flies, not once at the start: the HUD
    /// is laid out (and turned) after the widget starts.
    /// </summary>
    private void ReadScorePosition()
    {
        score ??= GameObject.Find("score")?.transform;
        if (score != null) positionScore = score.position;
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
        ReadScorePosition();
        if (textComponent != null)
        {
            textComponent.transform.localPosition = new Vector3(position.X, position.Y, 0);
            textComponent.color = color;
            textComponent.text = text;
        }
        animate = true;
        timeStart = Time.time;
        FollowOutline();
    }

    protected override void Update()
    {
        if (!animate || textComponent == null) return;
        if (Time.time - timeStart >= timeBeforeAnimate)
        {
            ReadScorePosition();
            lerp += animationDuration > 0 ? Time.deltaTime / animationDuration : 1;
            float t = Math.Clamp(lerp, 0, 1);
            var label = textComponent.transform;
            label.position = Vector3.Lerp(label.position, positionScore, t);
            label.localScale = Vector3.Lerp(label.localScale, Vector3.Zero, t);
        }
        if (Time.time - (timeStart + timeBeforeAnimate) >= transitionDuration)
        {
            ResetVariables();
            animate = false;
            textComponent.text = "";
        }
        FollowOutline();
    }

    /// <summary>The outline copies: made once as siblings drawn just before the label, then kept on its text, place and size.</summary>
    private void FollowOutline()
    {
        var label = textComponent;
        if (label == null || transform.parent == null) return;
        if (outline.Count == 0)
        {
            foreach (var _ in OUTLINE_OFFSETS)
            {
                var go = new GameObject(gameObject.name + "Outline", typeof(RectTransform));
                go.transform.SetParent(transform.parent, false);
                go.transform.SetSiblingIndex(transform.GetSiblingIndex());
                var copy = go.AddComponent<Text>();
                copy.raycastTarget = false;
                outline.Add(copy);
            }
        }
        var rect = label.rectTransform;
        for (int i = 0; i < outline.Count; i++)
        {
            var copy = outline[i];
            copy.font = label.font;
            copy.fontSize = label.fontSize;
            copy.fontStyle = label.fontStyle;
            copy.alignment = label.alignment;
            copy.horizontalOverflow = label.horizontalOverflow;
            copy.verticalOverflow = label.verticalOverflow;
            copy.text = label.text;
            var c = label.color;
            float luma = 255 * (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b);
            var edge = luma < DARK_LUMA ? LIGHT_OUTLINE_COLOUR : OUTLINE_COLOUR;
            copy.color = new Color32(edge.r, edge.g, edge.b, (byte)(edge.a * Math.Clamp(c.a, 0, 1)));
            var r = copy.rectTransform;
            r.anchorMin = rect.anchorMin;
            r.anchorMax = rect.anchorMax;
            r.pivot = rect.pivot;
            r.sizeDelta = rect.sizeDelta;
            var scale = rect.localScale;
            r.localScale = scale;
            var o = OUTLINE_OFFSETS[i] * scale.X;
            r.localPosition = rect.localPosition + new Vector3(o.X, o.Y, 0);
        }
    }
}
