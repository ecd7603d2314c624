using System.Numerics;

namespace Zelvik.Platform;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }
public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8 }

/// <summary>Base of textures: size, filtering, and the backend's handle with the version it uploaded.</summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Backend handle (a GPU texture) and the <see cref="Version"/> it was made from.</summary>
    internal object? Native;
    internal int NativeVersion = -1;
    /// <summary>Bumped by <c>Apply</c>; the backend re-uploads when it differs from what it holds.</summary>
    internal int Version;
    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));
}

/// <summary>
/// A picture held as pixels (row 0 at the bottom). Set pixels then <see cref="Apply"/> to show them;
/// the window backend uploads on the next draw, the headless one keeps the data only.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>The picture on this side; null once the backend holds it and this copy was let go.</summary>
    private Color32[]? pixelsField;
    /// <summary>Gives the picture back from the backend after the copy here was let go (null when it cannot).</summary>
    private Func<Texture2D, Color32[]?>? readBack;
    public TextureFormat format { get; }
    public bool isReadable => true;
    /// <summary>
    /// A picture read from a file is drawn, not edited: once uploaded, the backend may let this copy go and
    /// reads it back on the rare read. Textures made in code keep theirs.
    /// </summary>
    internal bool releasesPixelsAfterUpload;
    /// <summary>The pixels are held here (not only by the backend).</summary>
    internal bool HasPixels => pixelsField != null;

    /// <summary>
    /// The file a picture was read from, while its pixels live only here: a picture its scene did not draw by
    /// the end of the scene's first frame (a hidden panel's icon) lets its pixels go and decodes the file again
    /// when it is drawn or read (<see cref="LetUndrawnPixelsGo"/>). Dropped once uploaded or changed in code.
    /// </summary>
    private byte[]? encoded;
    private static readonly List<WeakReference<Texture2D>> fromFiles = new();
    private static readonly Func<Texture2D, Color32[]?> decodeAgain = t => t.encoded is { } file ? TryDecode(file) : null;

    private Color32[] pixels
    {
        get => pixelsField ??= Restore();
        set { pixelsField = value; readBack = null; encoded = null; }
    }

    /// <summary>The pixels are about to change here: the file no longer gives them.</summary>
    private Color32[] Changing()
    {
        var px = pixels;
        encoded = null;
        return px;
    }

    private static Color32[]? TryDecode(byte[] file)
    {
        try { return PngDecoder.Decode(file, out _, out _); }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException) { return null; }
    }

    private static Texture2D FromFile(Texture2D t, byte[]? file)
    {
        t.releasesPixelsAfterUpload = true;
        if (file is null) return t;
        t.encoded = file;
        lock (fromFiles) fromFiles.Add(new WeakReference<Texture2D>(t));
        return t;
    }

    /// <summary>The largest undrawn picture that lets its pixels go: decoding it again when it is shown costs about
    /// a millisecond; a window-sized picture (tens of milliseconds) stays decoded.</summary>
    internal const long UndrawnMaxBytes = 3L << 19;

    /// <summary>
    /// Lets go of the pixels of every file picture (up to <see cref="UndrawnMaxBytes"/>) not uploaded yet (they decode again from the file if asked for);
    /// the loop calls it once a scene has drawn its first frame. Returns the bytes let go.
    /// </summary>
    internal static long LetUndrawnPixelsGo()
    {
        long freed = 0;
        lock (fromFiles)
        {
            for (int i = fromFiles.Count - 1; i >= 0; i--)
            {
                if (!fromFiles[i].TryGetTarget(out var t) || t.encoded is null)
                {
                    fromFiles[i] = fromFiles[^1];
                    fromFiles.RemoveAt(fromFiles.Count - 1);
                    continue;
                }
                if (t.pixelsField is null || t.Native is not null || 4L * t.pixelsField.Length > UndrawnMaxBytes) continue;
                freed += 4L * t.pixelsField.Length;
                t.pixelsField = null;
                t.readBack = decodeAgain;
            }
        }
        return freed;
    }

    private Color32[] Restore()
    {
        var px = readBack?.Invoke(this);
        readBack = null;
        if (px == null || px.Length != width * height)
        {
            Debug.LogWarning($"The pixels of texture \"{name}\" could not be read back; it reads as transparent");
            px = new Color32[width * height];
        }
        return px;
    }

    /// <summary>
    /// The backend uploaded the current pixels: a file picture lets its copy go (the large-object heap holds no
    /// second copy of every sprite), to be read back through <paramref name="readBackFromBackend"/> if asked for.
    /// </summary>
    internal void PixelsUploaded(Func<Texture2D, Color32[]?> readBackFromBackend)
    {
        encoded = null;
        if (!releasesPixelsAfterUpload || pixelsField == null) return;
        pixelsField = null;
        readBack = readBackFromBackend;
    }

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.format = format;
        pixels = new Color32[this.width * this.height];
        name = "";
    }

    internal Texture2D(int width, int height, Color32[] data, string name)
    {
        this.width = width;
        this.height = height;
        pixels = data;
        format = TextureFormat.RGBA32;
        this.name = name;
    }

    /// <summary>Reads a PNG file; null and a log line when it cannot.</summary>
    public static Texture2D? FromPng(byte[] bytes, string name)
    {
        try
        {
            var px = PngDecoder.Decode(bytes, out int w, out int h);
            return FromFile(new Texture2D(w, h, px, name), bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException)
        {
            Debug.LogWarning($"cannot read image {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>A file's picture decoded elsewhere (<see cref="PicturePrefetch"/>): as <see cref="FromPng"/> makes it.</summary>
    internal static Texture2D FromPixels(Color32[] pixels, int width, int height, string name, byte[]? file = null) =>
        FromFile(new Texture2D(width, height, pixels, name), file);

    /// <summary>Replaces the picture with a PNG file's content (sizes follow the file).</summary>
    public bool LoadImage(byte[] data)
    {
        var t = FromPng(data, name);
        if (t == null) return false;
        width = t.width; height = t.height; pixels = t.pixels;
        releasesPixelsAfterUpload = true;
        Apply();
        return true;
    }

    public byte[] EncodeToPNG() => PngDecoder.Encode(pixels, width, height);

    /// <summary>The pixel array itself (row 0 at the bottom); call <see cref="Apply"/> after changing it.</summary>
    internal Color32[] RawPixels => Changing();


    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        return pixels[y * width + x];
    }

    public Color GetPixelBilinear(float u, float v) => GetPixel((int)(u * width), (int)(v * height));

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Changing()[y * width + x] = c;
    }

    public Color[] GetPixels()
    {
        var r = new Color[pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = pixels[i];
        return r;
    }

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var r = new Color[Math.Max(0, blockWidth) * Math.Max(0, blockHeight)];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                r[j * blockWidth + i] = GetPixel(x + i, y + j);
        return r;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        var px = Changing();
        int n = Math.Min(colors.Length, px.Length);
        for (int i = 0; i < n; i++) px[i] = colors[i];
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                if (j * blockWidth + i < colors.Length) SetPixel(x + i, y + j, colors[j * blockWidth + i]);
    }

    public void SetPixels32(Color32[] colors)
    {
        var px = Changing();
        Array.Copy(colors, px, Math.Min(colors.Length, px.Length));
    }

    public bool Reinitialize(int w, int h)
    {
        width = Math.Max(1, w); height = Math.Max(1, h);
        pixels = new Color32[width * height];
        return true;
    }

    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => Version++;

    /// <summary>
    /// Copies pixels of the active render texture (or the screen when none) from <paramref name="source"/>
    /// (bottom-left origin) to (<paramref name="destX"/>, <paramref name="destY"/>). Without a window the
    /// pixels read as transparent black.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        int w = (int)source.width, h = (int)source.height;
        if (w <= 0 || h <= 0) return;
        var buffer = new Color32[w * h];
        RenderDevice.Current.ReadPixels(RenderTexture.active, (int)source.x, (int)source.y, w, h, buffer);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int x = destX + i, y = destY + j;
                if ((uint)x < (uint)width && (uint)y < (uint)height) Changing()[y * width + x] = buffer[j * w + i];
            }
    }

    private static Texture2D? white;
    /// <summary>A 1x1 white texture (untextured images and lines draw with it).</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (white is null)
            {
                white = new Texture2D(1, 1) { name = "white" };
                white.pixels[0] = new Color32(255, 255, 255, 255);
            }
            return white;
        }
    }
}

/// <summary>A texture cameras draw into; read back with <see cref="Texture2D.ReadPixels"/> while active.</summary>
public sealed class RenderTexture : Texture
{
    public static RenderTexture? active { get; set; }
    public int depth { get; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        name = "";
    }

    public bool Create() => true;
    public void Release() => RenderDevice.Current.ReleaseTexture(this);
    public static RenderTexture GetTemporary(int width, int height, int depth = 24) => new(width, height, depth);
    public static void ReleaseTemporary(RenderTexture rt) => rt.Release();
}
