using System.Numerics;
using Zelvik.Level;

namespace Zelvik.Tests.Level;

public class FramingMathTests
{
    /// <summary>
    /// Sides of unequal length make a mix-up of width and height show in the results.
    /// </summary>
    private static readonly Vector2 Frame = new(1000, 600);

    [Theory]
    [InlineData(4f, 2f, 100f, 250f)] // 2 x 250 = 500 < 600: fit on the width
    [InlineData(4f, 3f, 100f, 200f)] // 3 x 250 = 750 >= 600: fit on the height
    [InlineData(4f, 2f, 50f, 125f)]
    [InlineData(2f, 4f, 100f, 150f)] // taller than wide: height decides
    public void Straight_fit(float sx, float sy, float percent, float expected)
        => Assert.Equal(expected, FramingMath.GetScale(percent, Frame, new Vector2(sx, sy)), 3);

    /// <summary>
    /// Crossed, the drawing's width of 4 runs along the 600 side: 600 / 4 = 150, and its height
    /// then takes 300 of the 1000 available.
    /// </summary>
    [Fact]
    public void Crossed_fit_exchanges_the_frame_sides()
        => Assert.Equal(FramingMath.GetScale(100f, new Vector2(600, 1000), new Vector2(4, 2)),
            FramingMath.GetScaleInversed(100f, Frame, new Vector2(4, 2)));

    /// <summary>
    /// Straight, (0.1, -0.2) gives 0.1 x 1000 = 100 and -0.2 x 600 = -120. Inversed, the sides
    /// trade places: 0.1 x 600 = 60 and -0.2 x 1000 = -200.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, -120f)]
    [InlineData(true, 60f, -200f)]
    public void Position_in_fractions_of_the_frame(bool inversed, float x, float y)
        => Assert.Equal(new Vector2(x, y), FramingMath.ConvertPosition(new Vector2(0.1f, -0.2f), inversed, Frame));

    /// <summary>
    /// The container's size counts just when the device is portrait and the frame is still narrower
    /// than the container, meaning the layout has not caught up: 1534 - 200 = 1334. Equal widths
    /// mean that it has.
    /// </summary>
    [Theory]
    [InlineData(true, 1000f, 750f, 1000f, 1334f)]  // portrait right after turning: container width, height less 200
    [InlineData(true, 750f, 750f, 750f, 1134f)]     // portrait with the portrait layout: the frame itself
    [InlineData(false, 1000f, 750f, 750f, 1134f)]   // landscape: the frame itself
    public void Frame_size_rule(bool portrait, float containerW, float frameW, float expectW, float expectH)
    {
        var size = FramingMath.FrameSize(new Vector2(frameW, 1134), new Vector2(containerW, 1534), portrait);
        Assert.Equal(new Vector2(expectW, expectH), size);
    }

    [Fact]
    public void Portrait_keeps_a_larger_crossed_fit_when_everything_stays_visible()
    {
        // Straight fit passes at 100 %; the crossed fit at 100 % is larger and visible.
        float result = FramingMath.GetScalePortrait(100, 100, p => p, p => p * 1.5f, _ => true, null);
        Assert.Equal(150f, result);
    }

    [Fact]
    public void Portrait_shrinks_the_straight_fit_until_visible_then_tries_crossed_between()
    {
        // Straight: 100, 90, 80 ...; only scales <= 85 are visible. Crossed: 95, 85.5, 76 ...
        var tested = new List<float>();
        float result = FramingMath.GetScalePortrait(100, 100, p => p, p => p * 0.95f,
            k => { tested.Add(k); return k <= 85f; }, null);
        Assert.Equal(80f, result); // crossed 95 and 85.5 are tested between 80 and 90, both fail; 76 < 80 stops
        // The list pins down the search order. Crossed scales outside the range from 80 to 90 are
        // not handed to the visibility check, so 85.5 appears while 95 and 76 do not.
        Assert.Equal(new[] { 100f, 90f, 80f, 85.5f }, tested);
    }

    [Fact]
    public void Portrait_with_nothing_visible_keeps_the_current_scale_unless_it_is_one()
    {
        // With a current scale of 3 the failed search leaves it alone. With null there is nothing
        // to keep, and the crossed fit at the starting 100 % is returned: 100 x 2 = 200.
        Assert.Equal(3f, FramingMath.GetScalePortrait(100, 80, p => p, p => p, _ => false, 3f));
        Assert.Equal(200f, FramingMath.GetScalePortrait(100, 80, p => p, p => p * 2, _ => false, null));
    }

    [Fact]
    public void Visibility_box_is_scaled_centred_and_moved_to_the_pivot()
    {
        var lo = new Vector2(-100, -100);
        var hi = new Vector2(100, 100);
        // A unit box at (1, 0) with the stage centred on (1, 0): at k = 150 it spans -75..75.
        Assert.True(FramingMath.BoxIsVisible(new(1, 0, 0), Vector3.One, 150, new(1, 0, 0), Quaternion.Identity, Vector2.Zero, lo, hi));
        // The same box moved by 30 reaches 75 + 30 = 105, past the bound of 100.
        Assert.False(FramingMath.BoxIsVisible(new(1, 0, 0), Vector3.One, 150, new(1, 0, 0), Quaternion.Identity, new(30, 0), lo, hi));
        // Turned by 45 degrees the box's corners reach 106: outside.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        Assert.False(FramingMath.BoxIsVisible(Vector3.Zero, Vector3.One, 150, Vector3.Zero, turn, Vector2.Zero, lo, hi));
    }

    /// <summary>
    /// Whole turns are added or removed until the angle fits: -90 + 360 = 270, 370 - 360 = 10, and
    /// 720 becomes 0 rather than 360.
    /// </summary>
    [Fact]
    public void Degrees_normalise_into_one_turn()
        => Assert.Equal(new Vector3(270, 10, 0), FramingMath.NormalizeDegree(new Vector3(-90, 370, 720)));

    /// <summary>
    /// In these rows the depth is 1 when exactly one of the first two flags is set; both together
    /// cancel out and give -1, as does the third flag alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false, false, false, -1f)]
    [InlineData(180f, 0f, 0f, false, true, false, 1f)]
    [InlineData(180f, 0f, 0f, true, true, false, -1f)]
    [InlineData(0f, 180f, 30f, false, false, true, -1f)]
    [InlineData(0f, 0f, 30f, true, false, false, 1f)]
    [InlineData(0f, 0f, 30f, false, false, false, -1f)]
    public void Layer_depth(float rx, float ry, float rz, bool h, bool v, bool hv, float z)
        => Assert.Equal(z, FramingMath.LayerDepth(new Vector3(rx, ry, rz), h, v, hv));

    /// <summary>
    /// Odd sizes expose the rounding: 1333 / 2 = 666.5 becomes 666, and 751 / 2 = 375.5 becomes
    /// 375.
    /// </summary>
    [Fact]
    public void Screen_bounds_are_half_the_container_rounded_down()
        => Assert.Equal(new Vector2(666, 375), FramingMath.ScreenBounds(new Vector2(1333, 751)));

    [Theory]
    [InlineData(1083.333f, 650f, 1f)]        // a frame of the reference's shape: as drawn
    [InlineData(750f, 1133f, 1.0146f)]       // portrait: the window fills the width as much as it filled the height
    [InlineData(541.667f, 325f, 0.5f)]       // half the size: half the scale
    public void A_crop_window_is_carried_into_the_frame_on_screen(float w, float h, float expected)
    {
        var window = new Vector2(0.58f * 1083.333f, 0.85f * 650f);
        Assert.Equal(expected, FramingMath.CropFactor(window, FramingMath.CROP_FRAME, new Vector2(w, h)), 3);
    }

    [Fact]
    public void A_model_larger_than_the_frame_is_shrunk_and_one_off_its_side_is_moved_in()
    {
        var lo = new Vector2(-500, -300);
        var hi = new Vector2(500, 300);
        // 4 x 4 box at scale 200 is 800 tall: shrunk to 150 (600 tall), centred on the frame.
        var (k, p) = FramingMath.FitInFrame(200, Vector2.Zero, Vector2.Zero, new Vector2(2, 2), lo, hi);
        Assert.Equal(150f, k, 3);
        Assert.Equal(Vector2.Zero, p);
        // A box that fits but sits past the right edge is moved left, its scale kept.
        (k, p) = FramingMath.FitInFrame(100, new Vector2(450, 0), Vector2.Zero, new Vector2(1, 1), lo, hi);
        Assert.Equal(100f, k);
        Assert.Equal(new Vector2(400, 0), p);
        // A box inside stays where it is.
        (k, p) = FramingMath.FitInFrame(100, new Vector2(10, 20), new Vector2(0.5f, 0), new Vector2(1, 1), lo, hi);
        Assert.Equal((100f, new Vector2(10, 20)), (k, p));
    }

    [Fact]
    public void A_turned_box_covers_its_turn_and_a_spinning_one_every_turn()
    {
        var quarter = Zelvik.Platform.Rotation.Euler(new Vector3(0, 0, 90));
        var (c, h) = FramingMath.TurnedBox(new Vector3(1, 0, 0), new Vector3(2, 1, 0.5f), quarter);
        Assert.Equal(0f, c.X, 4);
        Assert.Equal(1f, c.Y, 4);
        Assert.Equal(1f, h.X, 4);
        Assert.Equal(2f, h.Y, 4);
        // Spinning about y: the x reach is the box's reach around the axis, whatever the turn.
        (c, h) = FramingMath.TurnedBox(Vector3.Zero, new Vector3(3, 1, 4), Quaternion.Identity, spinAxis: 1);
        Assert.Equal(5f, h.X, 4);
        Assert.Equal(1f, h.Y, 4);
    }
}
