using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// One texture holding every glyph picture drawn so far, rasterised on first use at the pixel size it is
/// drawn at (rounded to a small set of sizes), so text stays crisp and costs no rasterising once seen.
/// The texture grows from 1024² up to 4096²; when even that is full, it is emptied and refilled on demand.
/// The pictures live only in the texture: each new glyph is sent as its own small tile, and a growth copies
/// the old texture's content back from it, so no copy of the atlas stays in memory.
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
    private int size;
    private int shelfX, shelfY, shelfH;
    public RlTexture Texture { get; private set; }
    public int Size => size;
    /// <summary>Counts rasterisations; a label drawn twice must not raise it.</summary>
    public int RasterCount { get; private set; }
    /// <summary>Bumped when the atlas is emptied, so cached quads know to rebuild.</summary>
    public int Generation { get; private set; }

    public GlyphAtlas(int initial = 1024)
    {
        size = initial;
        Texture = CreateTexture(size, null, 0);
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
                }
            }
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
        var old = (byte*)Rlgl.ReadTexturePixels(Texture.Id, size, size, PixelFormat.UncompressedR8G8B8A8);
        var grown = CreateTexture(n, old, size);
        if (old != null) Raylib_cs.Raylib.MemFree(old);
        Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = grown;
        // Shelves continue below the old content, which keeps its place (and so its entries stay valid).
        shelfY = size; shelfX = 0; shelfH = 0;
        size = n;
    }

    private void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        entries.Clear();
        var cleared = (byte*)NativeMemory.Alloc((nuint)size * (nuint)size * 4);
        try
        {
            Clear(cleared, size * size);
            Raylib_cs.Raylib.UpdateTexture(Texture, cleared);
        }
        finally { NativeMemory.Free(cleared); }
        shelfX = shelfY = shelfH = 0;
        Generation++;
    }

    /// <summary>White with no coverage.</summary>
    private static void Clear(byte* p, long pixelCount) => new Span<uint>(p, checked((int)pixelCount)).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);

    /// <summary>
    /// A new n x n atlas texture, empty but for the top-left <paramref name="keep"/> x <paramref name="keep"/>
    /// pixels of <paramref name="content"/> (RGBA rows of that width), through a temporary native buffer.
    /// </summary>
    private static RlTexture CreateTexture(int n, byte* content, int keep)
    {
        var buffer = (byte*)NativeMemory.Alloc((nuint)n * (nuint)n * 4);
        try
        {
            Clear(buffer, (long)n * n);
            if (content != null)
                for (int y = 0; y < keep; y++) Buffer.MemoryCopy(content + (long)y * keep * 4, buffer + (long)y * n * 4, keep * 4, keep * 4);
            var img = new Raylib_cs.Image { Data = buffer, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally { NativeMemory.Free(buffer); }
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
