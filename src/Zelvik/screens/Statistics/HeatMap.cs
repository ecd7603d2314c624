using Zelvik.Platform;

namespace Zelvik.Screens.Statistics;

/// <summary>
/// The colours of the accuracy heat map over the body drawings: red for structures mostly missed, through
/// amber, to green for structures answered right first time, and a pale grey for structures never asked.
/// Between the three anchors the colour runs linearly, so neighbouring accuracies look alike.
/// </summary>
public static class HeatMap
{
    public static readonly Color32 Missed = new(214, 48, 39, 255);
    public static readonly Color32 Halfway = new(244, 170, 40, 255);
    public static readonly Color32 Known = new(46, 160, 67, 255);
    public static readonly Color32 NeverAsked = new(205, 205, 205, 255);

    /// <summary>The tint of a structure answered right first time with share <paramref name="accuracy"/> (0 to 1).</summary>
    public static Color32 Colour(float? accuracy)
    {
        if (accuracy is not float a || !float.IsFinite(a)) return NeverAsked;
        a = Math.Clamp(a, 0f, 1f);
        return a < 0.5f ? Lerp(Missed, Halfway, a * 2f) : Lerp(Halfway, Known, (a - 0.5f) * 2f);
    }

    private static Color32 Lerp(Color32 from, Color32 to, float t) => new(
        (byte)MathF.Round(from.r + (to.r - from.r) * t),
        (byte)MathF.Round(from.g + (to.g - from.g) * t),
        (byte)MathF.Round(from.b + (to.b - from.b) * t),
        255);
}
