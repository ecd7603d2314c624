using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Level;

// Cropping: a 2D stage can show only a window of its drawing; the structure colliders and outlines are
// clipped to that window, and structures left almost wholly outside can no longer be cut.
public partial class LevelScript
{
    /// <summary>
    /// The frame crop windows are measured in: always the frame they were drawn in, whatever the window's shape
    /// or layout at the time, so a window cuts the same part of its drawing in portrait and landscape. The framing
    /// fits the cut drawing into the frame on screen afterwards.
    /// </summary>
    private static Vector2 FrameUnits() => FramingMath.CROP_FRAME;

    public static void CheckCropping()
    {
        var stage = currentStage;
        if (stage == null || stage.is3dMode || model == null) return;
        if (stage.topLeftPointCrop == Vector2.Zero || stage.bottomRightPointCrop == Vector2.Zero) return;
        var S = FrameUnits();

        if (stage.isCropped)
        {
            var tl = stage.topLeftPointCrop * S;
            var br = stage.bottomRightPointCrop * S;
            CropSprite(tl, br);
            var c = CropMath.WindowCentre(tl, br);
            var d = stage.position * S - c;
            if (!MotionMath.Same(d, stage.positionWithoutDraw * S)) c += d;
            stage.position = c / S;
            MaskLayers(true);
            return;
        }

        if (!stagesModel.TryGetValue(stage.id, out var template)) return;
        var renderer = model.GetComponent<SpriteRenderer>();
        var templateRenderer = template.GetComponent<SpriteRenderer>();
        if (renderer != null && templateRenderer != null) renderer.sprite = templateRenderer.sprite;
        foreach (Transform child in model.transform)
        {
            var source = template.transform.Find(child.name);
            if (source == null) continue;
            var collider = child.GetComponent<PolygonCollider2D>();
            var sourceCollider = source.GetComponent<PolygonCollider2D>();
            if (collider != null && sourceCollider != null)
            {
                collider.points = sourceCollider.points.ToArray();
                collider.enabled = true;
            }
            var line = OutlineOf(child);
            var sourceLine = OutlineOf(source);
            if (line != null && sourceLine != null)
            {
                line.enabled = true;
                line.positionCount = sourceLine.positionCount;
                for (int i = 0; i < sourceLine.positionCount; i++) line.SetPosition(i, sourceLine.GetPosition(i));
            }
        }
        stage.position = stage.positionWithoutDraw;
        MaskLayers(false);
        SetPolygonOffSet(Vector2.Zero);
        stage.topLeftPointCrop = Vector2.Zero;
        stage.bottomRightPointCrop = Vector2.Zero;
    }

    /// <summary>
    /// The structure layers draw their own fills; on a cropped drawing they show only inside the window, through
    /// a mask made of the cropped drawing.
    /// </summary>
    private static void MaskLayers(bool cropped)
    {
        if (model == null) return;
        var mask = model.GetComponent<SpriteMask>();
        if (cropped)
        {
            // The component is added at the first crop and reused; leaving the crop only disables
            // it.
            mask ??= model.AddComponent<SpriteMask>();
            mask.sprite = model.GetComponent<SpriteRenderer>()?.sprite;
            mask.alphaCutoff = 0f;
            mask.enabled = true;
        }
        else if (mask != null) mask.enabled = false;
        var interaction = cropped ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.None;
        // The search also returns the model's own renderer, which is skipped because its sprite
        // supplies the mask's shape. Inactive layers are included, so they are already right when
        // shown later.
        foreach (var r in model.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.gameObject != model) r.maskInteraction = interaction;
        foreach (var r in model.GetComponentsInChildren<LineRenderer>(true)) r.maskInteraction = interaction;
    }

    private static LineRenderer? OutlineOf(Transform layer) =>
        layer.GetComponent<LineRenderer>() ?? layer.Find("stroke")?.GetComponent<LineRenderer>();

    /// <summary>Shows only the window's region of the drawing and shifts the layers to stay on it.</summary>
    public static void CropSprite(Vector2 topLeftPoint, Vector2 bottomRightPoint)
    {
        var stage = currentStage;
        if (stage == null || model == null || !stagesModel.TryGetValue(stage.id, out var template)) return;
        var templateRenderer = template.GetComponent<SpriteRenderer>();
        var sprite = templateRenderer?.sprite;
        var renderer = model.GetComponent<SpriteRenderer>();
        if (sprite == null || renderer == null || sprite.texture == null) return;

        float ppu = sprite.pixelsPerUnit;
        var S = FrameUnits();
        float k = FramingMath.GetScale(stage.scaleAtCrop, S, ModelSize());
        var b = sprite.bounds;
        var lowerLeft = new Vector2(b.center.X - b.extents.X, b.center.Y - b.extents.Y) * k;
        var q = stage.positionWithoutDraw * S;
        var size = new Vector2(sprite.rect.width, sprite.rect.height);
        var (x, y, w, h) = CropMath.TextureRegion(topLeftPoint, bottomRightPoint, ppu, k, lowerLeft, q, size,
            stage.horizontalMirroringAtCrop, stage.verticalMirroringAtCrop);
        var c = CropMath.WindowCentre(topLeftPoint, bottomRightPoint);
        SetPolygonOffSet(CropMath.LayerOffset(q, c, k, stage.horizontalMirroringAtCrop, stage.verticalMirroringAtCrop));
        renderer.sprite = Sprite.Create(sprite.texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), ppu);
    }

    public static void SetPolygonOffSet(Vector2 offSet)
    {
        if (currentStage == null || currentStage.is3dMode || model == null) return;
        // The position is set, not added to, so repeated calls do not accumulate and a zero offset
        // undoes the shift of a crop.
        foreach (Transform child in model.transform) child.localPosition = new Vector3(offSet.X, offSet.Y, 0);
    }

    /// <summary>Carries a collider point between a structure layer and the pivot's space.</summary>
    public static Vector2 GetUpdatedPoint(Vector2 point, Vector2 localPosition, bool inversed)
    {
        if (model == null) return point;
        var pivot = model.transform.parent;
        // The layer's offset is added before the model's transform and, on the way back,
        // subtracted last. With a model scale of 2, no rotation and no shift from the pivot, point
        // (1, 2) and offset (3, 0) give (8, 4), and the inverse returns (1, 2). Without a parent,
        // world space takes the place of the pivot's space.
        if (!inversed)
        {
            var world = model.transform.TransformPoint(new Vector3(point + localPosition, 0));
            var p = pivot != null ? pivot.InverseTransformPoint(world) : world;
            return new Vector2(p.X, p.Y);
        }
        var w = pivot != null ? pivot.TransformPoint(new Vector3(point, 0)) : new Vector3(point, 0);
        var m = model.transform.InverseTransformPoint(w);
        return new Vector2(m.X, m.Y) - localPosition;
    }

    public static float GetPolygonArea(Vector2[] points) => CropMath.GetPolygonArea(points);

    /// <summary>
    /// Clips every structure's collider and outline to the crop window: the cut drawing's own rectangle, in the
    /// model's units, so the clip matches what is drawn at any scale and position of the model.
    /// </summary>
    public static void ToggleVisibilityCollider()
    {
        var stage = currentStage;
        if (stage == null || model == null) return;
        var sprite = model.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite == null) return;
        var b = sprite.bounds;
        var tl = new Vector2(b.center.X - b.extents.X, b.center.Y + b.extents.Y);
        var br = new Vector2(b.center.X + b.extents.X, b.center.Y - b.extents.Y);
        var window = CropMath.WindowPolygon(tl, br);

        foreach (Transform layer in model.transform)
        {
            var collider = layer.GetComponent<PolygonCollider2D>();
            if (collider == null) continue;
            var local = new Vector2(layer.localPosition.X, layer.localPosition.Y);
            var points = collider.points.Select(p => p + local).ToArray();
            var (outcome, clipped) = CropMath.ClipToWindow(points, window);
            switch (outcome)
            {
                case CropMath.ClipOutcome.Rejected:
                    break;
                case CropMath.ClipOutcome.Unchanged:
                    collider.enabled = true;
                    break;
                case CropMath.ClipOutcome.Clipped:
                    collider.enabled = true;
                    var back = clipped.Select(p => p - local).ToArray();
                    collider.points = back;
                    var outline = back.ToList();
                    if (ExtensionMethod.IsClockwise(outline) < 0) outline.Reverse();
                    var line = OutlineOf(layer);
                    if (line != null)
                    {
                        line.positionCount = outline.Count;
                        line.SetPositions(ExtensionMethod.ToVector3(outline).ToArray());
                    }
                    break;
                case CropMath.ClipOutcome.Disabled:
                    collider.enabled = false;
                    break;
            }
        }
    }
}
