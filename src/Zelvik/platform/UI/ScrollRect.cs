/*
 * Moves a content rectangle behind a view in response to drags, assigned positions and its own
 * momentum. OnBeginDrag records where pointer and content started, OnDrag places the content
 * relative to that, and LateUpdate measures velocity during the drag, then spends it on coasting
 * or springing back afterwards. Travel and ContentMin measure the present geometry, EdgeOffset
 * turns it into the correction needed at the limits, and every move ends in
 * SetContentAnchoredPosition, which holds locked axes still and raises onValueChanged.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// Drags its content inside a viewport, horizontally and/or vertically, with optional inertia and an
/// elastic or clamped edge. Normalised positions run 0..1 (0 = left / bottom).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UnityEvent<Vector2> { }

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Roughly the seconds a spring-back takes to act; a smaller value returns faster.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>
    /// The share of speed left after one second of coasting: at 0.135, 1000 units a second drop to
    /// 135.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;
    public Vector2 velocity { get; set; }
    public ScrollRectEvent onValueChanged { get; set; } = new();
    public bool dragging { get; private set; }

    /// <summary>
    /// Shared by all instances, so its contents hold only until the next ContentMin call.
    /// </summary>
    private static readonly Vector3[] cornerBuffer = new Vector3[4];
    private Vector2 pointerStartLocal, contentStartPosition;
    private Vector2 prevPosition;
    /// <summary>
    /// Keeps the first LateUpdate from measuring speed against a position that was never recorded.
    /// </summary>
    private bool hasPrev;

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    protected internal override void OnCloned(Component original, CloneMap map) { base.OnCloned(original, map); onValueChanged = new ScrollRectEvent(); }

    /// <summary>How far the content can travel along each axis (content size minus view size, at least 0).</summary>
    internal Vector2 Travel()
    {
        // Content 500 wide in a view of 300 can travel 200; content that fits gives 0.
        if (content == null) return Vector2.Zero;
        var c = content.rect; var v = viewRect.rect;
        return new Vector2(MathF.Max(0, c.width * content.localScale.X - v.width), MathF.Max(0, c.height * content.localScale.Y - v.height));
    }

    /// <summary>Content's bounds relative to the view: (left edge offset, bottom edge offset) in view-local units.</summary>
    internal Vector2 ContentMin()
    {
        if (content == null) return Vector2.Zero;
        var corners = cornerBuffer;
        content.GetWorldCorners(corners);
        // Corner 0 is the bottom-left one. The result is 0 when those edges meet and minus Travel
        // at the far end.
        var local = viewRect.InverseTransformPoint(corners[0]);
        var v = viewRect.rect;
        return new Vector2(local.X - v.xMin, local.Y - v.yMin);
    }

    public float horizontalNormalizedPosition
    {
        // With travel 200 and the content's left edge 50 beyond the view's, this gives 0.25.
        // Overscroll shows as values outside 0..1, held to -1..2.
        get { float t = Travel().X; return t <= 0 ? 0 : Math.Clamp(-ContentMin().X / t, -1f, 2f); }
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get { float t = Travel().Y; return t <= 0 ? 0 : Math.Clamp(-ContentMin().Y / t, -1f, 2f); }
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var travel = Travel();
        float t = axis == 0 ? travel.X : travel.Y;
        float current = -(axis == 0 ? ContentMin().X : ContentMin().Y);
        // Works from the measured position, so the content's anchors and pivot do not matter. For
        // 0.75 of a 200 travel, now at 50, delta is 100 and the content moves 100 the opposite
        // way. The value is not clamped.
        float delta = value * t - current;
        var p = content.anchoredPosition;
        if (axis == 0) p.X -= delta; else p.Y -= delta;
        SetContentAnchoredPosition(p);
    }

    internal void MoveContentBy(Vector2 delta) { if (content != null) SetContentAnchoredPosition(content.anchoredPosition + delta); }

    protected virtual void SetContentAnchoredPosition(Vector2 p)
    {
        if (content == null) return;
        if (!horizontal) p.X = content.anchoredPosition.X;
        if (!vertical) p.Y = content.anchoredPosition.Y;
        // Raises the event only on a real change, so content at rest stays silent.
        if (p != content.anchoredPosition)
        {
            content.anchoredPosition = p;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Pressing on moving content stops it, even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || content == null) return;
        pointerStartLocal = LocalPoint(e.position);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        var local = LocalPoint(e.position);
        // Measured from the start of the drag rather than the last event, so rounding and edge
        // corrections do not build up.
        var pos = contentStartPosition + (local - pointerStartLocal);
        // EdgeOffset starts from where the content is now, so it needs the step from there, not
        // the drag's full distance.
        var offset = EdgeOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var v = viewRect.rect;
            // The offset has put the content on its edge; this gives part of the overshoot back.
            // Pulling 100 past the edge of a 300 view shows about 46.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, v.width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, v.height);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) { dragging = false; }

    public virtual void OnScroll(PointerEventData e) { }

    private Vector2 LocalPoint(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        // An overlay canvas has no camera between it and the screen, so null is passed.
        var cam = canvas != null && canvas.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay ? canvas.rootCanvas.worldCamera : null;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, screen, cam, out var p);
        return p;
    }

    /// <summary>
    /// Grows ever more slowly towards viewSize without reaching it, and keeps the sign of the
    /// stretch.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * MathF.Max(1, viewSize) * MathF.Sign(overStretching);

    /// <summary>How far the content would have to move to sit inside its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 EdgeOffset(Vector2 delta)
    {
        if (content == null || movementType == MovementType.Unrestricted) return Vector2.Zero;
        var min = ContentMin() + delta;
        var travel = Travel();
        var off = Vector2.Zero;
        var v = viewRect.rect; var c = content.rect;
        // Content smaller than the view stays at its alignment (no travel).
        if (horizontal)
        {
            // The content's lower edge may lie between -travel and 0: with travel 200, an edge at
            // 30 gives -30 and one at -230 gives +30.
            float lo = -travel.X, hi = 0;
            // Taking delta off again yields the present position, so any step is fully undone.
            if (c.width * content.localScale.X < v.width) lo = hi = min.X - delta.X;
            if (min.X < lo) off.X = lo - min.X; else if (min.X > hi) off.X = hi - min.X;
        }
        if (vertical)
        {
            float lo = -travel.Y, hi = 0;
            if (c.height * content.localScale.Y < v.height) lo = hi = min.Y - delta.Y;
            if (min.Y < lo) off.Y = lo - min.Y; else if (min.Y > hi) off.Y = hi - min.Y;
        }
        return off;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        // Unscaled time keeps the content moving while the game's time scale is 0.
        float dt = Time.unscaledDeltaTime;
        var offset = EdgeOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            var vel = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? vel.X : vel.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    p = Mathf.SmoothStep(p, target, Math.Clamp(dt / MathF.Max(0.01f, elasticity), 0, 1));
                    // Each step covers only part of the remaining distance, so the last half unit
                    // is closed at once to let the spring finish.
                    if (MathF.Abs(target - p) < 0.5f) p = target;
                    v = 0;
                }
                else if (inertia)
                {
                    // Raising to the power dt makes the slowdown the same at any frame rate.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; vel.X = v; } else { pos.Y = p; vel.Y = v; }
            }
            velocity = vel;
            // Coasting may have passed the edge, so the whole step is checked again before it is
            // applied.
            if (movementType == MovementType.Clamped) pos += EdgeOffset(pos - content.anchoredPosition);
            SetContentAnchoredPosition(pos);
        }
        if (dragging && inertia && dt > 0 && hasPrev)
        {
            var newVel = (content.anchoredPosition - prevPosition) / dt;
            // Blends over several frames so one jerky frame does not set the release speed; at dt
            // 0.02 the new reading weighs 0.2.
            velocity = Vector2.Lerp(velocity, newVel, Math.Clamp(dt * 10, 0, 1));
        }
        // Recorded even when idle, so a drag's first reading compares with the frame just before.
        prevPosition = content.anchoredPosition;
        hasPrev = true;
    }
}
