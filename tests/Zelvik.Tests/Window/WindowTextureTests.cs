using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Tests.Window;

/// <summary>
/// A picture read from a file lets its pixels go once the window holds it, still draws, and still reads back
/// the same (then takes an edit like any texture); a texture made in code keeps its pixels.
/// </summary>
[Collection("Window")]
public sealed class WindowTextureTests
{
    private readonly WindowFixture window;
    public WindowTextureTests(WindowFixture window) { this.window = window; }

    private static Color32 Pattern(int x, int y) => new((byte)(x * 4), (byte)(y * 4), (byte)((x + y) % 2 * 200), 255);

    private static Texture2D? fromFile, madeInCode;

    private static void Build()
    {
        DemoScenes.MakeCamera(new Color32(0, 0, 0, 255));
        var px = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) px[y * 64 + x] = Pattern(x, y);
        fromFile = Texture2D.FromPng(PngDecoder.Encode(px, 64, 64), "pattern")!;
        fromFile.filterMode = FilterMode.Point;
        madeInCode = new Texture2D(8, 8) { name = "code" };
        madeInCode.SetPixel(3, 3, new Color(1, 0, 0, 1));
        madeInCode.Apply();
        // 64 texels over 64 pixels (100 pixels per unit): one texel per pixel, left of the centre.
        Sprite(fromFile, new Vector3(-1, 0, 0));
        Sprite(madeInCode, new Vector3(2, 0, 0));
    }

    private static void Sprite(Texture2D t, Vector3 at)
    {
        var go = new GameObject(t.name);
        go.transform.position = at;
        go.AddComponent<SpriteRenderer>().sprite = Zelvik.Platform.Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 100f);
    }

    [SkippableFact]
    public void A_file_picture_drops_its_pixels_after_upload_and_reads_them_back()
    {
        window.Require();
        SceneManager.Register("TextureRelease", Build);
        var frame = window.Run("TextureRelease", 3);
        var texture = fromFile!;
        window.Invoke(() =>
        {
            Assert.False(texture.HasPixels, "the file picture still holds its pixels after the upload");
            Assert.True(madeInCode!.HasPixels, "a texture made in code lost its pixels");
            for (int y = 0; y < 64; y += 7)
                for (int x = 0; x < 64; x += 5)
                    Assert.Equal(Pattern(x, y), (Color32)texture.GetPixel(x, y));
            return 0;
        });
        // Drawn from the GPU copy: the centre of the sprite shows its texel.
        var c = frame.At(640 - 100 + 10, 360 + 5);
        var want = Pattern(32 + 10, 32 + 5);
        Assert.True(Math.Abs(c.r - want.r) <= 8 && Math.Abs(c.g - want.g) <= 8, $"drawn {c}, texel {want}");

        // An edit after the drop starts from the read-back picture and shows once applied.
        window.Invoke(() =>
        {
            texture.SetPixel(0, 0, new Color(0, 1, 0, 1));
            texture.Apply();
            Assert.Equal(Pattern(10, 10), (Color32)texture.GetPixel(10, 10));
            return 0;
        });
        window.Step(2);
        window.Invoke(() =>
        {
            Assert.False(texture.HasPixels);
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)texture.GetPixel(0, 0));
            Assert.Equal(Pattern(20, 30), (Color32)texture.GetPixel(20, 30));
            return 0;
        });
    }
}
