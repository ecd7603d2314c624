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

    public static void InitializeScreenBounds()
    {
        var container = Rect("container");
        if (container != null) screenBounds = FramingMath.ScreenBounds(container.sizeDelta);
    }

    public static float GetScale(float scale) => FramingMath.GetScale(scale, FrameSize(), ModelSize());

    public static float GetScaleInversed(float scale) => FramingMath.GetScaleInversed(scale, FrameSize(), ModelSize());

    public static Vector2 ConvertPosition(Vector2 position, bool inversed) => FramingMath.ConvertPosition(position, inversed, FrameSize());

    public float GetScalePortrait(float scale)
    {
        if (currentStage == null) return 1f;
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

    /// <summary>Places the pivot at the stage position and the model, centred on its bounds, at scale <paramref name="localScale"/>.</summary>
    public void UpdateScale(float localScale)
    {
        var stage = currentStage;
        var pivot = GameObject.Find("pivot");
        if (stage == null || pivot == null || model == null) return;
        var p = ConvertPosition(stage.position, IsPortrait());
        pivot.transform.localPosition = new Vector3(p.X, p.Y, PIVOT_DEPTH);
        model.transform.localPosition = -stage.bounds.center * localScale;
        model.transform.localScale = new Vector3(localScale);
    }

    public void OnScreenOrientationChanged(ScreenOrientation screenOrientation) => StartCoroutine(UpdateUIAndModel(true));

    public IEnumerator UpdateUIAndModel(bool wait)
    {
        yield return UpdateUI(wait);
        if (currentStage == null || model == null) yield break;
        float k = GetScalePortrait(currentStage.scale);
        if (k != model.transform.localScale.X) UpdateScale(k);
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
        icon.GetComponent<IconRotation>()?.Init();
    }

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
