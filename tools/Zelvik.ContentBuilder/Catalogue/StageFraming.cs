namespace Zelvik.ContentBuilder.Catalogue;

/// <summary>
/// The level's framing arithmetic for a 2D drawing, used to turn a window of the drawing into the crop
/// fields of a stage. Crop windows are drawn in a reference frame (the model frame of a landscape window);
/// the game shows the same window in frames of that shape.
/// </summary>
public static class StageFraming
{
    /// <summary>
    /// Model frame the crop windows are drawn in (canvas units): the level's landscape frame in a 16:9 window
    /// (a canvas 750 units high, less 125 units on each side and 100 at the top).
    /// </summary>
    public const float ReferenceWidth = 750f * 16 / 9 - 250, ReferenceHeight = 650;

    /// <summary>Model scale that fits a drawing of size (sx, sy) at <paramref name="percent"/> into the frame.</summary>
    public static double GetScale(double percent, double sx, double sy, double w = ReferenceWidth, double h = ReferenceHeight)
    {
        double s = percent / 100;
        if (sx > sy)
        {
            double r = s * w / sx;
            if (sy * r < h) return r;
        }
        return s * h / sy;
    }
}
