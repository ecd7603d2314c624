/*
 * Lays out the level list again whenever the window's size or orientation calls for it. UpdateUI
 * is the way in: it runs LandscapePass or PortraitPass, records the size and orientation it laid
 * out for, then has MoveToLevel scroll to the stored last level. Landscape shows the strip itself,
 * while portrait hides it and shows a copy whose tiles are regrouped into snapping pages with
 * bullets. Both passes first drop the previous copy, so newScroll, pagination and snap are set
 * together in portrait and null together in landscape. MoveToLevel relies on that to choose its
 * way of scrolling.
 */
using System.Collections;
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Screens;

// Layout: the landscape strip, the portrait pages of four with their bullets, and the scroll to the last
// level played.
public sealed partial class SelectionLevel
{
    /// <summary>
    /// A header takes up one of the four places, so a page that opens with a header holds at most
    /// three tiles.
    /// </summary>
    public const int TILES_PER_PAGE = 4;
    /// <summary>
    /// With the two columns set in NewPage, a full page covers 640 by 640 units.
    /// </summary>
    public static readonly Vector2 PageCell = new(320, 320);
    /// <summary>Height the portrait pages leave free for the top bar, the bullets and the switch.</summary>
    public const float PORTRAIT_MARGIN = 360;
    public const float PORTRAIT_RAISE = 60;
    /// <summary>Frames a layout pass waits at most for the window's new height.</summary>
    const int MAX_LAYOUT_WAIT_FRAMES = 30;
    /// <summary>Physics steps the scroll waits at most for the strip's first layout.</summary>
    const int MAX_PLACEMENT_WAIT_STEPS = 120;

    /// <summary>The portrait copy of the strip ("newScroll"), or null in landscape.</summary>
    public GameObject? newScroll;
    /// <summary>The portrait page bullets ("pagination"), or null in landscape.</summary>
    public GameObject? pagination;
    public ScrollSnap? snap;

    /// <summary>
    /// True from the start of UpdateUI to either of its exits, including the frames in which it
    /// waits.
    /// </summary>
    private bool layingOut;
    /// <summary>
    /// Keeps the first-show work at the end of UpdateUI to a single run.
    /// </summary>
    private bool shown;
    /// <summary>
    /// The overlay size and orientation of the last pass, which LayoutOutdated compares with the
    /// present ones.
    /// </summary>
    private Vector2 laidOutSize;
    private bool laidOutPortrait;

    /// <summary>The window changed its size, or the orientation its kind, since the last layout pass.</summary>
    private bool LayoutOutdated() => widgets != null &&
        (SelectionChrome.OverlaySize(widgets.Chrome.Overlay) != laidOutSize || SelectionChrome.IsPortrait() != laidOutPortrait);

    /// <summary>
    /// Waits for the new height, because the event can arrive while Screen still reports the old
    /// one.
    /// </summary>
    public void OnScreenOrientationChanged(ScreenOrientation orientation) => StartCoroutine(UpdateUI(true));

    public IEnumerator UpdateUI(bool wait, bool firstPass = false)
    {
        layingOut = true;
        // Ends as soon as the height differs from the last pass, or after 30 frames for a change
        // that leaves the height alone. Without wait the loop is skipped and the layout starts at
        // once.
        for (int frames = 0; wait && Screen.height == lastScreenHeight && frames < MAX_LAYOUT_WAIT_FRAMES; frames++)
            yield return new WaitForEndOfFrame();
        // A change the size check already laid out (the window's new shape comes before the event).
        if (wait && Screen.height == lastScreenHeight && !LayoutOutdated())
        {
            layingOut = false;
            yield break;
        }
        lastScreenHeight = Screen.height;
        var w = widgets!;
        bool portrait = SelectionChrome.IsPortrait();
        SelectionChrome.LayOutBarAndSwitch(w.Chrome, portrait);
        if (portrait) PortraitPass(w); else LandscapePass(w);
        // Recorded before the scroll below, which can take several frames, so that a size check
        // made meanwhile compares with this pass.
        laidOutSize = SelectionChrome.OverlaySize(w.Chrome.Overlay);
        laidOutPortrait = portrait;

        UpdateLeveLs();
        string last = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        // Yielding the inner routine holds back the hiding of the loading overlay until the list
        // stands at the level. An empty preference, or a level of another category, leaves the
        // list where the pass put it.
        if (!string.IsNullOrEmpty(last) && category != null && category.levelExistInThisCategory(last))
            yield return MoveToLevel(last, false);
        loading?.Hide();
        layingOut = false;
        if (firstPass && !shown)
        {
            shown = true;
            // With no likely level, nothing is prepared and LevelListShown is not raised.
            if (LikelyNextLevel() is { } next)
            {
                // The level the player most likely opens is made ready while the list is shown.
                Level.LevelPreload.Prepare(next.id);
                LevelListShown?.Invoke(next);
            }
        }
    }

    private void RemovePortraitPages()
    {
        // The listeners go first: the old snap lives until the end of the frame and could
        // otherwise still recolour the new bullets through OnLerpComplete.
        if (snap != null)
        {
            snap.onSnapComplete.RemoveAllListeners();
            snap.onRelease.RemoveAllListeners();
        }
        // Destroyed at the end of the frame: renamed now so no search finds them meanwhile.
        if (newScroll != null) { newScroll.name += "(removed)"; newScroll.SetActive(false); Destroy(newScroll); }
        if (pagination != null) { pagination.name += "(removed)"; pagination.SetActive(false); Destroy(pagination); }
        // Cleared at once, not when the objects are destroyed, since these fields tell the other
        // methods whether portrait pages exist.
        newScroll = pagination = null;
        snap = null;
    }

    private void LandscapePass(SelectionLevelWidgets w)
    {
        RemovePortraitPages();
        w.Scroll.gameObject.SetActive(true);
        var grid = w.Container.GetComponent<GridLayoutGroup>()!;
        grid.padding = new RectOffset();
        // Each cell is as tall as the overlay, so a change of window height needs a new pass.
        grid.cellSize = new Vector2(SelectionLevelScene.STRIP_CELL_WIDTH, SelectionChrome.OverlaySize(w.Chrome.Overlay).Y);
        SelectionChrome.CoverBackground(w.Chrome.Background, false);
    }

    private void PortraitPass(SelectionLevelWidgets w)
    {
        RemovePortraitPages();
        var overlay = w.Chrome.Overlay;
        var size = SelectionChrome.OverlaySize(overlay);
        // An earlier portrait pass left the strip inactive, and a copy takes over the active state
        // of its source; hence on before copying and off after it.
        w.Scroll.gameObject.SetActive(true);
        var copy = Instantiate(w.Scroll.gameObject, overlay.transform, false);
        copy.name = "newScroll";
        // First among the siblings means drawn behind the top bar and the pop-ups; the bullets go
        // in at index 1, just above the copy.
        copy.transform.SetAsFirstSibling();
        w.Scroll.gameObject.SetActive(false);
        newScroll = copy;
        var scroll = copy.GetComponent<ScrollRect>()!;
        scroll.inertia = false;
        scroll.StopMovement();

        var content = (RectTransform)copy.transform.Find("container")!;
        float cellHeight = size.Y - PORTRAIT_MARGIN;
        var grid = content.GetComponent<GridLayoutGroup>()!;
        grid.padding = new RectOffset();
        grid.cellSize = new Vector2(size.X, cellHeight);
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        // The anchors stretch vertically, so this height is a difference from the parent's. For an
        // overlay 1334 units tall, cellHeight is 974 and the difference -360.
        content.sizeDelta = new Vector2(content.sizeDelta.X, cellHeight - size.Y);
        content.anchoredPosition = new Vector2(0, PORTRAIT_RAISE);

        // Regroup the tiles into pages of four; a header starts a new page.
        var children = new List<Transform>();
        // Listed beforehand, because moving a child to a page changes the container's childCount
        // and indices.
        for (int i = 0; i < content.childCount; i++) children.Add(content.GetChild(i));
        var pages = new List<Transform>();
        Transform? page = null;
        foreach (var child in children)
        {
            bool header = child.name.Contains("btnSubCategory", StringComparison.Ordinal);
            // A header followed by five tiles gives one page with the header and three tiles, and
            // a second with two tiles and two empty cells. A header that meets a still empty page
            // does not open another.
            if (page == null || page.childCount >= TILES_PER_PAGE || (header && page.childCount > 0))
            {
                if (page != null) FillPage(page);
                page = NewPage(content);
                pages.Add(page);
            }
            child.SetParent(page, false);
            child.localScale = Vector3.One;
            if (child.name.StartsWith(TILE_PREFIX, StringComparison.Ordinal))
            {
                // A tile is named prefix, id, closing bracket; cutting the prefix and the last
                // character leaves the id.
                string id = child.name.Substring(TILE_PREFIX.Length, child.name.Length - TILE_PREFIX.Length - 1);
                var level = levels.FirstOrDefault(l => l.id == id);
                var button = child.GetChild(0).GetComponent<Button>();
                if (level != null && button != null) button.onClick.AddListener(() => LaunchLevel(level));
            }
        }
        if (page != null) FillPage(page);

        snap = copy.AddComponent<ScrollSnap>();
        snap.snapDuration = 0.3f;
        snap.dragThreshold = 0.1f;
        snap.flickSpeed = 1f;
        // Must match the cell width of the container's grid, so that one snap step moves exactly
        // one page.
        snap.pageWidth = size.X;
        snap.onSnapComplete.AddListener(OnLerpComplete);
        snap.onRelease.AddListener(OnLerpComplete);

        var dots = new GameObject("pagination", typeof(RectTransform));
        dots.transform.SetParent(overlay.transform, false);
        dots.transform.SetSiblingIndex(1);
        dots.transform.localScale = Vector3.One;
        var r = dots.GetComponent<RectTransform>()!;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0);
        r.sizeDelta = new Vector2(size.X, 80);
        // Rises by a quarter of the extra page height: a cellHeight of 974 gives 334 * 0.25 + 240
        // = 323.5.
        r.anchoredPosition = new Vector2(0, (cellHeight - 640) * 0.25f + 240);
        var row = dots.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        pagination = dots;
        for (int i = 0; i < pages.Count; i++)
        {
            var bullet = Instantiate(w.BtnPage, dots.transform, false);
            bullet.name = "page." + i;
            bullet.SetActive(true);
            ((RectTransform)bullet.transform).sizeDelta = new Vector2(50, 50);
            var toggle = bullet.GetComponent<Toggle>()!;
            toggle.colors = i == 0 ? selectedColor : normalColor;
            // A local of this loop turn, so each listener keeps its own bullet's name.
            string bulletName = bullet.name;
            toggle.onValueChanged.AddListener(_ =>
            {
                int index = GetCurrentIndexPagination(bulletName);
                if (index >= 0) snap?.GoToPage(index);
                OnLerpComplete();
            });
        }
        SelectionChrome.CoverBackground(w.Chrome.Background, true);
    }

    private static Transform NewPage(RectTransform content)
    {
        var page = new GameObject(PAGE_NAME, typeof(RectTransform));
        page.transform.SetParent(content, false);
        page.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        page.AddComponent<LayoutElement>();
        var grid = page.AddComponent<GridLayoutGroup>();
        // A fixed cell size keeps tiles square whatever the size of the page around them.
        grid.cellSize = PageCell;
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.childAlignment = TextAnchor.MiddleCenter;
        page.transform.localScale = Vector3.One;
        page.transform.SetAsLastSibling();
        return page.transform;
    }

    private static void FillPage(Transform page)
    {
        // The page grid centres its rows, so a page with only two tiles would show them at
        // mid-height. Empty cells up to four keep the tiles in the upper row.
        while (page.childCount < TILES_PER_PAGE)
        {
            var empty = new GameObject(EMPTY_CELL, typeof(RectTransform));
            empty.transform.SetParent(page, false);
            empty.AddComponent<Image>().color = new Color(1, 1, 1, 0);
            empty.GetComponent<Image>()!.raycastTarget = false;
            empty.transform.localScale = Vector3.One;
        }
    }

    /// <summary>A bullet's position among the bullets, from its name ("page.3"); -1 when it is not there.</summary>
    public int GetCurrentIndexPagination(string bulletName)
    {
        if (pagination == null) return -1;
        for (int i = 0; i < pagination.transform.childCount; i++)
            if (pagination.transform.GetChild(i).name == bulletName) return i;
        return -1;
    }

    /// <summary>The bullet of the current page lit, the others dimmed.</summary>
    public void OnLerpComplete()
    {
        if (snap == null || pagination == null) return;
        // At least 1, so the remainder below never divides by zero.
        int count = Math.Max(1, snap.pageCount);
        // The page number may run past either end. With four pages, 5 gives 1, and -1 stays -1
        // under % and becomes 3 by adding the count.
        int current = snap.currentPage % count;
        if (current < 0) current += count;
        for (int i = 0; i < pagination.transform.childCount; i++)
            if (pagination.transform.GetChild(i).GetComponent<Toggle>() is Toggle toggle)
                toggle.colors = i == current ? selectedColor : normalColor;
    }

    /// <summary>Scrolls to the tile of <paramref name="lastLevelId"/>: its page in portrait, its left edge to the
    /// start of the strip in landscape.</summary>
    public IEnumerator MoveToLevel(string lastLevelId, bool displayLoading)
    {
        if (displayLoading) loading?.Display();
        if (newScroll != null && snap != null)
        {
            // Stays on the first page when no tile or header carries the id.
            int target = 0;
            var pages = newScroll.transform.Find("container")!;
            for (int p = 0; p < pages.childCount; p++)
            {
                var page = pages.GetChild(p);
                for (int i = 0; i < page.childCount; i++)
                    if (IsTileOf(page.GetChild(i).name, lastLevelId)) target = p;
            }
            // The copy's pages get their places in the next layout.
            yield return null;
            snap.GoToPage(target, animate: false);
            OnLerpComplete();
            if (displayLoading) loading?.Hide();
            yield break;
        }
        var strip = widgets!.Container;
        var tile = strip.Find(TILE_PREFIX + lastLevelId + ")") ?? strip.Find(HEADER_PREFIX + lastLevelId + ")");
        if (tile is RectTransform rect)
        {
            // An X of 0 is taken to mean that the grid has not placed the tile yet.
            for (int steps = 0; rect.anchoredPosition.X == 0 && steps < MAX_PLACEMENT_WAIT_STEPS; steps++)
                yield return new WaitForFixedUpdate();
            // The tile's X is taken as its centre, so half the width is subtracted to reach its
            // left edge. A tile 300 wide at X 750 has its edge at 600, and the strip moves to
            // -600.
            strip.anchoredPosition = new Vector2(-(rect.anchoredPosition.X - rect.rect.width / 2), 0);
        }
        if (displayLoading) loading?.Hide();
    }

    /// <summary>
    /// Compares whole names, closing bracket included, so id "1" does not match the tile of "12".
    /// </summary>
    private static bool IsTileOf(string name, string id) => name == TILE_PREFIX + id + ")" || name == HEADER_PREFIX + id + ")";
}
