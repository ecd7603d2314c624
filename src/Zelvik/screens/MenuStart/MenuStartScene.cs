/*
 * Assembles the start menu's object tree in a single static pass and hands it to a controller.
 * Build creates the camera and an overlay canvas, hangs the decoration, buttons, pop-ups and
 * loading layer under that canvas, and collects the pieces in a MenuStartWidgets record. The
 * record goes to a MenuStart component on its own object, created last, once everything it refers
 * to exists. Positions are set here only inside the button group; the canvas's direct children get
 * a size, and their place is left to the controller.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>The widgets of the built main menu that its controller uses.</summary>
public sealed record MenuStartWidgets(
    RectTransform Overlay,
    RectTransform Background,
    RectTransform Sign,
    RectTransform Buttons,
    RectTransform Parchemin,
    RectTransform Hand,
    Text Category,
    RectTransform Mascot,
    RectTransform Katana,
    RectTransform Logo,
    Button Play,
    Button Continue,
    Button Difficulty,
    Button Settings,
    Button Credits,
    GameObject BlackPanel,
    DifficultyPanelWidgets DifficultyPanel,
    SettingsPanelWidgets SettingsPanel,
    QuitPanel QuitPanel,
    LoadingScene Loading);

/// <summary>
/// Builds the main menu "MenuStart": the background, the wooden sign carrying the buttons (play, continue,
/// difficulty, settings, credits), the parchment with the pointing hand, the category word and the mascot,
/// the katana and the title, the dimming layer with the difficulty, settings and quit pop-ups, the loading
/// overlay, and the controller. The controller lays the pieces out for the window's shape.
/// </summary>
public static class MenuStartScene
{
    /// <summary>
    /// Shared by Pictures and Build, so the prefetched and the displayed background stay the same.
    /// The sign, parchment, hand, mascot, katana and logo paths are written out in both places and
    /// must be changed together.
    /// </summary>
    public const string BACKGROUND_SPRITE = "Sprites/backgrounds/menu";

    /// <summary>The menu's largest pictures, largest first: decoded on workers while the window opens when the game
    /// starts on the menu (<see cref="PicturePrefetch"/>).</summary>
    public static readonly string[] Pictures =
    {
        BACKGROUND_SPRITE, "Sprites/ui/parchemin", "Sprites/ui/logo", "Sprites/ui/zelvik", "Sprites/ui/panel_dark",
        "Sprites/ui/panel", "Sprites/ui/menu_board", "Sprites/ui/katana", "Sprites/ui/hand",
    };

    public static void Build()
    {
        // The overlay canvas draws without a camera; this one supplies the colour behind it and is
        // what Camera.main finds by tag.
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.93f, 0.89f, 0.8f, 1f);

        var canvas = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0);
        var overlay = canvas.transform;

        var background = UiBuilder.Panel("background", overlay, Color.white);
        var backgroundImage = background.GetComponent<Image>()!;
        backgroundImage.sprite = Resources.Load<Sprite>(BACKGROUND_SPRITE);
        backgroundImage.raycastTarget = false;

        var sign = PanelArt.Sliced("sign", overlay, "Sprites/ui/menu_board", new Vector2(766, 372), 1.4f);
        sign.GetComponent<Image>()!.raycastTarget = false;

        var parchemin = PanelArt.Sliced("parchemin", overlay, "Sprites/ui/parchemin", new Vector2(320, 700), 2f);
        parchemin.GetComponent<Image>()!.raycastTarget = false;
        // The hand, category and mascot are children of the parchment, so they move and scale with
        // it.
        var hand = PanelArt.Picture("hand", parchemin.transform, "Sprites/ui/hand", new Vector2(110, 110));
        var category = PanelArt.Caption("category", parchemin.transform, 40, PanelArt.Ink, new Vector2(255, 125));
        category.fontStyle = FontStyle.Bold;
        var mascot = PanelArt.Picture("zelvik", parchemin.transform, "Sprites/ui/zelvik", new Vector2(270, 270));

        var katana = PanelArt.Picture("katana", overlay, "Sprites/ui/katana", new Vector2(600, 100));
        var logo = PanelArt.Picture("logo", overlay, "Sprites/ui/logo", new Vector2(500, 143));

        // A sibling of the sign, not its child: moving the sign leaves the buttons behind, so both
        // must be placed.
        var buttons = new GameObject("buttons", typeof(RectTransform));
        buttons.transform.SetParent(overlay, false);
        buttons.GetComponent<RectTransform>()!.sizeDelta = new Vector2(600, 310);
        // The rows fill the 600 by 310 group exactly, with gaps of 12. Play at y 100, height 110,
        // spans 45 to 155; continue spans -57 to 33; the small buttons span -155 to -69. Across,
        // three widths of 192 and two gaps of 12 make 600.
        var (play, playText) = PanelArt.TextButton("btn_play", buttons.transform, PanelArt.BUTTON_PRIMARY, new Vector2(600, 110), 50);
        playText.fontStyle = FontStyle.Bold;
        PanelArt.At(play, new Vector2(0, 100), new Vector2(600, 110));
        var (resume, resumeText) = PanelArt.TextButton("btn_continue", buttons.transform, PanelArt.BUTTON_GOLD, new Vector2(600, 90), 40);
        resumeText.color = PanelArt.Ink;
        resumeText.fontStyle = FontStyle.Bold;
        PanelArt.At(resume, new Vector2(0, -12), new Vector2(600, 90));
        // Continue starts unpressable and nothing in Build enables it; that is up to the code that
        // receives the widgets.
        resume.interactable = false;
        var (difficulty, _) = PanelArt.TextButton("btn_difficulty", buttons.transform, PanelArt.BUTTON_NORMAL, new Vector2(192, 86), 30);
        PanelArt.At(difficulty, new Vector2(-204, -112), new Vector2(192, 86));
        var (settings, _) = PanelArt.TextButton("btn_settings", buttons.transform, PanelArt.BUTTON_NORMAL, new Vector2(192, 86), 30);
        PanelArt.At(settings, new Vector2(0, -112), new Vector2(192, 86));
        var (credits, _) = PanelArt.TextButton("btn_credits", buttons.transform, PanelArt.BUTTON_NORMAL, new Vector2(192, 86), 30);
        PanelArt.At(credits, new Vector2(204, -112), new Vector2(192, 86));

        LearningMenu.Build(overlay);
        // Later children draw over earlier ones: the dimming layer must follow the menu pieces and
        // precede the pop-ups, and the loading layer comes last to cover them all.
        var black = SharedPanels.BuildBlackPanel(overlay);
        var difficultyPanel = SharedPanels.BuildDifficulty(overlay);
        var settingsPanel = SharedPanels.BuildSettings(overlay);
        var quitPanel = QuitPanel.Build(overlay);

        var loadingObject = new GameObject("Loading", typeof(RectTransform));
        loadingObject.transform.SetParent(overlay, false);
        UiBuilder.StretchRect(loadingObject);
        var loading = loadingObject.AddComponent<LoadingScene>();
        loading.picture = "Sprites/backgrounds/loading";
        var loadingImage = UiBuilder.Panel("image", loadingObject.transform, new Color(0.08f, 0.1f, 0.14f, 1));
        UiBuilder.StretchRect(loadingImage);
        // Only the picture is hidden. The parent stays active, so its LoadingScene component can
        // still run.
        loadingImage.SetActive(false);

        // Arguments are positional and many share a type, so swapping two buttons or two
        // rectangles still compiles; keep the record's order.
        var widgets = new MenuStartWidgets(
            (RectTransform)overlay, Rect(background), Rect(sign), Rect(buttons), Rect(parchemin), Rect(hand), category,
            Rect(mascot), Rect(katana), Rect(logo), play, resume, difficulty, settings, credits,
            black, difficultyPanel, settingsPanel, quitPanel, loading);

        var controller = new GameObject("menuController");
        // The widgets are assigned after AddComponent returns, so code that runs during that call
        // cannot read them yet.
        controller.AddComponent<MenuStart>().widgets = widgets;
    }

    private static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;
}
