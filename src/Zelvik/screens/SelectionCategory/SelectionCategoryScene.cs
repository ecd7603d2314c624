using System.Numerics;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>The widgets of the category selection its controller works with.</summary>
public sealed record SelectionCategoryWidgets(
    SelectionChromeWidgets Chrome,
    GameObject BtnCategory,
    GameObject BtnPagination,
    RectTransform CategoryContainer,
    RectTransform Pagination,
    CategoryCarousel Carousel,
    LoadingScene Loading);

/// <summary>
/// Builds the "SelectionCategory" scene: the background, the carousel "Scroll" with its content
/// "categoryContainer", the page bullets "pagination", the top bar, the training switch, the pop-ups, the
/// loading overlay, the card and bullet templates, and the controller on the main camera.
/// </summary>
public static class SelectionCategoryScene
{
    public static readonly Color CameraColour = new(0.2f, 0.27f, 0.36f, 1f);
    /// <summary>A card at full size; its neighbours show at half this.</summary>
    public static readonly Vector2 CardSize = new(432, 540);

    public static void Build()
    {
        SelectionChrome.Camera(CameraColour);
        var background = SelectionChrome.Background("Sprites/backgrounds/category");
        var overlay = SelectionChrome.Overlay();

        var scroll = UiBuilder.Stretch("Scroll", overlay.transform);
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.horizontal = true;
        scrollRect.vertical = false;
        scrollRect.inertia = false;
        scrollRect.movementType = ScrollRect.MovementType.Unrestricted;
        // The empty parts of the view take the drag too.
        var catcher = scroll.AddComponent<Image>();
        catcher.color = new Color(1, 1, 1, 0);
        var content = UiBuilder.Stretch("categoryContainer", scroll.transform);
        scrollRect.content = content.GetComponent<RectTransform>();
        var carousel = scroll.AddComponent<CategoryCarousel>();
        carousel.scroll = scrollRect;
        carousel.overlay = overlay.GetComponent<RectTransform>();

        var pagination = new GameObject("pagination", typeof(RectTransform));
        pagination.transform.SetParent(overlay.transform, false);
        UiBuilder.AnchorCorner(pagination, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 60));
        pagination.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        var row = pagination.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        pagination.AddComponent<ToggleGroup>();

        var chrome = SelectionChrome.Build(overlay, background);
        var loading = SelectionChrome.Loading(overlay, shown: false);

        GameObject card, bullet;
        using (GameObject.TemplateScope())
        {
            card = CardTemplate();
            bullet = BulletTemplate();
        }

        var controller = SelectionChrome.MainCamera().AddComponent<SelectionCategory>();
        controller.widgets = new SelectionCategoryWidgets(chrome, card, bullet, content.GetComponent<RectTransform>()!,
            pagination.GetComponent<RectTransform>()!, carousel, loading);
    }

    /// <summary>A card page ("btnCategory"): its first child is the card that zooms, with the name "text",
    /// the picture "imageMask"/"background", the three stars "starContainer" and the card's button.</summary>
    static GameObject CardTemplate()
    {
        var page = new GameObject("btnCategory", typeof(RectTransform));
        var face = SelectionChrome.Picture("card", page.transform, "Sprites/ui/category_card", CardSize);
        face.gameObject.AddComponent<Button>();

        var mask = new GameObject("imageMask", typeof(RectTransform));
        mask.transform.SetParent(face.transform, false);
        UiBuilder.AnchorCorner(mask, new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(300, 300));
        mask.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1);
        mask.AddComponent<RectMask2D>();
        var picture = SelectionChrome.Picture("background", mask.transform, null, Vector2.Zero);
        UiBuilder.StretchRect(picture.gameObject);
        picture.preserveAspect = true;
        picture.raycastTarget = false;

        var stars = new GameObject("starContainer", typeof(RectTransform));
        stars.transform.SetParent(face.transform, false);
        UiBuilder.AnchorCorner(stars, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(240, 72));
        var starRow = stars.AddComponent<HorizontalLayoutGroup>();
        starRow.spacing = 6;
        starRow.childAlignment = TextAnchor.MiddleCenter;
        starRow.childControlWidth = starRow.childControlHeight = false;
        starRow.childForceExpandWidth = starRow.childForceExpandHeight = false;
        for (int i = 0; i < 3; i++)
        {
            var star = SelectionChrome.Picture("star" + i, stars.transform, SelectionChrome.EMPTY_STAR, new Vector2(68, 68));
            star.raycastTarget = false;
        }

        var name = SelectionChrome.Label("text", face.transform, 44, TextAnchor.MiddleCenter, SelectionChrome.Parchment, 12, oneLine: true);
        UiBuilder.AnchorCorner(name.gameObject, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(380, 80));
        return page;
    }

    /// <summary>A page bullet ("Prefabs/btnPage"): a toggle drawn as a white dot, with a pointer-click trigger.</summary>
    public static GameObject BulletTemplate()
    {
        var dot = SelectionChrome.Picture("btnPage", null, "Sprites/btnPage", new Vector2(25, 25));
        var toggle = dot.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = dot;
        dot.gameObject.AddComponent<EventTrigger>();
        return dot.gameObject;
    }
}
