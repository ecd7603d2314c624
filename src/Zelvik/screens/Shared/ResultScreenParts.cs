using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens.Shared;

/// <summary>
/// Pieces the win, lose and credits screens are built from: the camera, the background that covers the
/// window at any shape, the loading overlay above everything, text buttons on the button art, labels whose
/// font follows the language and whose long texts shrink to fit, and leaving a screen.
/// </summary>
public static class ResultScreenParts
{
    public const string BACKGROUND = "background";
    public const string LOADING = "Loading";
    public static readonly Color Ink = new(0.133f, 0.192f, 0.247f, 1f);
    public static readonly Color ParchmentInk = new(0.23f, 0.17f, 0.09f, 1f);
    public static readonly Color Cream = new(0.984f, 0.965f, 0.91f, 1f);
    public const float BACKGROUND_ASPECT = 1920f / 1080f;

    public static Camera MainCamera(Color clear)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = clear;
        return camera;
    }

    /// <summary>The screen's backdrop ("background"), sized by <see cref="CoverScreen"/> at each layout.</summary>
    public static GameObject Background(Transform overlay, string sprite)
    {
        var background = UiBuilder.Panel(BACKGROUND, overlay, Color.white);
        var image = background.GetComponent<Image>()!;
        image.sprite = Resources.Load<Sprite>(sprite);
        image.raycastTarget = false;
        var r = background.GetComponent<RectTransform>()!;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.sizeDelta = new Vector2(1333, 750);
        return background;
    }

    /// <summary>The backdrop covers the whole canvas, keeping its aspect (cut at the sides in portrait).</summary>
    public static void CoverScreen(RectTransform background, Vector2 canvas)
    {
        float width = MathF.Max(canvas.X, canvas.Y * BACKGROUND_ASPECT);
        background.sizeDelta = new Vector2(width, width / BACKGROUND_ASPECT);
        background.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The loading overlay on a canvas of its own, drawn over the screen (and over a shown model).</summary>
    public static LoadingScene Loading()
    {
        var canvas = UiBuilder.Canvas("loadingCanvas", RenderMode.ScreenSpaceOverlay, null, 100);
        var loading = new GameObject(LOADING, typeof(RectTransform));
        loading.transform.SetParent(canvas.transform, false);
        UiBuilder.StretchRect(loading);
        var script = loading.AddComponent<LoadingScene>();
        script.picture = "Sprites/backgrounds/loading";
        var image = UiBuilder.Panel("image", loading.transform, new Color(0.08f, 0.1f, 0.14f, 1));
        UiBuilder.StretchRect(image);
        image.SetActive(false);
        return script;
    }

    /// <summary>
    /// A label whose font follows the language; with <paramref name="shrink"/> a long text shrinks down to
    /// <paramref name="minSize"/>; a <paramref name="singleLine"/> label shrinks instead of wrapping.
    /// </summary>
    public static TextTranslation Label(string name, Transform parent, int size, TextAnchor alignment, Color colour, bool shrink = true, int minSize = 12, bool singleLine = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var label = go.AddComponent<TextTranslation>();
        label.fontSize = size;
        label.alignment = alignment;
        label.color = colour;
        label.raycastTarget = false;
        if (singleLine) label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Shrink(label, size, minSize, shrink);
        return label;
    }

    public static void Shrink(Text label, int size, int minSize = 12, bool on = true)
    {
        label.fontSize = size;
        label.resizeTextForBestFit = on;
        label.resizeTextMaxSize = size;
        label.resizeTextMinSize = Math.Min(minSize, size);
    }

    /// <summary>A text button on the nine-sliced button art, its caption shrinking to fit.</summary>
    public static (Button button, TextTranslation caption) TextButton(string name, Transform parent, string sprite, Vector2 size, Color captionColour)
    {
        var go = UiBuilder.Panel(name, parent, Color.white);
        var image = go.GetComponent<Image>()!;
        image.sprite = Resources.Load<Sprite>(sprite);
        image.type = Image.Type.Sliced;
        image.pixelsPerUnitMultiplier = 1.5f;
        go.GetComponent<RectTransform>()!.sizeDelta = size;
        var button = go.AddComponent<Button>();
        var caption = Label("text", go.transform, 34, TextAnchor.MiddleCenter, captionColour, singleLine: true);
        var r = caption.rectTransform;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.offsetMin = new Vector2(28, 10);
        r.offsetMax = new Vector2(-28, -14);
        return (button, caption);
    }

    public static Image Picture(string name, Transform parent, string sprite, Vector2 size)
    {
        var go = UiBuilder.Panel(name, parent, Color.white);
        var image = go.GetComponent<Image>()!;
        image.sprite = Resources.Load<Sprite>(sprite);
        image.preserveAspect = true;
        image.raycastTarget = false;
        go.GetComponent<RectTransform>()!.sizeDelta = size;
        return image;
    }

    public static void Place(RectTransform r, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = position;
    }

    /// <summary>Leaves the screen: the button sound, the loading overlay, then the scene.</summary>
    public static void Leave(LoadingScene? loading, string scene)
    {
        SoundScript.PlayEffect("button");
        loading?.Display();
        SceneManager.LoadScene(scene);
    }

    /// <summary>The display is laid out as portrait (the orientation service's view, else the window's shape).</summary>
    public static bool IsPortrait() => DeviceOrientationManager.IsPortrait(
        DeviceOrientationManager.Instance != null ? DeviceOrientationManager.CurrentOrientation : Screen.orientation);

    /// <summary>Size of a canvas in its own units.</summary>
    public static Vector2 SizeOf(RectTransform canvas) => new(canvas.rect.width, canvas.rect.height);
}
