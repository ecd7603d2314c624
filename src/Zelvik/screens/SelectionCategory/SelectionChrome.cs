using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>The widgets both selection screens carry around their list: title plate, back and difficulty
/// buttons, the training switch and the pop-ups over them.</summary>
public sealed record SelectionChromeWidgets(
    GameObject Overlay,
    GameObject Background,
    GameObject SafeArea,
    RectTransform Title,
    Text TitleText,
    Button Back,
    Button Difficulty,
    Image DifficultyIcon,
    GameObject BlackPanel,
    DifficultyPanelWidgets DifficultyPanel,
    TrainingWidgets TrainingSwitch,
    TrainingWidgets TrainingPanel);

/// <summary>
/// Builds the parts the category and the level selection share: the camera, the background canvas with the
/// training tint, the overlay canvas, the top bar (back, title, difficulty), the training switch, the
/// dimming layer, the difficulty and training pop-ups, and the loading overlay.
/// </summary>
public static class SelectionChrome
{
    public static readonly Color Ink = new(0.133f, 0.192f, 0.247f, 1f);          // #22313f
    public static readonly Color Parchment = new(0.984f, 0.965f, 0.91f, 1f);     // #fbf6e8
    /// <summary>Colour of the training tint over the background while training is on.</summary>
    public static readonly Color TrainingTint = new(0.949f, 0.714f, 0.196f, 0.22f);
    public const string DIFFICULTY_EASY_ICON = "Sprites/difficulty_easy";
    public const string DIFFICULTY_NORMAL_ICON = "Sprites/difficulty_normal";
    public const string DIFFICULTY_HARD_ICON = "Sprites/difficulty_hard";
    public const string EMPTY_STAR = "Sprites/empty_star";
    public const string FULL_STAR = "Sprites/full_star_{0}";

    /// <summary>Size of the back and difficulty buttons in the top bar.</summary>
    const float CORNER_BUTTON = 96;

    public static void Camera(Color background)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Platform.Camera>();
        camera.backgroundColor = background;
    }

    /// <summary>The controller's object: the scene's main camera (the training switch finds the level
    /// selection there).</summary>
    public static GameObject MainCamera() => GameObject.Find("Main Camera")!;

    /// <summary>The screen background on a canvas of its own behind the overlay, with the training tint.</summary>
    public static GameObject Background(string sprite)
    {
        var canvas = UiBuilder.Canvas("backgroundCanvas", RenderMode.ScreenSpaceOverlay, null, -10);
        var background = UiBuilder.StretchedPicture("background", canvas.transform, sprite);
        background.GetComponent<Image>()!.raycastTarget = false;
        // The tint's colour is the training colour; the training switch fades it in and out and turns it on.
        var filter = UiBuilder.Panel("trainingFilter", background.transform, TrainingTint);
        UiBuilder.StretchRect(filter);
        filter.GetComponent<Image>()!.raycastTarget = false;
        filter.GetComponent<Image>()!.enabled = false;
        return background;
    }

    public static GameObject Overlay() => UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0);

    /// <summary>A label whose font follows the interface language; long texts shrink to fit.</summary>
    public static Text Label(string name, Transform parent, int size, TextAnchor alignment, Color colour, int minSize = 12, bool oneLine = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var label = go.AddComponent<TextTranslation>();
        label.fontSize = size;
        label.alignment = alignment;
        label.color = colour;
        label.raycastTarget = false;
        label.resizeTextForBestFit = true;
        label.resizeTextMaxSize = size;
        label.resizeTextMinSize = minSize;
        // One line shrinks until it fits the width; otherwise the text wraps and shrinks to fit the box.
        label.horizontalOverflow = oneLine ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        return label;
    }

    public static Image Picture(string name, Transform? parent, string? sprite, Vector2 size)
    {
        var go = UiBuilder.Panel(name, parent, Color.white);
        var image = go.GetComponent<Image>()!;
        if (sprite != null) image.sprite = Resources.Load<Sprite>(sprite);
        go.GetComponent<RectTransform>()!.sizeDelta = size;
        return image;
    }

    /// <summary>An icon button drawn by its sprite alone.</summary>
    public static Button IconButton(string name, Transform parent, string sprite, float size)
    {
        var image = Picture(name, parent, sprite, new Vector2(size, size));
        image.preserveAspect = true;
        return image.gameObject.AddComponent<Button>();
    }

    /// <summary>The top bar, the training switch, the dimming layer and the two pop-ups, in drawing order
    /// after whatever the screen put on the overlay first.</summary>
    public static SelectionChromeWidgets Build(GameObject overlay, GameObject background)
    {
        var safeArea = UiBuilder.Stretch("safeArea", overlay.transform);

        var title = Picture("title", safeArea.transform, "Sprites/ui/category_header", new Vector2(600, 92));
        title.type = Image.Type.Sliced;
        title.pixelsPerUnitMultiplier = 2f;
        title.raycastTarget = false;
        var titleRect = title.rectTransform;
        titleRect.anchorMin = titleRect.anchorMax = new Vector2(0.5f, 1);
        titleRect.pivot = new Vector2(0.5f, 1);
        titleRect.anchoredPosition = new Vector2(0, -20);
        var titleText = Label("text", title.transform, 46, TextAnchor.MiddleCenter, Parchment, 12, oneLine: true);
        UiBuilder.StretchRect(titleText.gameObject);
        titleText.rectTransform.offsetMin = new Vector2(52, 14);
        titleText.rectTransform.offsetMax = new Vector2(-52, -14);

        var back = IconButton("BtnBack", safeArea.transform, "Sprites/ui/btn_back", CORNER_BUTTON);
        UiBuilder.AnchorCorner(back.gameObject, new Vector2(0, 1), new Vector2(30, -20), new Vector2(CORNER_BUTTON, CORNER_BUTTON));
        back.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);

        var difficulty = Picture("difficulty", safeArea.transform, null, new Vector2(CORNER_BUTTON, CORNER_BUTTON));
        difficulty.color = new Color(1, 1, 1, 0);
        var difficultyButton = difficulty.gameObject.AddComponent<Button>();
        UiBuilder.AnchorCorner(difficulty.gameObject, new Vector2(1, 1), new Vector2(-30, -20), new Vector2(CORNER_BUTTON, CORNER_BUTTON));
        difficulty.rectTransform.pivot = new Vector2(1, 1);
        var icon = Picture("icon", difficulty.transform, DIFFICULTY_NORMAL_ICON, Vector2.Zero);
        UiBuilder.StretchRect(icon.gameObject);
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var trainingSwitch = SharedPanels.BuildTrainingSwitch(safeArea.transform);
        var switchRect = trainingSwitch.Root.GetComponent<RectTransform>()!;
        switchRect.anchorMin = switchRect.anchorMax = new Vector2(1, 0);
        switchRect.pivot = new Vector2(1, 0);

        var black = SharedPanels.BuildBlackPanel(overlay.transform);
        var difficultyPanel = SharedPanels.BuildDifficulty(overlay.transform);
        var trainingPanel = SharedPanels.BuildTrainingPanel(overlay.transform);
        return new SelectionChromeWidgets(overlay, background, safeArea, titleRect, titleText, back, difficultyButton, icon,
            black, difficultyPanel, trainingSwitch, trainingPanel);
    }

    /// <summary>The loading overlay ("Loading"), drawn over everything; hidden until a screen shows it.</summary>
    public static LoadingScene Loading(GameObject overlay, bool shown)
    {
        var loading = new GameObject("Loading", typeof(RectTransform));
        loading.transform.SetParent(overlay.transform, false);
        UiBuilder.StretchRect(loading);
        var widget = loading.AddComponent<LoadingScene>();
        widget.picture = "Sprites/backgrounds/loading";
        var image = UiBuilder.Panel("image", loading.transform, new Color(0.08f, 0.1f, 0.14f, 1));
        UiBuilder.StretchRect(image);
        var caption = Label("loadingText", image.transform, 40, TextAnchor.MiddleCenter, Parchment);
        UiBuilder.AnchorCorner(caption.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        caption.text = Language.GetWord("loading");
        image.SetActive(shown);
        return widget;
    }

    /// <summary>The difficulty icon's sprite path for a stored difficulty (anything else shows Easy's).</summary>
    public static string DifficultyIconPath(int difficulty) => difficulty switch
    {
        1 => DIFFICULTY_NORMAL_ICON,
        2 => DIFFICULTY_HARD_ICON,
        _ => DIFFICULTY_EASY_ICON,
    };

    /// <summary>Lays out the top bar and the training switch for portrait or landscape; the screens run it
    /// from their layout passes. Parts of the switch the switch does not have are skipped.</summary>
    public static void LayOutBarAndSwitch(SelectionChromeWidgets w, bool portrait)
    {
        w.Title.sizeDelta = new Vector2(portrait ? 430 : 600, w.Title.sizeDelta.Y);
        float y = portrait ? -31.6f : -20f;
        Rect(w.Back.gameObject).anchoredPosition = new Vector2(Rect(w.Back.gameObject).anchoredPosition.X, y);
        Rect(w.Difficulty.gameObject).anchoredPosition = new Vector2(Rect(w.Difficulty.gameObject).anchoredPosition.X, y);
        w.Title.anchoredPosition = new Vector2(0, portrait ? -31.6f : -20f);

        // The switch keeps the proportions it was built with and is scaled as a whole: its labels, track,
        // knob and shuriken stay where the switch put them.
        var root = w.TrainingSwitch.Root;
        var r = Rect(root);
        r.sizeDelta = SharedPanels.TRAINING_SWITCH_SIZE;
        if (portrait)
        {
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0);
            r.pivot = new Vector2(0.5f, 0);
            r.anchoredPosition = new Vector2(0, 30);
            root.transform.localScale = Vector3.One;
        }
        else
        {
            r.anchorMin = r.anchorMax = new Vector2(1, 0);
            r.pivot = new Vector2(1, 0);
            r.anchoredPosition = new Vector2(-24, 18);
            root.transform.localScale = new Vector3(0.62f, 0.62f, 1);
        }
        if (!portrait)
        {
            var panel = w.TrainingPanel.Root.transform;
            SetX(panel.Find("fight"), -260);
            SetX(panel.Find("switch"), 0);
            SetX(panel.Find("training"), 260);
        }
        w.TrainingSwitch.Script.UpdatePosition();
    }

    private static void SetX(Transform? t, float x)
    {
        if (t is RectTransform r) r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
    }

    /// <summary>The background keeps its wide picture in portrait: as wide as the window is tall times
    /// 16/9 and centred, so it covers the screen instead of being squeezed; in landscape it fills the window.</summary>
    public static void CoverBackground(GameObject background, bool portrait)
    {
        var r = Rect(background);
        r.offsetMin = Vector2.Zero;
        r.offsetMax = Vector2.Zero;
        if (!portrait) return;
        var size = OverlaySize(background.transform.parent!.gameObject);
        float extra = MathF.Max(0, size.Y * 16f / 9f - size.X) / 2;
        r.offsetMin = new Vector2(-extra, 0);
        r.offsetMax = new Vector2(extra, 0);
    }

    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>Width and height of the overlay canvas in canvas units.</summary>
    public static Vector2 OverlaySize(GameObject overlay)
    {
        var r = Rect(overlay).rect;
        if (r.width > 0 && r.height > 0) return new Vector2(r.width, r.height);
        // Before the first layout: the shorter window side is 750 units.
        float k = 750f / MathF.Max(1, MathF.Min(Platform.Screen.width, Platform.Screen.height));
        return new Vector2(Platform.Screen.width * k, Platform.Screen.height * k);
    }

    /// <summary>The display is laid out as portrait (the orientation service's view, else the window's shape).</summary>
    public static bool IsPortrait() => DeviceOrientationManager.IsPortrait(
        DeviceOrientationManager.Instance != null ? DeviceOrientationManager.CurrentOrientation : Platform.Screen.orientation);
}
