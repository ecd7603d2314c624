using System.Numerics;

namespace Zelvik.Level;

/// <summary>
/// The arithmetic of fitting a stage's model into the model frame: the frame size rule, the straight and
/// crossed fits, fractions-to-frame conversion, the portrait search and the visibility test.
/// </summary>
public static class FramingMath
{
    /// <summary>Height of the bands above and below the frame that portrait reserves while the HUD still has its landscape layout.</summary>
    public const float PORTRAIT_BANDS = 200f;

    /// <summary>
    /// The frame: the model frame's size, except in portrait while the HUD still has its landscape layout
    /// (frame and container widths differ), where it is the container's width and its height less the bands.
    /// </summary>
    public static Vector2 FrameSize(Vector2 modelContainerSize, Vector2 containerSize, bool portrait)
        => portrait && containerSize.X != modelContainerSize.X
            ? new Vector2(containerSize.X, containerSize.Y - PORTRAIT_BANDS)
            : modelContainerSize;

    /// <summary>Straight fit of a model of size <paramref name="model"/> at <paramref name="percent"/> into <paramref name="frame"/>.</summary>
    public static float GetScale(float percent, Vector2 frame, Vector2 model)
    {
        float s = percent / 100f;
        if (model.X > model.Y)
        {
            float r = s * frame.X / model.X;
            if (model.Y * r < frame.Y) return r;
        }
        return s * frame.Y / model.Y;
    }

    /// <summary>Crossed fit: the straight fit with the frame's sides exchanged.</summary>
    public static float GetScaleInversed(float percent, Vector2 frame, Vector2 model)
        => GetScale(percent, new Vector2(frame.Y, frame.X), model);

    /// <summary>A position in fractions of the frame as frame units; inversed exchanges the frame's sides.</summary>
    public static Vector2 ConvertPosition(Vector2 position, bool inversed, Vector2 frame)
        => inversed ? new Vector2(position.X * frame.Y, position.Y * frame.X) : new Vector2(position.X * frame.X, position.Y * frame.Y);

    /// <summary>
    /// Portrait scale: shrink the straight fit of the stage's scale <paramref name="stageScale"/> in steps of 10 %
    /// until every structure to cut is visible, then look for a larger crossed fit that keeps them visible.
    /// </summary>
    /// <param name="requested">The scale asked for (used only by the last fallback).</param>
    /// <param name="currentScaleX">The model's current local scale x, or null when that scale is exactly one.</param>
    public static float GetScalePortrait(float requested, float stageScale, Func<float, float> straight,
        Func<float, float> crossed, Func<float, bool> allVisible, float? currentScaleX)
    {
        bool found = false;
        float best = 0f, lastFailure = 0f, previous = 0f;
        for (int i = 0; i < 5; i++)
        {
            float a = straight(stageScale * (1f - i / 10f));
            if (allVisible(a))
            {
                found = true;
                best = a;
                lastFailure = i == 0 ? 0f : previous;
                break;
            }
            previous = a;
            best = a;
            lastFailure = a;
        }

        float? passing = null;
        for (int j = 0; j < 5; j++)
        {
            float b = crossed(stageScale * (1f - j / 10f));
            bool test;
            if (!found) test = b < best;
            else
            {
                if (b < best) break;
                test = b > best && (lastFailure == 0f || b < lastFailure);
            }
            if (test && allVisible(b))
            {
                passing = b;
                break;
            }
        }

        if (found) return passing ?? best;
        if (passing is float p) return p;
        return currentScaleX ?? crossed(requested);
    }

    /// <summary>
    /// Whether a structure's box (model coordinates) lies inside the visible rectangle once the model is scaled by
    /// <paramref name="k"/>, centred on the stage bounds, turned by <paramref name="rotation"/> and moved to the pivot.
    /// </summary>
    public static bool BoxIsVisible(Vector3 boxCentre, Vector3 boxSize, float k, Vector3 stageBoundsCentre,
        Quaternion rotation, Vector2 pivot, Vector2 visibleMin, Vector2 visibleMax)
    {
        Vector3 centre = boxCentre * k - stageBoundsCentre * k;
        Vector3 half = boxSize * k * 0.5f;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int c = 0; c < 8; c++)
        {
            var corner = centre + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            var r = Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, r);
            max = Vector3.Max(max, r);
        }
        min += new Vector3(pivot, 0);
        max += new Vector3(pivot, 0);
        return Inside(min, visibleMin, visibleMax) && Inside(max, visibleMin, visibleMax);

        static bool Inside(Vector3 p, Vector2 lo, Vector2 hi) => p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;
    }

    /// <summary>
    /// The frame crop windows are drawn in (canvas units): the landscape model frame of a 16:9 window, a canvas
    /// 750 units high less 125 units on each side and 100 at the top. A window is cut from the drawing in this
    /// frame whatever the window's shape, then the cut drawing is fitted into the frame on screen.
    /// </summary>
    public static readonly Vector2 CROP_FRAME = new(750f * 16 / 9 - 250, 650);

    /// <summary>
    /// The factor that carries a crop window of size <paramref name="window"/>, drawn in <paramref name="reference"/>,
    /// into <paramref name="frame"/>: the window fills the new frame on its fuller side as much as it filled the
    /// reference frame. A frame of the reference's shape gives 1.
    /// </summary>
    public static float CropFactor(Vector2 window, Vector2 reference, Vector2 frame)
    {
        if (window.X <= 0 || window.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
            return MathF.Min(frame.X / reference.X, frame.Y / reference.Y);
        float share = MathF.Max(window.X / reference.X, window.Y / reference.Y);
        return share * MathF.Min(frame.X / window.X, frame.Y / window.Y);
    }

    /// <summary>
    /// The rectangle (centre and half size, pivot space, model scale 1) that a box of the model (centre and half
    /// size relative to the model's origin on the pivot) covers once the pivot is turned by <paramref name="rotation"/>.
    /// With a spin axis (0, 1, 2: the pivot keeps turning about that local axis), the rectangle holds every turn.
    /// </summary>
    public static (Vector2 centre, Vector2 half) TurnedBox(Vector3 centre, Vector3 half, Quaternion rotation, int spinAxis = -1)
    {
        if (spinAxis is >= 0 and <= 2)
        {
            // The box sweeps a cylinder about the axis: keep its extent along the axis, and its reach around it.
            float Along(Vector3 v) => spinAxis == 0 ? v.X : spinAxis == 1 ? v.Y : v.Z;
            float Across(Vector3 v) => spinAxis == 0 ? MathF.Sqrt(v.Y * v.Y + v.Z * v.Z)
                : spinAxis == 1 ? MathF.Sqrt(v.X * v.X + v.Z * v.Z) : MathF.Sqrt(v.X * v.X + v.Y * v.Y);
            float reach = Across(centre) + Across(half);
            Vector3 c = spinAxis switch { 0 => new(Along(centre), 0, 0), 1 => new(0, Along(centre), 0), _ => new(0, 0, Along(centre)) };
            Vector3 h = spinAxis switch
            {
                0 => new(MathF.Abs(half.X), reach, reach),
                1 => new(reach, MathF.Abs(half.Y), reach),
                _ => new(reach, reach, MathF.Abs(half.Z)),
            };
            centre = c;
            half = h;
        }
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var rc = Vector3.Transform(centre, rotation);
        // Half size of the turned box: the absolute rotation matrix applied to the half size.
        float hx = MathF.Abs(m.M11) * MathF.Abs(half.X) + MathF.Abs(m.M21) * MathF.Abs(half.Y) + MathF.Abs(m.M31) * MathF.Abs(half.Z);
        float hy = MathF.Abs(m.M12) * MathF.Abs(half.X) + MathF.Abs(m.M22) * MathF.Abs(half.Y) + MathF.Abs(m.M32) * MathF.Abs(half.Z);
        return (new Vector2(rc.X, rc.Y), new Vector2(hx, hy));
    }

    /// <summary>
    /// Keeps a model inside the frame: at scale <paramref name="k"/> with its pivot at <paramref name="pivot"/>, the
    /// rectangle (centre and half size at scale 1, from <see cref="TurnedBox"/>) must lie within
    /// [<paramref name="frameMin"/>, <paramref name="frameMax"/>]. Shrinks the scale when the rectangle is larger than
    /// the frame, then moves the pivot the least that brings the rectangle inside. A model already inside is left as it is.
    /// </summary>
    public static (float scale, Vector2 pivot) FitInFrame(float k, Vector2 pivot, Vector2 boxCentre, Vector2 boxHalf,
        Vector2 frameMin, Vector2 frameMax)
    {
        var avail = frameMax - frameMin;
        if (boxHalf.X > 0) k = MathF.Min(k, avail.X / (2 * boxHalf.X));
        if (boxHalf.Y > 0) k = MathF.Min(k, avail.Y / (2 * boxHalf.Y));
        var offset = boxCentre * k;
        var half = boxHalf * k;
        var centre = pivot + offset;
        float Clamp(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);
        var inside = new Vector2(
            Clamp(centre.X, frameMin.X + half.X, frameMax.X - half.X),
            Clamp(centre.Y, frameMin.Y + half.Y, frameMax.Y - half.Y));
        return (k, inside - offset);
    }

    /// <summary>Half the container's size, each component rounded down: where the idle blades park.</summary>
    public static Vector2 ScreenBounds(Vector2 containerSize)
        => new(MathF.Floor(containerSize.X * 0.5f), MathF.Floor(containerSize.Y * 0.5f));

    /// <summary>Each angle modulo 360, in [0, 360).</summary>
    public static Vector3 NormalizeDegree(Vector3 v) => new(Norm(v.X), Norm(v.Y), Norm(v.Z));

    private static float Norm(float a)
    {
        float r = a % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>
    /// Depth of a 2D drawing's structure layers, chosen so they lie in front of the drawing whichever way the
    /// pivot is turned.
    /// </summary>
    public static float LayerDepth(Vector3 rotation, bool horizontalMirroring, bool verticalMirroring, bool mirroringHV)
    {
        if (rotation.LengthSquared() < 1e-10f) return -1f;
        if ((horizontalMirroring && verticalMirroring) || mirroringHV) return -1f;
        if (horizontalMirroring ^ verticalMirroring) return 1f;
        return -1f;
    }
}
