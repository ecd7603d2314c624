/*
 * Assembles the level scene in code, with Build as the entry point. Build makes the camera first,
 * because the play canvas is created against it, then the play canvas, the HUD overlay and last
 * the controller with the templates it clones. BuildPauseMenu and BuildHowTo fill two of the HUD's
 * panels, and Fractions sizes the second one's contents relative to their parent. No state is kept
 * here: the result is the objects themselves, and their names are the contract with the
 * controller, so a renamed object is no longer found.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Level;

/// <summary>
/// Builds the "Level" scene: the camera, the play canvas with the model frame and the two blades, the HUD
/// overlay with every widget the controller looks up by name, the templates it clones, and the controller.
/// </summary>
public static class LevelScene
{
    public const string NAME = "Level";

    /// <summary>Radius of the 3D blade's capsule as authored: the base blade thickness is twice this.</summary>
    public const float BLADE_RADIUS = 0.12f;
    /// <summary>
    /// Half the height the orthographic camera shows, in world units: 5 gives a view 10 units tall,
    /// while the width follows from the window's shape.
    /// </summary>
    public const float CAMERA_SIZE = 5f;
    /// <summary>Room kept on each side of the asked structure's name in the top band, canvas units: the score's
    /// digits (right-aligned 10 units from the edge) take about 130.</summary>
    public const float LABEL_INSET = 150f;

    public static readonly Color Background = new(0.2f, 0.28f, 0.37f, 1f);
    /// <summary>
    /// Shared by the four HUD bands so that they read as one frame. Alpha is 1, so whatever the
    /// play canvas draws beneath a band is hidden.
    /// </summary>
    public static readonly Color BandColour = new(0.16f, 0.2f, 0.27f, 1f);
    public static readonly Color TextColour = new(1f, 1f, 1f, 1f);

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = CAMERA_SIZE;
        // With the camera at z = -10 these planes take in world depths from -9.99 to 99990. The
        // model's pivot is placed at PIVOT_DEPTH, so that depth has to land inside this range for
        // the model to be drawn.
        camera.nearClipPlane = 0.01f;
        camera.farClipPlane = 100000f;
        camera.backgroundColor = Background;
        cameraObject.transform.position = new Vector3(0, 0, -10);

        // ---- the play canvas: the model frame, the model and the blades ----
        var canvas = UiBuilder.Canvas("canvas", RenderMode.ScreenSpaceCamera, camera, 0);
        var container = UiBuilder.Stretch("container", canvas.transform);
        var modelContainer = UiBuilder.Stretch("modelContainer", container.transform);
        var frame = modelContainer.GetComponent<RectTransform>()!;
        // The insets repeat the sizes of the HUD bands below: 125 on each side for left and right,
        // 100 at the top for top. On an 800-unit-wide canvas the model frame is 800 - 250 = 550
        // wide. Change a band and its inset together, or the model's frame runs under the band.
        frame.offsetMin = new Vector2(125, 0);
        frame.offsetMax = new Vector2(-125, -100);
        var pivot = new GameObject("pivot", typeof(RectTransform));
        // Passing false keeps the local values instead of the world pose, so the pivot takes on
        // the canvas's scale rather than being given a local scale that cancels it.
        pivot.transform.SetParent(modelContainer.transform, false);
        pivot.transform.localPosition = new Vector3(0, 0, LevelScript.PIVOT_DEPTH);

        var blade = new GameObject("blade");
        blade.transform.SetParent(container.transform, false);
        var body = blade.AddComponent<Rigidbody>();
        // Moved by its velocity every physics step (a kinematic body would stay put).
        body.isKinematic = false;
        body.useGravity = false;
        var capsule = blade.AddComponent<CapsuleCollider>();
        capsule.radius = BLADE_RADIUS;
        // A capsule shorter than twice its radius is just a sphere, so the blade starts as a ball
        // 0.24 across, with no length of its own yet.
        capsule.height = 0;
        // As a trigger the blade reports what it passes through without pushing it or being
        // stopped by it.
        capsule.isTrigger = true;

        var blade2d = new GameObject("blade2d");
        blade2d.transform.SetParent(container.transform, false);
        var body2d = blade2d.AddComponent<Rigidbody2D>();
        // Unlike the 3D blade's body, this one is kinematic: forces and gravity do not move it,
        // only code does.
        body2d.isKinematic = true;
        body2d.gravityScale = 0;
        var capsule2d = blade2d.AddComponent<CapsuleCollider2D>();
        // Equal sides make the capsule a circle of 2 * 0.12 = 0.24, the same thickness as the 3D
        // blade, so both kinds of stage start from the same blade size.
        capsule2d.size = new Vector2(2 * BLADE_RADIUS, 2 * BLADE_RADIUS);
        capsule2d.isTrigger = true;

        var bubbles = new GameObject("bubbles", typeof(RectTransform));
        bubbles.transform.SetParent(canvas.transform, false);
        bubbles.GetComponent<RectTransform>()!.sizeDelta = new Vector2(100, 100);
        var particles = bubbles.AddComponent<ParticleSystem>();
        particles.main.playOnAwake = false;
        particles.main.loop = false;

        // ---- the HUD ----
        var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 10);

        // Siblings on a canvas draw in the order they are added, so the order of the blocks from
        // here on is the HUD's stacking order. Moving a block changes what covers what.
        var top = UiBuilder.Panel("top", overlay.transform, BandColour);
        UiBuilder.AnchorTop(top, 100);
        var item = UiBuilder.Label("itemToSelect", top.transform, "", 40, TextAnchor.MiddleCenter);
        UiBuilder.StretchRect(item);
        // A long name wraps before it reaches the score's digits in the band's right corner, and keeps as far from
        // the left edge so that it stays centred.
        item.GetComponent<RectTransform>()!.offsetMin = new Vector2(LABEL_INSET, 0);
        item.GetComponent<RectTransform>()!.offsetMax = new Vector2(-LABEL_INSET, 0);
        LevelAnimations.Attach(item, LevelAnimations.STRUCTURE_LABEL);
        var bot = UiBuilder.Panel("bot", overlay.transform, BandColour);
        UiBuilder.AnchorBottom(bot, 100);
        var left = UiBuilder.Panel("left", overlay.transform, BandColour);
        UiBuilder.AnchorSide(left, 0, 125);
        var right = UiBuilder.Panel("right", overlay.transform, BandColour);
        UiBuilder.AnchorSide(right, 1, 125);

        var timer = new GameObject("RadialProgressBar", typeof(RectTransform));
        timer.transform.SetParent(overlay.transform, false);
        var timerRect = timer.GetComponent<RectTransform>()!;
        timerRect.sizeDelta = new Vector2(90, 90);
        // Added before the fill so that the fill draws over it. The fill's last argument, 1,
        // starts the ring full.
        var timerBack = UiBuilder.StretchedPicture("timerBack", timer.transform, "Sprites/level/radial_progress_back");
        var bar = UiBuilder.FilledPicture("LoadingBar", timer.transform, "Sprites/level/radial_progress_fill", Image.FillMethod.Radial360, 1);
        // The low-time flash covers the round timer only, not its square box.
        var barFlash = UiBuilder.Panel("barFlash", bar.transform, new Color(1, 0.15f, 0.1f, 0));
        UiBuilder.StretchRect(barFlash);
        barFlash.GetComponent<Image>()!.sprite = UiBuilder.Disc();
        barFlash.GetComponent<Image>()!.raycastTarget = false;
        barFlash.AddComponent<FlashImage>();

        var pause = UiBuilder.Button("btnPause", overlay.transform, "", new Vector2(90, 90));
        pause.GetComponent<Image>()!.sprite = Resources.Load<Sprite>("Sprites/level/btn_pause");
        pause.GetComponent<Image>()!.color = Color.white;

        // DisplayCheckpoints finds this holder by name and builds no gauge when it is missing.
        // UpdateSizeCheckpoint then shares out the holder's height by phases: with 400 units and
        // 10 phases, a 4-phase segment is 160 tall and the next one starts at 160.
        var gauge = new GameObject("checkpointContainer", typeof(RectTransform));
        gauge.transform.SetParent(overlay.transform, false);
        // Segments stack upward from the holder's bottom edge.
        gauge.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);

        var score = UiBuilder.Label("score", overlay.transform, "0", 44, TextAnchor.MiddleRight);
        // The box is 300 wide with its centre 160 in from the right edge, so its right side sits
        // 160 - 150 = 10 units from the edge. LABEL_INSET counts on that margin.
        UiBuilder.AnchorCorner(score, new Vector2(1, 1), new Vector2(-160, -50), new Vector2(300, 70));
        var best = UiBuilder.Label("bestScore", overlay.transform, "", 24, TextAnchor.MiddleRight);
        UiBuilder.AnchorCorner(best, new Vector2(1, 1), new Vector2(-160, -95), new Vector2(300, 40));
        // Only the text is switched off; the object stays active, so it can still be found by
        // name.
        best.GetComponent<Text>()!.enabled = false;

        var popup = UiBuilder.Label("textContainer", overlay.transform, "", 36, TextAnchor.MiddleCenter);
        popup.GetComponent<RectTransform>()!.sizeDelta = new Vector2(360, 120);
        popup.AddComponent<TextScore>().transitionDuration = LevelScript.animationTransitionStage;

        var help = UiBuilder.Button("help", overlay.transform, "?", new Vector2(70, 70));
        var helpRect = help.GetComponent<RectTransform>()!;
        helpRect.anchorMin = helpRect.anchorMax = new Vector2(1, 0);

        // White at zero alpha: the skull is invisible at first, yet raising alpha alone shows the
        // sprite in its own colours.
        var skull = UiBuilder.Panel("skullHeadLose", overlay.transform, new Color(1, 1, 1, 0));
        skull.GetComponent<RectTransform>()!.sizeDelta = new Vector2(90, 90);
        skull.GetComponent<Image>()!.sprite = Resources.Load<Sprite>("Sprites/level/skull");
        skull.AddComponent<SkullLoseAnimation>();

        var flash = UiBuilder.Panel("flashScreen", overlay.transform, new Color(0.9f, 0.1f, 0.1f, 0));
        UiBuilder.StretchRect(flash);
        // The flash covers the whole screen and a transparent image can still catch touches, so
        // without this the controls beneath it would stop responding.
        flash.GetComponent<Image>()!.raycastTarget = false;
        flash.AddComponent<FlashImage>();

        // Black at 0.55 leaves what lies beneath at 45% of its brightness. It comes after the
        // bands, timer and score so that it dims them, and before the pause menu, settings, how-to
        // panel and countdown so that they stay bright.
        var gray = UiBuilder.Panel("grayPanel", overlay.transform, new Color(0, 0, 0, 0.55f));
        UiBuilder.StretchRect(gray);

        var menuHolder = new GameObject("pauseHolder", typeof(RectTransform));
        menuHolder.transform.SetParent(overlay.transform, false);
        UiBuilder.StretchRect(menuHolder);
        BuildPauseMenu(menuHolder.transform);

        // The shared settings panel; its close control ("btnCloseSettings") is bound by the level, which goes
        // back to the pause menu. Left active so that the level finds it by name when it starts, and hides it.
        var settings = SharedPanels.BuildSettings(overlay.transform, autoClose: false, closeButtonClosesPanel: false);
        settings.Panel.SetActive(true);

        var howTo = UiBuilder.Panel("howTo", overlay.transform, new Color(0.1f, 0.12f, 0.16f, 0.95f));
        howTo.GetComponent<RectTransform>()!.sizeDelta = new Vector2(LevelScript.HOW_TO_WIDTH, LevelScript.HOW_TO_HEIGHT);
        LevelAnimations.Attach(howTo, LevelAnimations.HOW_TO);
        BuildHowTo(howTo.transform);

        var countdown = UiBuilder.Label("countdown", overlay.transform, "3", 120, TextAnchor.MiddleCenter);
        countdown.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 400);
        var counter = countdown.AddComponent<Countdown>();
        counter.text = countdown.GetComponent<Text>();
        var nameLevel = UiBuilder.Label("nameLevel", countdown.transform, "", 36, TextAnchor.MiddleCenter);
        var nameRect = nameLevel.GetComponent<RectTransform>()!;
        nameRect.sizeDelta = new Vector2(700, 60);
        nameRect.anchoredPosition = new Vector2(0, -150);
        var icon = IconRotation.Create(countdown.transform, 160f);
        icon.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 150);
        // The level name and the icon are children of the countdown, so this hides all three at
        // once. A lookup that skips inactive objects will not find any of them.
        countdown.SetActive(false);

        var debug = new GameObject("debug", typeof(RectTransform));
        debug.transform.SetParent(overlay.transform, false);
        UiBuilder.AnchorCorner(debug, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 60));
        UiBuilder.Label("levelName", debug.transform, "", 20, TextAnchor.MiddleLeft);
        var stageName = UiBuilder.Label("stageName", debug.transform, "", 20, TextAnchor.MiddleCenter);
        UiBuilder.Button("btnPreviousDebug", debug.transform, "<", new Vector2(60, 50)).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-250, 0);
        UiBuilder.Button("btnNextDebug", debug.transform, ">", new Vector2(60, 50)).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(250, 0);

        var loading = new GameObject("Loading", typeof(RectTransform));
        loading.transform.SetParent(overlay.transform, false);
        UiBuilder.StretchRect(loading);
        loading.AddComponent<LoadingScene>().picture = "Sprites/backgrounds/loading";
        var loadingImage = UiBuilder.Panel("image", loading.transform, new Color(0.08f, 0.1f, 0.14f, 1));
        UiBuilder.StretchRect(loadingImage);
        // Only the picture is hidden. The holder stays active so that its LoadingScene component
        // can run, and being the overlay's last child it covers the rest of the HUD once shown.
        loadingImage.SetActive(false);

        // ---- the controller and its templates ----
        var controller = new GameObject("levelController");
        // Added after everything else so that the objects it looks up by name already exist. The
        // template fields are set only once AddComponent has returned, so code that runs during
        // that call cannot rely on them.
        var level = controller.AddComponent<LevelScript>();
        using (new TemplateScope())
        {
            level.bladeTrailPrefab = LevelTemplates.Trail();
            level.shurikenLeftPrefab = LevelTemplates.Shuriken("shurikenLeft");
            level.shurikenRightPrefab = LevelTemplates.Shuriken("shurikenRight");
            level.bloodPrefab = LevelTemplates.Blood();
            // CreateCheckpoint clones this template and activates the clone itself.
            // UpdateSizeCheckpoint sizes only children named "checkpoint(Clone)" that carry a
            // CheckpointScript, so the template has to be named "checkpoint" and hold that
            // component.
            level.checkpointPrefab = LevelTemplates.CheckpointSegment();
        }
    }

    private static void BuildPauseMenu(Transform parent)
    {
        var menu = UiBuilder.Panel("pauseMenu", parent, new Color(0.1f, 0.12f, 0.16f, 0.95f));
        menu.GetComponent<RectTransform>()!.sizeDelta = new Vector2(520, 640);
        LevelAnimations.Attach(menu, LevelAnimations.PAUSE_MENU);
        var title = UiBuilder.Label("gamePaused", menu.transform, "", 44, TextAnchor.MiddleCenter);
        title.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 250);
        title.GetComponent<RectTransform>()!.sizeDelta = new Vector2(480, 70);
        title.AddComponent<LocalizedText>().word = "game_paused";
        string[] buttons = { "btnContinue", "btnRetry", "btnRetryCheckpoint", "btnBack", "btnSettings", "btnHowTo" };
        // Paired with the button names by index, so both arrays must keep the same order and
        // length; a button without a word would throw in the loop.
        string[] words = { "continue", "retry", "checkpoint", "menu", "settings", "how_to_play" };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiBuilder.Button(buttons[i], menu.transform, "", new Vector2(400, 66));
            // Rows go down from 160 in steps of 80 and are 66 tall, leaving gaps of 14. The sixth
            // is centred at -240 and ends at -273, inside the panel's lower edge at -320; a
            // seventh would be centred on that edge.
            b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 160 - i * 80);
            var caption = b.GetComponentInChildren<Text>(true)!;
            PanelArt.FitCaption(caption, caption.fontSize);
            caption.gameObject.AddComponent<LocalizedText>().word = words[i];
        }
    }

    /// <summary>
    /// Order decides the place in the two-by-two grid: the first two entries fill the upper row,
    /// the next two the lower. A fifth would land on top of the third, since BuildHowTo knows just
    /// two rows.
    /// </summary>
    private static readonly (string picture, string word)[] HowToRows =
    {
        ("Sprites/howto/swipe", "how_to_swipe"), ("Sprites/howto/tap", "how_to_tap"),
        ("Sprites/howto/timer", "how_to_timer"), ("Sprites/howto/combos", "how_to_combo"),
    };

    /// <summary>Pictures of the swipe, the tap, the timer and the combos, each with its sentence, under the title,
    /// and the close control in the corner. Placed by fractions of the panel, which the HUD scales down in portrait.</summary>
    private static void BuildHowTo(Transform howTo)
    {
        var title = PanelArt.Caption("howToTitle", howTo, 44, Color.white, Vector2.Zero);
        title.fontStyle = FontStyle.Bold;
        Fractions(title.gameObject, new Vector2(0.15f, 0.84f), new Vector2(0.85f, 0.97f));
        title.gameObject.AddComponent<LocalizedText>().word = "how_to_play";
        for (int i = 0; i < HowToRows.Length; i++)
        {
            var (picture, word) = HowToRows[i];
            // Columns start at 0 and 0.5, rows end at 0.82 and 0.42. Entry 0 spans 0.02 to 0.48
            // across and 0.44 to 0.82 up; entry 3 spans 0.52 to 0.98 and 0.04 to 0.42. The upper
            // row thus stops just below the title, which begins at 0.84.
            float x0 = (i % 2) * 0.5f, y1 = i < 2 ? 0.82f : 0.42f;
            var cell = new GameObject("howToRow" + i, typeof(RectTransform));
            cell.transform.SetParent(howTo, false);
            Fractions(cell, new Vector2(x0 + 0.02f, y1 - 0.38f), new Vector2(x0 + 0.48f, y1));
            var image = PanelArt.Picture("picture", cell.transform, picture, Vector2.Zero);
            // Measured within the cell, not the panel: the picture takes the left 36% and the
            // sentence starts at 40%, so they cannot overlap.
            Fractions(image, new Vector2(0, 0.1f), new Vector2(0.36f, 0.9f));
            var text = PanelArt.Caption("text", cell.transform, 26, Color.white, Vector2.Zero, TextAnchor.MiddleLeft);
            Fractions(text.gameObject, new Vector2(0.4f, 0.02f), new Vector2(1f, 0.98f));
            text.gameObject.AddComponent<LocalizedText>().word = word;
        }
        var close = UiBuilder.Panel("button", howTo, Color.white);
        close.GetComponent<Image>()!.sprite = Resources.Load<Sprite>("Sprites/ui/btn_close");
        close.GetComponent<Image>()!.preserveAspect = true;
        close.AddComponent<Button>();
        var closeRect = close.GetComponent<RectTransform>()!;
        // Both anchors sit on the top left corner, so sizeDelta is the full size: the control
        // stays 90 units square whatever the panel's size, unlike the cells.
        closeRect.anchorMin = closeRect.anchorMax = new Vector2(0, 1);
        closeRect.sizeDelta = new Vector2(90, 90);
    }

    /// <summary>
    /// Stretches an object between two points of its parent, given as fractions from the bottom
    /// left corner: 0.15 to 0.85 in a parent 1000 wide covers 150 to 850. Zeroing the offsets
    /// discards any size set earlier, so call it after creating the object. The object must have a
    /// RectTransform.
    /// </summary>
    private static void Fractions(GameObject go, Vector2 min, Vector2 max)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = min;
        r.anchorMax = max;
        r.offsetMin = Vector2.Zero;
        r.offsetMax = Vector2.Zero;
    }
}
