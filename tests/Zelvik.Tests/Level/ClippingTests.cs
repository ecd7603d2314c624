/*
 * Tests the polygon geometry behind cropped drawings: clipping one polygon by another, areas and
 * winding, and the mapping from a crop window to a texture region. Expected values are small
 * enough to work out by hand, mostly axis-aligned squares with y pointing up. Polygons are
 * compared as sets of corners, so a result may start at any corner, and winding is checked
 * separately where it matters.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;

namespace Zelvik.Tests.Level;

public class ClippingTests
{
    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right, which is clockwise with y up;
    /// the winding tests depend on this order.
    /// </summary>
    private static Vector2[] Square(float x0, float y0, float size)
        => [new(x0, y0), new(x0, y0 + size), new(x0 + size, y0 + size), new(x0 + size, y0)];

    /// <summary>
    /// The tolerance applies to the squared distance, so 1e-8 lets corners differ by up to 0.0001.
    /// </summary>
    private static void SamePolygon(Vector2[] expected, Vector2[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        foreach (var p in expected) Assert.Contains(actual, q => (q - p).LengthSquared() < 1e-8f);
    }

    [Fact]
    public void Overlapping_squares_give_the_unit_square_clockwise()
    {
        var result = SutherlandHodgman.GetIntersectedPolygon(Square(0, 0, 2), Square(1, 1, 2));
        SamePolygon(Square(1, 1, 1), result);
        Assert.True(SutherlandHodgman.IsClockwise(result));
    }

    [Fact]
    public void Counter_clockwise_subject_gives_the_same_clockwise_result()
    {
        // Reversing the corners flips the winding; the clipper has to normalise it, as the result
        // must still be clockwise.
        var ccw = Square(0, 0, 2).Reverse().ToArray();
        var result = SutherlandHodgman.GetIntersectedPolygon(ccw, Square(1, 1, 2));
        SamePolygon(Square(1, 1, 1), result);
        Assert.True(SutherlandHodgman.IsClockwise(result));
    }

    [Fact]
    public void Inside_subject_is_unchanged_and_outside_subject_vanishes()
    {
        SamePolygon(Square(1, 1, 1), SutherlandHodgman.GetIntersectedPolygon(Square(1, 1, 1), Square(0, 0, 5)));
        Assert.Empty(SutherlandHodgman.GetIntersectedPolygon(Square(10, 10, 1), Square(0, 0, 5)));
    }

    [Fact]
    public void Argument_errors()
    {
        var few = Assert.Throws<ArgumentException>(() =>
            SutherlandHodgman.GetIntersectedPolygon([Vector2.Zero, Vector2.One], Square(0, 0, 1)));
        Assert.Equal("The polygons passed in must have at least 3 Vector2s: subject=2, clip=4", few.Message);
        var line = Assert.Throws<ArgumentException>(() =>
            SutherlandHodgman.IsClockwise([new(0, 0), new(1, 0), new(2, 0)]));
        Assert.Equal("All the Vector2s in the polygon are colinear", line.Message);
    }

    [Fact]
    public void Line_intersections()
    {
        // The horizontal line y = 0 meets the vertical x = 1 at (1, 0); the second pair is
        // parallel and yields null rather than a point.
        Assert.Equal(new Vector2(1, 0), SutherlandHodgman.GetIntersect(new(0, 0), new(5, 0), new(1, -1), new(1, 1)));
        Assert.Null(SutherlandHodgman.GetIntersect(new(0, 0), new(5, 0), new(0, 1), new(5, 1)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unit_square_area_is_one_in_either_order(bool reversed)
    {
        Vector2[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Assert.Equal(1f, CropMath.GetPolygonArea(reversed ? square.Reverse().ToArray() : square));
    }

    /// <summary>
    /// Despite its name the method returns a number: twice the signed area, so a counter-clockwise
    /// unit square gives +2.
    /// </summary>
    [Fact]
    public void Signed_area_is_positive_counter_clockwise()
        => Assert.Equal(2f, ExtensionMethod.IsClockwise([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]));

    /// <summary>
    /// The window spans 0 to 10 on both axes. The half-inside square keeps x from 0 to 1 and y from
    /// 1 to 3, area 2. The third keeps a strip 0.01 wide, 0.02 of its area 4; it is disabled, and
    /// its full outline comes back instead of the sliver. Colinear points have no area and are
    /// rejected.
    /// </summary>
    public static TheoryData<Vector2[], CropMath.ClipOutcome, float> WindowCases => new()
    {
        { Square(1, 1, 2), CropMath.ClipOutcome.Unchanged, 4f },     // wholly inside
        { Square(-1, 1, 2), CropMath.ClipOutcome.Clipped, 2f },      // half inside
        { Square(-1.99f, 1, 2), CropMath.ClipOutcome.Disabled, 4f }, // 0.5 % inside
        { new[] { new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3) }, CropMath.ClipOutcome.Rejected, 0f },
    };

    [Theory]
    [MemberData(nameof(WindowCases))]
    public void Structures_against_a_window(Vector2[] polygon, CropMath.ClipOutcome outcome, float area)
    {
        var window = CropMath.WindowPolygon(new Vector2(0, 10), new Vector2(10, 0));
        var (result, points) = CropMath.ClipToWindow(polygon, window);
        Assert.Equal(outcome, result);
        Assert.Equal(area, CropMath.GetPolygonArea(points), 3);
        if (outcome == CropMath.ClipOutcome.Clipped) Assert.All(points, p => Assert.InRange(p.X, 0, 10));
    }

    [Fact]
    public void Window_centre_and_mirrored_region()
    {
        Assert.Equal(new Vector2(5, 5), CropMath.WindowCentre(new Vector2(0, 10), new Vector2(10, 0)));
        // The window's 10 units become 10 x 100 / 2 = 500 texels. Mirroring horizontally measures
        // from the other edge, so x becomes 1000 - 0 - 500 = 500 while y stays.
        var plain = CropMath.TextureRegion(new(0, 10), new(10, 0), 100, 2, Vector2.Zero, Vector2.Zero, new(1000, 1000), false, false);
        Assert.Equal((0f, 0f, 500f, 500f), plain);
        var mirrored = CropMath.TextureRegion(new(0, 10), new(10, 0), 100, 2, Vector2.Zero, Vector2.Zero, new(1000, 1000), true, false);
        Assert.Equal((500f, 0f, 500f, 500f), mirrored);
        // The offset is divided by the scale 2, and its x is negated for the horizontal mirror:
        // (4, 6) becomes (-2, 3).
        Assert.Equal(new Vector2(-2, 3), CropMath.LayerOffset(new(4, 6), Vector2.Zero, 2, true, false));
    }
}
