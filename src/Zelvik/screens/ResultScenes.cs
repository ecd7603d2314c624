/*
 * Registers the scenes that follow a level and builds the plain level grid itself. Register ties
 * scene names to builder methods, and SceneManager gets the same builder for the selection scene
 * and the list scene. BuildSelectionLevel sets up camera, canvas and loading layer through Screen,
 * then adds one button per level. A press stores the level's id in PlayerPrefs and leaves through
 * Go, so that stored id is what this code hands on to the level scene.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>
/// The scenes a level ends in: the win and lose screens, and a plain list of every level ("LevelList", a
/// measuring scene: `window-figures.sh` opens levels from it by their place in the grid).
/// </summary>
public static class ResultScenes
{
    private static readonly Color Background = new(0.1f, 0.12f, 0.16f, 1f);

    /// <summary>
    /// Each name is registered only if it is still free, so a builder registered earlier is kept
    /// and a repeated call changes nothing.
    /// </summary>
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneNames.WIN)) SceneManager.Register(SceneNames.WIN, Win.WinScene.Build);
        if (!SceneManager.IsRegistered(SceneNames.LOSE)) SceneManager.Register(SceneNames.LOSE, Lose.LoseScene.Build);
        if (!SceneManager.IsRegistered(SceneNames.SELECTION_LEVEL)) SceneManager.Register(SceneNames.SELECTION_LEVEL, BuildSelectionLevel);
        if (!SceneManager.IsRegistered(LEVEL_LIST)) SceneManager.Register(LEVEL_LIST, BuildSelectionLevel);
    }

    /// <summary>The plain grid of every level, for measuring level loads from a list.</summary>
    public const string LEVEL_LIST = "LevelList";

    private static GameObject Screen(string controllerName, out Transform overlay)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Background;
        var canvas = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0);
        overlay = canvas.transform;
        // Go finds this object by its name. It stays active because GameObject.Find skips inactive
        // objects; only its image child starts hidden.
        var loading = new GameObject("Loading", typeof(RectTransform));
        loading.transform.SetParent(overlay, false);
        UiBuilder.StretchRect(loading);
        loading.AddComponent<LoadingScene>();
        var image = UiBuilder.Panel("image", loading.transform, Background);
        UiBuilder.StretchRect(image);
        image.SetActive(false);
        return new GameObject(controllerName);
    }

    private static GameObject Title(Transform parent, string name, string text, float y, int size)
    {
        var label = UiBuilder.Label(name, parent, text, size, TextAnchor.MiddleCenter);
        var r = label.GetComponent<RectTransform>()!;
        r.sizeDelta = new Vector2(1000, size * 1.8f);
        r.anchoredPosition = new Vector2(0, y);
        return label;
    }

    private static void Go(string scene)
    {
        // The loading layer is shown before the load is requested. A scene without a "Loading"
        // object simply loads without it.
        GameObject.Find("Loading")?.GetComponent<LoadingScene>()?.Display();
        SceneManager.LoadScene(scene);
    }

    internal static void BuildSelectionLevel()
    {
        Screen("selectionLevelController", out var overlay);
        Title(overlay, "title", "Levels", 300, 56);
        // Starts from top-level categories in numOrder; each gives its own levels first, then
        // those of its direct subcategories. The parent filter keeps a subcategory from also being
        // listed as a category, which would repeat its levels.
        var levels = ExtensionMethod.LoadAllCategories()
            .Where(c => c.parent == null)
            .OrderBy(c => c.numOrder)
            .SelectMany(c => ExtensionMethod.LoadAllLevels(c).Concat(ExtensionMethod.LoadAllSubCategories(c).SelectMany(ExtensionMethod.LoadAllLevels)))
            .ToList();
        const int columns = 4;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            string caption = level.ToString();
            if (string.IsNullOrEmpty(caption)) caption = level.id;
            var button = UiBuilder.Button("btnLevel_" + level.id, overlay, caption, new Vector2(280, 60));
            // Level 5 falls in row 1, column 1, at (-450 + 300, 230 - 70) = (-150, 160). The 300
            // by 70 pitch leaves gaps of 20 and 10 around the 280 by 60 buttons.
            int row = i / columns, column = i % columns;
            button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-450 + column * 300, 230 - row * 70);
            // Long names shrink to fit on one line instead of losing their last word.
            var text = button.GetComponentInChildren<Text>()!;
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 16;
            // The button's normal font size is the upper limit, so best fit can shrink a caption
            // but not enlarge a short one.
            text.resizeTextMaxSize = text.fontSize;
            string id = level.id;
            // Pointing at a level prepares it, so that it opens at once.
            var hover = new EventTrigger.Entry { eventID = EventTriggerType.PointerEnter };
            hover.callback.AddListener(_ => Level.LevelPreload.Prepare(id));
            button.AddComponent<EventTrigger>().triggers.Add(hover);
            button.GetComponent<Button>()!.onClick.AddListener(() =>
            {
                // Must be stored before Go, which passes only the scene name and not the level.
                PlayerPrefs.SetString(PrefKeys.LEVEL, id);
                Go(SceneNames.LEVEL);
            });
        }
    }
}
