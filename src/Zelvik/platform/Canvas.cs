using System.Numerics;

namespace Zelvik.Platform;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a user-interface tree. Each frame (after the every-frame code) a root canvas sizes its
/// rectangle to the window: an overlay canvas has world units equal to pixels (origin bottom-left) and is
/// scaled by <see cref="scaleFactor"/>; a camera-space canvas sits <see cref="planeDistance"/> in front of
/// <see cref="worldCamera"/> and fills its view; a world-space canvas is left where it is. The scale makes
/// the window's shorter side <see cref="CanvasScaler.DefaultShortSide"/> canvas units unless a
/// <see cref="CanvasScaler"/> says otherwise. Drawing order: <see cref="sortingOrder"/>, then sibling order.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> all = new();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public ICanvasCamera? worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;
    public bool overrideSorting;
    public float referencePixelsPerUnit = 100f;
    public float scaleFactor { get; internal set; } = 1f;

    /// <summary>Raised after the root canvases are sized, before drawing (layout groups hook here).</summary>
    public static event Action? willRenderCanvases;

    public RectTransform rectTransform => (RectTransform)transform;
    public bool isRootCanvas => transform.parent?.GetComponentInParent<Canvas>() is null;
    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (Transform? t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    internal override void OnAttached() => gameObject.AddComponent<RectTransform>();
    internal override void EngineEnable() => all.Add(this);
    internal override void EngineDisable() => all.Remove(this);

    /// <summary>The canvases that are live now, in the order they became live.</summary>
    public static IReadOnlyList<Canvas> allCanvases => all;

    /// <summary>Lays out every root canvas now (for code that measures rectangles before the frame's layout).</summary>
    public static void ForceUpdateCanvases() => LayoutAll(Screen.width, Screen.height);

    internal static void LayoutAll(int width, int height)
    {
        if (width > 0 && height > 0)
            for (int i = 0; i < all.Count; i++)
            {
                Canvas c = all[i];
                if (c.isRootCanvas) c.LayoutRoot(width, height);
            }
        willRenderCanvases?.Invoke();
    }

    internal static void ResetAll() { all.Clear(); willRenderCanvases = null; }

    void LayoutRoot(int width, int height)
    {
        if (renderMode == RenderMode.WorldSpace) { scaleFactor = 1f; return; }
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        float s = scaler is not null && scaler.enabled ? scaler.ComputeScale(width, height) : CanvasScaler.ShortSideScale(width, height, CanvasScaler.DefaultShortSide);
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f;
        scaleFactor = s;
        var size = new Vector2(width / s, height / s);
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera is not null && worldCamera is not EngineObject { destroyed: true })
        {
            Transform cam = worldCamera.transform;
            float pixelHeight = worldCamera.pixelRect.height > 0 ? worldCamera.pixelRect.height : height;
            float worldHeight = worldCamera.orthographic
                ? 2f * worldCamera.orthographicSize
                : 2f * planeDistance * MathF.Tan(worldCamera.fieldOfView * 0.5f * Mathf.Deg2Rad);
            float k = worldHeight * s / pixelHeight;
            rectTransform.SetRootLayout(size, cam.position + cam.forward * planeDistance, cam.rotation, k);
        }
        else
        {
            rectTransform.SetRootLayout(size, new Vector3(width * 0.5f, height * 0.5f, 0f), Quaternion.Identity, s);
        }
    }
}

/// <summary>How a root canvas scales with the window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public const float DefaultShortSide = 750f;

    public enum ScaleMode { ShorterSide, ConstantPixelSize, ScaleWithScreenSize }

    /// <summary>Default: the window's shorter side is <see cref="referenceShortSide"/> canvas units.</summary>
    public ScaleMode uiScaleMode = ScaleMode.ShorterSide;
    public float referenceShortSide = DefaultShortSide;
    /// <summary>Canvas units per pixel divisor for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(750f, 1334f);
    /// <summary>0 matches the width, 1 the height, in between blends logarithmically.</summary>
    public float matchWidthOrHeight;

    internal static float ShortSideScale(int width, int height, float shortSide) => MathF.Min(width, height) / shortSide;

    internal float ComputeScale(int width, int height) => uiScaleMode switch
    {
        ScaleMode.ConstantPixelSize => scaleFactor,
        ScaleMode.ScaleWithScreenSize => MathF.Pow(2f, Mathf.LerpUnclamped(
            MathF.Log2(width / referenceResolution.X), MathF.Log2(height / referenceResolution.Y), matchWidthOrHeight)),
        _ => ShortSideScale(width, height, referenceShortSide),
    };
}
