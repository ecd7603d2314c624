using System.Numerics;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens.Panels;

/// <summary>
/// The look the screens and panels share: parchment and slate panels, sprite buttons, ink and white
/// captions that shrink to fit, and the pop-in / pop-out animation of a pop-up.
/// </summary>
public static class PanelArt
{
    public const string PANEL = "Sprites/ui/panel";
    public const string PANEL_DARK = "Sprites/ui/panel_dark";
    public const string BUTTON_NORMAL = "Sprites/ui/button_normal";
    public const string BUTTON_PRIMARY = "Sprites/ui/button_primary";
    public const string BUTTON_GOLD = "Sprites/ui/button_gold";
    public const string BUTTON_TEAL = "Sprites/ui/button_teal";
    public const string POPUP_CONTROLLER = "Popup";
    /// <summary>Smallest font size a caption shrinks to before it would rather wrap.</summary>
    public const int MIN_CAPTION_SIZE = 14;
    public const float POPUP_HIDDEN_SCALE = 0.85f;

    public static readonly Color Ink = new(0.133f, 0.192f, 0.247f, 1f);          // #22313f
    public static readonly Color DimLayer = new(0.04f, 0.06f, 0.09f, 0.62f);

    /// <summary>Registers the pop-up animations (idempotent).</summary>
    public static void RegisterAnimations()
    {
        if (AnimatorControllers.Exists(POPUP_CONTROLLER)) return;
        AnimatorControllers.Register(POPUP_CONTROLLER, a =>
        {
            a.OnTrigger(PopupPanel.DISPLAY_TRIGGER, Clips.Scale(new Vector3(POPUP_HIDDEN_SCALE), Vector3.One, 0.2f, Ease.Out, PopupPanel.DISPLAY_TRIGGER));
            a.OnTrigger(PopupPanel.HIDE_TRIGGER, Clips.Scale(Vector3.One, new Vector3(0.01f), PopupPanel.HIDE_TIME * 0.9f, Ease.In, PopupPanel.HIDE_TRIGGER));
        });
    }

    public static Animator AttachPopup(GameObject go)
    {
        RegisterAnimations();
        var animator = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        animator.runtimeAnimatorController = POPUP_CONTROLLER;
        return animator;
    }

    /// <summary>A nine-sliced picture; <paramref name="multiplier"/> above 1 draws the border thinner.</summary>
    public static GameObject Sliced(string name, Transform parent, string sprite, Vector2 size, float multiplier = 1f)
    {
        var go = UiBuilder.Panel(name, parent, Color.white);
        var image = go.GetComponent<Image>()!;
        image.sprite = Resources.Load<Sprite>(sprite);
        image.type = Image.Type.Sliced;
        image.pixelsPerUnitMultiplier = multiplier;
        go.GetComponent<RectTransform>()!.sizeDelta = size;
        return go;
    }

    /// <summary>A picture keeping its aspect, not catching the pointer.</summary>
    public static GameObject Picture(string name, Transform parent, string sprite, Vector2 size)
    {
        var go = UiBuilder.Panel(name, parent, Color.white);
        var image = go.GetComponent<Image>()!;
        image.sprite = Resources.Load<Sprite>(sprite);
        image.preserveAspect = true;
        image.raycastTarget = false;
        go.GetComponent<RectTransform>()!.sizeDelta = size;
        return go;
    }

    /// <summary>A caption that shrinks to fit its rectangle (down to <see cref="MIN_CAPTION_SIZE"/>).</summary>
    public static Text Caption(string name, Transform parent, int size, Color colour, Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = UiBuilder.Label(name, parent, "", size, alignment);
        go.GetComponent<RectTransform>()!.sizeDelta = box;
        var text = go.GetComponent<Text>()!;
        text.color = colour;
        FitCaption(text, size);
        return text;
    }

    /// <summary>Best fit from <paramref name="size"/> down to the minimum.</summary>
    public static void FitCaption(Text text, int size)
    {
        text.fontSize = size;
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = size;
        text.resizeTextMinSize = Math.Min(MIN_CAPTION_SIZE, size);
    }

    /// <summary>A sliced sprite button with a white caption ("text") stretched inside a margin.</summary>
    public static (Button button, Text caption) TextButton(string name, Transform parent, string sprite, Vector2 size, int fontSize, float multiplier = 1f)
    {
        var go = Sliced(name, parent, sprite, size, multiplier);
        var button = go.AddComponent<Button>();
        button.targetGraphic = go.GetComponent<Image>();
        var caption = Caption("text", go.transform, fontSize, Color.white, Vector2.Zero);
        var r = caption.rectTransform;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.offsetMin = new Vector2(18, 8);
        r.offsetMax = new Vector2(-18, -12);
        return (button, caption);
    }

    /// <summary>A round icon button (a picture that is the button).</summary>
    public static Button IconButton(string name, Transform parent, string sprite, float size)
    {
        var go = UiBuilder.Panel(name, parent, Color.white);
        var image = go.GetComponent<Image>()!;
        image.sprite = Resources.Load<Sprite>(sprite);
        image.preserveAspect = true;
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(size, size);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    public static void Place(GameObject go, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = position;
    }

    public static void Place(Component c, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Place(c.gameObject, anchor, pivot, position, size);

    /// <summary>Centre anchoring at a position in the parent, with a size.</summary>
    public static void At(Component c, Vector2 position, Vector2 size) =>
        Place(c.gameObject, new Vector2(0.5f), new Vector2(0.5f), position, size);

    public static void At(GameObject go, Vector2 position, Vector2 size) =>
        Place(go, new Vector2(0.5f), new Vector2(0.5f), position, size);

    public static bool Portrait => DeviceOrientationManager.IsPortrait(DeviceOrientationManager.CurrentOrientation);
}
