/*
 * Builds the explore screen in code: a camera and a pivot in the world for the stage's model, and
 * an overlay canvas with the top bar, pager, texts, search field and result list. Build collects
 * the widgets its controller needs in an ExploreWidgets record and gives it to a new
 * ExploreScreen, whose Start connects the buttons and whose Layout places the main widgets again
 * for the window. Canvas children made later are drawn over earlier ones, which is why the results
 * and the loading cover come last.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens.Explore;

/// <summary>The widgets of explore mode its controller uses.</summary>
public sealed record ExploreWidgets(
    Camera Camera,
    Transform Pivot,
    RectTransform TopBar,
    Text Title,
    Button Back,
    RectTransform ViewFrame,
    Button PreviousStage,
    Button NextStage,
    Text StageLabel,
    Text Hint,
    RectTransform InfoPanel,
    Text Name,
    Text OtherNames,
    Text Description,
    Text AlsoIn,
    InputField Search,
    RectTransform Results,
    Button[] ResultButtons,
    Text NoMatch);

/// <summary>
/// Builds "Explore": a top bar (back, the level's name), the stage view (the stage's model in the world, under
/// "pivot", with a pager through the level's stages), a panel with the pointed structure's names, description
/// and the other levels it is in, and a search field with a list of results over the view.
/// </summary>
public static class ExploreScene
{
    /// <summary>
    /// ExploreLaunch loads the scene by this name and also compares with it, so that explore mode
    /// never becomes its own return scene.
    /// </summary>
    public const string NAME = "Explore";
    /// <summary>
    /// Both the number of result buttons and the limit ExploreScreen passes to the search, so each
    /// hit has a button.
    /// </summary>
    public const int RESULTS = 6;
    public static readonly Color Background = new(0.2f, 0.28f, 0.37f, 1f);

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        // Ten units in front of the pivot's plane; ExploreScreen passes the same depth of 10 when
        // it converts screen points to world points.
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        // Half the visible height, so the camera sees 10 world units from top to bottom;
        // ExploreScreen.Fit scales each model to suit.
        camera.orthographicSize = 5;
        camera.nearClipPlane = 0.01f;
        camera.farClipPlane = 100000f;
        camera.backgroundColor = Background;
        // Stands outside the canvas because the model is a world object; ExploreScreen moves,
        // turns and scales this pivot.
        var pivot = new GameObject("pivot").transform;

        var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0).transform;
        // Has no graphic and only marks an area: Fit reads its corners and InView tests the
        // pointer against it.
        var frame = new GameObject("viewFrame", typeof(RectTransform));
        frame.transform.SetParent(overlay, false);

        var top = PanelArt.Sliced("topBar", overlay, PanelArt.PANEL_DARK, new Vector2(100, 96), 2f);
        var title = PanelArt.Caption("title", top.transform, 40, Color.white, new Vector2(700, 80));
        title.fontStyle = FontStyle.Bold;
        var back = PanelArt.IconButton("BtnBack", top.transform, "Sprites/ui/btn_back", 76);

        var (previous, _) = PanelArt.TextButton("btnPreviousStage", overlay, PanelArt.BUTTON_NORMAL, new Vector2(70, 60), 30);
        previous.GetComponentInChildren<Text>()!.text = "<";
        var (next, _) = PanelArt.TextButton("btnNextStage", overlay, PanelArt.BUTTON_NORMAL, new Vector2(70, 60), 30);
        next.GetComponentInChildren<Text>()!.text = ">";
        var stageLabel = PanelArt.Caption("stageLabel", overlay, 28, Color.white, new Vector2(300, 56));
        var hint = PanelArt.Caption("hint", overlay, 24, new Color(1, 1, 1, 0.8f), new Vector2(600, 40));

        var panel = PanelArt.Sliced("infoPanel", overlay, PanelArt.PANEL, new Vector2(520, 600), 1.4f);
        var name = PanelArt.Caption("structureName", panel.transform, 40, PanelArt.Ink, new Vector2(460, 60));
        name.fontStyle = FontStyle.Bold;
        var others = PanelArt.Caption("otherNames", panel.transform, 28, PanelArt.Ink, new Vector2(460, 80));
        var description = UiBuilder.Label("phaseDescription", panel.transform, "", 22, TextAnchor.UpperLeft).GetComponent<Text>()!;
        description.color = PanelArt.Ink;
        PanelArt.FitCaption(description, 22);
        // Set after FitCaption so that this lower limit is the one that holds for long
        // descriptions.
        description.resizeTextMinSize = 12;
        var alsoIn = PanelArt.Caption("alsoIn", panel.transform, 22, PanelArt.Ink, new Vector2(460, 60), TextAnchor.UpperLeft);

        var field = UiBuilder.Panel("searchField", overlay, new Color(0.97f, 0.95f, 0.9f, 1f));
        field.GetComponent<RectTransform>()!.sizeDelta = new Vector2(480, 64);
        var fieldText = PanelArt.Caption("text", field.transform, 28, PanelArt.Ink, Vector2.Zero, TextAnchor.MiddleLeft);
        var placeholder = PanelArt.Caption("placeholder", field.transform, 26, new Color(0.35f, 0.4f, 0.45f, 1f), Vector2.Zero, TextAnchor.MiddleLeft);
        placeholder.fontStyle = FontStyle.Italic;
        // Text and placeholder fill the field with the same margins, so typed text starts where
        // the placeholder did. They ignore pointer hits, leaving them to the field's own image.
        foreach (var t in new[] { fieldText, placeholder })
        {
            t.rectTransform.anchorMin = Vector2.Zero;
            t.rectTransform.anchorMax = Vector2.One;
            t.rectTransform.offsetMin = new Vector2(22, 6);
            t.rectTransform.offsetMax = new Vector2(-22, -10);
            t.raycastTarget = false;
        }
        var input = field.AddComponent<InputField>();
        input.targetGraphic = field.GetComponent<Image>();
        input.textComponent = fieldText;
        input.placeholder = placeholder;

        var results = UiBuilder.Panel("results", overlay, new Color(0.16f, 0.2f, 0.27f, 1f));
        // Six rows of 60 and a margin of 10 above and below make 380.
        results.GetComponent<RectTransform>()!.sizeDelta = new Vector2(480, 60 * RESULTS + 20);
        var buttons = new Button[RESULTS];
        for (int i = 0; i < RESULTS; i++)
        {
            var (button, caption) = PanelArt.TextButton("result" + i, results.transform, PanelArt.BUTTON_NORMAL, new Vector2(460, 56), 24);
            caption.alignment = TextAnchor.MiddleLeft;
            // Rows are 60 apart and 56 high, leaving gaps of 4: row 0 starts 10 below the top, row
            // 5 at 310. ExploreScreen.Layout keeps these positions and changes only the width.
            PanelArt.Place(button, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10 - i * 60), new Vector2(460, 56));
            buttons[i] = button;
        }
        // Shares the first row's place, since OnSearch shows it only when there are no hits.
        var noMatch = PanelArt.Caption("noMatch", results.transform, 26, Color.white, new Vector2(440, 56));
        PanelArt.Place(noMatch, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(440, 56));
        results.SetActive(false);

        // ExploreScreen.Back looks this object up by the name "Loading". It stays active, as
        // GameObject.Find skips inactive objects, and only its image is hidden.
        var loading = new GameObject("Loading", typeof(RectTransform));
        loading.transform.SetParent(overlay, false);
        UiBuilder.StretchRect(loading);
        loading.AddComponent<LoadingScene>();
        var loadingImage = UiBuilder.Panel("image", loading.transform, new Color(0.08f, 0.1f, 0.14f, 1));
        UiBuilder.StretchRect(loadingImage);
        loadingImage.SetActive(false);

        // Arguments go by position and several neighbours share a type, so a swapped pair would
        // still compile.
        var widgets = new ExploreWidgets(camera, pivot, top.GetComponent<RectTransform>()!, title, back, frame.GetComponent<RectTransform>()!,
            previous, next, stageLabel, hint, panel.GetComponent<RectTransform>()!, name, others, description, alsoIn, input,
            results.GetComponent<RectTransform>()!, buttons, noMatch);
        new GameObject("exploreController").AddComponent<ExploreScreen>().widgets = widgets;
    }
}
