/*
 * Builds and runs the pop-up that confirms leaving the game. Build returns it hidden; the
 * inherited Open shows it, and enabling it fills in the words. From there Quit ends the
 * application, while the cancel button and a tap outside both go through the inherited Close,
 * which hides the panel after its animation.
 */
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>
/// The question the back key asks on the main menu: quit the game, or go back to the menu. A tap outside,
/// the back key again, or the back button keeps playing.
/// </summary>
public sealed class QuitPanel : PopupPanel, IObserverLanguage
{
    public const string OBJECT_NAME = "quitPanel";

    public Text? question;
    public Button? btnQuit;
    public Button? btnCancel;

    protected override bool ClosesOnTapOutside => true;

    public static QuitPanel Build(Transform overlay)
    {
        var panel = PanelArt.Sliced(OBJECT_NAME, overlay, PanelArt.PANEL, new Vector2(640, 340));
        // Adds the animator that Open and Hide trigger.
        PanelArt.AttachPopup(panel);
        var question = PanelArt.Caption("quitText", panel.transform, 44, PanelArt.Ink, new Vector2(560, 130));
        question.fontStyle = FontStyle.Bold;
        PanelArt.At(question, new Vector2(0, 60), new Vector2(560, 130));
        var (quit, _) = PanelArt.TextButton("btnQuit", panel.transform, PanelArt.BUTTON_PRIMARY, new Vector2(250, 90), 36);
        // Centres at -140 and 140 with width 250 leave a gap of 30 between the buttons and 55 to
        // each panel edge.
        PanelArt.At(quit, new Vector2(-140, -90), new Vector2(250, 90));
        var (cancel, _) = PanelArt.TextButton("btnCancel", panel.transform, PanelArt.BUTTON_NORMAL, new Vector2(250, 90), 36);
        PanelArt.At(cancel, new Vector2(140, -90), new Vector2(250, 90));
        var script = panel.AddComponent<QuitPanel>();
        script.question = question;
        script.btnQuit = quit;
        script.btnCancel = cancel;
        quit.onClick.AddListener(script.Quit);
        cancel.onClick.AddListener(script.Close);
        panel.SetActive(false);
        return script;
    }

    protected override void Awake() => Language.Subscribe(this);

    /// <summary>
    /// UpdateLanguage skips a hidden panel, so a language change made meanwhile is picked up here
    /// at the next opening.
    /// </summary>
    protected override void OnEnable() => UpdateLanguage();

    protected override void OnDestroy()
    {
        // The base call takes the panel off the list of open panels; skipping it would leave a
        // destroyed entry there.
        base.OnDestroy();
        Language.Unsubscribe(this);
    }

    public void Quit()
    {
        SoundScript.PlayEffect("button");
        Debug.Log("Quit from the main menu");
        Application.Quit();
    }

    public void UpdateLanguage()
    {
        // The field checks below matter because enabling can happen inside AddComponent, before
        // Build has assigned them.
        if (!this || !gameObject.activeInHierarchy) return;
        if (question != null) question.text = Language.GetWord("quit_question");
        if (btnQuit != null) btnQuit.GetComponentInChildren<Text>(true)!.text = Language.GetWord("quit");
        if (btnCancel != null) btnCancel.GetComponentInChildren<Text>(true)!.text = Language.GetWord("back");
    }
}
