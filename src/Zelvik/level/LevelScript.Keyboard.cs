using System.Numerics;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Level;

// Play without a mouse: the keyboard's (and the gamepad's) cursor is the engine's virtual pointer, which writes
// the same presses, moves and releases as the mouse, so the blade, the shuriken and the hit tests are the
// mouse's own. This part switches the cursor on while the level can be played and draws it as a reticle.
public partial class LevelScript
{
    private void StartKeyboard()
    {
        if (GetComponent<LevelKeyboard>() == null) gameObject.AddComponent<LevelKeyboard>();
    }

    /// <summary>Whether the cursor drives the pointer now: no pause menu, settings, how-to or dimming layer is shown.</summary>
    internal bool CursorWanted =>
        !(grayPanel != null && grayPanel.activeSelf) && !(pauseMenu != null && pauseMenu.activeSelf)
        && !(settingsPanel != null && settingsPanel.activeSelf) && !(howTo != null && howTo.activeSelf);
}

/// <summary>
/// The level's keyboard and gamepad side: turns the virtual pointer on while the level can be played (off under
/// the pause menu and the panels, where the keys move the interface's focus), Start pauses (and resumes from the
/// pause menu), and the cursor is drawn as a reticle while keys or the gamepad steer it.
/// </summary>
public sealed class LevelKeyboard : Behaviour
{
    public const int SortingOrder = 20;
    /// <summary>Arm length, gap at the centre and thickness of the bright core, in pixels (the dark edge adds 2 each side).</summary>
    public const float Arm = 16f, Gap = 6f, Core = 3f, Edge = 2f;
    public static readonly Color Dark = new(0.04f, 0.04f, 0.08f, 0.9f);
    public static readonly Color Bright = Color.white;
    public static readonly Color Swiping = new(1f, 0.82f, 0.1f, 1f);

    private LevelScript? level;
    private GameObject? reticle;
    private readonly Image[] cores = new Image[5];
    private RectTransform? centre;

    /// <summary>The reticle (tests and screenshots look for it).</summary>
    public GameObject? Reticle => reticle;

    protected override void Start()
    {
        level = GetComponent<LevelScript>();
        VirtualPointer.Place(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        BuildReticle();
    }

    protected override void Update()
    {
        if (level == null) return;
        if (Input.GetPadButtonDown(PadButton.Start))
        {
            if (level.pauseMenu != null && level.pauseMenu.activeSelf) level.Continue();
            else if (!level.isPaused) level.Pause();
        }
        VirtualPointer.active = level.CursorWanted;
    }

    protected override void LateUpdate()
    {
        if (reticle == null || centre == null) return;
        bool shown = VirtualPointer.active && VirtualPointer.inUse;
        if (reticle.activeSelf != shown) reticle.SetActive(shown);
        if (!shown) return;
        var p = VirtualPointer.position;
        if (centre.anchoredPosition != p) centre.anchoredPosition = p;
        var colour = VirtualPointer.swiping ? Swiping : Bright;
        foreach (var core in cores)
            if (core != null && core.color != colour) core.color = colour;
    }

    protected override void OnDisable() => VirtualPointer.active = false;
    protected override void OnDestroy() => VirtualPointer.active = false;

    private void BuildReticle()
    {
        reticle = new GameObject("reticle", typeof(RectTransform));
        var canvas = reticle.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = reticle.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1f;
        var c = new GameObject("centre", typeof(RectTransform));
        c.transform.SetParent(reticle.transform, false);
        centre = (RectTransform)c.transform;
        centre.anchorMin = centre.anchorMax = Vector2.Zero;
        centre.sizeDelta = Vector2.Zero;
        float mid = Gap + Arm * 0.5f;
        var arms = new (Vector2 at, Vector2 size)[]
        {
            (new Vector2(-mid, 0), new Vector2(Arm, Core)), (new Vector2(mid, 0), new Vector2(Arm, Core)),
            (new Vector2(0, -mid), new Vector2(Core, Arm)), (new Vector2(0, mid), new Vector2(Core, Arm)),
            (Vector2.Zero, new Vector2(Core, Core)),
        };
        for (int i = 0; i < arms.Length; i++)
        {
            Bar("edge", arms[i].at, arms[i].size + new Vector2(2 * Edge), Dark);
            cores[i] = Bar("core", arms[i].at, arms[i].size, Bright);
        }
        reticle.SetActive(false);
    }

    private Image Bar(string name, Vector2 at, Vector2 size, Color colour)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(centre, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        var image = go.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = false;
        return image;
    }
}

// The colour-blind-safe setting: right cuts in the Okabe-Ito blues and bluish green, wrong cuts in vermilion,
// and each marked by its shape (a check or a cross where the cut was made).
public partial class LevelScript
{
    /// <summary>The colours a right cut's structure may take.</summary>
    private static Color32[] HighlightPalette(bool is3d) =>
        AccessSettings.SafePalette ? (is3d ? AccessSettings.SafeRight3D : AccessSettings.SafeRight2D) : (is3d ? selectedColors3D : selectedColors2D);

    /// <summary>With the safe palette, marks a judged cut at the pointer: a check for right, a cross for wrong.</summary>
    private void MarkCut(bool right)
    {
        if (!AccessSettings.SafePalette) return;
        var p = Input.mousePosition;
        CutMark.Show(right, new Vector2(p.X, p.Y), Math.Max(0.4f, animationTransitionStage), right ? AccessSettings.SafeRightMark : AccessSettings.SafeWrong);
        if (!right && flashImage?.image is Image flash)
        {
            var c = AccessSettings.SafeWrong;
            flash.color = new Color(c.r, c.g, c.b, flash.color.a);
        }
    }
}
