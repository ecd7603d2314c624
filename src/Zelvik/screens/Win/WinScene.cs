/*
 * Assembles the win screen's object tree in code and hands it to its controller. Build makes the
 * camera, the overlay canvas and the controller object; BuildWidgets fills the canvas and gathers
 * the widgets in one WinWidgets record, which WinScript works through instead of searching by
 * name. The positions set here are close to the landscape arrangement. WinScript.Layout overwrites
 * many of them for the current orientation but relies on the anchors, pivots and side margins
 * chosen here, so a change of placement usually concerns both classes.
 */
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Shared;
using Zelvik.Services;

namespace Zelvik.Screens.Win;

/// <summary>One score row: its caption ("scoreText") and its value ("score").</summary>
public sealed record ScoreRow(RectTransform Row, TextTranslation Caption, TextTranslation Value);

/// <summary>Every widget of the win screen the controller uses, built by <see cref="WinScene"/>.</summary>
public sealed record WinWidgets(
    RectTransform Overlay,
    RectTransform Background,
    RectTransform PanelBackground,
    RectTransform Panel,
    TextTranslation Title,
    TextTranslation LevelName,
    Transform StarContainer,
    Image[] Stars,
    RectTransform ScoreContainer,
    ScoreRow CurrentScore,
    ScoreRow RecordScore,
    ScoreRow MaxScore,
    Button BtnBack, TextTranslation BackCaption,
    Button BtnRestart, TextTranslation RestartCaption,
    Button BtnContinue, TextTranslation ContinueCaption,
    GameObject Mascot,
    LoadingScene Loading);

/// <summary>
/// Builds the "Win" scene: the sunburst backdrop, the parchment column with the title, the level's name,
/// three stars, the score, record and maximum rows and the three buttons, and the mascot beside it.
/// </summary>
public static class WinScene
{
    /// <summary>
    /// WinScript.AnimateStar swaps in the full star only while the sprite's name is "empty_star",
    /// so a renamed sprite would pulse without being filled.
    /// </summary>
    public const string EMPTY_STAR = "Sprites/empty_star";
    public const float STAR_SIZE = 120f;
    /// <summary>
    /// Distance between star centres: with stars 120 wide, neighbours stand 20 apart.
    /// </summary>
    public const float STAR_SPACING = 140f;
    /// <summary>
    /// Also the landscape button height in WinScript.Layout; portrait uses its own.
    /// </summary>
    public const float BUTTON_HEIGHT = 84f;

    public static void Build()
    {
        ResultScreenParts.MainCamera(new Color(0.95f, 0.75f, 0.35f, 1));
        var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0);
        var widgets = BuildWidgets(overlay.transform);
        var controller = new GameObject("winController");
        // WinScript.Start uses the record without a null check, so it must be assigned before
        // Start runs.
        controller.AddComponent<WinScript>().widgets = widgets;
    }

    private static WinWidgets BuildWidgets(Transform overlay)
    {
        var background = ResultScreenParts.Background(overlay, "Sprites/backgrounds/win");

        // The parchment is a sibling of the panel, not its parent: Layout gives both the same
        // column and then insets only the parchment by 14, leaving the contents' coordinates
        // alone.
        var panelBackground = UiBuilder.Panel("panelBackground", overlay, Color.white);
        var panelImage = panelBackground.GetComponent<Image>()!;
        panelImage.sprite = Resources.Load<Sprite>("Sprites/ui/panel");
        panelImage.type = Image.Type.Sliced;
        panelImage.raycastTarget = false;
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.transform.SetParent(overlay, false);

        var title = ResultScreenParts.Label("title", panel.transform, 46, TextAnchor.MiddleCenter, ResultScreenParts.Ink, minSize: 16, singleLine: true);
        title.fontStyle = FontStyle.Bold;
        // Covers 40 to 110 below the top edge, just above the level name at 112. Layout later
        // replaces height and offset but keeps sizeDelta.X, so the side margin of 72 given here
        // lasts.
        Top(title.rectTransform, 40, 70, 72);
        var levelName = ResultScreenParts.Label("levelName", panel.transform, 32, TextAnchor.MiddleCenter, ResultScreenParts.Ink, minSize: 16);
        Top(levelName.rectTransform, 112, 56, 60);

        var stars = new GameObject("starContainer", typeof(RectTransform));
        stars.transform.SetParent(panel.transform, false);
        // The positive width selects the fixed-width branch of Top, which ignores the margin of 0.
        // The result is 420 wide and 150 high.
        Top((RectTransform)stars.transform, 176, STAR_SIZE * 1.25f, 0, width: STAR_SPACING * 3);
        var starImages = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // AnimateStar finds star k with GetChild(k), so the stars must be the container's
            // first children, created in the order they light up. Their x offsets come out as
            // -140, 0 and 140.
            starImages[i] = ResultScreenParts.Picture("star" + i, stars.transform, EMPTY_STAR, new Vector2(STAR_SIZE, STAR_SIZE));
            // The middle star stands a little higher, like a podium.
            starImages[i].rectTransform.anchoredPosition = new Vector2((i - 1) * STAR_SPACING, i == 1 ? 10 : -8);
        }

        var scoreContainer = new GameObject("scoreContainer", typeof(RectTransform));
        scoreContainer.transform.SetParent(panel.transform, false);
        var containerRect = (RectTransform)scoreContainer.transform;
        // A provisional size: Layout sets the height from the three rows and two gaps, 3 * 45 + 2
        // * 8 = 151 in landscape and 181 in portrait.
        ResultScreenParts.Place(containerRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(440, 180));
        // Created before the rows so that it is drawn behind them.
        var plate = UiBuilder.Panel("plate", scoreContainer.transform, Color.white);
        var plateImage = plate.GetComponent<Image>()!;
        plateImage.sprite = Resources.Load<Sprite>("Sprites/ui/score_plate");
        plateImage.type = Image.Type.Sliced;
        plateImage.pixelsPerUnitMultiplier = 2f;
        plateImage.raycastTarget = false;
        var plateRect = plate.GetComponent<RectTransform>()!;
        plateRect.anchorMin = Vector2.Zero;
        plateRect.anchorMax = Vector2.One;
        // Stretched over the container and 20 wider, 14 higher on each side, the plate follows
        // when Layout resizes the container: 420 by 151 gives a plate of 460 by 179.
        plateRect.offsetMin = new Vector2(-20, -14);
        plateRect.offsetMax = new Vector2(20, 14);
        // The rows get no position here; Layout stacks them from the top of the container.
        var current = Row("currentScore", scoreContainer.transform, new Color(1f, 0.89f, 0.48f, 1));
        // The count-up reads the number on show back from this label every frame, so the text has
        // to stay a plain integer.
        current.Value.text = "0";
        var record = Row("recordScore", scoreContainer.transform, ResultScreenParts.Cream);
        var max = Row("maxScore", scoreContainer.transform, ResultScreenParts.Cream);

        var (btnContinue, continueCaption) = ResultScreenParts.TextButton("btnContinue", panel.transform, "Sprites/ui/button_primary", new Vector2(420, BUTTON_HEIGHT), ResultScreenParts.Cream);
        var (btnRestart, restartCaption) = ResultScreenParts.TextButton("btnRestart", panel.transform, "Sprites/ui/button_teal", new Vector2(204, BUTTON_HEIGHT), ResultScreenParts.Cream);
        var (btnBack, backCaption) = ResultScreenParts.TextButton("btnBack", panel.transform, "Sprites/ui/button_normal", new Vector2(204, BUTTON_HEIGHT), ResultScreenParts.Cream);
        // The lower pair reaches from 36 to 120, which leaves 16 below this button. Two widths of
        // 204 and a gap of 12 add up to its 420, hence the centres at -108 and 108.
        Bottom((RectTransform)btnContinue.transform, 136, 0);
        Bottom((RectTransform)btnRestart.transform, 36, -108);
        Bottom((RectTransform)btnBack.transform, 36, 108);

        // A child of the overlay, since it stands beside the column; Layout hides it in portrait
        // and otherwise sizes and centres it in the free width.
        var mascot = ResultScreenParts.Picture("zelvik", overlay, "Sprites/ui/zelvik", new Vector2(520, 520));
        ResultScreenParts.Place(mascot.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-400, -20), new Vector2(520, 520));

        var loading = ResultScreenParts.Loading();
        // Arguments go by position and many share a type: two swapped buttons or score rows would
        // still compile and get each other's handler or text.
        return new WinWidgets((RectTransform)overlay, background.GetComponent<RectTransform>()!, panelBackground.GetComponent<RectTransform>()!,
            (RectTransform)panel.transform, title, levelName, stars.transform, starImages, containerRect, current, record, max,
            btnBack, backCaption, btnRestart, restartCaption, btnContinue, continueCaption, mascot.gameObject, loading);
    }

    /// <summary>A row of the score container: caption on the left, value on the right.</summary>
    private static ScoreRow Row(string name, Transform parent, Color valueColour)
    {
        var row = new GameObject(name, typeof(RectTransform));
        row.transform.SetParent(parent, false);
        var caption = ResultScreenParts.Label("scoreText", row.transform, 32, TextAnchor.MiddleLeft, ResultScreenParts.Cream, minSize: 12, singleLine: true);
        var value = ResultScreenParts.Label("score", row.transform, 32, TextAnchor.MiddleRight, valueColour, minSize: 12, singleLine: true);
        var c = caption.rectTransform;
        // Caption and value split the row 60 to 40 by anchors, so the split holds at any width:
        // 252 and 168 in a row of 420.
        c.anchorMin = Vector2.Zero; c.anchorMax = new Vector2(0.6f, 1); c.offsetMin = c.offsetMax = Vector2.Zero;
        var v = value.rectTransform;
        v.anchorMin = new Vector2(0.6f, 0); v.anchorMax = Vector2.One; v.offsetMin = v.offsetMax = Vector2.Zero;
        return new ScoreRow((RectTransform)row.transform, caption, value);
    }

    /// <summary>Anchored to the top centre of its parent, <paramref name="fromTop"/> below the edge, as wide as the parent less margins.</summary>
    private static void Top(RectTransform r, float fromTop, float height, float margin, float width = 0)
    {
        // A width of 0 means stretch with the parent.
        if (width > 0)
        {
            ResultScreenParts.Place(r, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -fromTop), new Vector2(width, height));
            return;
        }
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0.5f, 1);
        // Between stretched anchors sizeDelta.X is added to the parent's width: a margin of 72
        // gives -144, so 373 in a column of 517.
        r.sizeDelta = new Vector2(-2 * margin, height);
        r.anchoredPosition = new Vector2(0, -fromTop);
    }

    /// <summary>
    /// Anchors the bottom centre of the rectangle to that of its parent and keeps its present size.
    /// WinScript.Place later sets only size and position, so it depends on this anchoring.
    /// </summary>
    private static void Bottom(RectTransform r, float fromBottom, float x) =>
        ResultScreenParts.Place(r, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, fromBottom), r.sizeDelta);
}
