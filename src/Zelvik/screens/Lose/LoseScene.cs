/*
 * Creates the objects of the lose screen in code and hands them to their controller. Build sets up
 * the camera and canvas, BuildWidgets fills the canvas and collects the references in one
 * LoseWidgets record, and Build passes that record to a new LoseScript. Texts, click handlers and
 * final sizes come from LoseScript, which lays the screen out at its start and again when the
 * screen size changes. It changes only position and size in the text column, so the anchors and
 * pivots set here must suit its arithmetic.
 */
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Shared;
using Zelvik.Services;

namespace Zelvik.Screens.Lose;

/// <summary>Every widget of the lose screen the controller uses, built by <see cref="LoseScene"/>.</summary>
public sealed record LoseWidgets(
    Camera Camera,
    RectTransform Overlay,
    RectTransform Background,
    RectTransform TitlePlate,
    TextTranslation Title,
    Image Parchment,
    RectTransform Scroll,
    RectTransform Container,
    TextTranslation AnswerWas,
    TextTranslation PhaseName,
    RectTransform Box,
    Transform Pivot,
    SpriteMask BoxMask,
    TextTranslation PhaseDescription,
    Button BtnRestart, TextTranslation RestartCaption,
    Button BtnBack, TextTranslation BackCaption,
    Button BtnExplore, TextTranslation ExploreCaption,
    GameObject Mascot,
    LoadingScene Loading);

/// <summary>
/// Builds the "Lose" scene: an orthographic camera, a camera-space canvas ("main_overlay") with the
/// backdrop, the title plate, the parchment ("lose_parchment") holding the text column ("scroll" /
/// "container": the caption, "phaseName", the model "box" with its "pivot", "phaseDescription"), the two
/// buttons and the sad mascot. The model is drawn after the canvas, so it shows on the parchment.
/// </summary>
public static class LoseScene
{
    /// <summary>
    /// Half the height of the orthographic view, so the camera sees 10 world units from top to
    /// bottom.
    /// </summary>
    public const float CAMERA_SIZE = 5f;
    /// <summary>Depth of the model's pivot behind its box, in canvas units (as in the level).</summary>
    public const float PIVOT_DEPTH = 20000f;

    public static void Build()
    {
        var camera = ResultScreenParts.MainCamera(new Color(0.16f, 0.1f, 0.14f, 1));
        camera.orthographic = true;
        camera.orthographicSize = CAMERA_SIZE;
        camera.nearClipPlane = 0.01f;
        // The range has to reach the model, which hangs PIVOT_DEPTH canvas units behind its box.
        // With an orthographic camera that distance does not make it look smaller.
        camera.farClipPlane = 100000f;
        camera.transform.position = new Vector3(0, 0, -10);
        // The canvas is drawn through the camera so that the model's higher render queue and
        // sorting order can put it over the parchment.
        var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceCamera, camera, 0);
        var widgets = BuildWidgets(camera, overlay.transform);
        var controller = new GameObject("loseController");
        // The widgets must be set before the controller's Start runs, because Start uses them
        // without a null check.
        controller.AddComponent<LoseScript>().widgets = widgets;
    }

    private static LoseWidgets BuildWidgets(Camera camera, Transform overlay)
    {
        var background = ResultScreenParts.Background(overlay, "Sprites/backgrounds/lose");

        var plate = UiBuilder.Panel("titlePlate", overlay, Color.white);
        var plateImage = plate.GetComponent<Image>()!;
        plateImage.sprite = Resources.Load<Sprite>("Sprites/ui/score_plate");
        // Slicing keeps the plate's borders in shape while the layout changes its proportions: 440
        // x 84 in portrait, a column 120 high in landscape.
        plateImage.type = Image.Type.Sliced;
        plateImage.pixelsPerUnitMultiplier = 1.5f;
        plateImage.raycastTarget = false;
        var title = ResultScreenParts.Label("title", plate.transform, 54, TextAnchor.MiddleCenter, new Color(1f, 0.48f, 0.45f, 1), minSize: 16, singleLine: true);
        title.fontStyle = FontStyle.Bold;
        // The label follows the plate's size, less the margins: a 440 x 84 plate leaves 392 x 60
        // for the title.
        Fill(title.rectTransform, new Vector2(24, 12), new Vector2(-24, -12));

        var parchmentObject = UiBuilder.Panel("lose_parchment", overlay, Color.white);
        var parchment = parchmentObject.GetComponent<Image>()!;
        parchment.sprite = Resources.Load<Sprite>("Sprites/ui/lose_parchment");
        parchment.raycastTarget = false;
        // A plain rectangle that the layout centres on the parchment at SCROLL_SHARE of each side;
        // a parchment 820 wide gives a column of 606.8.
        var scroll = new GameObject("scroll", typeof(RectTransform));
        scroll.transform.SetParent(parchmentObject.transform, false);
        var container = new GameObject("container", typeof(RectTransform));
        container.transform.SetParent(scroll.transform, false);
        var containerRect = (RectTransform)container.transform;
        ResultScreenParts.Place(containerRect, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 500));

        var answer = ResultScreenParts.Label("answerWas", container.transform, 24, TextAnchor.MiddleCenter, new Color(0.45f, 0.33f, 0.18f, 1), minSize: 12, singleLine: true);
        var name = ResultScreenParts.Label("phaseName", container.transform, 40, TextAnchor.MiddleCenter, ResultScreenParts.ParchmentInk, minSize: 16);
        name.fontStyle = FontStyle.Bold;
        var box = new GameObject("box", typeof(RectTransform));
        box.transform.SetParent(container.transform, false);
        // The model shows only inside its box: its renderers are masked by the box's rectangle.
        var boxMask = box.AddComponent<SpriteMask>();
        var pivot = new GameObject("pivot", typeof(RectTransform));
        pivot.transform.SetParent(box.transform, false);
        // The controller later turns and scales the pivot but does not move it, so the depth set
        // here lasts.
        pivot.transform.localPosition = new Vector3(0, 0, PIVOT_DEPTH);
        // Automatic shrinking is off because UpdateInterface lowers the font size itself, from 26
        // down to 12 at the least, by measuring the preferred height.
        var description = ResultScreenParts.Label("phaseDescription", container.transform, 26, TextAnchor.UpperLeft, ResultScreenParts.ParchmentInk, shrink: false);
        description.verticalOverflow = VerticalWrapMode.Overflow;
        // Top-centre anchors and pivots let UpdateInterface stack the column with negative
        // offsets: the caption at 0, the name at -(34 + 8) = -42, and with a name 60 high the box
        // at -110. The 400 x 60 size is provisional.
        foreach (var r in new[] { answer.rectTransform, name.rectTransform, (RectTransform)box.transform, description.rectTransform })
            ResultScreenParts.Place(r, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 60));

        // The button sizes are provisional too: on a portrait canvas 800 wide, the layout makes
        // each (800 - 80) / 3 = 240 wide.
        var (btnRestart, restartCaption) = ResultScreenParts.TextButton("btnRestart", overlay, "Sprites/ui/button_primary", new Vector2(340, 92), ResultScreenParts.Cream);
        var (btnBack, backCaption) = ResultScreenParts.TextButton("btnBack", overlay, "Sprites/ui/button_normal", new Vector2(340, 92), ResultScreenParts.Cream);
        var (btnExplore, exploreCaption) = ResultScreenParts.TextButton("btnExplore", overlay, "Sprites/ui/button_normal", new Vector2(340, 92), ResultScreenParts.Cream);
        var mascot = ResultScreenParts.Picture("zelvik", overlay, "Sprites/ui/zelvik_sad", new Vector2(300, 300));

        var loading = ResultScreenParts.Loading();
        // The arguments go by position and many share a type, so two swapped labels or rectangles
        // would still compile. Keep this order equal to the record's.
        return new LoseWidgets(camera, (RectTransform)overlay, background.GetComponent<RectTransform>()!, plate.GetComponent<RectTransform>()!, title,
            parchment, (RectTransform)scroll.transform, containerRect, answer, name, (RectTransform)box.transform, pivot.transform, boxMask, description,
            btnRestart, restartCaption, btnBack, backCaption, btnExplore, exploreCaption, mascot.gameObject, loading);
    }

    /// <summary>
    /// Stretches the rectangle over its parent. The offsets are measured from the parent's lower
    /// left and upper right corners, so an inward margin is positive in offsetMin and negative in
    /// offsetMax.
    /// </summary>
    private static void Fill(RectTransform r, Vector2 offsetMin, Vector2 offsetMax)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.offsetMin = offsetMin;
        r.offsetMax = offsetMax;
    }
}
