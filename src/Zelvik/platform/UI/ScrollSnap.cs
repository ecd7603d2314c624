using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// Turns a horizontal scroll view into pages (the content's children, one page each, <see cref="pageWidth"/>
/// apart, by default the viewport's width). Releasing a drag turns the page when the drag moved the content
/// by more than <see cref="dragThreshold"/> of a page or was a fast flick, else it snaps back; the snap
/// glides for <see cref="snapDuration"/> seconds. Tells listeners when a drag is released and when a snap ends.
/// </summary>
public sealed class ScrollSnap : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    /// <summary>Share of a page a drag must move the content to turn the page.</summary>
    public float dragThreshold { get; set; } = 0.1f;
    /// <summary>A release faster than this many pages per second turns the page whatever the distance (0 = off).</summary>
    public float flickSpeed { get; set; } = 1f;
    public float snapDuration { get; set; } = 0.3f;
    /// <summary>Distance between pages in content units; 0 means the viewport's width.</summary>
    public float pageWidth { get; set; }
    public UnityEvent onSnapComplete { get; set; } = new();
    public UnityEvent onRelease { get; set; } = new();

    private ScrollRect? scroll;
    private int page;
    private bool animating;
    private float animTime, animFrom, animTo;
    private float dragStartLeft;
    private float dragStartTime;
    private float lastLeft, lastTime, releaseSpeed;

    public int currentPage => page;
    public int pageCount => Scroll?.content?.childCount ?? 0;
    public bool isAnimating => animating;

    private ScrollRect? Scroll => scroll ??= GetComponent<ScrollRect>();

    public float PageStep
    {
        get
        {
            if (pageWidth > 0) return pageWidth;
            var s = Scroll;
            return s == null ? 1 : MathF.Max(1, s.viewRect.rect.width);
        }
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        onSnapComplete = new UnityEvent(); onRelease = new UnityEvent(); scroll = null;
    }

    /// <summary>The page a release lands on: one further in the drag's direction when the content moved more than
    /// the threshold or the release was a flick, else the page the drag started from.</summary>
    public static int TargetPage(int startPage, float movedLeft, float pageStep, float releaseSpeed, float threshold, float flick, int pages)
    {
        if (pages <= 0) return 0;
        int dir = 0;
        // Content moving left (negative) shows the next page.
        if (MathF.Abs(movedLeft) > threshold * pageStep) dir = movedLeft < 0 ? 1 : -1;
        else if (flick > 0 && MathF.Abs(releaseSpeed) >= flick * pageStep) dir = releaseSpeed < 0 ? 1 : -1;
        return Math.Clamp(startPage + dir, 0, pages - 1);
    }

    private float ContentLeft() => Scroll?.ContentMin().X ?? 0;

    /// <summary>Goes to a page, gliding or at once.</summary>
    public void GoToPage(int index, bool animate = true)
    {
        int n = pageCount;
        if (n == 0) return;
        index = Math.Clamp(index, 0, n - 1);
        page = index;
        float target = -index * PageStep;
        Scroll?.StopMovement();
        if (!animate || snapDuration <= 0)
        {
            animating = false;
            Scroll?.MoveContentBy(new Vector2(target - ContentLeft(), 0));
            return;
        }
        animFrom = ContentLeft();
        animTo = target;
        animTime = 0;
        animating = true;
    }

    public void NextPage() => GoToPage(page + 1);
    public void PreviousPage() => GoToPage(page - 1);

    public void OnBeginDrag(PointerEventData e)
    {
        animating = false;
        dragStartLeft = lastLeft = ContentLeft();
        dragStartTime = lastTime = Time.unscaledTime;
        releaseSpeed = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        float now = Time.unscaledTime, left = ContentLeft();
        float dt = now - lastTime;
        if (dt > 0) releaseSpeed = (left - lastLeft) / dt;
        lastLeft = left; lastTime = now;
    }

    public void OnEndDrag(PointerEventData e)
    {
        float moved = ContentLeft() - dragStartLeft;
        // A release long after the last movement is no flick.
        if (Time.unscaledTime - lastTime > 0.1f) releaseSpeed = 0;
        int target = TargetPage(page, moved, PageStep, releaseSpeed, dragThreshold, flickSpeed, pageCount);
        GoToPage(target);
        onRelease.Invoke();
    }

    protected override void LateUpdate()
    {
        if (!animating) return;
        var s = Scroll;
        if (s == null) { animating = false; return; }
        animTime += Time.unscaledDeltaTime;
        float k = Math.Clamp(animTime / snapDuration, 0, 1);
        float eased = 1 - (1 - k) * (1 - k);
        float want = animFrom + (animTo - animFrom) * eased;
        s.StopMovement();
        s.MoveContentBy(new Vector2(want - ContentLeft(), 0));
        if (k >= 1)
        {
            animating = false;
            onSnapComplete.Invoke();
        }
    }
}
