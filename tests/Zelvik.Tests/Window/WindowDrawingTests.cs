/*
 * Renders the demo scene through the shared window fixture, captures the last frame and compares
 * its pixels with the scene's own constants. The fixture runs engine work on the window's thread
 * and blocks until it is done, so a test can read counters and pixels between calls. Expected
 * places are scene units or canvas rectangles converted to pixels, with y growing upwards. Two of
 * the tests step the engine on after the scene has run, to watch label layout counts or to check
 * labels once the glyph atlas has grown.
 */
using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Tests.Window;

/// <summary>Draws the test scene in a real window and checks colours where each piece must be.</summary>
[Collection("Window")]
public sealed class WindowDrawingTests
{
    private readonly WindowFixture window;
    public WindowDrawingTests(WindowFixture window) { this.window = window; }

    // The scene's camera shows 100 pixels per unit around the window centre; the overlay canvas scales 0.96.
    private static Vector2 World(Vector3 w) => new(640 + w.X * 100, 360 + w.Y * 100);
    /// <summary>
    /// All four components scale because Z and W hold width and height: (100, 100, 200, 100)
    /// becomes (96, 96, 192, 96). The factor is 720 / 750, the window's shorter side in pixels over
    /// the same side in canvas units.
    /// </summary>
    private static Vector4 Canvas(Vector4 r) => r * 0.96f;

    /// <summary>
    /// Red, green and blue are compared separately, so a tolerance of 6 lets each be off by 6;
    /// alpha is not checked.
    /// </summary>
    private static void Near(Color32 want, Color32 got, int tolerance, string what)
    {
        bool ok = Math.Abs(want.r - got.r) <= tolerance && Math.Abs(want.g - got.g) <= tolerance && Math.Abs(want.b - got.b) <= tolerance;
        Assert.True(ok, $"{what}: expected about {want}, got {got}");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this keeps the capture for repeated Scene()
    /// calls within one test and does not carry it over to the next.
    /// </summary>
    private Frame? frame;
    private Frame Scene() => frame ??= window.Run(DemoScenes.TestScene, 60);

    [SkippableFact]
    public void Sprite_and_mirrored_sprite_show_their_halves_on_opposite_sides()
    {
        var f = Scene();
        var a = World(DemoScenes.SpritePos);
        var b = World(DemoScenes.MirroredPos);
        Near(DemoScenes.SpriteLeft, f.At(a.X - 16, a.Y), 6, "sprite, left half");
        Near(DemoScenes.SpriteRight, f.At(a.X + 16, a.Y), 6, "sprite, right half");
        // Turned 180 degrees about y by its parent: the picture is mirrored.
        Near(DemoScenes.SpriteRight, f.At(b.X - 16, b.Y), 6, "mirrored sprite, left half");
        Near(DemoScenes.SpriteLeft, f.At(b.X + 16, b.Y), 6, "mirrored sprite, right half");
        Near(DemoScenes.Background, f.At(a.X - 40, a.Y), 2, "outside the sprite");
    }

    [SkippableFact]
    public void Lit_cube_shows_faces_in_different_shades_of_its_grey()
    {
        var f = Scene();
        var c = World(DemoScenes.CubePos);
        var shades = new List<int>();
        // An 11 by 11 grid gives 121 samples, 10 pixels apart around the cube's centre. Samples
        // exactly equal to the background are skipped, so more than 40 must remain for the cube to
        // count as drawn.
        for (int dy = -50; dy <= 50; dy += 10)
            for (int dx = -50; dx <= 50; dx += 10)
            {
                var p = f.At(c.X + dx, c.Y + dy);
                if (p == DemoScenes.Background) continue;
                Assert.True(Math.Abs(p.r - p.g) <= 3 && Math.Abs(p.g - p.b) <= 3, $"cube pixel not grey: {p}");
                shades.Add(Frame.Luma(p));
            }
        Assert.True(shades.Count > 40, $"cube covers too little: {shades.Count} samples");
        Assert.True(shades.Max() - shades.Min() > 40, $"faces are not shaded apart: {shades.Min()}..{shades.Max()}");
        Assert.True(shades.Max() <= 200, "no face is brighter than the material colour");
    }

    [SkippableFact]
    public void Sliced_image_keeps_its_corners_and_radial_fill_covers_one_quarter()
    {
        var f = Scene();
        var s = Canvas(DemoScenes.SlicedRect);
        float midY = s.Y + s.W / 2;
        Near(DemoScenes.SliceBorder, f.At(s.X + 3, midY), 10, "left border");
        // Rows count up from the bottom, so Y + W is the top edge and 3 less lies just inside it.
        Near(DemoScenes.SliceBorder, f.At(s.X + s.Z / 2, s.Y + s.W - 3), 10, "top border");
        // Stretched whole, the 8-pixel frame of a 32-pixel picture would be 75 pixels wide here.
        Near(new Color32(255, 255, 255, 255), f.At(s.X + 20, midY), 4, "inside, past the kept border");

        var r = Canvas(DemoScenes.RadialRect);
        // q is a quarter of the width, so in a square rectangle the four combinations of cx ± q
        // and cy ± q fall in the middle of each quarter, away from the edges of the fill.
        float cx = r.X + r.Z / 2, cy = r.Y + r.W / 2, q = r.Z / 4;
        Near(DemoScenes.FillColor, f.At(cx + q, cy + q), 4, "top-right quarter (filled clockwise from the top)");
        Near(DemoScenes.Background, f.At(cx - q, cy + q), 2, "top-left quarter");
        Near(DemoScenes.Background, f.At(cx + q, cy - q), 2, "bottom-right quarter");
        Near(DemoScenes.Background, f.At(cx - q, cy - q), 2, "bottom-left quarter");
    }

    [SkippableFact]
    public void Pressed_button_shows_its_pressed_tint()
    {
        var f = Scene();
        var b = Canvas(DemoScenes.ButtonRect);
        // Scene() passes no input script, so the scene itself has to put the button into its
        // pressed state.
        Near(new Color32(128, 128, 128, 255), f.At(b.X + b.Z / 2, b.Y + b.W / 2), 3, "pressed button");
    }

    [SkippableFact]
    public void Trail_follows_the_moving_object()
    {
        var f = Scene();
        // These world positions map to pixel columns 840, 940 and 1090, so the trail must reach
        // across the path and not just show at one end.
        foreach (float wx in new[] { 2f, 3f, 4.5f })
        {
            var p = World(new Vector3(wx, DemoScenes.TrailY, 0));
            bool found = false;
            // Accepts the trail anywhere within 30 pixels of its expected height and stops at the
            // first pixel with strong red and green but little blue.
            for (int dy = -30; dy <= 30 && !found; dy++)
            {
                var c = f.At(p.X, p.Y + dy);
                found = c.r > 150 && c.g > 120 && c.b < 90;
            }
            Assert.True(found, $"no trail colour near x = {wx}");
        }
    }

    [SkippableFact]
    public void Labels_in_every_script_draw_with_bold_thicker_and_italic_slanted()
    {
        var f = Scene();
        int Ink(Vector4 rect) { var r = Canvas(rect); return f.Ink(r.X, r.Y, r.X + r.Z, r.Y + r.W); }
        foreach (var (rect, what) in new[] { (DemoScenes.LatinRect, "Latin"), (DemoScenes.CyrillicRect, "Cyrillic"), (DemoScenes.CjkRect, "CJK"), (DemoScenes.StyledRect, "bold and italic") })
            Assert.True(Ink(rect) > 300, $"{what} label drew almost nothing ({Ink(rect)} bright pixels)");
        int regular = Ink(DemoScenes.RegularMRect), bold = Ink(DemoScenes.BoldMRect);
        // The margin is a ratio, so it holds at whatever size the letters are drawn: 500 bright
        // pixels in the regular label require more than 600 in the bold one.
        Assert.True(bold > regular * 1.2, $"bold ink {bold} is not clearly more than regular {regular}");
        Assert.True(Slant(f, Canvas(DemoScenes.ItalicMRect)) > 2.0f, "italic letters do not lean right");
        Assert.True(MathF.Abs(Slant(f, Canvas(DemoScenes.RegularMRect))) < 1.0f, "upright letters lean");
    }

    /// <summary>How far right the ink's centre moves from the lower to the upper half of a label's ink.</summary>
    private static float Slant(Frame f, Vector4 r)
    {
        // Upward rows make top the largest bright y and bottom the smallest. If no pixel is
        // bright, these starting values leave both row ranges below empty, so each centre is 0 and
        // the slant is 0.
        int top = -1, bottom = int.MaxValue;
        for (int y = (int)r.Y; y < (int)(r.Y + r.W); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Z); x++)
                if (Frame.Luma(f.At(x, y)) > 150) { top = Math.Max(top, y); bottom = Math.Min(bottom, y); }
        int mid = (top + bottom) / 2;
        double Centre(int y0, int y1)
        {
            double sum = 0; int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = (int)r.X; x < (int)(r.X + r.Z); x++)
                    if (Frame.Luma(f.At(x, y)) > 150) { sum += x; n++; }
            return n == 0 ? 0 : sum / n;
        }
        // The end row is exclusive, hence top + 1. With ink in rows 100 to 119, mid is 109: the
        // upper half is rows 109 to 119 and the lower half 100 to 108. A positive result means the
        // upper ink lies further right.
        return (float)(Centre(mid, top + 1) - Centre(bottom, mid));
    }

    [SkippableFact]
    public void Unchanged_labels_are_neither_laid_out_nor_rasterised_again()
    {
        var b = window.Require();
        Scene();
        // Taken after the scene's 60 frames, so the glyphs and layouts of the first draw are
        // already counted and only later work can change the numbers.
        int rasterised = window.Invoke(() => b.Device.Atlas.RasterCount);
        var labels = GameObject.FindObjectsOfType<Text>();
        // ToArray copies the counts now; a lazy query would read the counters at the assertion and
        // compare them with themselves.
        var layouts = labels.Select(t => t.layoutCount).ToArray();
        window.Step(5);
        Assert.Equal(rasterised, window.Invoke(() => b.Device.Atlas.RasterCount));
        Assert.Equal(layouts, labels.Select(t => t.layoutCount).ToArray());
        labels[0].text = labels[0].text + "!";
        window.Step();
        Assert.Equal(layouts[0] + 1, labels[0].layoutCount);
    }
}

/// <summary>Masks, lines and render targets in the same test scene.</summary>
[Collection("Window")]
public sealed class WindowTargetTests
{
    private readonly WindowFixture window;
    public WindowTargetTests(WindowFixture window) { this.window = window; }

    private static Vector2 World(Vector3 w) => new(640 + w.X * 100, 360 + w.Y * 100);

    [SkippableFact]
    public void Mask_clips_its_child_line_draws_and_offscreen_camera_reads_back()
    {
        var f = window.Run(DemoScenes.TestScene, 20);
        var m = World(DemoScenes.MaskPos);
        Assert.Equal(DemoScenes.MaskedColor, f.At(m.X, m.Y));
        // This corner is still inside the mask, so the mask reaches at least 45 pixels from its
        // centre and the child, twice as large, at least 90. Background at 70 pixels therefore
        // shows clipping, not the child's own edge.
        Assert.Equal(DemoScenes.MaskedColor, f.At(m.X + 45, m.Y - 45));
        // The child is twice the mask's size: beyond the mask's edge it is clipped away.
        Assert.Equal(DemoScenes.Background, f.At(m.X + 70, m.Y));
        Assert.Equal(DemoScenes.Background, f.At(m.X, m.Y + 70));

        // The sample sits one unit, or 100 pixels, left of the line's midpoint.
        var l = World(new Vector3((DemoScenes.LineStartX + DemoScenes.LineEndX) / 2 - 1, DemoScenes.LineY, 0));
        Assert.Equal(DemoScenes.LineColor, f.At(l.X, l.Y));
        Assert.Equal(DemoScenes.Background, f.At(l.X, l.Y + 10));

        // The texture is held in a static of the scene class, so the run above must come first.
        var tex = DemoScenes.LastReadBack;
        Assert.NotNull(tex);
        Assert.Equal((Color32)DemoScenes.OffscreenColor, (Color32)tex!.GetPixel(32, 32));
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)tex.GetPixel(1, 1));
        // The off-screen quad is on a layer the main camera does not draw.
        Assert.Equal(DemoScenes.Background, f.At(640, 360));
    }
}

/// <summary>The glyph atlas grows when full without losing the glyphs already in it.</summary>
[Collection("Window")]
public sealed class WindowAtlasTests
{
    private readonly WindowFixture window;
    public WindowAtlasTests(WindowFixture window) { this.window = window; }

    [SkippableFact]
    public void Atlas_grows_and_labels_still_draw()
    {
        var b = window.Require();
        var before = window.Run(DemoScenes.TestScene, 10);
        Skip.If(FontLibrary.Cjk == null, "no CJK face");
        var r = DemoScenes.LatinRect * 0.96f;
        int ink = before.Ink(r.X, r.Y, r.X + r.Z, r.Y + r.W);
        int size = window.Invoke(() =>
        {
            var atlas = b.Device.Atlas;
            int start = atlas.Size;
            // n counts just the code points the face has a glyph for, so gaps in the range do not
            // use up the 600 requests.
            var face = FontLibrary.Cjk!.Regular;
            // Enough large glyphs to overflow the first texture.
            for (int cp = 0x4E00, n = 0; n < 600 && cp < 0x9FFF; cp++)
                if (face.HasGlyph(cp)) { atlas.TryGet(face, cp, 96, false, out _); n++; }
            // This runs on the window's thread; Invoke catches a failed assertion and throws it
            // again in the test.
            Assert.True(atlas.Size > start, $"atlas stayed {atlas.Size}");
            return atlas.Size;
        });
        window.Step(2);
        // The request must come before the step whose frame it captures. The two steps ahead of it
        // give the labels frames to draw with the grown atlas.
        b.RequestCapture();
        window.Step();
        var after = window.Invoke(() => new Frame(b.LastCapture!, b.CaptureWidth, b.CaptureHeight));
        int inkAfter = after.Ink(r.X, r.Y, r.X + r.Z, r.Y + r.W);
        // A tenth either way is accepted, so 1000 bright pixels before allow 900 to 1100 after.
        Assert.InRange(inkAfter, ink * 9 / 10, ink * 11 / 10);
    }
}
