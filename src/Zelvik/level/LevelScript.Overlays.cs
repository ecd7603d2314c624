/*
 * Shows and hides the pause menu, the settings panel and the how-to panel, and binds their
 * buttons. FindOverlays must run first, since it fills the panel fields the other methods use; a
 * panel that was not found is passed over by null checks. Opening and closing mostly run as
 * coroutines that fire an animator trigger, wait a fixed time, then deactivate the outgoing panel.
 * Pause and ContinueRoutine switch isPaused and isPlaying, which the rest of the level reads.
 */
using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Services;

namespace Zelvik.Level;

// Overlays: the pause menu, the settings panel opened from it, and the how-to panel (also shown by itself
// the first time a level is played).
public partial class LevelScript
{
    /// <summary>
    /// Seconds between the HideTop trigger and switching the menu off; a hide animation longer than
    /// this would be cut short.
    /// </summary>
    public const float PAUSE_HIDE_TIME = 0.31f;
    public const float PANEL_SWITCH_TIME = 0.2f;

    /// <summary>
    /// Pairs a child of the pause menu with the key of its translated word; a child that is missing
    /// or has no Text is skipped.
    /// </summary>
    private static readonly (string child, string word)[] PauseLabels =
    {
        ("btnContinue", "continue"), ("btnBack", "menu"), ("gamePaused", "game_paused"),
        ("btnRetry", "retry"), ("btnRetryCheckpoint", "checkpoint"), ("btnSettings", "settings"),
        ("btnHowTo", "how_to_play"),
    };

    /// <summary>Finds and hides the overlays, labels the pause menu and binds its buttons.</summary>
    private void FindOverlays()
    {
        // Each panel is switched off only after the lookups that need it. A search by name that
        // sees active objects only, as Unity's does, would miss buttons inside a hidden menu.
        grayPanel = GameObject.Find("grayPanel");
        grayPanel?.SetActive(false);
        pauseMenu = GameObject.Find("pauseMenu");
        SetPauseMenuLabels();
        BindButton("btnPause", Pause);
        BindButton("btnContinue", Continue);
        BindButton("btnBack", Back);
        BindButton("btnRetry", () => Restart(false));
        BindButton("btnRetryCheckpoint", () => Restart(true));
        BindButton("btnSettings", OpenSettingsPanel);
        BindButton("btnHowTo", OpenHowTo);
        BindButton("btnCloseSettings", CloseSettingsPanel);
        BindButton("help", Help);
        BindButton("btnNextDebug", NextDebug);
        BindButton("btnPreviousDebug", PreviousDebug);
        pauseMenu?.SetActive(false);
        settingsPanel = GameObject.Find("settingsPanel");
        settingsPanel?.SetActive(false);
        howTo = GameObject.Find("howTo");
        howTo?.transform.Find("button")?.GetComponent<Button>()?.onClick.AddListener(CloseHowTo);
        howTo?.SetActive(false);
    }

    private static void BindButton(string name, Action action)
    {
        var button = GameObject.Find(name)?.GetComponent<Button>();
        // Listeners add up, so binding the same button twice would run its action twice per click.
        button?.onClick.AddListener(() => action());
    }

    private void SetPauseMenuLabels()
    {
        // UpdateLanguage calls this too, possibly when no menu was found.
        if (pauseMenu == null) return;
        foreach (var (child, word) in PauseLabels)
        {
            var t = FindDeep(pauseMenu.transform, child);
            // The true argument includes inactive children, so labels can be rewritten while the
            // menu is hidden.
            var label = t?.GetComponentInChildren<Text>(true);
            if (label != null) label.text = Language.GetWord(word);
        }
    }

    public void Pause()
    {
        // Play stops before the menu appears, so nothing advances behind its opening animation.
        isPaused = true;
        isPlaying = false;
        StopCutting();
        grayPanel?.SetActive(true);
        pauseMenu?.SetActive(true);
        pauseMenu?.GetComponent<Animator>()?.SetTrigger("DisplayTop");
    }

    public void Continue() => StartCoroutine(ContinueRoutine());

    private IEnumerator ContinueRoutine()
    {
        pauseMenu?.GetComponent<Animator>()?.SetTrigger("HideTop");
        yield return new WaitForSeconds(PAUSE_HIDE_TIME);
        HidePanel(pauseMenu);
        grayPanel?.SetActive(false);
        // The flags change only after the wait, keeping play stopped while the menu leaves. With
        // no stage, as after Win, they are left alone.
        if (currentStage != null)
        {
            isPlaying = true;
            isPaused = false;
        }
    }

    private static void HidePanel(GameObject? panel)
    {
        if (panel == null) return;
        panel.SetActive(false);
        // Clears any offset the panel was left with, so it starts from its centre when next shown.
        panel.transform.localPosition = Vector3.Zero;
    }

    public void Back()
    {
        SoundScript.PlayEffect("button");
        ShowLoading();
        // A true result means the review has dealt with leaving, so the selection scene must not
        // be loaded on top.
        if (LeaveReview()) return;
        SceneManager.LoadScene(SceneNames.SELECTION_LEVEL);
    }

    public void OpenSettingsPanel() => StartCoroutine(OpenSettingsRoutine());

    private IEnumerator OpenSettingsRoutine()
    {
        pauseMenu?.GetComponent<Animator>()?.SetTrigger("HideBot");
        // The settings panel appears at once while the pause menu is still leaving; both are
        // active for PANEL_SWITCH_TIME.
        settingsPanel?.SetActive(true);
        // No dimming panel is passed; the grey panel that Pause switched on stays active behind
        // the settings.
        settingsPanel?.GetComponent<ISettingsPanel>()?.Open(null);
        yield return new WaitForSeconds(PANEL_SWITCH_TIME);
        HidePanel(pauseMenu);
    }

    public void CloseSettingsPanel() => StartCoroutine(CloseSettingsRoutine());

    private IEnumerator CloseSettingsRoutine()
    {
        settingsPanel?.GetComponent<ISettingsPanel>()?.Close();
        pauseMenu?.SetActive(true);
        pauseMenu?.GetComponent<Animator>()?.SetTrigger("DisplayBot");
        yield return new WaitForSeconds(PANEL_SWITCH_TIME);
        // Close runs first, but the object stays active until the pause menu has had its time to
        // come in.
        HidePanel(settingsPanel);
    }

    public void OpenHowTo()
    {
        // With no pause menu showing, the panel simply appears, with no Display trigger and no
        // menu to bring back.
        if (pauseMenu == null || !pauseMenu.activeSelf)
        {
            howTo?.SetActive(true);
            return;
        }
        // Set when the panel is opened from the pause menu, whatever the name suggests;
        // CloseHowToRoutine reads it to decide whether to bring that menu back.
        openFromSettingsPanel = true;
        StartCoroutine(OpenHowToRoutine());
    }

    private IEnumerator OpenHowToRoutine()
    {
        pauseMenu?.GetComponent<Animator>()?.SetTrigger("HideBot");
        howTo?.SetActive(true);
        howTo?.GetComponent<Animator>()?.SetTrigger("Display");
        yield return new WaitForSeconds(PANEL_SWITCH_TIME);
        HidePanel(pauseMenu);
    }

    public void CloseHowTo() => StartCoroutine(CloseHowToRoutine());

    private IEnumerator CloseHowToRoutine()
    {
        howTo?.GetComponent<Animator>()?.SetTrigger("Hide");
        if (openFromSettingsPanel)
        {
            pauseMenu?.SetActive(true);
            pauseMenu?.GetComponent<Animator>()?.SetTrigger("DisplayBot");
        }
        yield return new WaitForSeconds(PANEL_SWITCH_TIME);
        HidePanel(howTo);
        // On a first launch, closing this panel is what starts play. The preference is then set to
        // 0, so later closings skip this branch. FIRST_LAUNCH_DEFAULT decides when nothing is
        // stored yet.
        if (PlayerPrefs.GetInt(PrefKeys.FIRST_LAUNCH, PrefKeys.FIRST_LAUNCH_DEFAULT) == 1)
        {
            StartCoroutine(StartPlaying());
            PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        }
    }
}

/// <summary>The settings panel the level opens from its pause menu (the panel itself belongs to the screens).</summary>
public interface ISettingsPanel
{
    /// <summary>
    /// Must accept null, which is what the level passes.
    /// </summary>
    void Open(GameObject? dimmingPanel);
    void Close();
}
