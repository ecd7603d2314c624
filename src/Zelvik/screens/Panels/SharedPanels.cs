using System.Numerics;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens.Panels;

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
    private static readonly string[] DifficultyButtons = { "btnEasy", "btnNormal", "btnHard" };
    private static readonly string[] DifficultyIcons = { "Sprites/difficulty_easy", "Sprites/difficulty_normal", "Sprites/difficulty_hard" };

    /// <summary>The dimming layer behind a pop-up ("blackPanel"), stretched over the parent, hidden. It catches
    /// the pointer, so nothing behind a pop-up can be pressed.</summary>
    public static GameObject BuildBlackPanel(Transform overlay)
    {
        var black = UiBuilder.Panel("blackPanel", overlay, PanelArt.DimLayer);
        UiBuilder.StretchRect(black);
        black.SetActive(false);
        return black;
    }

    /// <summary>The difficulty panel ("DifficultyPanel"), hidden, under an overlay canvas.</summary>
    public static DifficultyPanelWidgets BuildDifficulty(Transform overlay)
    {
        var panel = PanelArt.Sliced("DifficultyPanel", overlay, PanelArt.PANEL, new Vector2(900, 470));
        PanelArt.AttachPopup(panel);
        var title = PanelArt.Caption("difficultyTitle", panel.transform, 50, PanelArt.Ink, new Vector2(800, 70));
        var buttons = new Button[3];
        var images = new Image[3];
        var texts = new Text[3];
        for (int d = 0; d < 3; d++)
        {
            var root = UiBuilder.Panel(DifficultyButtons[d], panel.transform, new Color(1, 1, 1, 0));
            buttons[d] = root.AddComponent<Button>();
            images[d] = PanelArt.Picture("image", root.transform, DifficultyIcons[d], new Vector2(180, 180)).GetComponent<Image>()!;
            texts[d] = PanelArt.Caption("text", root.transform, 34, PanelArt.Ink, new Vector2(240, 100));
            texts[d].fontStyle = FontStyle.Bold;
        }
        var script = panel.AddComponent<DifficultyScript>();
        script.difficultyTitle = title;
        script.buttons = buttons;
        script.images = images;
        (script.btnEasyText, script.btnNormalText, script.btnHardText) = (texts[0], texts[1], texts[2]);
        script.Layout();
        panel.SetActive(false);
        return new DifficultyPanelWidgets(panel, script);
    }

    /// <summary>
    /// The settings panel ("settingsPanel"), hidden, under an overlay canvas. Its close control
    /// ("btnCloseSettings") closes it unless <paramref name="closeButtonClosesPanel"/> is off (the level binds
    /// that control itself, to go back to its pause menu).
    /// </summary>
    public static SettingsPanelWidgets BuildSettings(Transform overlay, bool autoClose = true, bool closeButtonClosesPanel = true)
    {
        var panel = PanelArt.Sliced("settingsPanel", overlay, PanelArt.PANEL_DARK, new Vector2(1060, 600));
        PanelArt.AttachPopup(panel);
        var volume = PanelArt.Caption("volumeText", panel.transform, 40, Color.white, new Vector2(320, 60));
        volume.fontStyle = FontStyle.Bold;
        var sound = PanelArt.IconButton("btnSound", panel.transform, SettingsScript.SOUND_ON, 140);
        var music = PanelArt.IconButton("btnMusic", panel.transform, SettingsScript.MUSIC_ON, 140);
        var soundLabel = PanelArt.Caption("soundText", panel.transform, 26, Color.white, new Vector2(155, 50));
        var musicLabel = PanelArt.Caption("musicText", panel.transform, 26, Color.white, new Vector2(155, 50));
        var language = PanelArt.Caption("languageText", panel.transform, 40, Color.white, new Vector2(600, 60));
        language.fontStyle = FontStyle.Bold;
        var list = new GameObject("listLanguages", typeof(RectTransform));
        list.transform.SetParent(panel.transform, false);
        foreach (string code in SettingsScript.LANGUAGE_CODES)
        {
            var (_, caption) = PanelArt.TextButton(SettingsScript.ENTRY_PREFIX + code, list.transform, PanelArt.BUTTON_NORMAL, new Vector2(200, 76), 30, 2f);
            caption.gameObject.AddComponent<LocalizedText>().word = "lang_" + code.ToLowerInvariant();
        }
        var secondName = PanelArt.Caption("secondNameText", panel.transform, 28, Color.white, new Vector2(320, 50), TextAnchor.MiddleRight);
        var (secondNameButton, _) = PanelArt.TextButton("btnSecondName", panel.transform, PanelArt.BUTTON_TEAL, new Vector2(260, 66), 28);
        var close = PanelArt.IconButton("btnCloseSettings", panel.transform, "Sprites/ui/btn_close", 86);

        var script = panel.AddComponent<SettingsScript>();
        script.autoClose = autoClose;
        script.volumeText = volume;
        script.languageText = language;
        script.soundLabel = soundLabel;
        script.musicLabel = musicLabel;
        script.btnSound = sound;
        script.btnMusic = music;
        script.btnClose = close;
        script.listLanguages = list;
        script.secondNameText = secondName;
        script.btnSecondName = secondNameButton;
        if (closeButtonClosesPanel) close.onClick.AddListener(script.Close);
        script.Layout();
        panel.SetActive(false);
        return new SettingsPanelWidgets(panel, script);
    }

    /// <summary>The size the small training switch is built at; screens scale it as a whole.</summary>
    public static readonly Vector2 TRAINING_SWITCH_SIZE = new(580, 100);

    /// <summary>The small training switch ("trainingMode") shown on the selection screens: fight on the left, training on the right.</summary>
    public static TrainingWidgets BuildTrainingSwitch(Transform parent)
    {
        var root = new GameObject(TrainingScript.SWITCH_NAME, typeof(RectTransform));
        root.transform.SetParent(parent, false);
        root.GetComponent<RectTransform>()!.sizeDelta = TRAINING_SWITCH_SIZE;
        var script = BuildSwitchParts(root, 1f, Color.white);
        return new TrainingWidgets(root, script);
    }

    /// <summary>The larger training panel ("trainingModePanel"), hidden, under an overlay canvas.</summary>
    public static TrainingWidgets BuildTrainingPanel(Transform overlay)
    {
        var root = PanelArt.Sliced(TrainingScript.PANEL_NAME, overlay, PanelArt.PANEL, new Vector2(820, 400));
        var title = PanelArt.Caption("title", root.transform, 46, PanelArt.Ink, new Vector2(700, 70));
        title.fontStyle = FontStyle.Bold;
        PanelArt.At(title, new Vector2(0, 120), new Vector2(700, 70));
        var script = BuildSwitchParts(root, 1.4f, PanelArt.Ink);
        script.titleText = title;
        script.isPanel = true;
        root.SetActive(false);
        return new TrainingWidgets(root, script);
    }

    /// <summary>The track with its knob and shuriken and the two labelled sides, at <paramref name="scale"/>;
    /// white labels over a screen's background, ink ones on the panel's parchment.</summary>
    private static TrainingScript BuildSwitchParts(GameObject root, float scale, Color labels)
    {
        float y = scale > 1 ? -30 : 0;
        var fight = new GameObject("fight", typeof(RectTransform));
        fight.transform.SetParent(root.transform, false);
        PanelArt.At(fight, new Vector2(-200 * scale, y), new Vector2(180 * scale, 90 * scale));
        var fightIcon = PanelArt.Picture("icon", fight.transform, "Sprites/training/fight", new Vector2(44 * scale, 44 * scale));
        PanelArt.At(fightIcon, new Vector2(65 * scale, 0), new Vector2(44 * scale, 44 * scale));
        var fightText = PanelArt.Caption("text", fight.transform, (int)(28 * scale), labels, new Vector2(130 * scale, 80 * scale), TextAnchor.MiddleRight);
        fightText.fontStyle = FontStyle.Bold;
        PanelArt.At(fightText, new Vector2(-25 * scale, 0), new Vector2(130 * scale, 80 * scale));

        var track = UiBuilder.Panel("switch", root.transform, Color.white);
        track.GetComponent<Image>()!.sprite = Resources.Load<Sprite>("Sprites/training/switch");
        PanelArt.At(track, new Vector2(0, y), new Vector2(200 * scale, 96 * scale));
        var button = track.AddComponent<Button>();
        var knob = PanelArt.Picture("circle", track.transform, "Sprites/training/circle", new Vector2(82 * scale, 82 * scale));
        PanelArt.At(knob, new Vector2(-55 * scale, 0), new Vector2(82 * scale, 82 * scale));
        PanelArt.Picture("shuriken", knob.transform, "Sprites/training/shuriken", new Vector2(62 * scale, 62 * scale));

        var trainingSide = new GameObject("training", typeof(RectTransform));
        trainingSide.transform.SetParent(root.transform, false);
        PanelArt.At(trainingSide, new Vector2(200 * scale, y), new Vector2(180 * scale, 90 * scale));
        var trainingIcon = PanelArt.Picture("icon", trainingSide.transform, "Sprites/training/training", new Vector2(44 * scale, 44 * scale));
        PanelArt.At(trainingIcon, new Vector2(-65 * scale, 0), new Vector2(44 * scale, 44 * scale));
        var trainingText = PanelArt.Caption("text", trainingSide.transform, (int)(28 * scale), labels, new Vector2(130 * scale, 80 * scale), TextAnchor.MiddleLeft);
        trainingText.fontStyle = FontStyle.Bold;
        PanelArt.At(trainingText, new Vector2(25 * scale, 0), new Vector2(130 * scale, 80 * scale));

        var script = root.AddComponent<TrainingScript>();
        script.knob = knob.transform;
        script.shuriken = knob.transform.GetChild(0);
        script.switchButton = button;
        script.trainingText = trainingText;
        script.fightText = fightText;
        return script;
    }

    /// <summary>The back key's first job on a screen: closes the pop-up shown last. True when it closed one.</summary>
    public static bool CloseOpenPanel()
    {
        if (PopupPanel.CloseTopMost()) return true;
        var training = GameObject.Find(TrainingScript.PANEL_NAME)?.GetComponent<TrainingScript>();
        if (training != null && training.gameObject.activeInHierarchy && training.isPanel)
        {
            training.Close();
            return true;
        }
        return false;
    }
}
