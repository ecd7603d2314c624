/*
 * Builds the credits screen in code and hands its widgets to the controller. Build makes the
 * camera and the overlay canvas, has BuildWidgets register the animations and create the pictures,
 * labels and buttons, then puts them in the widgets field of a new CreditsScript. Title and card
 * get their final place only in CreditsScript.Layout, which knows the screen's orientation. Both
 * card labels carry an Animator on the same controller, and the script drives them by trigger
 * name.
 */
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Shared;
using Zelvik.Services;

namespace Zelvik.Screens.Credits;

/// <summary>Every widget of the credits screen the controller uses, built by <see cref="CreditsScene"/>.</summary>
public sealed record CreditsWidgets(
    RectTransform Overlay,
    RectTransform Background,
    RectTransform Title,
    TextTranslation TitleText,
    RectTransform Card,
    TextTranslation Headers,
    Animator HeadersAnimator,
    TextTranslation Names,
    Animator NamesAnimator,
    Button NamesButton,
    TextTranslation Hint,
    Button BtnBack,
    LoadingScene Loading);

/// <summary>
/// Builds the "Credits" scene: the night backdrop, the wooden sign with the title ("Title"), one parchment
/// card with the header line ("headers") and the names under it ("names", a button when they hold a link),
/// the back button and the hint that a tap anywhere returns.
/// </summary>
public static class CreditsScene
{
    /// <summary>
    /// The key the clips are registered under and that both animators name as their controller, so
    /// the two uses must agree.
    /// </summary>
    public const string ANIMATIONS = "CreditCard";
    public const float SHOW_TIME = 0.5f;
    /// <summary>
    /// Stays below CreditsScript.HIDE_STEP (0.9 s), after which the text is emptied; a longer fade
    /// would be cut off.
    /// </summary>
    public const float HIDE_TIME = 0.8f;
    /// <summary>
    /// Given to the names by CreditsScript.Display when they contain "http"; other names get
    /// ParchmentInk.
    /// </summary>
    public static readonly Color LinkInk = new(0.12f, 0.36f, 0.55f, 1f);

    /// <summary>
    /// The widgets must be set right after the component is added, because CreditsScript.Start uses
    /// them without a null check.
    /// </summary>
    public static void Build()
    {
        ResultScreenParts.MainCamera(new Color(0.1f, 0.14f, 0.2f, 1));
        var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0);
        var widgets = BuildWidgets(overlay.transform);
        var controller = new GameObject("creditsController");
        controller.AddComponent<CreditsScript>().widgets = widgets;
    }

    /// <summary>The card's clips: the header drops in, the names pop in, either fades out.</summary>
    public static void RegisterAnimations()
    {
        AnimatorControllers.Register(ANIMATIONS, a =>
        {
            // The trigger strings are repeated in CreditsScript.Display and HideCredits, so a
            // rename has to be made there too. The header shrinks from 115% to full size as it
            // fades in.
            a.OnTrigger("DoHeaderAnimation", Clips.Parallel("DoHeaderAnimation",
                Clips.Fade(0, 1, SHOW_TIME, Ease.Out), Clips.Scale(new Vector3(1.15f, 1.15f, 1), Vector3.One, SHOW_TIME, Ease.Out)));
            // The names grow from 90%, and OutBack carries them slightly past full size before
            // they settle.
            a.OnTrigger("DoNameAnimation", Clips.Parallel("DoNameAnimation",
                Clips.Fade(0, 1, SHOW_TIME, Ease.Out), Clips.Scale(new Vector3(0.9f, 0.9f, 1), Vector3.One, SHOW_TIME, Ease.OutBack)));
            // One hide clip serves both labels: HideCredits triggers it on the header first and on
            // the names 0.9 s later.
            a.OnTrigger("DoHideAnimation", Clips.Fade(null, 0, HIDE_TIME, Ease.In, "DoHideAnimation"));
        });
    }

    private static CreditsWidgets BuildWidgets(Transform overlay)
    {
        RegisterAnimations();
        var background = ResultScreenParts.Background(overlay, "Sprites/backgrounds/credits");

        var sign = ResultScreenParts.Picture("Title", overlay, "Sprites/ui/sign", new Vector2(400, 250));
        var title = ResultScreenParts.Label("text", sign.transform, 48, TextAnchor.MiddleCenter, ResultScreenParts.Ink, minSize: 14, singleLine: true);
        title.fontStyle = FontStyle.Bold;
        // The board is the upper part of the sign, above its post.
        var t = title.rectTransform;
        // ... between the two nails at its ends.
        t.anchorMin = new Vector2(0.15f, 0.52f);
        t.anchorMax = new Vector2(0.85f, 0.84f);
        // With zero offsets the label's edges lie on its anchors, so it follows the sign's size:
        // on the 440 x 275 portrait sign it is 308 x 88.
        t.offsetMin = t.offsetMax = Vector2.Zero;

        var card = UiBuilder.Panel("card", overlay, Color.white);
        var cardImage = card.GetComponent<Image>()!;
        cardImage.sprite = Resources.Load<Sprite>("Sprites/ui/panel");
        cardImage.type = Image.Type.Sliced;
        cardImage.raycastTarget = false;
        var headers = ResultScreenParts.Label("headers", card.transform, 44, TextAnchor.MiddleCenter, ResultScreenParts.Ink, minSize: 18);
        headers.fontStyle = FontStyle.Bold;
        // Card texts come from a resource, so markup in them is shown as plain characters.
        headers.supportRichText = false;
        var h = headers.rectTransform;
        // The header takes the upper 38% of the card and the names the rest; both use 0.62 as
        // their shared edge.
        h.anchorMin = new Vector2(0, 0.62f);
        h.anchorMax = new Vector2(1, 1);
        h.offsetMin = new Vector2(60, 0);
        h.offsetMax = new Vector2(-60, -40);
        var headersAnimator = headers.gameObject.AddComponent<Animator>();
        headersAnimator.runtimeAnimatorController = ANIMATIONS;

        var names = ResultScreenParts.Label("names", card.transform, 32, TextAnchor.MiddleCenter, ResultScreenParts.ParchmentInk, minSize: 14);
        names.supportRichText = false;
        // The label is its button's target graphic and must receive pointer hits, or a link could
        // not be tapped.
        names.raycastTarget = true;
        var n = names.rectTransform;
        n.anchorMin = Vector2.Zero;
        n.anchorMax = new Vector2(1, 0.62f);
        n.offsetMin = new Vector2(60, 40);
        n.offsetMax = new Vector2(-60, 0);
        var namesButton = names.gameObject.AddComponent<Button>();
        namesButton.targetGraphic = names;
        namesButton.transition = Selectable.Transition.None;
        // Off until CreditsScript.Display finds "http" in a card's names and adds the link's
        // listener.
        namesButton.enabled = false;
        var namesAnimator = names.gameObject.AddComponent<Animator>();
        namesAnimator.runtimeAnimatorController = ANIMATIONS;

        var hint = ResultScreenParts.Label("hint", overlay, 28, TextAnchor.MiddleCenter, ResultScreenParts.Cream, minSize: 12);
        // The anchors span the full width, so the width of -80 means 40 less on each side.
        ResultScreenParts.Place(hint.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-80, 50));

        var back = ResultScreenParts.Picture("btnBack", overlay, "Sprites/ui/btn_back", new Vector2(110, 110));
        back.raycastTarget = true;
        var btnBack = back.gameObject.AddComponent<Button>();
        ResultScreenParts.Place(back.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(110, 110));

        var loading = ResultScreenParts.Loading();
        return new CreditsWidgets((RectTransform)overlay, background.GetComponent<RectTransform>()!, sign.rectTransform, title,
            card.GetComponent<RectTransform>()!, headers, headersAnimator, names, namesAnimator, namesButton, hint, btnBack, loading);
    }
}
