using Zelvik.Platform;

namespace Zelvik.Content;

public static partial class ExtensionMethod
{
    /// <summary>
    /// A new 24-bit RGB texture without mipmaps holding the whole render target, read at (0, 0) with the
    /// render target made the active one (it stays active afterwards).
    /// </summary>
    public static Texture2D ToTexture2D(RenderTexture rTex)
    {
        var texture = new Texture2D(rTex.width, rTex.height, TextureFormat.RGB24, false);
        RenderTexture.active = rTex;
        texture.ReadPixels(new Rect(0, 0, rTex.width, rTex.height), 0, 0);
        texture.Apply();
        return texture;
    }
}
