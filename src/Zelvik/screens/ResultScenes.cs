using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>
/// Plain stand-ins for the win, lose and level-selection screens: they show the result of the last run and
/// offer retry and back, or list the levels to play.
/// </summary>
public static class ResultScenes
{
    private static readonly Color Background = new(0.1f, 0.12f, 0.16f, 1f);

    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneNames.WIN)) SceneManager.Register(SceneNames.WIN, BuildWin);
        if (!SceneManager.IsRegistered(SceneNames.LOSE)) SceneManager.Register(SceneNames.LOSE, BuildLose);
        if (!SceneManager.IsRegistered(SceneNames.SELECTION_LEVEL)) SceneManager.Register(SceneNames.SELECTION_LEVEL, BuildSelectionLevel);
    }

    private static GameObject Screen(string controllerName, out Transform overlay)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Background;
        var canvas = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0);
        overlay = canvas.transform;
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
        GameObject.Find("Loading")?.GetComponent<LoadingScene>()?.Display();
        SceneManager.LoadScene(scene);
    }

    private static void ResultButtons(Transform parent)
    {
        var retry = UiBuilder.Button("btnRetry", parent, "Retry", new Vector2(320, 80));
        retry.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-180, -220);
        retry.GetComponent<Button>()!.onClick.AddListener(() => Go(SceneNames.LEVEL));
        var back = UiBuilder.Button("btnBack", parent, "Levels", new Vector2(320, 80));
        back.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(180, -220);
        back.GetComponent<Button>()!.onClick.AddListener(() => Go(SceneNames.SELECTION_LEVEL));
    }

    private static string LevelName()
    {
        string id = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        var level = string.IsNullOrEmpty(id) ? null : ExtensionMethod.LoadLevel(id);
        string name = level?.ToString() ?? "";
        return string.IsNullOrEmpty(name) ? id : name;
    }

    private static void BuildWin()
    {
        Screen("winController", out var overlay);
        int score = PlayerPrefs.GetInt(PrefKeys.SCORE, PrefKeys.SCORE_DEFAULT);
        Title(overlay, "title", "Level complete", 220, 64);
        Title(overlay, "levelName", LevelName(), 120, 40);
        Title(overlay, "score", score.ToString(), 0, 72);
        ResultButtons(overlay);
    }

    private static void BuildLose()
    {
        Screen("loseController", out var overlay);
        Title(overlay, "title", "Time is up", 220, 64);
        Title(overlay, "levelName", LevelName(), 120, 40);
        Title(overlay, "structure", MissedStructure(), 0, 44);
        ResultButtons(overlay);
    }

    /// <summary>The structure asked for when the run was lost, from "stage-phase" (stage id, "-", structure id).</summary>
    internal static string MissedStructure()
    {
        string stagePhase = PlayerPrefs.GetString(PrefKeys.STAGE_PHASE, PrefKeys.STAGE_PHASE_DEFAULT);
        int dash = stagePhase.IndexOf(PrefKeys.STAGE_PHASE_SEPARATOR);
        if (dash < 0) return "";
        string structureId = stagePhase[(dash + 1)..];
        string id = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        var level = string.IsNullOrEmpty(id) ? null : ExtensionMethod.LoadLevel(id);
        var stage = level == null ? null : ExtensionMethod.LoadAllStages(level).FirstOrDefault(s => s.id == stagePhase[..dash]);
        var association = stage?.phases.FirstOrDefault(a => a.id == structureId);
        return association?.ToString() ?? structureId;
    }

    internal static void BuildSelectionLevel()
    {
        Screen("selectionLevelController", out var overlay);
        Title(overlay, "title", "Levels", 300, 56);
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
            int row = i / columns, column = i % columns;
            button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-450 + column * 300, 230 - row * 70);
            // Long names shrink to fit on one line instead of losing their last word.
            var text = button.GetComponentInChildren<Text>()!;
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 16;
            text.resizeTextMaxSize = text.fontSize;
            string id = level.id;
            // Pointing at a level prepares it, so that it opens at once.
            var hover = new EventTrigger.Entry { eventID = EventTriggerType.PointerEnter };
            hover.callback.AddListener(_ => Level.LevelPreload.Prepare(id));
            button.AddComponent<EventTrigger>().triggers.Add(hover);
            button.GetComponent<Button>()!.onClick.AddListener(() =>
            {
                PlayerPrefs.SetString(PrefKeys.LEVEL, id);
                Go(SceneNames.LEVEL);
            });
        }
    }
}
