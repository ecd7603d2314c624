/*
 * Builds interface objects by creating a GameObject with a RectTransform, parenting it when a
 * parent is given, and adding the components that draw it. Panel is the base of the pictures and
 * the button: StretchedPicture puts a sprite on it, FilledPicture turns that picture into a
 * partial fill, and Button lays a stretched Label inside it. The anchoring methods and StretchRect
 * write only to an existing RectTransform, so they run after creation and replace the size a
 * builder gave. No state is kept between calls, and each call to Disc makes a new texture and
 * sprite.
 */
using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>Small helpers to build user-interface trees in code: canvases, panels, labels, buttons, anchoring.</summary>
public static class UiBuilder
{
    public static GameObject Canvas(string name, RenderMode mode, Camera? camera, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Platform.Canvas>();
        canvas.renderMode = mode;
        canvas.worldCamera = camera;
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static GameObject Stretch(string name, Transform? parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        StretchRect(go);
        return go;
    }

    /// <summary>
    /// Anchors on the parent's opposite corners with zero offsets put the four edges on the
    /// parent's, so the object follows later size changes. The object must already have a
    /// RectTransform; without one the first write throws.
    /// </summary>
    public static void StretchRect(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.offsetMin = Vector2.Zero;
        r.offsetMax = Vector2.Zero;
    }

    /// <summary>An image of the sprite at <paramref name="spritePath"/> that fills its parent.</summary>
    public static GameObject StretchedPicture(string name, Transform parent, string spritePath)
    {
        // White leaves the sprite's own colours untinted.
        var go = Panel(name, parent, Color.white);
        go.GetComponent<Image>()!.sprite = Resources.Load<Sprite>(spritePath);
        StretchRect(go);
        return go;
    }

    /// <summary>A stretched picture drawn filled to <paramref name="amount"/> along <paramref name="method"/> (gauges, timers).</summary>
    public static GameObject FilledPicture(string name, Transform parent, string spritePath, Image.FillMethod method, float amount)
    {
        var go = StretchedPicture(name, parent, spritePath);
        var image = go.GetComponent<Image>()!;
        // The fill method and amount only take effect on an image of type Filled.
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillAmount = amount;
        return go;
    }

    /// <summary>
    /// A white disc with a soft one-pixel edge, transparent outside: the shape for tinted images over round
    /// widgets (a square image would show its corners).
    /// </summary>
    public static Sprite Disc(int size = 128)
    {
        var texture = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance from the middle of the pixel (hence the 0.5) to the middle of the disc.
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            // Opacity is how far inside the rim the pixel lies, limited to one pixel. With size
            // 128, r is 64: pixel (0, 64) has d of about 63.502 and gets alpha 126, the corner (0,
            // 0) has d of about 89.8 and gets 0.
            byte a = (byte)(255 * Math.Clamp(r - d, 0f, 1f));
            pixels[y * size + x] = new Color32(255, 255, 255, a);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }

    public static GameObject Panel(string name, Transform? parent, Color colour)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.color = colour;
        return go;
    }

    public static GameObject Label(string name, Transform? parent, string text, int size, TextAnchor alignment)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.color = Color.white;
        // Lets a press on the text reach the button behind it.
        label.raycastTarget = false;
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(600, size * 1.6f);
        return go;
    }

    public static GameObject Button(string name, Transform? parent, string caption, Vector2 size)
    {
        var go = Panel(name, parent, new Color(0.22f, 0.5f, 0.85f, 1));
        go.GetComponent<RectTransform>()!.sizeDelta = size;
        go.AddComponent<Platform.Button>();
        // The caption is half the button's height, at most 34: a height of 60 gives 30, a height
        // of 100 gives 34. The stretch that follows replaces the label's default 600-wide box, so
        // the text centres in the button.
        var label = Label("label", go.transform, caption, (int)Math.Min(34, size.Y * 0.5f), TextAnchor.MiddleCenter);
        StretchRect(label);
        return go;
    }

    /// <summary>
    /// The width follows the parent because the anchors span it and the size adds 0; the pivot on
    /// the top edge makes the height extend downwards.
    /// </summary>
    public static void AnchorTop(GameObject go, float height)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0.5f, 1);
        r.sizeDelta = new Vector2(0, height);
        r.anchoredPosition = Vector2.Zero;
    }

    public static void AnchorBottom(GameObject go, float height)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = new Vector2(0, 0);
        r.anchorMax = new Vector2(1, 0);
        r.pivot = new Vector2(0.5f, 0);
        r.sizeDelta = new Vector2(0, height);
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A band along the left (x 0) or right (x 1) edge.</summary>
    public static void AnchorSide(GameObject go, float x, float width)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = new Vector2(x, 0);
        r.anchorMax = new Vector2(x, 1);
        // The pivot matches the anchor so the band extends inwards: x 1 with width 200 covers the
        // parent's last 200 units.
        r.pivot = new Vector2(x, 0.5f);
        r.sizeDelta = new Vector2(width, 0);
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The pivot is left as it is, and the position is measured from the anchor to it. A 100 by 100
    /// object with a centred pivot needs (-50, -50) to sit flush in the corner (1, 1).
    /// </summary>
    public static void AnchorCorner(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.sizeDelta = size;
        r.anchoredPosition = position;
    }
}
