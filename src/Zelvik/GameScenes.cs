using System.Numerics;
using Zelvik.Platform;

namespace Zelvik;

/// <summary>
/// Every scene of the game, registered by name with its builder. Add one line per scene.
/// </summary>
public static class GameScenes
{
    public static void Register()
    {
        // Until the real main menu lands, "MenuStart" is a minimal placeholder scene.
        if (!SceneManager.IsRegistered("MenuStart")) SceneManager.Register("MenuStart", PlaceholderMenu);
        if (!SceneManager.IsRegistered(Level.LevelScene.NAME)) SceneManager.Register(Level.LevelScene.NAME, Level.LevelScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.WIN)) SceneManager.Register(Screens.SceneNames.WIN, Screens.Win.WinScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.LOSE)) SceneManager.Register(Screens.SceneNames.LOSE, Screens.Lose.LoseScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.CREDITS)) SceneManager.Register(Screens.SceneNames.CREDITS, Screens.Credits.CreditsScene.Build);
        Screens.ResultScenes.Register();
    }

    internal static void PlaceholderMenu()
    {
        var canvas = new GameObject("main_overlay");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var title = new GameObject("title", typeof(RectTransform));
        title.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)title.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        Text text = title.AddComponent<Text>();
        text.text = "Zelvik";
        text.fontSize = 120;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;

        // Until the category and level screens land, play opens the plain list of every level.
        var play = Services.UiBuilder.Button("btnPlay", canvas.transform, "Play", new Vector2(360, 90));
        play.AddComponent<TranslatedCaption>().word = "play";
        play.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -200);
        play.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            Services.SoundScript.PlayEffect("button");
            SceneManager.LoadScene(Screens.SceneNames.SELECTION_LEVEL);
        });
    }
}

/// <summary>
/// Puts a button's word in the player's language once the menu has drawn its first frame: the interface
/// language opens the anatomy database, whose key derivation takes about half a second, and the menu should
/// appear before that.
/// </summary>
sealed class TranslatedCaption : Behaviour
{
    public string word = "";

    protected override void Start() => StartCoroutine(Fill());

    System.Collections.IEnumerator Fill()
    {
        // The first frame is presented before the routine's first wait ends.
        yield return null;
        yield return null;
        var label = GetComponentInChildren<Text>();
        if (label != null) label.text = Knowledge.Language.GetWord(word);
    }
}
