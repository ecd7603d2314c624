using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Level;

// Framing: fit the model into the model frame in landscape and portrait, keep the structures to cut
// visible, follow orientation changes, and hint at the level's preferred orientation.
public partial class LevelScript
{
    /// <summary>The display is laid out as portrait (the orientation service's view, else the window's shape).</summary>
    internal static bool IsPortrait() => DeviceOrientationManager.IsPortrait(
        DeviceOrientationManager.Instance != null ? DeviceOrientationManager.CurrentOrientation : Screen.orientation);

    private static RectTransform? Rect(string name) => GameObject.Find(name)?.GetComponent<RectTransform>();

    /// <summary>The model frame size, with the portrait rule while the HUD still has its landscape layout.</summary>
    private static Vector2 FrameSize()
    {
        var frame = Rect("modelContainer");
        var container = Rect("container");
        if (frame == null || container == null) return new Vector2(1000, 600);
        return FramingMath.FrameSize(Size(frame), Size(container), IsPortrait());
    }

    private static Vector2 Size(RectTransform r) => new(r.rect.width, r.rect.height);

    /// <summary>Size of the model used to fit it: the stage bounds (3D) or the drawing's sprite (2D).</summary>
    private static Vector2 ModelSize()
    {
        var stage = currentStage!;
        if (stage.is3dMode) return new Vector2(stage.bounds.size.X, stage.bounds.size.Y);
        if (stagesModel.TryGetValue(stage.id, out var template))
        {
            var sprite = template.GetComponent<SpriteRenderer>()?.sprite;
            if (sprite != null) return new Vector2(sprite.bounds.size.X, sprite.bounds.size.Y);
        }
        return Vector2.One;
    }

    /// <summary>
    /// Half the play area, where the idle blades park (its top-right corner). The container stretches over the
    /// canvas, so its size delta is zero: the size is its laid-out rectangle's.
    /// </summary>
    public static void InitializeScreenBounds()
    {
        var container = Rect("container");
        if (container != null) screenBounds = FramingMath.ScreenBounds(Size(container));
    }

    public static float GetScale(float scale) => FramingMath.GetScale(scale, FrameSize(), ModelSize());

    public static float GetScaleInversed(float scale) => FramingMath.GetScaleInversed(scale, FrameSize(), ModelSize());

    public static Vector2 ConvertPosition(Vector2 position, bool inversed) => FramingMath.ConvertPosition(position, inversed, FrameSize());

    public float GetScalePortrait(float scale)
    {
        if (currentStage == null) return 1f;
        if (IsCroppedWindow(currentStage)) return CroppedScale(scale);
        if (!IsPortrait()) return GetScale(scale);
        float? current = null;
        if (model != null && !MotionMath.Same(model.transform.localScale, Vector3.One)) current = model.transform.localScale.X;
        return FramingMath.GetScalePortrait(scale, currentStage.scale, GetScale, GetScaleInversed, AllPhasesAreVisible, current);
    }

    /// <summary>Whether every structure to cut stays inside the visible rectangle at model scale <paramref name="localScale"/>.</summary>
    public bool AllPhasesAreVisible(float localScale)
    {
        var stage = currentStage;
        var frame = Rect("modelContainer");
        var container = Rect("container");
        if (stage == null || frame == null || container == null) return true;

        var r = frame.rect;
        Vector2 lo = new(r.xMin, r.yMin), hi = new(r.xMax, r.yMax);
        if (container.rect.width != frame.rect.width)
        {
            var c = container.rect;
            lo = new Vector2(c.xMin, c.yMin + 100);
            hi = new Vector2(c.xMax, c.yMax - 100);
        }

        IEnumerable<Association> items = stage.fullImage ? stage.allAssociations : stage.phases;
        if (stage.is3dMode) items = items.SelectMany(i => stage.allAssociations.Where(a => a.id == i.id)).ToList();

        var rotation = Platform.Rotation.Euler(stage.rotation);
        var pivot = ConvertPosition(stage.position, true);
        foreach (var item in items)
        {
            var entry = stage.associationsBounds.FirstOrDefault(b => b.item == item.item);
            if (entry == null) continue; // nothing to measure: cannot hide the structure either
            if (!FramingMath.BoxIsVisible(entry.bounds.center, entry.bounds.size, localScale, stage.bounds.center,
                    rotation, pivot, lo, hi))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Places the pivot at the stage position and the model, centred on its bounds, at scale <paramref name="localScale"/>,
    /// shrunk and moved as needed so that what the stage frames stays inside the model frame.
    /// </summary>
    public void UpdateScale(float localScale)
    {
        var stage = currentStage;
        var pivot = GameObject.Find("pivot");
        if (stage == null || pivot == null || model == null) return;
        var (k, p) = Framing(stage, localScale, stage.rotation);
        pivot.transform.localPosition = new Vector3(p.X, p.Y, PIVOT_DEPTH);
        model.transform.localPosition = -stage.bounds.center * k;
        model.transform.localScale = new Vector3(k);
    }

    /// <summary>
    /// The model scale and pivot position (frame units) of <paramref name="stage"/> asked at scale
    /// <paramref name="localScale"/> with the pivot turned to <paramref name="rotation"/>: the stage's own placement,
    /// then fitted so that its framed box (<see cref="FramedBox"/>) lies inside the model frame.
    /// </summary>
    internal (float scale, Vector2 pivot) Framing(StageData stage, float localScale, Vector3 rotation)
    {
        Vector2 p = IsCroppedWindow(stage)
            ? stage.position * FramingMath.CROP_FRAME * CropFactor(stage)
            : ConvertPosition(stage.position, IsPortrait());
        // A moving stage keeps its authored start: its motion is measured from there.
        if (stage.continuousTranslation) return (localScale, p);
        var frame = Rect("modelContainer");
        var box = FramedBox(stage);
        if (frame == null || box == null) return (localScale, p);
        int spin = stage.is3dMode && stage.continuousRotation ? (int)stage.axeRotation : -1;
        var (centre, half) = FramingMath.TurnedBox(box.Value.centre - stage.bounds.center, box.Value.half, Platform.Rotation.Euler(rotation), spin);
        var r = frame.rect;
        return FramingMath.FitInFrame(localScale, p, centre, half, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax));
    }

    /// <summary>
    /// What a stage must show whole, in the model's own units: the drawing (a cropped drawing's window) of a 2D
    /// stage, the whole model of a 3D stage; a stage zoomed past 100 % shows a part of its model, and then its
    /// structures to cut must be whole (the rest of the model is clipped at the frame's edges).
    /// </summary>
    internal static (Vector3 centre, Vector3 half)? FramedBox(StageData stage)
    {
        if (!stage.is3dMode && stage.isCropped && model != null && model.GetComponent<SpriteRenderer>()?.sprite is Sprite cut)
            return (cut.bounds.center, cut.bounds.extents);
        if (stage.scale > 100 && StructuresBox(stage) is var (c, h)) return (c, h);
        if (stage.is3dMode) return (stage.bounds.center, stage.bounds.extents);
        if (stagesModel.TryGetValue(stage.id, out var template) && template.GetComponent<SpriteRenderer>()?.sprite is Sprite sprite)
            return (sprite.bounds.center, sprite.bounds.extents);
        return null;
    }

    /// <summary>The box around the measured structures of a stage (model units), or null when none is measured.</summary>
    private static (Vector3 centre, Vector3 half)? StructuresBox(StageData stage)
    {
        var ids = (stage.fullImage ? stage.allAssociations : stage.phases).Select(a => a.id).ToHashSet(StringComparer.Ordinal);
        var items = stage.allAssociations.Where(a => ids.Contains(a.id)).Select(a => a.item.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var entry in stage.associationsBounds)
        {
            if (!items.Contains(entry.item.ToLowerInvariant())) continue;
            min = Vector3.Min(min, entry.bounds.min);
            max = Vector3.Max(max, entry.bounds.max);
        }
        if (min.X > max.X) return null;
        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>A 2D stage shown through a crop window.</summary>
    private static bool IsCroppedWindow(StageData stage) =>
        !stage.is3dMode && stage.isCropped && stage.topLeftPointCrop != Vector2.Zero && stage.bottomRightPointCrop != Vector2.Zero;

    /// <summary>Factor carrying a cropped stage from the frame its window was drawn in to the model frame on screen.</summary>
    private static float CropFactor(StageData stage)
    {
        var window = Vector2.Abs(stage.bottomRightPointCrop - stage.topLeftPointCrop) * FramingMath.CROP_FRAME;
        var frame = Rect("modelContainer");
        var size = frame != null ? Size(frame) : FramingMath.CROP_FRAME;
        return FramingMath.CropFactor(window, FramingMath.CROP_FRAME, size);
    }

    /// <summary>A cropped stage's scale: its fit in the frame the window was drawn in, carried into the frame on screen.</summary>
    private static float CroppedScale(float scale) =>
        FramingMath.GetScale(scale, FramingMath.CROP_FRAME, ModelSize()) * CropFactor(currentStage!);

    public void OnScreenOrientationChanged(ScreenOrientation screenOrientation) => StartCoroutine(UpdateUIAndModel(true));

    public IEnumerator UpdateUIAndModel(bool wait)
    {
        yield return UpdateUI(wait);
        RefitModel();
    }

    /// <summary>Frames the model again in the frame as it is now laid out (after a turn or a taller label band).</summary>
    private void RefitModel()
    {
        if (currentStage == null || model == null) return;
        Canvas.ForceUpdateCanvases();
        UpdateFrameMask();
        if (init)
        {
            // A glide under way heads for the new framing.
            (transitionLocalScale, transitionTarget) = Framing(currentStage, GetScalePortrait(currentStage.scale), currentStage.rotation);
            return;
        }
        if (currentStage.continuousTranslation)
        {
            // A moving model keeps its place on its path; only its size follows the frame.
            float k = GetScalePortrait(currentStage.scale);
            model.transform.localPosition = -currentStage.bounds.center * k;
            model.transform.localScale = new Vector3(k);
            return;
        }
        UpdateScale(GetScalePortrait(currentStage.scale));
    }

    /// <summary>
    /// The model frame's clip: a mask of the frame's rectangle on "modelContainer", through which the model is drawn,
    /// so that a model larger than the frame never shows behind the bands.
    /// </summary>
    private static void UpdateFrameMask()
    {
        var frame = Rect("modelContainer");
        if (frame == null) return;
        var mask = frame.GetComponent<SpriteMask>() ?? frame.gameObject.AddComponent<SpriteMask>();
        var r = frame.rect;
        if (r.width <= 0 || r.height <= 0) return;
        maskedFrameSize = new Vector2(r.width, r.height);
        frameMaskTexture ??= new Texture2D(1, 1);
        mask.sprite = Sprite.Create(frameMaskTexture, new Rect(0, 0, r.width, r.height), new Vector2(-r.xMin / r.width, -r.yMin / r.height), 1f);
        mask.alphaCutoff = 0f;
        mask.enabled = true;
    }

    private static Texture2D? frameMaskTexture;
    /// <summary>The frame size the mask and the model were last fitted to.</summary>
    private static Vector2 maskedFrameSize;

    /// <summary>
    /// Follows a change of the frame's size that no turn announced (a window made wider or narrower in the same
    /// orientation): the clip and the model's fit follow the frame as it is laid out now.
    /// </summary>
    private void FollowFrameSize()
    {
        var frame = Rect("modelContainer");
        if (frame == null) return;
        var size = Size(frame);
        if (MotionMath.Same(size, maskedFrameSize)) return;
        RefitModel();
        UpdateFrameMask();
    }

    /// <summary>Draws the model through the frame's clip (a cropped drawing's layers keep the window's own mask).</summary>
    private static void MaskToFrame()
    {
        if (model == null || currentStage == null) return;
        bool cropped = IsCroppedWindow(currentStage);
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            if (r is SpriteMask) continue;
            if (cropped && r.maskInteraction != SpriteMaskInteraction.None) continue;
            if (cropped && r.gameObject == model) continue;
            r.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        }
    }

    /// <summary>Shows the turn-the-device hint when the level prefers another orientation.</summary>
    public void CheckOrientation()
    {
        if (level == null) return;
        string? wanted = JSONOrientationFile.Load().OrientationOf(level.id);
        bool portrait = IsPortrait();
        bool show = wanted switch
        {
            JSONOrientationFile.LANDSCAPE => portrait,
            JSONOrientationFile.PORTRAIT => !portrait,
            _ => false,
        };
        if (!show) return;
        var countdown = FindIncludingInactive("countdown");
        var icon = countdown?.transform.Find("iconRotation");
        if (icon == null) return;
        icon.gameObject.SetActive(true);
        // The hint lives on the countdown, which shows only when play is about to start: its animation and
        // routine start then (StartPlaying), not while it is still hidden.
        rotationHint = icon.GetComponent<IconRotation>();
    }

    /// <summary>The turn-the-device hint to start with the countdown, when the level prefers the other orientation.</summary>
    private IconRotation? rotationHint;

    /// <summary>A scene object by name, active or not.</summary>
    internal static GameObject? FindIncludingInactive(string name)
    {
        var active = GameObject.Find(name);
        if (active != null) return active;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            if (root.name == name) return root;
            var found = FindDeep(root.transform, name);
            if (found != null) return found.gameObject;
        }
        return null;
    }
}
