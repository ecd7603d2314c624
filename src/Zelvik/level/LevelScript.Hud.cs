using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Level;

// HUD layout: timer, pause button, checkpoint gauge, help button, bands, pause menu and how-to panel move
// and resize for portrait or landscape.
public partial class LevelScript
{
    /// <summary>
    /// Landscape size of the how-to panel. The width is also the divisor that turns the overlay
    /// width into a scale factor for portrait.
    /// </summary>
    public const float HOW_TO_WIDTH = 893.5f;
    public const float HOW_TO_HEIGHT = 610f;

    /// <summary>
    /// The wait compares height alone: turning 1920x1080 into 1080x1920 ends it, a change of width
    /// at the same height does not.
    /// </summary>
    public IEnumerator UpdateUI(bool wait)
    {
        if (wait)
        {
            while (Screen.height == lastScreenHeight) yield return new WaitForEndOfFrame();
        }
        lastScreenHeight = Screen.height;
        LayOut(IsPortrait());
    }

    private void LayOut(bool portrait)
    {
        var overlay = Rect("main_overlay");
        float w = overlay?.sizeDelta.X ?? 0;

        if (Rect("RadialProgressBar") is RectTransform timer)
        {
            SetAnchors(timer, portrait ? new Vector2(0, 0) : new Vector2(0, 1));
            timer.anchoredPosition = portrait ? new Vector2(60, 92.7f) : new Vector2(60, -110);
        }
        if (Rect("btnPause") is RectTransform pause)
        {
            SetAnchors(pause, portrait ? new Vector2(0, 0) : new Vector2(0, 1));
            pause.anchoredPosition = portrait ? new Vector2(150, 76.2f) : new Vector2(60, -215);
        }
        if (Rect("checkpointContainer") is RectTransform gauge)
        {
            if (portrait)
            {
                gauge.localEulerAngles = new Vector3(0, 0, -90);
                gauge.anchorMin = new Vector2(0, 0);
                gauge.anchorMax = new Vector2(1, 0);
                gauge.offsetMin = new Vector2(-350, gauge.offsetMin.Y);
                gauge.offsetMax = new Vector2(72.5f, gauge.offsetMax.Y);
                gauge.anchoredPosition = new Vector2(gauge.anchoredPosition.X, 47.7f);
                gauge.sizeDelta = new Vector2(gauge.sizeDelta.X, 360);
            }
            else
            {
                gauge.localEulerAngles = Vector3.Zero;
                gauge.anchorMin = new Vector2(0, 0);
                gauge.anchorMax = new Vector2(0, 1);
                gauge.offsetMin = new Vector2(gauge.offsetMin.X, 20);
                gauge.offsetMax = new Vector2(gauge.offsetMax.X, -300);
                gauge.anchoredPosition = new Vector2(60, gauge.anchoredPosition.Y);
                gauge.sizeDelta = new Vector2(25, gauge.sizeDelta.Y);
            }
        }
        UpdateSizeCheckpoint();

        // The training help button sits wholly inside the window's bottom-right corner.
        if (Rect("help") is RectTransform help)
        {
            var half = help.sizeDelta * 0.5f;
            help.anchoredPosition = new Vector2(-half.X - HUD_MARGIN, half.Y + HUD_MARGIN);
        }

        SetImage("left", !portrait);
        SetImage("right", !portrait);
        SetImage("bot", portrait);

        // Bands, in canvas units: the top one holds the structure label; in portrait the bottom one holds the
        // timer, the pause button and the gauge, and reaches just above the timer.
        var top = Rect("top");
        var bot = Rect("bot");
        float topBand = LabelBand(portrait);
        float botBand = portrait ? BottomBand() : 100;
        if (top != null) top.sizeDelta = new Vector2(top.sizeDelta.X, topBand);
        if (bot != null) bot.sizeDelta = new Vector2(bot.sizeDelta.X, botBand);

        if (pauseMenu != null)
        {
            pauseMenu.transform.localScale = new Vector3(portrait ? 0.7f : 1f);
            int delta = portrait ? 4 : -4;
            if (portrait != pauseMenuPortrait)
            {
                foreach (var text in pauseMenu.GetComponentsInChildren<Text>(true))
                {
                    text.fontSize += delta;
                    text.resizeTextMaxSize += delta;
                }
                pauseMenuPortrait = portrait;
            }
        }

        // The model frame lies between the bands: nothing of the model is framed behind them.
        if (Rect("modelContainer") is RectTransform frame)
        {
            frame.offsetMin = portrait ? new Vector2(0, botBand) : new Vector2(125, 0);
            frame.offsetMax = portrait ? new Vector2(0, -topBand) : new Vector2(-125, -topBand);
        }

        // The how-to panel keeps its shape; in portrait it spans the window less a margin on each side, and its
        // OK button stays inside it, clear of the window's edge.
        if (howTo?.GetComponent<RectTransform>() is RectTransform panel)
        {
            float width = w - 2 * HUD_MARGIN;
            panel.sizeDelta = portrait
                ? new Vector2(width, width * HOW_TO_HEIGHT / HOW_TO_WIDTH)
                : new Vector2(HOW_TO_WIDTH, HOW_TO_HEIGHT);
            if (panel.transform.Find("button")?.GetComponent<RectTransform>() is RectTransform button)
            {
                var half = button.sizeDelta * 0.5f;
                button.anchoredPosition = portrait ? new Vector2(half.X + HUD_MARGIN, -half.Y - HUD_MARGIN) : new Vector2(71, -62);
            }
        }

        var nameLevel = FindIncludingInactive("nameLevel")?.GetComponent<Text>();
        if (nameLevel != null && nameLevel.preferredHeight > nameLevel.rectTransform.rect.height)
        {
            nameLevel.verticalOverflow = VerticalWrapMode.Overflow;
            nameLevel.alignment = TextAnchor.UpperCenter;
        }
    }

    /// <summary>Space kept between HUD buttons and the window's or a panel's edge, canvas units.</summary>
    public const float HUD_MARGIN = 12f;

    /// <summary>Height of the top band: 100, or the structure label's height when it needs more in portrait.</summary>
    private float LabelBand(bool portrait)
    {
        float preferred = itemToSelect != null && !string.IsNullOrEmpty(itemToSelect.text) ? itemToSelect.preferredHeight : 0;
        return preferred > 100 && portrait ? preferred : 100;
    }

    /// <summary>Height of the portrait bottom band: up to the timer's top edge, and a margin.</summary>
    private static float BottomBand()
    {
        var timer = Rect("RadialProgressBar");
        if (timer == null) return 100;
        float topEdge = timer.anchoredPosition.Y + timer.sizeDelta.Y * timer.localScale.Y * (1 - timer.pivot.Y);
        return MathF.Max(100, topEdge + 2 * HUD_MARGIN);
    }

    /// <summary>Whether the pause menu labels carry the portrait size adjustment (the scene's sizes are landscape).</summary>
    private bool pauseMenuPortrait;

    /// <summary>
    /// Equal anchors pin the rectangle to one point of its parent, so anchoredPosition is an offset
    /// from that corner: (0, 0) is bottom left, and (0, 1) is top left, where a negative Y moves
    /// down.
    /// </summary>
    private static void SetAnchors(RectTransform r, Vector2 anchor)
    {
        r.anchorMin = anchor;
        r.anchorMax = anchor;
    }

    /// <summary>
    /// Switches the Image component and leaves the object active, so the lookup by name still finds
    /// it when the orientation changes back.
    /// </summary>
    private static void SetImage(string name, bool enabled)
    {
        var image = GameObject.Find(name)?.GetComponent<Image>();
        if (image != null) image.enabled = enabled;
    }
}
