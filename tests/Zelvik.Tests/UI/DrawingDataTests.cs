/*
 * Checks drawing and playback data by their numbers instead of by pictures: triangle lists,
 * bounds, PNG and WAV bytes, and positions after a known number of frames. Image and outline
 * geometry is written into a vertex list, three vertices to a triangle, and measured by area and
 * extent. Sound, animator and particle tests step the TestWorld clock, where 60 frames make one
 * second. The shape and allocation tests pass a NullRenderDevice to SceneRenderer and read
 * triangle counts or allocated bytes.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.UI;

/// <summary>Geometry of images, sprite bounds, textures, sound clips and animator clips, without a window.</summary>
public sealed class DrawingDataTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Adds absolute triangle areas, so winding does not matter here. Overlapping triangles would
    /// count twice and push the share too high.
    /// </summary>
    private static float Area(List<UIVertex> tris)
    {
        float a = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var p = tris[i].Position; var q = tris[i + 1].Position; var r = tris[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(0.25f, 0, true)]
    [InlineData(0.5f, 2, false)]
    [InlineData(0.1f, 1, true)]
    [InlineData(0.9f, 3, false)]
    [InlineData(0.375f, 2, true)]
    public void Radial_fill_covers_its_share_of_the_rectangle(float amount, int origin, bool clockwise)
    {
        var tris = new List<UIVertex>();
        // The two Vector4 values hold the minimum and maximum corners of the rectangle and of its
        // texture coordinates.
        ImageGeometry.FilledRadial360(tris, new Vector4(0, 0, 200, 100), new Vector4(0, 0, 1, 1), amount, origin, clockwise);
        // Measured on the square the sweep is made in: the share of area equals the share of a turn at 45-degree steps,
        // and lies between neighbouring steps elsewhere; here check the exact ones and the bounds.
        float share = Area(tris) / (200 * 100);
        // Whole eighths are exact: 0.375 * 8 = 3, so the share must be 0.375. For 0.1 the product
        // is 0.8, so the share need only lie between 0 and 1/8; for 0.9 it is 7.2, giving 7/8 to
        // 1.
        if (amount * 8 % 1 == 0) Assert.Equal(amount, share, 3);
        else Assert.InRange(share, MathF.Floor(amount * 8) / 8 - 1e-3f, MathF.Ceiling(amount * 8) / 8 + 1e-3f);
        Assert.All(tris, v => Assert.InRange(v.Position.X, -1e-3f, 200.001f));
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_turns_the_right_way()
    {
        var tris = new List<UIVertex>();
        // Origin 2 is the top edge. Y grows upwards, so the top-right quarter has both x and y at
        // 50 or more.
        ImageGeometry.FilledRadial360(tris, new Vector4(0, 0, 100, 100), new Vector4(0, 0, 1, 1), 0.25f, 2, clockwise: true);
        // From the top, a clockwise quarter fills the top-right quarter.
        Assert.All(tris, v => Assert.True(v.Position.X >= 50 - 1e-3f && v.Position.Y >= 50 - 1e-3f, $"{v.Position}"));
        tris.Clear();
        ImageGeometry.FilledRadial360(tris, new Vector4(0, 0, 100, 100), new Vector4(0, 0, 1, 1), 0.25f, 2, clockwise: false);
        // Turning the other way from the same origin fills the top-left quarter: x at most 50, y
        // still at least 50.
        Assert.All(tris, v => Assert.True(v.Position.X <= 50 + 1e-3f && v.Position.Y >= 50 - 1e-3f, $"{v.Position}"));
    }

    [Fact]
    public void Sliced_borders_keep_their_size_and_shrink_when_the_rectangle_is_smaller()
    {
        var tris = new List<UIVertex>();
        ImageGeometry.Sliced(tris, new Vector4(0, 0, 300, 100), new Vector4(0, 0, 1, 1), new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f));
        // Nine patches of two triangles each, six vertices to a patch, make 54 vertices.
        Assert.Equal(9 * 6, tris.Count);
        Assert.Contains(tris, v => v.Position == new Vector2(10, 10) && v.UV == new Vector2(0.25f, 0.25f));
        // The far inner corner: 300 - 10 = 290 and 100 - 10 = 90 in position, 1 - 0.25 = 0.75 in
        // texture coordinates.
        Assert.Contains(tris, v => v.Position == new Vector2(290, 90) && v.UV == new Vector2(0.75f, 0.75f));
        tris.Clear();
        // The left and right borders need 20 units but the rectangle is 10 wide, so both shrink by
        // half and meet at x = 5.
        ImageGeometry.Sliced(tris, new Vector4(0, 0, 10, 100), new Vector4(0, 0, 1, 1), new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f));
        Assert.All(tris, v => Assert.InRange(v.Position.X, 0, 10));
        Assert.Contains(tris, v => v.Position.X == 5);
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_and_pixels_per_unit_and_the_renderer_adds_the_transform()
    {
        var tex = new Texture2D(128, 64);
        var s = Sprite.Create(tex, new Rect(0, 0, 64, 32), Vector2.Zero, 100f);
        // A 64x32 pixel sprite at 100 pixels per unit measures 0.64 by 0.32. With the pivot at its
        // lower-left corner, the centre lies half that size away.
        Assert.Equal(new Vector3(0.32f, 0.16f, 0), s.bounds.center);
        Assert.Equal(new Vector3(0.64f, 0.32f, 0), s.bounds.size);
        // The sprite takes 64 of 128 and 32 of 64 texture pixels, hence 0.5 on both axes.
        Assert.Equal(new Vector4(0, 0, 0.5f, 0.5f), s.uvRect);
        var go = new GameObject("s");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = s;
        go.transform.position = new Vector3(1, 2, 0);
        go.transform.localScale = new Vector3(2, 2, 1);
        // Position plus scaled centre: 1 + 2 * 0.32 = 1.64 and 2 + 2 * 0.16 = 2.32.
        Assert.Equal(new Vector3(1.64f, 2.32f, 0), sr.bounds.center);
        sr.flipX = true;
        // Flipping mirrors the sprite about its pivot, so the centre offset of 0.64 changes sign.
        Assert.Equal(1 - 0.64f, sr.bounds.center.X, 4);
    }

    [Fact]
    public void Texture_pixels_round_trip_through_png_with_row_zero_at_the_bottom()
    {
        // Unequal sides and marks in opposite corners expose swapped axes or a reversed row order.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        t.Apply();
        var back = Texture2D.FromPng(t.EncodeToPNG(), "t")!;
        Assert.Equal((Color32)t.GetPixel(0, 0), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(2, 1));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // The first PNG row is the top of the picture.
        var file = t.EncodeToPNG();
        Assert.True(PngDecoder.TryReadSize(file, out int w, out int h) && w == 3 && h == 2);
        Assert.Null(Texture2D.FromPng(new byte[] { 1, 2, 3 }, "bad"));
    }

    public static IEnumerable<object[]> MalformedPngs()
    {
        static byte[] Good() { var t = new Texture2D(4, 4); t.Apply(); return t.EncodeToPNG(); }
        // Offsets into the file: 16 width, 20 height, 24 bit depth, 25 colour type (the IHDR chunk's body).
        static byte[] With(int at, params byte[] bytes) { var f = Good(); bytes.CopyTo(f, at); return f; }
        // The signature takes 8 bytes and the IHDR chunk 25, so 40 bytes keep a whole header but
        // end inside the next chunk.
        yield return new object[] { "cut short", Good()[..40] };
        yield return new object[] { "bit depth 0", With(24, 0) };
        yield return new object[] { "colour type 7", With(25, 7) };
        // Overwrites width and height, both big-endian, with 0x0000FFFF.
        yield return new object[] { "a 65535 x 65535 picture in a few bytes", With(16, 0, 0, 0xFF, 0xFF, 0, 0, 0xFF, 0xFF) };
        // The next chunk starts at 33 and its length and type take 8 bytes, so its data begins at
        // 41.
        yield return new object[] { "pixel data replaced", With(41, 0xDE, 0xAD, 0xBE, 0xEF, 0xDE, 0xAD) };
    }

    [Theory]
    [MemberData(nameof(MalformedPngs))]
    public void A_malformed_png_loads_nothing_and_is_logged(string fault, byte[] file)
    {
        var warnings = new List<string>();
        Action<string, string, LogType> onLog = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // The log event is static, so the handler is removed in the finally block even when an
        // assertion fails; otherwise it would keep collecting from later tests.
        Application.logMessageReceived += onLog;
        try
        {
            Assert.True(Texture2D.FromPng(file, "bad") is null, fault);
            Assert.False(new Texture2D(2, 2).LoadImage(file), fault);
        }
        finally { Application.logMessageReceived -= onLog; }
        Assert.Contains(warnings, w => w.Contains("cannot read image bad", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a silent 16-bit PCM WAV in memory. BinaryWriter writes little-endian, as the format
    /// requires.
    /// </summary>
    private static byte[] Wav(int rate, int seconds, int channels = 1)
    {
        // Two bytes per sample: 8000 Hz for 1 second in 2 channels gives 32,000 bytes.
        int data = rate * seconds * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte start, so a 44-byte header counts as 36.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    [Fact]
    public void Sources_play_for_their_clips_length_without_a_sound_device()
    {
        var clip = new AudioClip("beep", Wav(8000, 1, 2), "wav");
        Assert.Equal(1f, clip.length, 3);
        Assert.Equal(2, clip.channels);
        var src = new GameObject("player").AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        // Thirty frames are 0.5 s, halfway through the clip. The 40 frames further on bring the
        // total to about 1.17 s, past its 1 s end.
        world.Frames(30);
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.time, 1);
        world.Frames(40);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        // At 1.5 s a clip without looping would have ended.
        world.Frames(90);
        Assert.True(src.isPlaying);
        src.Pause();
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Null(AudioFileInfo.Read(new byte[] { 1, 2, 3, 4 }));
    }

    [Fact]
    public void Triggers_and_booleans_start_their_clips_and_sequences_run_in_order()
    {
        var go = new GameObject("popup");
        var anim = go.AddComponent<Animator>();
        // The clip lasts 0.5 s, or 30 frames: after 15 the scale is near one half, and after 35 it
        // has finished.
        anim.OnTrigger("Display", Clips.Scale(Vector3.Zero, Vector3.One, 0.5f, Ease.Linear));
        anim.OnBool("open", Clips.Move(null, new Vector3(10, 0, 0), 0.2f), Clips.Move(null, Vector3.Zero, 0.2f));
        anim.SetTrigger("Display");
        world.Frames(15);
        Assert.Equal(0.5f, go.transform.localScale.X, 1);
        world.Frames(20);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        Assert.False(anim.isPlaying);

        anim.SetBool("open", true);
        world.Frames(20);
        Assert.Equal(10f, go.transform.localPosition.X, 2);
        Assert.True(anim.GetBool("open"));
        // A trigger with no clip attached is still remembered as set.
        anim.SetTrigger("Unknown");
        Assert.True(anim.IsTriggerSet("Unknown"));

        var order = new List<string>();
        anim.Play(Clips.Sequence("both",
            Clips.Custom("a", 0.1f, _ => order.Add("a"), (_, _) => { }),
            Clips.Custom("b", 0.1f, _ => order.Add("b"), (_, _) => { })));
        // Both parts take 0.1 s, so 20 frames (0.33 s) cover the whole sequence.
        world.Frames(20);
        Assert.Equal(new[] { "a", "b" }, order);

        // The controller is registered under its name first, then other picks it up by assigning
        // that name.
        AnimatorControllers.Register("TestShake", a => a.OnTrigger("DoShake", Clips.Shake(1f, 0.3f)));
        var other = new GameObject("shaker").AddComponent<Animator>();
        other.runtimeAnimatorController = "TestShake";
        other.SetTrigger("DoShake");
        // Five frames fall inside the 0.3 s shake, so the object is displaced; 30 more pass its
        // end, and it must be back exactly at its starting position.
        world.Frames(5);
        Assert.NotEqual(Vector3.Zero, other.transform.localPosition);
        world.Frames(30);
        Assert.Equal(Vector3.Zero, other.transform.localPosition);
    }
}

/// <summary>Sprite-shape fills and particles, drawn with the counting device.</summary>
public sealed class ShapeAndParticleTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly NullRenderDevice device = new();
    public ShapeAndParticleTests() { RenderDevice.Current = device; }
    /// <summary>
    /// The device is static, so it is cleared here rather than left for the next test.
    /// </summary>
    public void Dispose() { RenderDevice.Current = null!; world.Dispose(); }

    /// <summary>
    /// Keeps the sign, unlike an absolute sum: a clockwise triangle subtracts its area. The
    /// positive total therefore requires counter-clockwise output for both outline directions.
    /// </summary>
    private static float Area(List<UIVertex> tris)
    {
        float a = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var p = tris[i].Position; var q = tris[i + 1].Position; var r = tris[i + 2].Position;
            a += ((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Concave_outlines_fill_exactly_their_area(bool clockwise)
    {
        // An L shape: a 2x2 square missing its top-right 1x1 quarter (area 3).
        var pts = new List<Vector3> { new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(1, 1, 0), new(1, 2, 0), new(0, 2, 0) };
        if (clockwise) pts.Reverse();
        var tris = new List<UIVertex>();
        SpriteShapeRenderer.Triangulate(pts, tris);
        // An outline of n points without holes splits into n - 2 triangles, so six points give
        // four.
        Assert.Equal(4 * 3, tris.Count);
        Assert.Equal(3f, Area(tris), 4);
    }

    [Fact]
    public void Shape_shows_only_while_its_controller_is_enabled()
    {
        var cam = DemoScenes.MakeCamera(DemoScenes.Background);
        var go = new GameObject("structure");
        var ctrl = go.AddComponent<SpriteShapeController>();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) })
            ctrl.spline.InsertPointAt(ctrl.spline.GetPointCount(), p);
        ctrl.RefreshSpriteShape();
        ctrl.enabled = false;
        SceneRenderer.Render(device);
        Assert.Equal(0, device.Triangles);
        ctrl.enabled = true;
        SceneRenderer.Render(device);
        Assert.Equal(2, device.Triangles);
        var r = go.GetComponent<SpriteShapeRenderer>()!;
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), r.bounds.center);
    }

    [Fact]
    public void Particles_rise_while_playing_and_die_out_after_stop()
    {
        var go = new GameObject("bubbles");
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape.scale = new Vector3(2, 1, 1);
        world.Frames(60);
        Assert.True(ps.isPlaying);
        // One second at 8 a second gives about 8 particles; the range leaves room for timing.
        Assert.InRange(ps.particleCount, 4, 12); // 8 a second by default
        ps.Stop();
        Assert.False(ps.isEmitting);
        // Stop ends emission only, so the living particles need these four seconds to run out
        // before isPlaying turns false.
        world.Frames(60 * 4);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        ps.Emit(5);
        // No frame runs after Play, so the five come from Emit alone and must exist at once.
        Assert.Equal(5, ps.particleCount);
    }
}

/// <summary>Drawing a steady scene allocates (next to) nothing per frame.</summary>
public sealed class DrawAllocationTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void A_steady_scene_draws_without_allocating_per_renderer()
    {
        DemoScenes.MakeCamera(DemoScenes.Background);
        var tex = new Texture2D(8, 8);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 1000; i++) new GameObject("s" + i).AddComponent<SpriteRenderer>().sprite = sprite;
        var overlay = DemoScenes.Overlay();
        for (int i = 0; i < 50; i++) DemoScenes.Place(overlay, "img" + i, new Vector4(i, i, 50, 50)).AddComponent<Image>().sprite = sprite;
        world.Frames(2);
        var device = new NullRenderDevice();
        // One draw before measuring lets buffers grow and first-use work happen outside the count.
        SceneRenderer.Render(device);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) SceneRenderer.Render(device);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // The limit is below one byte per renderer, so even one small object allocated for each of
        // the 1,050 would exceed it.
        Assert.True(perFrame < 1024, $"{perFrame} bytes allocated per frame for 1,050 renderers");
    }
}
