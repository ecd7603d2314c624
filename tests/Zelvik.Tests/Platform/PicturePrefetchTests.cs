using Zelvik.Platform;

namespace Zelvik.Tests.Platform;

/// <summary>
/// Pictures decoded ahead on workers load exactly as pictures decoded by their loader: the same pixels, the same
/// refusal of a damaged file with its log line; what no loader takes is dropped, and paths stay inside the root.
/// </summary>
public class PicturePrefetchTests : IDisposable
{
    readonly TestWorld world = new();
    readonly string root;
    readonly LogCapture log = new();

    public PicturePrefetchTests()
    {
        root = Path.Combine(world.DataDir, "pkg", "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        File.WriteAllBytes(Path.Combine(root, "Sprites", "a.png"), Pattern(37, 21, 3));
        File.WriteAllBytes(Path.Combine(root, "Sprites", "b.png"), Pattern(8, 8, 5));
        File.WriteAllBytes(Path.Combine(root, "Sprites", "bad.png"), Pattern(16, 16, 1)[..40]);
        File.WriteAllBytes(Path.Combine(world.DataDir, "pkg", "outside.png"), Pattern(4, 4, 2));
        Resources.SetRoot(root);
    }

    public void Dispose()
    {
        PicturePrefetch.Forget();
        log.Dispose();
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
        world.Dispose();
    }

    static byte[] Pattern(int w, int h, int seed)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * seed), (byte)(i * 7 + seed), (byte)(255 - i), (byte)(i % 3 == 0 ? 255 : 128));
        return PngDecoder.Encode(px, w, h);
    }

    static Color32[] Direct(string file) => PngDecoder.Decode(File.ReadAllBytes(file), out _, out _);

    [Fact]
    public void Pictures_decoded_ahead_load_as_pictures_decoded_by_their_loader()
    {
        PicturePrefetch.Start(new[] { "Sprites/a", "Sprites/b", "Sprites/missing", "../outside" });
        Assert.Equal(2, PicturePrefetch.Pending);

        var texture = Resources.Load<Texture2D>("Sprites/a")!;
        Assert.Equal((37, 21), (texture.width, texture.height));
        Assert.Equal(Direct(Path.Combine(root, "Sprites", "a.png")), texture.GetPixels32());
        var sprite = Resources.Load<Sprite>("Sprites/b")!;
        Assert.Equal(Direct(Path.Combine(root, "Sprites", "b.png")), sprite.texture.GetPixels32());
        // Each was taken once, by its loader.
        Assert.Equal(0, PicturePrefetch.Pending);
    }

    [Fact]
    public void A_damaged_picture_decoded_ahead_loads_nothing_and_is_logged_as_without()
    {
        PicturePrefetch.Start(new[] { "Sprites/bad" });
        Assert.Null(Resources.Load<Texture2D>("Sprites/bad"));
        Assert.Contains(log.Lines, l => l.Contains("cannot read image bad"));
    }

    [Fact]
    public void What_no_loader_took_is_dropped_once_the_scene_drew_its_first_frame()
    {
        PicturePrefetch.Start(new[] { "Sprites/a" });
        world.Load("Empty", () => new GameObject("nothing"));
        world.Frames(2);
        Assert.Equal(0, PicturePrefetch.Pending);
        // A later load decodes the file itself.
        Assert.Equal(Direct(Path.Combine(root, "Sprites", "a.png")), Resources.Load<Texture2D>("Sprites/a")!.GetPixels32());
    }
}

/// <summary>
/// A file picture its scene did not draw by the end of the scene's first frame keeps only its file: its pixels
/// come back, the same, when read; a picture changed in code, or made in code, keeps its pixels.
/// </summary>
public class UndrawnPictureTests : IDisposable
{
    readonly TestWorld world = new();
    readonly string root;

    public UndrawnPictureTests()
    {
        root = Path.Combine(world.DataDir, "pkg", "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        var px = new Color32[24 * 10];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, (byte)(3 * i), 200, 255);
        File.WriteAllBytes(Path.Combine(root, "Sprites", "icon.png"), PngDecoder.Encode(px, 24, 10));
        File.WriteAllBytes(Path.Combine(root, "Sprites", "edited.png"), PngDecoder.Encode(px, 24, 10));
        Resources.SetRoot(root);
    }

    public void Dispose()
    {
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
        world.Dispose();
    }

    [Fact]
    public void Undrawn_file_pictures_let_their_pixels_go_and_read_the_same_after()
    {
        Texture2D icon = null!, edited = null!, made = null!;
        world.Load("Panels", () =>
        {
            icon = Resources.Load<Sprite>("Sprites/icon")!.texture;
            edited = Resources.Load<Texture2D>("Sprites/edited")!;
            edited.SetPixel(3, 2, new Color32(1, 2, 3, 4));
            made = new Texture2D(4, 4);
            made.SetPixel(1, 1, new Color32(9, 9, 9, 9));
        });
        var expected = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(root, "Sprites", "icon.png")), out _, out _);
        world.Frames(2);

        Assert.False(icon.HasPixels, "an undrawn file picture still holds its pixels after its scene's first frame");
        Assert.True(edited.HasPixels && made.HasPixels, "a picture changed in code lost its pixels");
        Assert.Equal(expected, icon.GetPixels32());
        Assert.Equal((Color32)new Color32(1, 2, 3, 4), (Color32)edited.GetPixel(3, 2));
        Assert.Equal((Color32)new Color32(9, 9, 9, 9), (Color32)made.GetPixel(1, 1));

        // Read again, it holds its pixels until the next scene has drawn a frame without it.
        Assert.True(icon.HasPixels);
        world.Load("Next", () => new GameObject("nothing"));
        world.Frames(2);
        Assert.False(icon.HasPixels);
        Assert.Equal(expected, icon.GetPixels32());
    }
}
