using System.Collections;
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens.Panels;

/// <summary>
/// What the difficulty and settings panels share: open with an optional dimming layer and the "Display"
/// animation, close with the button sound and the "Hide" animation, then hide after 0.3 s; close on a
/// release of the pointer outside the panel; the list of open panels that the back key closes first.
/// </summary>
public abstract class PopupPanel : Behaviour
{
    /// <summary>Time the "Hide" animation has before the panel is hidden.</summary>
    public const float HIDE_TIME = 0.3f;
    public const string DISPLAY_TRIGGER = "Display";
    public const string HIDE_TRIGGER = "Hide";

    private static readonly List<PopupPanel> openPanels = new();

    /// <summary>The dimming layer given to <see cref="Open"/>, hidden again with the panel.</summary>
    public GameObject? panel;

    private Coroutine? hiding;
    private int openedAtFrame = -1;

    /// <summary>Whether a release outside the panel closes it.</summary>
    protected abstract bool ClosesOnTapOutside { get; }

    /// <summary>The most recently opened panel that is still shown, or null.</summary>
    public static PopupPanel? TopMost
    {
        get
        {
            for (int i = openPanels.Count - 1; i >= 0; i--)
                if (openPanels[i] && openPanels[i].gameObject.activeInHierarchy && !openPanels[i].IsClosing) return openPanels[i];
            return null;
        }
    }

    /// <summary>True between <see cref="Close"/> and the moment the panel is hidden.</summary>
    public bool IsClosing => hiding != null;

    public void Open(GameObject? blackPanel)
    {
        if (hiding != null) StopCoroutine(hiding);
        hiding = null;
        panel = blackPanel;
        blackPanel?.SetActive(true);
        gameObject.SetActive(true);
        transform.localScale = Vector3.One;
        // The release that pressed the opening button must not count as a tap outside.
        openedAtFrame = Time.frameCount;
        openPanels.Remove(this);
        openPanels.Add(this);
        // Keyboard focus stays among the panel's own buttons while it is open.
        FocusScope.Enter(gameObject);
        OnOpened();
        GetComponent<Animator>()?.SetTrigger(DISPLAY_TRIGGER);
    }

    public void Close()
    {
        if (hiding != null || !gameObject.activeInHierarchy) return;
        FocusScope.Leave(gameObject);
        SoundScript.PlayEffect("button");
        hiding = StartCoroutine(Hide());
    }

    public IEnumerator Hide()
    {
        GetComponent<Animator>()?.SetTrigger(HIDE_TRIGGER);
        yield return new WaitForSeconds(HIDE_TIME);
        hiding = null;
        transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
        gameObject.SetActive(false);
        panel?.SetActive(false);
    }

    /// <summary>Called by <see cref="Open"/> before the animation starts (texts and layout).</summary>
    protected virtual void OnOpened() { }

    protected override void OnDisable()
    {
        hiding = null;
        openPanels.Remove(this);
    }

    protected override void OnDestroy() => openPanels.Remove(this);

    protected override void Update()
    {
        if (!ClosesOnTapOutside || hiding != null || Time.frameCount == openedAtFrame) return;
        if (!Input.GetMouseButtonUp(0)) return;
        if (!PointerInside(transform, Input.mousePosition)) Close();
    }

    /// <summary>Whether a screen point lies in the rectangle of <paramref name="t"/>, through its canvas's camera when it has one.</summary>
    public static bool PointerInside(Transform t, Vector3 screenPoint)
    {
        if (t is not RectTransform rect) return false;
        Canvas? canvas = t.GetComponentInParent<Canvas>();
        ICanvasCamera? cam = canvas == null || canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay
            ? null
            : canvas.rootCanvas.worldCamera ?? Camera.main;
        return RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(screenPoint.X, screenPoint.Y), cam);
    }

    /// <summary>The back key's first job: closes the panel opened last, if one is shown. True when it did.</summary>
    public static bool CloseTopMost()
    {
        var top = TopMost;
        if (top == null) return false;
        top.Close();
        return true;
    }
}
