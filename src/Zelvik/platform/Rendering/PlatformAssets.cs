using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zelvik.Platform;

/// <summary>
/// Resource loaders for pictures, sprites, fonts and sounds: a sprite reads its .png (with an optional .sprite.json
/// beside it giving pivot, pixels per unit and nine-slice border), a font reads .ttf/.otf/.ttc, a sound .ogg or .wav.
/// </summary>
public static class PlatformAssets
{
    private sealed class SpriteMeta
    {
        public float[]? pivot { get; set; }
        /// <summary>
        /// This initial value stays when the JSON has no such key; LoadSprite repeats the 100 for
        /// when there is no settings file.
        /// </summary>
        public float pixelsPerUnit { get; set; } = 100f;
        public float[]? border { get; set; }
        public float[]? rect { get; set; }
    }

    [ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterLoader<Texture2D>(new[] { ".png" }, f => ReadPicture(f));
        Resources.RegisterLoader<Sprite>(new[] { ".png" }, LoadSprite);
        Resources.RegisterLoader<Font>(new[] { ".ttf", ".otf", ".ttc" }, f => Font.FromFile(f.FullPath, Path.GetFileNameWithoutExtension(f.Name)));
        Resources.RegisterLoader<AudioClip>(new[] { ".ogg", ".wav" }, f => AudioClip.FromFile(f.FullPath, Path.GetFileNameWithoutExtension(f.Name)));
        FontLibrary.ResolveResourceFile ??= ResolveFontFile;
        FontLibrary.ResourceFontFolder ??= () => Resources.Confine("Fonts");
    }

    /// <summary>Full path of a font resource, or null.</summary>
    public static string? ResolveFontFile(string key)
    {
        var full = Resources.Confine(key);
        if (full == null) return null;
        foreach (var ext in new[] { ".ttf", ".otf", ".ttc" })
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    private static Sprite? LoadSprite(ResourceFile f)
    {
        var tex = ReadPicture(f);
        if (tex is null) return null;
        var meta = ReadMeta(Path.ChangeExtension(f.FullPath, null) + ".sprite.json");
        var rect = meta?.rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, tex.width, tex.height);
        var pivot = meta?.pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = meta?.border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        var sprite = Sprite.Create(tex, rect, pivot, meta?.pixelsPerUnit ?? 100f, 0, SpriteMeshType.Tight, border);
        sprite.name = tex.name;
        return sprite;
    }

    /// <summary>A PNG file's picture: decoded ahead by <see cref="PicturePrefetch"/> when it was asked to, else now.</summary>
    private static Texture2D? ReadPicture(ResourceFile f)
    {
        string name = Path.GetFileNameWithoutExtension(f.Name);
        if (PicturePrefetch.Take(f.FullPath) is { } ahead) return Texture2D.FromPixels(ahead.Pixels, ahead.Width, ahead.Height, name, ahead.File);
        return Texture2D.FromPng(f.ReadAllBytes(), name);
    }

    private static SpriteMeta? ReadMeta(string path)
    {
        if (!File.Exists(path)) return null;
        try { return System.Text.Json.JsonSerializer.Deserialize<SpriteMeta>(File.ReadAllText(path)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            // Broken settings cost only a warning: null makes LoadSprite use its defaults.
            Debug.LogWarning($"bad sprite settings {path}: {e.Message}");
            return null;
        }
    }
}
