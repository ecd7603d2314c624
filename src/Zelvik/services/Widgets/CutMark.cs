using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// A check mark (right cut) or a cross (wrong cut) shown for a moment where the cut was made, so right and wrong
/// are told apart by shape as well as by colour (the colour-blind-safe setting). Bars with a dark edge, on a
/// canvas of their own above the level's interface.
/// </summary>
public sealed class CutMark : Behaviour
{
    public const string OBJECT_NAME = "cutMark";
    public const int SortingOrder = 15;
    public const float Thickness = 14f, Edge = 3f;
    /// <summary>Share of the time the mark stays fully shown before it fades.</summary>
    public const float HoldShare = 0.6f;
    public static readonly Color EdgeColour = new(0.04f, 0.04f, 0.08f, 0.9f);

    private RectTransform? centre;
    private readonly List<Image> images = new();
    private readonly List<float> alphas = new();
    private float life, left;

    /// <summary>The kind shown last (tests).</summary>
    public bool right { get; private set; }

    /// <summary>Shows the mark at a screen point (pixels) for <paramref name="seconds"/>.</summary>
    public static CutMark Show(bool right, Vector2 screen, float seconds, Color colour)
    {
        var go = GameObject.Find(OBJECT_NAME);
        var mark = go?.GetComponent<CutMark>() ?? Build();
        mark.Draw(right, colour);
        mark.centre!.anchoredPosition = screen;
        mark.life = mark.left = Math.Max(0.1f, seconds);
        mark.gameObject.SetActive(true);
        return mark;
    }

    private static CutMark Build()
    {
        var go = new GameObject(OBJECT_NAME, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1f;
        var mark = go.AddComponent<CutMark>();
        var c = new GameObject("centre", typeof(RectTransform));
        c.transform.SetParent(go.transform, false);
        mark.centre = (RectTransform)c.transform;
        mark.centre.anchorMin = mark.centre.anchorMax = Vector2.Zero;
        mark.centre.sizeDelta = Vector2.Zero;
        return mark;
    }

    /// <summary>The strokes of each shape, in pixels from the cut point: (from, to).</summary>
    private static readonly (Vector2 a, Vector2 b)[] Check = { (new(-30, 2), new(-8, -22)), (new(-8, -22), new(34, 30)) };
    private static readonly (Vector2 a, Vector2 b)[] Cross = { (new(-26, -26), new(26, 26)), (new(-26, 26), new(26, -26)) };

    private void Draw(bool isRight, Color colour)
    {
        right = isRight;
        foreach (Transform child in centre!.transform.Cast<Transform>().ToList()) GameObject.Destroy(child.gameObject);
        images.Clear();
        alphas.Clear();
        var strokes = isRight ? Check : Cross;
        foreach (var (a, b) in strokes) Stroke(a, b, Thickness + 2 * Edge, EdgeColour, "edge");
        foreach (var (a, b) in strokes) Stroke(a, b, Thickness, colour, isRight ? "check" : "cross");
    }

    private void Stroke(Vector2 a, Vector2 b, float thickness, Color colour, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(centre, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        var d = b - a;
        rt.sizeDelta = new Vector2(d.Length() + thickness, thickness);
        rt.anchoredPosition = (a + b) * 0.5f;
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        var image = go.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = false;
        images.Add(image);
        alphas.Add(colour.a);
    }

    protected override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0) { gameObject.SetActive(false); return; }
        float fade = Math.Clamp(left / (life * (1 - HoldShare)), 0f, 1f);
        for (int i = 0; i < images.Count; i++)
        {
            var c = images[i].color;
            c.a = alphas[i] * fade;
            images[i].color = c;
        }
    }
}
