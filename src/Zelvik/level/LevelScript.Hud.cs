/*
 * Rearranges the level's HUD for the current screen orientation. UpdateUI either lays out at once
 * or waits frame by frame for a new Screen.height, stores that height and runs a single LayOut
 * pass, so following a further change takes another call. LayOut finds its objects by name and
 * skips a block whose object is missing. Order matters inside it: the timer is placed before the
 * bottom band, whose height is measured from the timer. Pause menu fonts change by a relative
 * amount, so pauseMenuPortrait remembers which adjustment they carry.
 */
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
        // Used for the how-to panel in portrait; without an overlay it is 0 and the panel would
        // shrink to nothing.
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
            // In portrait the gauge is turned a quarter and stretched along the bottom edge. The
            // offsets fix the X axis, then anchoredPosition and sizeDelta set Y while copying back
            // the X just computed, so they must come after the offsets.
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
                // Upright along the left edge. Offsets 20 and -300 make the height the parent's
                // minus 320, for example 760 in a parent of 1080; the last two lines then set X
                // and width and leave that height alone.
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

        if (Rect("help") is RectTransform help)
            help.anchoredPosition = portrait ? new Vector2(-35, 22.5f) : new Vector2(-35, 25);

        SetImage("left", !portrait);
        SetImage("right", !portrait);
        SetImage("bot", portrait);

        var top = Rect("top");
        var bot = Rect("bot");
        if (portrait)
        {
            var label = itemToSelect?.GetComponent<RectTransform>();
            var parent = label?.parent as RectTransform ?? label?.parent?.GetComponent<RectTransform>();
            if (label != null && parent != null && top != null && parent.anchorMax.Y != 1)
                top.sizeDelta = new Vector2(top.sizeDelta.X, label.position.Y - Screen.height + label.sizeDelta.Y + 100);
            // Band height reaches 100 above the timer's upper edge, taking its pivot as centred:
            // timer Y 90, height 100 and scale 1 give 90 + 50 + 100 = 240. It reads the portrait
            // position assigned earlier in this pass.
            var timer2 = Rect("RadialProgressBar");
            if (parent != null && bot != null && timer2 != null && parent.anchorMin.Y != 0)
                bot.sizeDelta = new Vector2(bot.sizeDelta.X, timer2.position.Y + timer2.sizeDelta.Y * timer2.localScale.X * 0.5f + 100);
        }
        else
        {
            if (top != null) top.sizeDelta = new Vector2(top.sizeDelta.X, 100);
            if (bot != null) bot.sizeDelta = new Vector2(bot.sizeDelta.X, 100);
        }

        if (pauseMenu != null)
        {
            pauseMenu.transform.localScale = new Vector3(portrait ? 0.7f : 1f);
            int delta = portrait ? 4 : -4;
            // Runs when the orientation differs from the one the fonts carry, otherwise repeated
            // passes would add up. A size of 40 becomes 44 in portrait and returns to 40 in
            // landscape. Inactive labels are included because the menu is normally hidden.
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

        if (Rect("modelContainer") is RectTransform frame)
        {
            frame.offsetMin = portrait ? new Vector2(0, 100) : new Vector2(125, 0);
            frame.offsetMax = portrait ? new Vector2(0, -100) : new Vector2(-125, -100);
        }

        if (howTo?.GetComponent<RectTransform>() is RectTransform panel)
        {
            panel.sizeDelta = portrait
                ? new Vector2(w, w * panel.sizeDelta.Y / HOW_TO_WIDTH)
                : new Vector2(HOW_TO_WIDTH, HOW_TO_HEIGHT);
            if (panel.transform.Find("button")?.GetComponent<RectTransform>() is RectTransform button)
                button.anchoredPosition = portrait ? new Vector2(50, -50) : new Vector2(71, -62);
        }

        var nameLevel = FindIncludingInactive("nameLevel")?.GetComponent<Text>();
        // A name too tall for its box may spill out; aligning it to the top makes the excess run
        // downwards.
        if (nameLevel != null && nameLevel.preferredHeight > nameLevel.rectTransform.rect.height)
        {
            nameLevel.verticalOverflow = VerticalWrapMode.Overflow;
            nameLevel.alignment = TextAnchor.UpperCenter;
        }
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
