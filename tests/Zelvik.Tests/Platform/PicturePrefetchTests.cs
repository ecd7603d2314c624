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
