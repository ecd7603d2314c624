/*
 * Supplies the scalar, vector, rotation, colour, box, rectangle, ray and layer helpers that game
 * code builds on, mostly as thin layers over System.Numerics. Angles are in degrees at the public
 * surface and turned into radians just before the trigonometric calls. The vector and rotation
 * helpers share the clamping and unit conversion in Mathf, and rays and look rotations rely on
 * Normalized giving zero for tiny vectors. Nearly everything is a pure function or a plain value
 * type; the exception is the layer name table, which is static and fills up as names are asked
 * for.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zelvik.Platform;

/// <summary>Float helpers with the usual game-engine names. Lerp clamps; LerpUnclamped does not.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    /// <summary>
    /// The smallest positive float, not a comparison tolerance; use Approximately to compare
    /// computed values.
    /// </summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>
    /// A NaN passes through unchanged because both comparisons are false. The lower limit is tested
    /// first, so min must not exceed max: Clamp(5, 10, 0) gives 10.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. The ends may run downwards: from 10 to 0,
    /// the value 2 gives -8 / -10 = 0.8.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// The tolerance is relative for large values and never below 1e-6: about 0.001 around 1000,
    /// but 1e-6 for anything of magnitude 1 or less.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => Math.Abs(v);
    /// <summary>
    /// If either value is NaN the comparison is false and b is returned, unlike MathF.Min, which
    /// passes the NaN on. Max behaves the same way.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>
    /// Zero counts as positive and gives 1, whereas MathF.Sign gives 0, so the two are not
    /// interchangeable.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float v, float p) => MathF.Pow(v, p);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Tan(float v) => MathF.Tan(v);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Acos(float v) => MathF.Acos(v);
    public static float Asin(float v) => MathF.Asin(v);
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    /// <summary>Rounds half to even, like the familiar engine's Round.</summary>
    public static float Round(float v) => MathF.Round(v);
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v);
    /// <summary>
    /// Rounds down before the cast, which by itself would cut towards zero: -0.5 gives -1, not 0.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// Subtracting the floored multiple also brings negatives into range: -30 with length 360 gives
    /// -30 + 360 = 330. The clamp catches rounding at the edges, so the result can equal length
    /// itself. The length must be above zero.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a repeat of twice the length into a rise and a fall: t = 7 with length 5 gives 5 - |7
    /// - 5| = 3.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Returns the target itself once it is within reach, so repeated calls settle exactly and do
    /// not swing around it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// The shorter turn, in the range above -180 up to and including 180: from 350 to 10 gives 20,
    /// from 10 to 350 gives 340 - 360 = -20.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
    /// <summary>
    /// Goes the short way round but does not wrap the result: halfway from 350 to 10 is 360, not 0.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The curve 3t² - 2t³, flat at both ends: t = 0.25 gives 0.1875 - 0.03125 = 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
}

/// <summary>
/// Vector helpers. Vector equality in the game is approximate: two vectors are equal when the squared
/// length of their difference is below 1e-10 (<see cref="Approximately(Vector3, Vector3)"/>).
/// </summary>
public static class VectorExt
{
    /// <summary>
    /// Compared with a squared length, so it stands for a distance of 1e-5. Around coordinates of
    /// 1000 neighbouring floats lie further apart than that, and the test becomes practically
    /// exact.
    /// </summary>
    public const float EqualitySqrEpsilon = 1e-10f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Approximately(this Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualitySqrEpsilon;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Approximately(this Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualitySqrEpsilon;

    /// <summary>
    /// The library's Lerp extrapolates outside 0..1, so the clamp has to happen here; LerpUnclamped
    /// below passes t straight on.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // The zero-length test matters when maxDelta is negative and the points coincide; without
        // it the step would divide by zero and give NaN.
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    /// <summary>Unit vector, or zero for a (near) zero vector.</summary>
    public static Vector3 Normalized(this Vector3 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; }
    public static Vector2 Normalized(this Vector2 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector2.Zero; }
    /// <summary>
    /// Rescales only a vector that is too long. The max should not be negative, as that would turn
    /// the vector round.
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max) { float l = v.Length(); return l > max ? v / l * max : v; }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // A vector of almost no length has no direction, so the angle is reported as 0 rather than
        // as NaN from a division by zero.
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors slightly past 1, where Acos returns
        // NaN; the clamp prevents that.
        return MathF.Acos(Mathf.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
    public static float Angle(Vector2 a, Vector2 b) => Angle(new Vector3(a, 0), new Vector3(b, 0));
    /// <summary>Signed angle in degrees from a to b (counter-clockwise positive).</summary>
    public static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * Mathf.Rad2Deg;

    /// <summary>
    /// Dividing by the squared length lets onNormal have any length: (3, 4, 0) onto (2, 0, 0) gives
    /// 2 * 6 / 4 = 3 along x. A near-zero normal gives zero, so ProjectOnPlane then returns the
    /// vector unchanged.
    /// </summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float s = onNormal.LengthSquared();
        return s < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / s);
    }
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}

/// <summary>
/// Rotations in degrees with the usual component-engine conventions: Euler angles compose Z first,
/// then X, then Y (<c>q = qY * qX * qZ</c>); <c>a * b</c> applies b first, then a; x right, y up,
/// z forward (a camera looks along its +z).
/// </summary>
public static class Rotation
{
    /// <summary>
    /// ToEuler takes angles apart on the assumption of exactly this multiplication order, so the
    /// two must change together.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), such that Euler(ToEuler(q)) == q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // This matrix element equals minus the sine of the x angle. The other elements used in the
        // general case are sines and cosines of y and z times the cosine of x, which cancels
        // inside Atan2.
        float r12 = 2f * (y * z - w * x);
        float ex, ey, ez;
        // Close to 90 degrees up or down, y and z turn about the same axis and cannot be told
        // apart. The whole turn is then given to y, with z set to 0: Euler(90, 30, 10) comes back
        // as about (90, 20, 0), which is the same rotation.
        if (r12 < -0.99999f || r12 > 0.99999f)
        {
            ex = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            float r00 = 1f - 2f * (y * y + z * z);
            float r20 = 2f * (x * z - w * y);
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(-r12);
            float r02 = 2f * (x * z + w * y), r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z), r11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so negatives are lifted by 360: -30 becomes 330.
    /// Values a hair under 360, often just rounding noise below zero, snap to 0 so that an
    /// unrotated axis does not read as nearly a full turn.
    /// </summary>
    internal static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float l = axis.Length();
        // The library call expects a unit axis, so the axis is divided by its length; one too
        // short to have a direction gives no rotation.
        if (l < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / l, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Rotation whose +z looks along forward and whose +y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes and leaves no sideways
        // direction. World y then stands in for up, or world x when forward is itself nearly
        // vertical.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        // Recomputes up from the other two axes, making all three perpendicular even if the given
        // up was tilted towards forward.
        Vector3 u = Vector3.Cross(f, r);
        // Rows of a row-vector rotation matrix are the images of the basis axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The shortest rotation between two directions; lengths do not matter. If either vector is
    /// near zero, the dot and cross products are zero and the result is the identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized(), b = to.Normalized();
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite directions have no unique axis, and the general formula would normalise a
            // zero quaternion. A half turn about some perpendicular axis serves; x is tried first,
            // and y when the direction itself lies along x.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin θ and the scalar part is 1 + cos θ. Normalised, these
        // are the sine and cosine of half the angle, so no inverse trigonometry is needed.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>The product a*b, which applies b first and then a.</summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => a * b;
    /// <summary>Rotates a vector.</summary>
    public static Vector3 Apply(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Mathf.Clamp01(t)));
    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence the absolute value. The limit
        // of 1 keeps rounding from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot product gives the cosine of half the angle, so the result is doubled. Rotations
        // closer than roughly 0.16 degrees are reported as 0.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // A zero angle jumps straight to the target, which avoids dividing by zero and absorbs the
        // last small difference. Otherwise the step is a fraction of the arc: 30 of 90 degrees
        // gives a third.
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
    /// <summary>
    /// Both arguments must be unit quaternions, as they are not normalised here. The sign is
    /// ignored because q and -q rotate alike.
    /// </summary>
    public static bool Approximately(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;
}

/// <summary>A colour as four floats in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// The range is not enforced: sums and products may leave 0..1, and only the conversion to
    /// Color32 clamps them.
    /// </summary>
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    public static Color clear => new(0, 0, 0, 0);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    /// <summary>
    /// Scales alpha along with the colour channels, so halving a colour also halves its opacity.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    /// <summary>
    /// Exact comparison on each channel, unlike the approximate vector equality above, so computed
    /// colours may differ by rounding.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}

/// <summary>A colour as four bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Clamps before scaling, because a value outside the byte range would not survive the cast.
    /// Halves go to even: 0.5 * 255 = 127.5 becomes 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);
    /// <summary>
    /// Works through the float colour by the implicit conversions both ways, so t is clamped and
    /// each channel is rounded once, at the end.
    /// </summary>
    public static Color32 Lerp(Color32 x, Color32 y, float t) => Color.Lerp(x, y, t);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Shifts bind tighter than the or, so each channel fills its own byte and different colours
    /// get different hash codes.
    /// </summary>
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>
    /// Half the size along each axis. The constructor takes the full size and halves it, so passing
    /// extents there makes a box half as large.
    /// </summary>
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// Moves one corner and keeps the opposite one, so both centre and size change: with x from -1
    /// to 1, setting min x to -3 gives centre -1 and extent 2. The max setter mirrors this.
    /// </summary>
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }
    /// <summary>
    /// The corners are not sorted. If mn exceeds mx on some axis the extent is negative and
    /// Contains fails for every point.
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }
    public static Bounds FromMinMax(Vector3 mn, Vector3 mx) { var b = new Bounds(); b.SetMinMax(mn, mx); return b; }
    /// <summary>
    /// A default Bounds is a single point at the origin, so growing one keeps the origin inside.
    /// Start from the first point to enclose just a set of points.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// The amount is added to the full size, half on each side: 2 moves every face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);
    public readonly bool Contains(Vector3 p)
    {
        Vector3 mn = min, mx = max;
        // Points on the faces count as inside, and Intersects likewise accepts boxes that merely
        // touch. Rect treats its edges differently.
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
    }
    public readonly bool Intersects(Bounds o)
    {
        Vector3 a0 = min, a1 = max, b0 = o.min, b1 = o.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }
    /// <summary>
    /// A point inside the box is its own closest point, so SqrDistance gives 0 there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);
    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).LengthSquared();
    /// <summary>Entry distance of a ray (direction need not be unit; distance is in its units), or false.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        bool hit = Geometry.RaySlab(ray.origin, ray.direction, min, max, out distance, out _);
        return hit;
    }
    public bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds x, Bounds y) => x.Equals(y);
    public static bool operator !=(Bounds x, Bounds y) => !x.Equals(y);
    public override string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A 2D rectangle: position is the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Width and height may be negative, which puts x and y at the larger corner; the min and max
    /// properties below sort this out.
    /// </summary>
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }
    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// With x = 10 and width = -4 this gives 6 and xMax gives 10, so the containment and overlap
    /// tests also work on flipped rectangles.
    /// </summary>
    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float yMax => MathF.Max(y, y + height);
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    /// <summary>
    /// The low edges belong to the rectangle and the high edges do not, so a point on the border of
    /// two adjoining rectangles is in just one. A rectangle of zero width or height contains
    /// nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}

/// <summary>A half-line.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;
    /// <summary>
    /// Makes the direction a unit vector, so distances along the ray are plain lengths. A direction
    /// of almost no length becomes zero, and GetPoint then returns the origin for any finite
    /// distance. Assigning the field later does not normalise.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.Normalized(); }
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>
/// Layers are numbered 0..31 and named. The built-in names are "Default" (0), "TransparentFX" (1),
/// "Ignore Raycast" (2), "Water" (4) and "UI" (5); any other name gets the next free number from 8 on
/// the first time it is asked for, so the game can refer to layers by name without a settings file.
/// </summary>
public struct LayerMask
{
    /// <summary>
    /// A set of layers, with bit n standing for layer n.
    /// </summary>
    public int value;
    public LayerMask(int value) { this.value = value; }
    public static implicit operator int(LayerMask m) => m.value;
    /// <summary>
    /// The integer is taken as bits, not as a layer number: 5 selects layers 0 and 2. For one
    /// layer, convert 1 &lt;&lt; layer.
    /// </summary>
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>
    /// Shared by the whole process and used as its own lock. Entries are added but not removed, so
    /// a name keeps its number; the unnamed slots 3, 6 and 7 are not handed out.
    /// </summary>
    static readonly string?[] names = NewNames();
    static string?[] NewNames()
    {
        var n = new string?[32];
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>The layer number of a name, giving an unknown name the next free number (8..31).</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        // Looking up and claiming form one step under the lock; otherwise two threads could claim
        // the same slot for different names.
        lock (names)
        {
            // The whole table is searched before a slot is claimed, so a known name does not get a
            // second number. The match is case-sensitive.
            for (int i = 0; i < 32; i++) if (names[i] == name) return i;
            // There are 24 slots to give out, so a 25th new name logs a warning and gets -1.
            for (int i = 8; i < 32; i++)
                if (names[i] is null) { names[i] = name; return i; }
        }
        Debug.LogWarning($"No free layer for \"{name}\"");
        return -1;
    }
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        // Looking up an unknown name also registers it. A result of -1 has to be skipped, because
        // shifting by -1 would set bit 31. "Default" and "UI" together give 1 | 32 = 33.
        foreach (string n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
