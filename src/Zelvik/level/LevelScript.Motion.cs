/*
 * Moves the model by writing to its parent transform, the pivot, and to the model's own local
 * scale and offset. Rotation and Translation apply one step per call to the pivot; the translation
 * steps read speedTranslation and write it back, so direction and speed carry over to the next
 * call. Transition interpolates from saved start values with one progress counter per part, holds
 * isPlaying false meanwhile, and hands control back to play once the parts match the current
 * stage.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Level;

// Model motion: continuous rotation and translation while playing, and the glide between two stages that
// share a model.
public partial class LevelScript
{
    /// <summary>
    /// Applies speedRotation whole on each call, with no scaling by deltaTime, so the turning rate
    /// follows the call rate.
    /// </summary>
    public static void Rotation()
    {
        var stage = currentStage;
        if (stage == null || !stage.is3dMode || !stage.continuousRotation || model == null) return;
        var pivot = model.transform.parent;
        if (pivot == null) return;
        float s = stage.speedRotation;
        // An axis value other than x, y or z gives null, which leaves the pivot unturned.
        Vector3? step = stage.axeRotation switch
        {
            StageData.axes3d.x => new Vector3(s, 0, 0),
            StageData.axes3d.y => new Vector3(0, s, 0),
            StageData.axes3d.z => new Vector3(0, 0, s),
            _ => null,
        };
        if (step is Vector3 v) pivot.Rotate(v, Space.Self);
    }

    public static void Translation()
    {
        var stage = currentStage;
        if (stage == null || !stage.continuousTranslation) return;
        if (stage.advancedTranslation)
        {
            // The y call starts from the position and the speedTranslation that the x call has
            // just stored, so the order matters.
            AdvancedTranslation("x");
            AdvancedTranslation("y");
        }
        else if (stage.axeTranslation == StageData.axes2d.y) SimpleTranslation("y");
        else SimpleTranslation("x");
    }

    public static void SimpleTranslation(string axis)
    {
        // An unknown axis name falls back to x.
        int i = axis switch { "x" => 0, "y" => 1, "z" => 2, _ => 0 };
        var stage = currentStage;
        if (model == null || stage == null) return;
        var pivot = model.transform.parent;
        if (pivot == null) return;
        var p = pivot.localPosition;
        float pi = Component(p, i);
        // Only x and y can be bounded; z moves freely even when lockTranslation is set.
        bool bounded = i <= 1 && stage.lockTranslation;
        float e = 0, frame = 0;
        if (bounded)
        {
            // Half-size of the model along the axis: an extent of 2 at scale 3 gives 6.
            if (stage.is3dMode) e = Component(stage.bounds.extents, i) * stage.scale;
            else
            {
                var r = model.GetComponent<SpriteRenderer>();
                // The sprite's bounds are in world space, so they are brought into the pivot's
                // space to match localPosition. A turned or mirrored pivot can flip the sign,
                // hence Abs.
                if (r != null) e = MathF.Abs(Component(pivot.InverseTransformVector(r.bounds.extents), i));
            }
            // Without a container, frame stays 0, as e does without a sprite renderer.
            var container = Rect("modelContainer");
            if (container != null) frame = i == 0 ? container.rect.width : container.rect.height;
        }
        var (np, speed) = MotionMath.SimpleStep(pi, speedTranslation, bounded, stage.loopTranslation, e, frame);
        speedTranslation = speed;
        pivot.localPosition = With(p, i, np);
    }

    public static void AdvancedTranslation(string axis)
    {
        int i = axis == "y" ? 1 : 0;
        var stage = currentStage;
        if (model == null || stage == null) return;
        var pivot = model.transform.parent;
        if (pivot == null) return;
        var p = pivot.localPosition;
        // Both coordinates go in and the index picks the axis to step; z is put back unchanged
        // below.
        var (np, speed) = MotionMath.AdvancedStep(new Vector2(p.X, p.Y), speedTranslation,
            stage.startPositionTranslation, stage.endPositionTranslation, stage.loopTranslation, i);
        speedTranslation = speed;
        pivot.localPosition = new Vector3(np.X, np.Y, p.Z);
    }

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int i, float value) => i switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    /// <summary>One frame of the glide from the previous stage's framing to the current one's.</summary>
    public void Transition()
    {
        var stage = currentStage;
        if (stage == null || model == null) return;
        var pivot = model.transform.parent;
        if (pivot == null) return;

        float s = MotionMath.Floor1(transitionLocalScale);
        var target = new Vector3(transitionTarget.X, transitionTarget.Y, PIVOT_DEPTH);
        var rotation = Platform.Rotation.Euler(stage.rotation);
        // Shifts the model by minus its scaled bounds centre so that this centre sits on the
        // pivot: a centre at x 2 with s 3 gives -6.
        var centre = -stage.bounds.center * s;

        // Being within 0.5 is enough to finish, while the scale step further down runs on any
        // difference. The scale can therefore keep closing in while another part holds the glide
        // open.
        bool scaleDone = MathF.Abs(MotionMath.Floor1(model.transform.localScale.X) - s) <= 0.5f;
        bool positionDone = MotionMath.Same(MotionMath.Round1(pivot.localPosition), MotionMath.Round1(target));
        // Compared as turns, not component sizes: a z angle turned from +a to -a has the same component sizes.
        bool rotationDone = MotionMath.SameTurn(pivot.localRotation, rotation);
        bool centreDone = sameCenter || MotionMath.Same(MotionMath.Floor1(model.transform.localPosition), MotionMath.Floor1(centre));
        if (scaleDone && positionDone && rotationDone && centreDone)
        {
            // The counters must return to 0 here, or the next glide would start part-way through.
            lerpRotationAnimation = lerpTranslationAnimation = lerpScaleAnimation = lerpTranslationCenterAnimation = 0;
            isPlaying = true;
            init = false;
            return;
        }

        isPlaying = false;
        // Share of the glide covered by this frame: 0.02 s of a 0.5 s duration adds 0.04. The sums
        // can pass 1, hence the clamps.
        float step = Time.deltaTime / durationAnimationTransition;

        if (!rotationDone)
        {
            lerpRotationAnimation += step;
            // Interpolates from the saved start, not from the current pose, so the start fields
            // must be set before the first call.
            pivot.rotation = Quaternion.Slerp(startRotationTransition, rotation, Math.Clamp(lerpRotationAnimation, 0, 1));
        }
        if (!MotionMath.Same(pivot.localPosition, target))
        {
            lerpTranslationAnimation += step;
            pivot.localPosition = Vector3.Lerp(startPositionTransition, target, Math.Clamp(lerpTranslationAnimation, 0, 1));
        }
        if (MotionMath.Floor1(model.transform.localScale.X) != s)
        {
            lerpScaleAnimation += step;
            float t = Math.Clamp(lerpScaleAnimation, 0, 1);
            model.transform.localScale = Vector3.Lerp(startScaleTransition, new Vector3(s), t);
            // With an unchanged centre the offset depends on scale alone, so it shares the scale's
            // t and the centre stays on the pivot throughout.
            if (sameCenter) model.transform.localPosition = Vector3.Lerp(startLocalPosition, centre, t);
        }
        if (sameCenter) return;
        if (MotionMath.Same(MotionMath.Floor1(model.transform.localPosition), MotionMath.Floor1(centre))) return;
        // A changed centre glides on its own counter, apart from the scale.
        lerpTranslationCenterAnimation += step;
        model.transform.localPosition = Vector3.Lerp(startLocalPosition, centre, Math.Clamp(lerpTranslationCenterAnimation, 0, 1));
    }
}
