using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// Something drawn on a canvas inside its rect transform: a colour, whether pointer events may land on it,
/// and a tint that selectables fade (kept apart from <see cref="color"/>, which stays what the game set).
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color tint = Color.white, tintFrom = Color.white, tintTo = Color.white;
    private float tintTime, tintDuration;

    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
    public Material? material { get; set; }
    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The selectable tint currently applied on top of <see cref="color"/>.</summary>
    public Color tintColor => tint;

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0 = at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tint.a;
        if (duration <= 0 || !isActiveAndEnabled) { tint = tintFrom = tintTo = target; tintDuration = 0; return; }
        tintFrom = tint; tintTo = target; tintTime = 0; tintDuration = duration;
        UITweens.Track(this);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = tint; t.a = alpha;
        CrossFadeColor(t, duration, ignoreTimeScale, true);
    }

    /// <summary>Advances the tint fade; false once finished.</summary>
    internal bool StepTint(float dt)
    {
        if (tintDuration <= 0) return false;
        tintTime += dt;
        float k = Math.Clamp(tintTime / tintDuration, 0f, 1f);
        tint = Color.Lerp(tintFrom, tintTo, k);
        if (k >= 1) { tintDuration = 0; return false; }
        return true;
    }

    internal Color32 DrawColor(Color c)
    {
        var t = c * tint;
        return t;
    }

    /// <summary>Rect-local to world: the rect's own corner at the layout origin.</summary>
    internal Matrix4x4 RectMatrix(out Rect r)
    {
        r = rectTransform.rect;
        return transform.localToWorldMatrix;
    }

    /// <summary>Whether a screen point lands on this graphic (pointer routing).</summary>
    public virtual bool Raycast(Vector2 screenPoint, ICanvasCamera? cam) => RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, cam);

    public void SetAllDirty() { }
    public void SetVerticesDirty() { }
    public void SetLayoutDirty() { }

    internal abstract void Draw(DrawContext ctx);
}

/// <summary>Colour fades in flight; stepped once per frame by the event system.</summary>
internal static class UITweens
{
    private static readonly List<Graphic> active = new();
    public static void Track(Graphic g) { if (!active.Contains(g)) active.Add(g); }
    public static void Step(float dt)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i] == null || !active[i].StepTint(dt)) active.RemoveAt(i);
    }
    public static void Reset() => active.Clear();
}

/// <summary>Multiplies the alpha of everything below it; can stop interaction and pointer hits below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips what is drawn below it to its rectangle.</summary>
public class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;
}

/// <summary>Clips what is drawn below it to its rectangle (drawn as a rectangle clip); may hide its own graphic.</summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Draws a canvas tree in sibling order, applying canvas groups and rectangle masks.</summary>
internal static class CanvasDrawer
{
    private static readonly Vector3[] corners = new Vector3[4];

    public static void Draw(DrawContext ctx, Canvas canvas)
    {
        float alpha = ctx.Alpha, ppu = ctx.PixelsPerUnit;
        // Under a perspective camera, text is rasterised for the scale at the canvas's plane.
        if (ctx.Camera is { orthographic: false } cam)
        {
            float d = canvas.renderMode == RenderMode.ScreenSpaceCamera ? canvas.planeDistance : MathF.Max(0.01f, cam.DepthOf(canvas.transform.position));
            ctx.PixelsPerUnit = cam.pixelHeight / (2f * MathF.Max(0.01f, d) * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad));
        }
        DrawNode(ctx, canvas.transform);
        ctx.Alpha = alpha;
        ctx.PixelsPerUnit = ppu;
        ctx.Flush();
    }

    private static void DrawNode(DrawContext ctx, Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        float alphaBefore = ctx.Alpha;
        RectInt? scissorBefore = ctx.CurrentScissor;
        bool clipped = false;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.isActiveAndEnabled)
        {
            ctx.Alpha = group.ignoreParentGroups ? group.alpha : ctx.Alpha * group.alpha;
            if (ctx.Alpha <= 0.001f) { ctx.Alpha = alphaBefore; return; }
        }
        var mask = go.GetComponent<RectMask2D>();
        bool hideOwn = false;
        if (mask != null && mask.isActiveAndEnabled && t is RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            var r = ctx.ScreenRect(corners);
            ctx.Scissor(scissorBefore is { } p ? p.Intersect(r) : r);
            clipped = true;
            hideOwn = mask is Mask m && !m.showMaskGraphic;
        }
        if (!hideOwn)
        {
            var g = go.GetComponent<Graphic>();
            if (g != null && g.isActiveAndEnabled) g.Draw(ctx);
        }
        var ps = go.GetComponent<ParticleSystem>();
        if (ps != null && ps.isActiveAndEnabled) ps.DrawParticles(ctx);
        int n = t.childCount;
        for (int i = 0; i < n; i++) DrawNode(ctx, t.GetChild(i));
        if (clipped) ctx.Scissor(scissorBefore);
        ctx.Alpha = alphaBefore;
    }
}
