/*
 * Builds the level selection screen in code and hands its parts to the SelectionLevel controller
 * in one record. Build makes the scrolling strip, the bar and pop-ups, then the templates the
 * controller copies for its tiles and headers, and adds the controller last. The object names and
 * the nesting are a contract: SelectionLevel looks up "number", "mask/image", "score",
 * "starContainer" and "disabled" by path and takes a tile's first child as its face. Button
 * actions are wired by the controller in its Start, not here.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>The widgets of the level selection its controller works with.</summary>
public sealed record SelectionLevelWidgets(
    SelectionChromeWidgets Chrome,
    GameObject BtnLevel,
    GameObject BtnLevelBoss,
    GameObject BtnSubCategory,
    GameObject BtnPage,
    ScrollRect Scroll,
    RectTransform Container,
    Image CategoryImage,
    EndCategoryWidgets EndCategory,
    LoadingScene Loading);

/// <summary>The end-of-category notice: its title, the button to the next category and the close button.</summary>
public sealed record EndCategoryWidgets(GameObject Panel, Text Title, Button Next, Text NextText, Button Close);

/// <summary>
/// Builds the "SelectionLevel" scene: the background, the strip "Scroll" with the tile parent "container",
/// the top bar with the category's picture, the training switch, the pop-ups, the end-of-category notice,
/// the loading overlay (shown until the first layout), the tile templates, and the controller on the main
/// camera, where the training switch finds it.
/// </summary>
public static class SelectionLevelScene
{
    public static readonly Color CameraColour = new(0.18f, 0.3f, 0.31f, 1f);
    /// <summary>Size of a tile's face; the grid cell around it is larger.</summary>
    public static readonly Vector2 TileSize = new(290, 290);
    /// <summary>Landscape grid cell width.</summary>
    public const float STRIP_CELL_WIDTH = 325;
    public static readonly Color TileInk = new(0.133f, 0.192f, 0.247f, 1f);

    public static void Build()
    {
        SelectionChrome.Camera(CameraColour);
        var background = SelectionChrome.Background("Sprites/backgrounds/level_select");
        var overlay = SelectionChrome.Overlay();

        var scroll = UiBuilder.Stretch("Scroll", overlay.transform);
        var catcher = scroll.AddComponent<Image>();
        // Fully transparent, yet still hit by the pointer, so a drag that begins between two tiles
        // also moves the strip.
        catcher.color = new Color(1, 1, 1, 0);
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.horizontal = true;
        scrollRect.vertical = false;
        scroll.AddComponent<RectMask2D>();
        var container = new GameObject("container", typeof(RectTransform));
        container.transform.SetParent(scroll.transform, false);
        var containerRect = container.GetComponent<RectTransform>()!;
        // Anchored to the left edge over the full height, with the pivot on the left, so the strip
        // grows to the right as tiles are added. The zero sizeDelta makes it as tall as the scroll
        // area.
        containerRect.anchorMin = new Vector2(0, 0);
        containerRect.anchorMax = new Vector2(0, 1);
        containerRect.pivot = new Vector2(0, 0.5f);
        containerRect.sizeDelta = Vector2.Zero;
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        // A single row keeps the tiles in the order they were added, from left to right.
        grid.constraintCount = 1;
        // A face of 290 in a cell of 325 leaves 35 units between neighbouring faces.
        grid.cellSize = new Vector2(STRIP_CELL_WIDTH, 750);
        grid.childAlignment = TextAnchor.MiddleLeft;
        var fitter = container.AddComponent<ContentSizeFitter>();
        // The width follows the grid's content: ten tiles of 325 make a strip of 3250. Without it
        // the container would stay at width 0 and the ScrollRect would have no range to scroll.
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scrollRect.content = containerRect;

        var chrome = SelectionChrome.Build(overlay, background);
        // The category's picture beside its name on the title plate.
        var categoryImage = SelectionChrome.Picture("categoryImage", chrome.Title, null, new Vector2(88, 88));
        // Held at the left edge of the title plate. At 88 wide and centred on 46 it reaches from 2
        // to 90, and the title text starts at 96 to stay clear of it.
        categoryImage.rectTransform.anchorMin = categoryImage.rectTransform.anchorMax = new Vector2(0, 0.5f);
        categoryImage.rectTransform.anchoredPosition = new Vector2(46, 0);
        chrome.TitleText.rectTransform.offsetMin = new Vector2(96, 14);
        categoryImage.preserveAspect = true;
        categoryImage.raycastTarget = false;

        var endCategory = EndCategoryPanel(overlay.transform);
        var loading = SelectionChrome.Loading(overlay, shown: true);

        GameObject tile, boss, header, page;
        using (GameObject.TemplateScope())
        {
            tile = TileTemplate("btnLevel", "Sprites/ui/level_tile", TileInk, TileSize);
            // Has the same children under the same names as the ordinary tile, so DrawLevel fills
            // both with the same code. Its width, sprite and ink differ.
            boss = TileTemplate("btnLevelBoss", "Sprites/ui/level_tile_boss", SelectionChrome.Parchment, new Vector2(272, 290));
            header = HeaderTemplate();
            page = SelectionCategoryScene.BulletTemplate();
        }

        var controller = SelectionChrome.MainCamera().AddComponent<SelectionLevel>();
        // Set immediately after the component is added, because the controller's Start uses these
        // widgets without checking for null.
        controller.widgets = new SelectionLevelWidgets(chrome, tile, boss, header, page, scrollRect, containerRect,
            categoryImage, endCategory, loading);
    }

    /// <summary>A level tile: the root (a grid cell) holds the button, under which are "number" (a text inside
    /// it), "text" (the name), "mask"/"image" (the picture), "score", "starContainer" and "disabled" (the lock).</summary>
    static GameObject TileTemplate(string name, string sprite, Color ink, Vector2 size)
    {
        // The root is a bare cell that the grid is free to resize; the visible face inside it
        // keeps its own size.
        var root = new GameObject(name, typeof(RectTransform));
        var face = SelectionChrome.Picture("button", root.transform, sprite, size);
        face.gameObject.AddComponent<Button>();

        // The number badge sits on the tile's corner, leaving the top row to the name.
        var number = SelectionChrome.Picture("number", face.transform, "Sprites/btnPage", new Vector2(52, 52));
        number.color = SelectionChrome.Ink;
        // Decorations on the tile ignore the pointer, so that clicks on them reach the button
        // behind.
        number.raycastTarget = false;
        UiBuilder.AnchorCorner(number.gameObject, new Vector2(0, 1), new Vector2(-12, 12), new Vector2(52, 52));
        // With the pivot in the badge's upper left corner, the offset of (-12, 12) pushes it 12
        // units out over the tile's left and top edges.
        number.rectTransform.pivot = new Vector2(0, 1);
        var numberText = SelectionChrome.Label("text", number.transform, 28, TextAnchor.MiddleCenter, SelectionChrome.Parchment, 12);
        UiBuilder.StretchRect(numberText.gameObject);

        var title = SelectionChrome.Label("text", face.transform, 26, TextAnchor.MiddleCenter, ink, 11);
        // The 64 taken off leaves 32 on either side: the name is 226 wide on an ordinary tile and
        // 208 on the boss tile.
        UiBuilder.AnchorCorner(title.gameObject, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(size.X - 64, 62));
        title.rectTransform.pivot = new Vector2(0.5f, 1);

        var mask = new GameObject("mask", typeof(RectTransform));
        mask.transform.SetParent(face.transform, false);
        UiBuilder.AnchorCorner(mask, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(122, 122));
        // Clips the picture to the 122 by 122 window. The picture fills that window and keeps its
        // proportions, whatever the size of the sprite DrawLevel gives it.
        mask.AddComponent<RectMask2D>();
        var picture = SelectionChrome.Picture("image", mask.transform, null, Vector2.Zero);
        UiBuilder.StretchRect(picture.gameObject);
        picture.preserveAspect = true;
        picture.raycastTarget = false;

        var stars = new GameObject("starContainer", typeof(RectTransform));
        stars.transform.SetParent(face.transform, false);
        UiBuilder.AnchorCorner(stars, new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(150, 44));
        var row = stars.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 4;
        row.childAlignment = TextAnchor.MiddleCenter;
        // The row places the stars without resizing them. Three of 42 with two gaps of 4 take 134
        // of the 150 units available.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        // Three stars match the highest result ChangeStars tells apart, and their order here is
        // the order in which they fill.
        for (int i = 0; i < 3; i++)
            SelectionChrome.Picture("star" + i, stars.transform, SelectionChrome.EMPTY_STAR, new Vector2(42, 42)).raycastTarget = false;

        // Must hold nothing but the number: UpdateLeveLs parses this text to get the level's
        // maximum back.
        var score = SelectionChrome.Label("score", face.transform, 24, TextAnchor.MiddleCenter, ink, 12);
        UiBuilder.AnchorCorner(score.gameObject, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 32));

        // The lock covers the picture, the stars and the score; the name stays readable above it.
        var disabled = SelectionChrome.Picture("disabled", face.transform, "Sprites/ui/lock_overlay", Vector2.Zero);
        UiBuilder.StretchRect(disabled.gameObject);
        disabled.rectTransform.offsetMin = new Vector2(10, 10);
        // The top 78 units stay free. The name starts 14 below the edge and is 62 high, so it ends
        // at 76, just above the lock picture.
        disabled.rectTransform.offsetMax = new Vector2(-10, -78);
        disabled.preserveAspect = true;
        disabled.color = new Color(1, 1, 1, 0.92f);
        // The overlay does not stop clicks itself; SetLock does that through the button's
        // interactable state, and shows or hides this object along with it.
        disabled.raycastTarget = false;
        disabled.gameObject.SetActive(false);
        return root;
    }

    /// <summary>A sub-category's header tile: its picture and its name on a plate.</summary>
    static GameObject HeaderTemplate()
    {
        var root = new GameObject("btnSubCategory", typeof(RectTransform));
        // A direct child called "image", since DrawSubCategory finds it by that path. The header
        // has no Button, so it is a label and not a choice.
        var image = SelectionChrome.Picture("image", root.transform, null, new Vector2(190, 190));
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.rectTransform.anchoredPosition = new Vector2(0, 50);
        var plate = SelectionChrome.Picture("plate", root.transform, "Sprites/ui/category_header", new Vector2(300, 80));
        plate.type = Image.Type.Sliced;
        // The multiplier comes to 2.4, which draws the borders of the sliced sprite that many
        // times smaller, to suit a plate just 80 high.
        plate.pixelsPerUnitMultiplier = 192f / 80f;
        plate.raycastTarget = false;
        // The picture spans -45 to 145 around the middle of the cell and the plate -135 to -55,
        // which leaves a gap of 10 between them.
        plate.rectTransform.anchoredPosition = new Vector2(0, -95);
        var text = SelectionChrome.Label("text", plate.transform, 30, TextAnchor.MiddleCenter, SelectionChrome.Parchment, 11, oneLine: true);
        UiBuilder.StretchRect(text.gameObject);
        // The insets keep the name off the plate's ends and leave it 212 by 64 units.
        text.rectTransform.offsetMin = new Vector2(44, 8);
        text.rectTransform.offsetMax = new Vector2(-44, -8);
        return root;
    }

    /// <summary>The end-of-category notice ("endCategoryPanel"), hidden.</summary>
    static EndCategoryWidgets EndCategoryPanel(Transform overlay)
    {
        var root = UiBuilder.Panel("endCategoryPanel", overlay, new Color(0, 0, 0, 0.6f));
        // Stretched over the whole overlay, so the half-transparent black dims the level list
        // behind the notice.
        UiBuilder.StretchRect(root);
        var panel = SelectionChrome.Picture("panel", root.transform, "Sprites/ui/panel", new Vector2(620, 380));
        panel.type = Image.Type.Sliced;
        var title = SelectionChrome.Label("title", panel.transform, 48, TextAnchor.MiddleCenter, SelectionChrome.Ink, 16);
        UiBuilder.AnchorCorner(title.gameObject, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(520, 120));
        // Hanging from its top edge, the title covers 60 to 180 units below the panel's top. The
        // next button covers 220 to 320, so the two do not meet.
        title.rectTransform.pivot = new Vector2(0.5f, 1);

        var next = SelectionChrome.Picture("btnNextCategory", panel.transform, "Sprites/ui/button_gold", new Vector2(340, 100));
        next.type = Image.Type.Sliced;
        next.rectTransform.anchoredPosition = new Vector2(0, -80);
        var nextButton = next.gameObject.AddComponent<Button>();
        var nextText = SelectionChrome.Label("text", next.transform, 40, TextAnchor.MiddleCenter, SelectionChrome.Ink, 14);
        UiBuilder.StretchRect(nextText.gameObject);
        nextText.rectTransform.offsetMin = new Vector2(24, 10);
        nextText.rectTransform.offsetMax = new Vector2(-24, -10);

        var close = SelectionChrome.IconButton("btnClose", panel.transform, "Sprites/ui/btn_close", 84);
        UiBuilder.AnchorCorner(close.gameObject, new Vector2(1, 1), new Vector2(20, 20), new Vector2(84, 84));
        // With the pivot in its upper right corner, the close button sticks out 20 units beyond
        // the panel's corner on both sides.
        close.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        // Hidden until the controller's Start finds the END_CATEGORY flag set and shows it.
        root.SetActive(false);
        return new EndCategoryWidgets(root, title, nextButton, nextText, close);
    }
}
