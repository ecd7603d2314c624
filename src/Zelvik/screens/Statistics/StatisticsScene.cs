using System.Numerics;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens.Statistics;

/// <summary>The widgets of the statistics screen its controller uses.</summary>
public sealed record StatisticsWidgets(
    Camera Camera,
    RectTransform TopBar,
    Text Title,
    Button Back,
    RectTransform HeatFrame,
    Text DrawingName,
    Button PreviousDrawing,
    Button NextDrawing,
    Text Legend,
    RectTransform TablePanel,
    Button[] Tabs,
    Text[] Columns,
    Text[] Headings,
    Transform World);

/// <summary>
/// Builds "Statistics": a top bar (title, back), the heat map (a 2D body drawing in the world, tinted per
/// structure by the player's accuracy, with a pager through the drawings and a legend), and a panel with
/// three tabs (per category, per level, most missed) showing a table in three columns. The controller
/// lays it out side by side in landscape, stacked in portrait.
/// </summary>
public static class StatisticsScene
{
    public const string NAME = "Statistics";
    public static readonly string[] TAB_WORDS = { "statistics_categories", "statistics_levels", "statistics_missed" };

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.backgroundColor = new Color(0.93f, 0.89f, 0.8f, 1f);
        var world = new GameObject("heatMap").transform;

        var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0).transform;
        var top = PanelArt.Sliced("topBar", overlay, PanelArt.PANEL_DARK, new Vector2(100, 96), 2f);
        var title = PanelArt.Caption("title", top.transform, 46, Color.white, new Vector2(700, 80));
        title.fontStyle = FontStyle.Bold;
        var back = PanelArt.IconButton("BtnBack", top.transform, "Sprites/ui/btn_back", 76);

        var frame = new GameObject("heatFrame", typeof(RectTransform));
        frame.transform.SetParent(overlay, false);
        var drawingName = PanelArt.Caption("drawingName", overlay, 30, PanelArt.Ink, new Vector2(360, 56));
        drawingName.fontStyle = FontStyle.Bold;
        var (previous, _) = PanelArt.TextButton("btnPreviousDrawing", overlay, PanelArt.BUTTON_NORMAL, new Vector2(70, 60), 30);
        previous.GetComponentInChildren<Text>()!.text = "<";
        var (next, _) = PanelArt.TextButton("btnNextDrawing", overlay, PanelArt.BUTTON_NORMAL, new Vector2(70, 60), 30);
        next.GetComponentInChildren<Text>()!.text = ">";
        var legend = PanelArt.Caption("legend", overlay, 22, PanelArt.Ink, new Vector2(460, 40));
        legend.supportRichText = true;

        var panel = PanelArt.Sliced("tablePanel", overlay, PanelArt.PANEL, new Vector2(760, 600), 1.4f);
        var tabs = new Button[TAB_WORDS.Length];
        for (int i = 0; i < tabs.Length; i++)
            (tabs[i], _) = PanelArt.TextButton("tab" + i, panel.transform, PanelArt.BUTTON_NORMAL, new Vector2(230, 64), 26);
        var columns = new Text[3];
        var headings = new Text[3];
        for (int i = 0; i < columns.Length; i++)
        {
            var label = UiBuilder.Label("column" + i, panel.transform, "", 24, i == 0 ? TextAnchor.UpperLeft : TextAnchor.UpperRight);
            var text = label.GetComponent<Text>()!;
            text.color = PanelArt.Ink;
            text.supportRichText = true;
            text.raycastTarget = false;
            // One line per row: the three columns stay aligned (long texts are shortened instead).
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            columns[i] = text;
            headings[i] = PanelArt.Caption("heading" + i, panel.transform, 26, PanelArt.Ink, new Vector2(200, 44), i == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
            headings[i].fontStyle = FontStyle.Bold;
        }

        var loading = new GameObject("Loading", typeof(RectTransform));
        loading.transform.SetParent(overlay, false);
        UiBuilder.StretchRect(loading);
        loading.AddComponent<LoadingScene>();
        var loadingImage = UiBuilder.Panel("image", loading.transform, new Color(0.08f, 0.1f, 0.14f, 1));
        UiBuilder.StretchRect(loadingImage);
        loadingImage.SetActive(false);

        var widgets = new StatisticsWidgets(camera, top.GetComponent<RectTransform>()!, title, back, frame.GetComponent<RectTransform>()!,
            drawingName, previous, next, legend, panel.GetComponent<RectTransform>()!, tabs, columns, headings, world);
        new GameObject("statisticsController").AddComponent<StatisticsScreen>().widgets = widgets;
    }
}
