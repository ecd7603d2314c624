/*
 * Builds in code the objects that a level copies during play, instead of loading them as prefabs.
 * Each method creates a new object, sets it up and returns it without a parent, so placing it is
 * up to the caller. The methods share no state and can run in any order; Shuriken calls Blood to
 * give its result a splash of its own.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Level;

/// <summary>The templates the level clones: blade trail, the two shuriken, blood splash, checkpoint segment.</summary>
public static class LevelTemplates
{
    /// <summary>Clones are named "Trail(Clone)", which is how the blade finds and removes them.</summary>
    public static GameObject Trail()
    {
        var trail = new GameObject("Trail");
        var renderer = trail.AddComponent<TrailRenderer>();
        renderer.time = 0.18f;
        renderer.startWidth = 0.18f;
        renderer.endWidth = 0f;
        renderer.startColor = new Color(1f, 1f, 1f, 0.95f);
        renderer.endColor = new Color(0.7f, 0.85f, 1f, 0f);
        // A new trail point needs at least this much movement, so a nearly still blade does not
        // pile up points.
        renderer.minVertexDistance = 0.02f;
        return trail;
    }

    public static GameObject Shuriken(string name)
    {
        var shuriken = UiBuilder.Panel(name, null, Color.white);
        shuriken.GetComponent<RectTransform>()!.sizeDelta = new Vector2(70, 70);
        // Any name other than "shurikenLeft" gets the right-hand picture.
        shuriken.GetComponent<Image>()!.sprite = Resources.Load<Sprite>(name == "shurikenLeft" ? "Sprites/level/shuriken_left" : "Sprites/level/shuriken_right");
        shuriken.GetComponent<Image>()!.raycastTarget = false;
        LevelAnimations.Attach(shuriken, LevelAnimations.SHURIKEN);
        var blood = Blood();
        // Passing false keeps the splash's local placement, so it follows the shuriken.
        blood.transform.SetParent(shuriken.transform, false);
        return shuriken;
    }

    public static GameObject Blood()
    {
        var blood = new GameObject("blood", typeof(RectTransform));
        blood.GetComponent<RectTransform>()!.sizeDelta = new Vector2(120, 120);
        var image = blood.AddComponent<Image>();
        image.raycastTarget = false;
        // The splash stays invisible until its image is enabled.
        image.enabled = false;
        blood.AddComponent<BloodAnimation>();
        return blood;
    }

    /// <summary>One gauge segment: a filled image "fill" and the marker "intersection" shown when full.</summary>
    public static GameObject CheckpointSegment()
    {
        var segment = new GameObject("checkpoint", typeof(RectTransform));
        var rect = segment.GetComponent<RectTransform>()!;
        rect.anchorMin = new Vector2(0.5f, 0);
        rect.anchorMax = new Vector2(0.5f, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.sizeDelta = new Vector2(25, 100);
        // Later siblings draw over earlier ones, so the order must stay back, fill, marker.
        var back = UiBuilder.StretchedPicture("back", segment.transform, "Sprites/level/checkpoint_back");
        UiBuilder.FilledPicture("fill", segment.transform, "Sprites/level/checkpoint_fill", Image.FillMethod.Vertical, 0);
        var mark = UiBuilder.Panel("intersection", segment.transform, Color.white);
        mark.GetComponent<Image>()!.sprite = Resources.Load<Sprite>("Sprites/level/checkpoint_intersection");
        var markRect = mark.GetComponent<RectTransform>()!;
        markRect.anchorMin = new Vector2(0, 1);
        markRect.anchorMax = new Vector2(1, 1);
        // The anchors span the segment's top edge, so the width adds to the parent's: 25 + 6 = 31,
        // with a height of 6.
        markRect.sizeDelta = new Vector2(6, 6);
        mark.GetComponent<Image>()!.enabled = false;
        // Attached last, when the fill and the marker already exist under the segment.
        segment.AddComponent<CheckpointScript>();
        return segment;
    }
}
