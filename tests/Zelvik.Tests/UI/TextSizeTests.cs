/*
 * Checks how labels react when the static Text.sizeScale changes after they have been laid out.
 * Each test makes its labels at scale 1, runs a frame, raises the scale and reads the size back
 * from the label, without another frame in between. The scale is shared by the whole process, so
 * Dispose sets it back to 1.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.UI;

/// <summary>The player's text size applied to every label: larger, but shrunk back inside its rectangle.</summary>
public sealed class TextSizeTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() { Text.sizeScale = 1f; world.Dispose(); }

    private static void NeedLatin() => Skip.If(FontLibrary.Latin == null, "no Latin face installed or shipped");

    /// <summary>
    /// Each label gets a canvas of its own. With best fit on, the label's size is also its maximum,
    /// so at scale 1 it cannot grow past that size.
    /// </summary>
    private static Text Label(string text, int size, float w, float h, bool bestFit = false)
    {
        var root = DemoScenes.Overlay("canvas");
        var go = DemoScenes.Place(root, "label", new Vector4(0, 0, w, h));
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        if (bestFit) { label.resizeTextForBestFit = true; label.resizeTextMaxSize = size; label.resizeTextMinSize = 10; }
        return label;
    }

    /// <summary>
    /// Expected sizes are 32 x 1.25 = 40 and 32 x 1.5 = 48.
    /// </summary>
    [SkippableTheory]
    [InlineData(1.25f, 40)]
    [InlineData(1.5f, 48)]
    public void A_label_with_room_grows_by_the_text_size(float scale, int expected)
    {
        NeedLatin();
        var label = Label("Heart", 32, 600, 200);
        world.Frames(1);
        Assert.Equal(32, label.cachedFontSize);
        // Taken before the scale changes, so the later comparison shows that reading the size
        // caused a real new layout.
        int layouts = label.layoutCount;
        Text.sizeScale = scale;
        Assert.Equal(expected, label.cachedFontSize); // laid out again at once
        Assert.True(label.layoutCount > layouts);
    }

    [SkippableFact]
    public void A_tight_label_shrinks_back_inside_its_rectangle_but_never_below_its_own_size()
    {
        NeedLatin();
        // Sized so the words fit at 30 but not at 45.
        var label = Label("Sound effects", 30, 0, 0);
        // The label is made without a size just to measure the text; the four spare units then let
        // it fit on one line at 30.
        float width = label.preferredWidth + 4;
        ((RectTransform)label.transform).sizeDelta = new Vector2(width, 60);
        world.Frames(1);
        Text.sizeScale = 1.5f;
        var layout = label.Layout();
        // The full scaled size would be 45, so at most 44 proves shrinking, and 30 is the floor
        // set by the label's own size.
        Assert.InRange(layout.FontSizeUsed, 30, 44);
        Assert.True(layout.Width <= width + 0.01f && layout.Height <= 60.01f, $"{layout.Width}x{layout.Height} leaves {width}x60");

        // A label that already overflows at its own size stays at its own size, as it was before.
        var tooSmall = Label("Sound effects", 30, 40, 20);
        world.Frames(1);
        Assert.Equal(30, tooSmall.cachedFontSize);
    }

    [SkippableFact]
    public void A_best_fit_label_may_grow_to_its_scaled_maximum_and_a_label_without_a_rectangle_just_grows()
    {
        NeedLatin();
        var fitted = Label("Go", 30, 600, 300, bestFit: true);
        var loose = Label("Go", 30, 0, 0);
        world.Frames(1);
        Text.sizeScale = 1.5f;
        // Best fit searches up to the scaled maximum, 30 x 1.5 = 45, and this rectangle has room
        // for it.
        Assert.Equal(45, fitted.cachedFontSize);
        // A zero-sized rectangle gives nothing to shrink into, so the scaled size stands.
        Assert.Equal(45, loose.Layout().FontSizeUsed);
        Text.sizeScale = 1f;
        Assert.Equal(30, fitted.cachedFontSize);
    }
}
