using System.Numerics;

namespace Zelvik.Level;

/// <summary>One frame of continuous model translation, as plain arithmetic on the pivot position and the live speed.</summary>
public static class MotionMath
{
    /// <summary>Share of the model frame the bounded motion keeps within.</summary>
    public const float BOUNDED_SHARE = 0.8f;

    /// <summary>
    /// Simple translation along one axis. <paramref name="halfExtent"/> is the model's half size along the axis,
    /// <paramref name="frameSize"/> the frame's size along it. Bounded motion bounces (when looping) and clamps so
    /// the model's edge never passes 80 % of the frame; unbounded motion slides on.
    /// </summary>
    public static (float position, float speed) SimpleStep(float position, float speed, bool bounded, bool loop,
        float halfExtent, float frameSize)
    {
        if (!bounded) return (position + speed, speed);
        float h = frameSize * BOUNDED_SHARE / 2f;
        if (MathF.Abs(position + speed) >= halfExtent + h && loop) speed = -speed;
        return (Math.Clamp(position + speed, -h - halfExtent, halfExtent + h), speed);
    }

    /// <summary>
    /// Advanced translation along axis <paramref name="axis"/> (0 = x, 1 = y) between <paramref name="start"/>
    /// and <paramref name="end"/>. Returns the new pivot position (x, y) and the live speed.
    /// </summary>
    public static (Vector2 position, float speed) AdvancedStep(Vector2 position, float speed, Vector2 start, Vector2 end,
        bool loop, int axis)
    {
        float s = axis == 1 ? start.Y : start.X;
        float e = axis == 1 ? end.Y : end.X;
        if (s == e) return (position, speed);
        float v = speed, lo = s, hi = e;
        if (s > e)
        {
            lo = e; hi = s; v = -v;
        }
        if (loop)
        {
            var q = position;
            if (axis == 1) q.Y += v; else q.X += v;
            if ((q.X <= start.X && q.Y <= start.Y) || (q.X >= end.X && q.Y >= end.Y))
            {
                speed = -speed;
                v = speed;
            }
        }
        if (axis == 1) position.Y = Math.Clamp(position.Y + v, lo, hi);
        else position.X = Math.Clamp(position.X + v, lo, hi);
        return (position, speed);
    }

    /// <summary>The floor of a value to one decimal.</summary>
    public static float Floor1(float f) => MathF.Floor(f * 10f) / 10f;

    /// <summary>A value rounded to the nearest tenth, halves to the even neighbour.</summary>
    public static float Round1(float f) => MathF.Round(f * 10f, MidpointRounding.ToEven) / 10f;

    public static Vector3 Floor1(Vector3 v) => new(Floor1(v.X), Floor1(v.Y), Floor1(v.Z));
    public static Vector3 Round1(Vector3 v) => new(Round1(v.X), Round1(v.Y), Round1(v.Z));

    /// <summary>Approximate vector equality: squared distance below 1e-10.</summary>
    public static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;
    public static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Whether a rotation has reached a target: each |component| of q is less than 0.01 above the target's.</summary>
    public static bool RotationReached(Quaternion q, Quaternion r)
        => MathF.Abs(q.X) - MathF.Abs(r.X) < 0.01f && MathF.Abs(q.Y) - MathF.Abs(r.Y) < 0.01f
        && MathF.Abs(q.Z) - MathF.Abs(r.Z) < 0.01f && MathF.Abs(q.W) - MathF.Abs(r.W) < 0.01f;

    /// <summary>Largest angle, in degrees, between two turns that still count as the same.</summary>
    public const float SAME_TURN_DEGREES = 0.5f;

    /// <summary>Whether two rotations turn a model the same way (within <see cref="SAME_TURN_DEGREES"/>), whatever their signs.</summary>
    public static bool SameTurn(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return dot >= MathF.Cos(SAME_TURN_DEGREES * MathF.PI / 360f);
    }
}
