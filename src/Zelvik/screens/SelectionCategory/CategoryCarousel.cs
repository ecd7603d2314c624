using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Screens;

/// <summary>
/// The category carousel on "Scroll": one page per child of the scroll view's content, half the overlay's
/// width apart, the card of the current page at full size in the middle and its neighbours at half size
/// peeking in at the sides. A page change glides the content and the cards' sizes over
/// <see cref="durationAnimation"/>; a short quick drag turns one page, any other drag snaps to the closest.
/// The page bullets follow the current page.
/// </summary>
public sealed class CategoryCarousel : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public const float SIDE_CARD_SCALE = 0.5f;
    /// <summary>A drag of at most this many frames that moved the content further than <see cref="FLICK_DISTANCE"/> turns a page.</summary>
    public const int FLICK_FRAMES = 30;
    public const float FLICK_DISTANCE = 100f;
    /// <summary>The move ends this close to its target.</summary>
    const float ARRIVED = 0.005f;
    /// <summary>The bullets show the new page once the content is this close.</summary>
    const float BULLETS_NEAR = 10f;

    public float durationAnimation = 1.5f;
    /// <summary>The overlay whose width sets the page spacing ("main_overlay").</summary>
    public RectTransform? overlay;
    public ScrollRect? scroll;
    /// <summary>Page bullets, one per page, in page order.</summary>
    public readonly List<Toggle> bullets = new();
    /// <summary>The page whose card starts at full size (the remembered page), -1 for none.</summary>
    public Func<int> rememberedPage = () => -1;

    private readonly List<float> pagePositions = new();
    private float spacing;
    private bool moving;
    private int targetPage;
    private float t, z;
    private int dragStartFrame;
    private float dragStartX;

    public int pageCount => Content?.childCount ?? 0;
    public bool isMoving => moving;
    public float pageSpacing => spacing;
    public IReadOnlyList<float> PagePositions => pagePositions;

    private RectTransform? Content => scroll?.content;

    /// <summary>Page spacing for an overlay width: half of it, truncated to whole units.</summary>
    public static float Spacing(float overlayWidth) => (int)(overlayWidth / 2);

    /// <summary>The content's x that puts page <paramref name="index"/> in the middle.</summary>
    public static float ContentXOfPage(int index, float s) => -index * s;

    /// <summary>The page shown in the middle for a content x (the closest page).</summary>
    public static int PageOfContentX(float contentX, float s, int pages)
    {
        if (pages <= 0 || s <= 0) return 0;
        return Math.Clamp((int)MathF.Round(-contentX / s), 0, pages - 1);
    }

    /// <summary>Where a released drag lands: one page in its direction when it was short and far, else the closest page.</summary>
    public static int ReleaseTarget(int startPage, float moved, int frames, float contentX, float s, int pages)
    {
        if (frames <= FLICK_FRAMES && MathF.Abs(moved) > FLICK_DISTANCE)
            return Math.Clamp(startPage + (moved < 0 ? 1 : -1), 0, Math.Max(0, pages - 1));
        return PageOfContentX(contentX, s, pages);
    }

    public int currentPage => Content == null ? 0 : PageOfContentX(Content.anchoredPosition.X, spacing, pageCount);

    /// <summary>Distributes the pages, starts at the first page, sets the bullets and the cards' sizes.</summary>
    public void Init()
    {
        var content = Content;
        if (content == null) return;
        float width = overlay != null ? overlay.rect.width : 0;
        if (width <= 0) width = SelectionChrome.OverlaySize(overlay?.gameObject ?? gameObject).X;
        float height = overlay != null && overlay.rect.height > 0 ? overlay.rect.height : SelectionChrome.OverlaySize(overlay?.gameObject ?? gameObject).Y;
        spacing = Spacing(width);
        int n = pageCount;
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.offsetMin = Vector2.Zero;
        content.offsetMax = new Vector2(Math.Max(0, n - 1) * spacing, 0);
        pagePositions.Clear();
        for (int i = 0; i < n; i++)
        {
            var page = (RectTransform)content.GetChild(i);
            page.anchorMin = page.anchorMax = new Vector2(0, 0.5f);
            page.pivot = new Vector2(0.5f, 0.5f);
            page.sizeDelta = new Vector2(1.5f * spacing, height);
            // Page i sits i spacings along, centred in the view when it is the current one.
            page.anchoredPosition = new Vector2(i * spacing + width / 2, 0);
            pagePositions.Add(ContentXOfPage(i, spacing));
        }
        moving = false;
        t = z = 0;
        SetContentX(n > 0 ? pagePositions[0] : 0);
        SetBullets(0);
        int big = rememberedPage();
        if (big < 0) big = currentPage;
        for (int i = 0; i < n; i++) SetCardScale(i, i == big ? 1 : SIDE_CARD_SCALE);
    }

    /// <summary>Puts a page in the middle at once.</summary>
    public void GoTo(int index)
    {
        if (index < 0 || index >= pagePositions.Count) return;
        moving = false;
        t = z = 0;
        SetContentX(pagePositions[index]);
        for (int i = 0; i < pageCount; i++) SetCardScale(i, i == index ? 1 : SIDE_CARD_SCALE);
        SetBullets(index);
    }

    /// <summary>Moves one page toward <paramref name="index"/>: back when it lies before the current page, else forward.</summary>
    public void ChangePage(int index)
    {
        t = z = 0;
        int n = pagePositions.Count;
        if (index < 0 || index >= n) return;
        int current = moving ? targetPage : currentPage;
        int next = index < current ? current - 1 : index == current ? current : current + 1;
        if (next >= n) return;
        MoveTo(next);
    }

    private void MoveTo(int page)
    {
        targetPage = Math.Clamp(page, 0, pagePositions.Count - 1);
        moving = true;
        t = z = 0;
    }

    protected override void Update()
    {
        if (!moving || Content == null) return;
        float dt = Time.deltaTime;
        t = MathF.Min(1, t + dt / durationAnimation);
        z = MathF.Min(1, z + dt / durationAnimation);
        float target = pagePositions[targetPage];
        float x = Content.anchoredPosition.X;
        x += (target - x) * t;
        SetContentX(x);
        for (int i = 0; i < pageCount; i++)
        {
            float from = CardScale(i);
            float to = i == targetPage ? 1 : SIDE_CARD_SCALE;
            SetCardScale(i, from + (to - from) * z);
        }
        if (MathF.Abs(target - x) < BULLETS_NEAR) SetBullets(targetPage);
        if (MathF.Abs(target - x) < ARRIVED || t >= 1)
        {
            SetContentX(target);
            for (int i = 0; i < pageCount; i++) SetCardScale(i, i == targetPage ? 1 : SIDE_CARD_SCALE);
            moving = false;
            t = z = 0;
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        moving = false;
        t = z = 0;
        dragStartFrame = Time.frameCount;
        dragStartX = Content?.anchoredPosition.X ?? 0;
    }

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        if (Content == null || pagePositions.Count == 0) return;
        scroll?.StopMovement();
        float x = Content.anchoredPosition.X;
        int start = PageOfContentX(dragStartX, spacing, pageCount);
        MoveTo(ReleaseTarget(start, x - dragStartX, Time.frameCount - dragStartFrame, x, spacing, pageCount));
    }

    /// <summary>The current page's bullet on, the others off.</summary>
    public void SetBullets(int page)
    {
        for (int i = 0; i < bullets.Count; i++)
            if (bullets[i]) bullets[i].isOn = i == page;
    }

    private void SetContentX(float x)
    {
        var content = Content;
        if (content == null) return;
        content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
    }

    private Transform? Card(int page)
    {
        var content = Content;
        if (content == null || page >= content.childCount) return null;
        var p = content.GetChild(page);
        return p.childCount > 0 ? p.GetChild(0) : null;
    }

    public float CardScale(int page) => Card(page)?.localScale.X ?? 0;

    private void SetCardScale(int page, float scale)
    {
        var card = Card(page);
        if (card != null) card.localScale = new Vector3(scale, scale, 1);
    }
}
