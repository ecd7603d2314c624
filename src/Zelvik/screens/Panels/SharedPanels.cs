using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Screens.Panels;

/// <summary>A screen that refreshes its stars, locks and difficulty icon when the difficulty changes.</summary>
public interface IObserverDifficulty
{
    void UpdateDifficulty();
}

/// <summary>The widgets of a built difficulty panel.</summary>
public sealed record DifficultyPanelWidgets(GameObject Panel, DifficultyScript Script);

/// <summary>The widgets of a built settings panel.</summary>
public sealed record SettingsPanelWidgets(GameObject Panel, SettingsScript Script);

/// <summary>The widgets of a built training switch ("trainingMode") or training panel ("trainingModePanel").</summary>
public sealed record TrainingWidgets(GameObject Root, TrainingScript Script);

/// <summary>
/// Builders of the panels shared by the screens and the level: the difficulty panel, the settings panel, the
/// training switch and its larger panel, and the dimming layer behind a pop-up. Each builds its objects
/// hidden (the switch shown) under the given parent and hands back typed references.
/// </summary>
public static class SharedPanels
{
    /// <summary>The dimming layer behind a pop-up ("blackPanel"), stretched over the parent, hidden.</summary>
    public static GameObject BuildBlackPanel(Transform overlay)
    {
        var black = Services.UiBuilder.Panel("blackPanel", overlay, new Color(0, 0, 0, 0.6f));
        Services.UiBuilder.StretchRect(black);
        black.SetActive(false);
        return black;
    }

    /// <summary>The difficulty panel ("difficultyPanel"), hidden, under an overlay canvas.</summary>
    public static DifficultyPanelWidgets BuildDifficulty(Transform overlay)
    {
        var panel = Services.UiBuilder.Panel("difficultyPanel", overlay, new Color(0.2f, 0.2f, 0.25f, 1f));
        var script = panel.AddComponent<DifficultyScript>();
        panel.SetActive(false);
        return new DifficultyPanelWidgets(panel, script);
    }

    /// <summary>The settings panel ("settingsPanel"), hidden, under an overlay canvas.</summary>
    public static SettingsPanelWidgets BuildSettings(Transform overlay, bool autoClose = true)
    {
        var panel = Services.UiBuilder.Panel("settingsPanel", overlay, new Color(0.2f, 0.2f, 0.25f, 1f));
        var script = panel.AddComponent<SettingsScript>();
        script.autoClose = autoClose;
        panel.SetActive(false);
        return new SettingsPanelWidgets(panel, script);
    }

    /// <summary>The small training switch ("trainingMode") shown on the selection screens.</summary>
    public static TrainingWidgets BuildTrainingSwitch(Transform parent)
    {
        var root = new GameObject("trainingMode", typeof(RectTransform));
        root.transform.SetParent(parent, false);
        return new TrainingWidgets(root, root.AddComponent<TrainingScript>());
    }

    /// <summary>The larger training panel ("trainingModePanel"), hidden, under an overlay canvas.</summary>
    public static TrainingWidgets BuildTrainingPanel(Transform overlay)
    {
        var root = new GameObject("trainingModePanel", typeof(RectTransform));
        root.transform.SetParent(overlay, false);
        var script = root.AddComponent<TrainingScript>();
        root.SetActive(false);
        return new TrainingWidgets(root, script);
    }
}

/// <summary>Controller of the difficulty panel; keeps the app-wide list of difficulty observers.</summary>
public class DifficultyScript : Behaviour
{
    private static readonly List<IObserverDifficulty> observers = new();

    public static void SubscribeUpdateDifficulty(IObserverDifficulty observer)
    {
        if (!observers.Contains(observer)) observers.Add(observer);
    }

    public static void UnsubscribeUpdateDifficulty(IObserverDifficulty observer) => observers.Remove(observer);

    public void Open(GameObject? blackPanel)
    {
        blackPanel?.SetActive(true);
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    public void ChangeDifficulty(Difficulty difficulty)
    {
        PlayerPrefs.SetInt("difficulty", (int)difficulty);
        foreach (var o in observers.ToArray()) o.UpdateDifficulty();
    }
}

/// <summary>Controller of the settings panel: sound and music switches and the interface languages.</summary>
public class SettingsScript : Behaviour, Level.ISettingsPanel
{
    public bool autoClose = true;

    public void Open(GameObject? dimmingPanel)
    {
        dimmingPanel?.SetActive(true);
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>The training switch and the training panel.</summary>
public class TrainingScript : Behaviour
{
    public void ToggleTraining(bool toggleFromPanel) => PlayerPrefs.SetInt("training", PlayerPrefs.GetInt("training", 0) == 1 ? 0 : 1);

    public void UpdatePosition() { }

    public void Open(GameObject? blackPanel)
    {
        blackPanel?.SetActive(true);
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);
}
