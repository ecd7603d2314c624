using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// One texture holding every glyph picture drawn so far, rasterised on first use at the pixel size it is
/// drawn at (rounded to a small set of sizes), so text stays crisp and costs no rasterising once seen.
/// The texture grows from 1024² up to 4096²; when even that is full, it is emptied and refilled on demand.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    internal struct Entry
    {
        public int X, Y, W, H;
        /// <summary>Top-left corner of the picture relative to the pen on the baseline, y down, in pixels.</summary>
        public int OffX, OffY;
        /// <summary>Pixel size the picture was drawn at.</summary>
        public int PixelSize;
    }

    private readonly record struct Key(int FaceId, int Codepoint, int PixelSize, bool Bold);

    private const int MaxSize = 4096;
    private const int Pad = 1;
    private readonly Dictionary<Key, Entry> entries = new();
    private byte[] pixels;      // RGBA, white with coverage in alpha
    private int size;
    private int shelfX, shelfY, shelfH;
    private bool textureStale;
    public RlTexture Texture { get; private set; }
    public int Size => size;
    /// <summary>Counts rasterisations; a label drawn twice must not raise it.</summary>
    public int RasterCount { get; private set; }
    /// <summary>Bumped when the atlas is emptied, so cached quads know to rebuild.</summary>
    public int Generation { get; private set; }

    public GlyphAtlas(int initial = 1024)
    {
        size = initial;
        pixels = new byte[size * size * 4];
        ClearPixels(0, size * size);
        CreateTexture();
    }

    /// <summary>Pixel sizes glyphs are rasterised at: steps of about 8%, so an animated size reuses pictures.</summary>
    public static int QuantisePixelSize(float px)
    {
        if (px <= 14) return Math.Max(4, (int)MathF.Round(px));
        if (px <= 32) return (int)(MathF.Round(px / 2) * 2);
        if (px <= 64) return (int)(MathF.Round(px / 4) * 4);
        if (px <= 128) return (int)(MathF.Round(px / 8) * 8);
        return Math.Min(256, (int)(MathF.Round(px / 16) * 16));
    }

    public bool TryGet(FontFace face, int codepoint, int pixelSize, bool bold, out Entry e)
    {
        var key = new Key(face.Id, codepoint, pixelSize, bold);
        if (entries.TryGetValue(key, out e)) return e.W >= 0;
        e = Rasterise(face, codepoint, pixelSize, bold);
        entries[key] = e;
        return e.W >= 0;
    }

    /// <summary>Sends pictures added this frame to the texture. Call before drawing with the atlas.</summary>
    public void Flush()
    {
        if (!textureStale) return;
        fixed (byte* p = pixels) Raylib_cs.Raylib.UpdateTexture(Texture, p);
        textureStale = false;
    }

    private Entry Rasterise(FontFace face, int codepoint, int pixelSize, bool bold)
    {
        RasterCount++;
        // The rasteriser scales by ascender-descender; ask for the height that gives this em size.
        int heightPx = Math.Max(1, (int)MathF.Round(face.PixelHeightForEm(pixelSize)));
        var data = face.Data;
        GlyphInfo* glyphs;
        int cp = codepoint;
        fixed (byte* d = data) glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, heightPx, &cp, 1, FontType.Default);
        if (glyphs == null) return new Entry { W = -1 };
        try
        {
            var g = glyphs[0];
            var img = g.Image;
            int w = img.Width, h = img.Height;
            float scale = heightPx / (float)(face.Ascender - face.Descender);
            int ascentPx = (int)(face.Ascender * scale);
            var e = new Entry { OffX = g.OffsetX, OffY = g.OffsetY - ascentPx, PixelSize = pixelSize };
            if (img.Data == null || w <= 0 || h <= 0) { e.W = 0; e.H = 0; return e; }
            int extra = bold ? Math.Max(1, (int)MathF.Round(pixelSize * TextLayoutEngine.SyntheticBoldAdvance)) : 0;
            int gw = w + extra;
            if (!Reserve(gw, h, out int ax, out int ay)) return new Entry { W = -1 };
            byte* src = (byte*)img.Data;
            var tile = new byte[gw * h * 4];
            for (int y = 0; y < h; y++)
            {
                int row = ((ay + y) * size + ax) * 4;
                for (int x = 0; x < gw; x++)
                {
                    int a = 0;
                    for (int k = 0; k <= extra; k++)
                    {
                        int sx = x - k;
                        if (sx >= 0 && sx < w) a = Math.Max(a, src[y * w + sx]);
                    }
                    int t = (y * gw + x) * 4;
                    tile[t] = tile[t + 1] = tile[t + 2] = 255;
                    tile[t + 3] = (byte)a;
                    pixels[row + x * 4 + 3] = (byte)a;
                }
            }
            if (!textureStale)
                fixed (byte* tp = tile) Raylib_cs.Raylib.UpdateTextureRec(Texture, new Rectangle(ax, ay, gw, h), tp);
            e.X = ax; e.Y = ay; e.W = gw; e.H = h;
            return e;
        }
        finally { Raylib_cs.Raylib.UnloadFontData(glyphs, 1); }
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Pad > size || h + Pad > size)
        {
            if (size >= MaxSize) return false;
            Grow();
            return Reserve(w, h, out x, out y);
        }
        if (shelfX + w + Pad > size) { shelfY += shelfH + Pad; shelfX = 0; shelfH = 0; }
        if (shelfY + h + Pad > size)
        {
            if (size < MaxSize) Grow();
            else Reset();
            return Reserve(w, h, out x, out y);
        }
        x = shelfX; y = shelfY;
        shelfX += w + Pad;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    private void Grow()
    {
        // Quads already batched point at the old texture: draw them before it goes.
        Rlgl.DrawRenderBatchActive();
        int n = size * 2;
        var np = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++) { np[i * 4] = np[i * 4 + 1] = np[i * 4 + 2] = 255; }
        for (int y = 0; y < size; y++) Buffer.BlockCopy(pixels, y * size * 4, np, y * n * 4, size * 4);
        // Shelves continue below the old content, which keeps its place (and so its entries stay valid).
        shelfY = size; shelfX = 0; shelfH = 0;
        pixels = np;
        size = n;
        Raylib_cs.Raylib.UnloadTexture(Texture);
        CreateTexture();
    }

    private void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        entries.Clear();
        ClearPixels(0, size * size);
        shelfX = shelfY = shelfH = 0;
        Generation++;
        textureStale = true;
        Flush();
    }

    private void ClearPixels(int from, int count)
    {
        for (int i = from; i < from + count; i++) { pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255; pixels[i * 4 + 3] = 0; }
    }

    private void CreateTexture()
    {
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        textureStale = false;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
