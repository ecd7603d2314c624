using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// A layout rectangle in its parent's rectangle. The anchors (fractions of the parent rectangle) give a
/// reference point, or a stretched area when min and max differ; <see cref="anchoredPosition"/> places the
/// pivot relative to that point; <see cref="sizeDelta"/> is the size beyond the anchored area. The local
/// position follows whenever these or the parent rectangle change, and writing the local (or world)
/// position updates <see cref="anchoredPosition"/>. A parent that is a plain Transform counts as an empty
/// rectangle at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 anchorMinField = new(0.5f), anchorMaxField = new(0.5f), pivotField = new(0.5f);
    Vector2 sizeDeltaField = new(100f, 100f);
    Vector2 anchoredPositionField;

    public Vector2 anchorMin { get => anchorMinField; set { if (anchorMinField == value) return; anchorMinField = value; Relayout(); } }
    public Vector2 anchorMax { get => anchorMaxField; set { if (anchorMaxField == value) return; anchorMaxField = value; Relayout(); } }
    public Vector2 pivot { get => pivotField; set { if (pivotField == value) return; pivotField = value; Relayout(); } }
    public Vector2 sizeDelta { get => sizeDeltaField; set { if (sizeDeltaField == value) return; sizeDeltaField = value; Relayout(); } }
    public Vector2 anchoredPosition
    {
        get => anchoredPositionField;
        set { anchoredPositionField = value; ApplyLocal(); }
    }
    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPositionField, localPositionField.Z);
        set { anchoredPositionField = new Vector2(value.X, value.Y); localPositionField.Z = value.Z; ApplyLocal(); }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionField - sizeDeltaField * pivotField;
        set
        {
            Vector2 offset = value - offsetMin;
            sizeDeltaField -= offset;
            anchoredPositionField += offset * (Vector2.One - pivotField);
            Relayout();
        }
    }
    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionField + sizeDeltaField * (Vector2.One - pivotField);
        set
        {
            Vector2 offset = value - offsetMax;
            sizeDeltaField += offset;
            anchoredPositionField += offset * pivotField;
            Relayout();
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = RectSize();
            return new Rect(-pivotField * size, size);
        }
    }

    Vector2 RectSize()
    {
        Vector2 parentSize = parentField is RectTransform p ? p.RectSize() : Vector2.Zero;
        return parentSize * (anchorMaxField - anchorMinField) + sizeDeltaField;
    }

    Vector2 AnchorReference()
    {
        if (parentField is not RectTransform p) return Vector2.Zero;
        Rect pr = p.rect;
        return pr.position + pr.size * (anchorMinField + (anchorMaxField - anchorMinField) * pivotField);
    }

    void ApplyLocal()
    {
        Vector2 xy = AnchorReference() + anchoredPositionField;
        localPositionField = new Vector3(xy, localPositionField.Z);
        MarkDirty();
    }

    internal void Relayout()
    {
        ApplyLocal();
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) c.Relayout();
    }

    internal override void LocalPositionWritten() =>
        anchoredPositionField = new Vector2(localPositionField.X, localPositionField.Y) - AnchorReference();

    internal override void ParentChanged() => LocalPositionWritten();

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 parentSize = parentField is RectTransform p ? p.RectSize() : Vector2.Zero;
        int i = (int)axis;
        Vector2 sd = sizeDeltaField;
        float span = i == 0 ? parentSize.X * (anchorMaxField.X - anchorMinField.X) : parentSize.Y * (anchorMaxField.Y - anchorMinField.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge, inset from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        Vector2 amin = anchorMinField, amax = anchorMaxField, sd = sizeDeltaField, ap = anchoredPositionField;
        if (axis == 0) { amin.X = a; amax.X = a; sd.X = size; ap.X = end ? -inset - size * (1f - pivotField.X) : inset + size * pivotField.X; }
        else { amin.Y = a; amax.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1f - pivotField.Y) : inset + size * pivotField.Y; }
        anchorMinField = amin; anchorMaxField = amax; sizeDeltaField = sd; anchoredPositionField = ap;
        Relayout();
    }

    /// <summary>Corners of <see cref="rect"/> in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }
    /// <summary>Corners of <see cref="rect"/> in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    internal void CopyRectFrom(RectTransform o)
    {
        anchorMinField = o.anchorMinField;
        anchorMaxField = o.anchorMaxField;
        pivotField = o.pivotField;
        sizeDeltaField = o.sizeDeltaField;
        anchoredPositionField = o.anchoredPositionField;
    }

    /// <summary>Root-canvas placement: size and pose set directly, ignoring anchors.</summary>
    internal void SetRootLayout(Vector2 size, Vector3 worldPosition, Quaternion worldRotation, float scale)
    {
        if (sizeDeltaField != size || pivotField != new Vector2(0.5f) || anchorMinField != Vector2.Zero || anchorMaxField != Vector2.Zero)
        {
            sizeDeltaField = size;
            pivotField = new Vector2(0.5f);
            anchorMinField = anchorMaxField = Vector2.Zero;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c) c.Relayout();
        }
        if (!position.Approximately(worldPosition)) position = worldPosition;
        if (!Rotation.Approximately(rotation, worldRotation)) rotation = worldRotation;
        Vector3 s = new(scale);
        if (parentField is not null) s /= parentField.lossyScale;
        if (!localScaleField.Approximately(s)) localScale = s;
    }
}

/// <summary>What a camera offers to canvases and screen-point tests (the rendering camera implements it).</summary>
public interface ICanvasCamera
{
    Transform transform { get; }
    bool orthographic { get; }
    float orthographicSize { get; }
    /// <summary>Vertical field of view in degrees.</summary>
    float fieldOfView { get; }
    /// <summary>The camera's area of the window in pixels.</summary>
    Rect pixelRect { get; }
    Vector3 WorldToScreenPoint(Vector3 world);
    Ray ScreenPointToRay(Vector3 screen);
}

/// <summary>Screen-point tests for layout rectangles. Pass no camera for an overlay canvas.</summary>
public static class RectTransformUtility
{
    static Ray ScreenRay(Vector2 screenPoint, ICanvasCamera? cam) =>
        cam is not null ? cam.ScreenPointToRay(new Vector3(screenPoint, 0f)) : new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ);

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        Ray ray = ScreenRay(screenPoint, cam);
        Vector3 n = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(rect.position - ray.origin, n) / denom;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 w)) return false;
        Vector3 l = rect.InverseTransformPoint(w);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 p) && rect.rect.Contains(p);

    public static Vector2 WorldToScreenPoint(ICanvasCamera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
