using System.Numerics;

namespace Zelvik.Platform;

/// <summary>A region of a texture with a pivot and a size in world units (pixels / pixelsPerUnit).</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; }
    /// <summary>The region in texture pixels, origin bottom-left.</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float ppu, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        pixelsPerUnit = ppu > 0 ? ppu : 100f;
        this.border = border;
        name = texture.name;
    }

    /// <summary>Makes a sprite from a texture region; <paramref name="pivot"/> is normalised (0..1) in the region.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>Local bounds in world units, relative to the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector2(rect.width, rect.height) / pixelsPerUnit;
            var center = (new Vector2(rect.width, rect.height) * 0.5f - pivot) / pixelsPerUnit;
            return new Bounds(new Vector3(center, 0), new Vector3(size, 0));
        }
    }

    /// <summary>Texture coordinates of the region: (u0, v0, u1, v1).</summary>
    public Vector4 uvRect => new(rect.x / texture.width, rect.y / texture.height, (rect.x + rect.width) / texture.width, (rect.y + rect.height) / texture.height);

    /// <summary>The four corners' texture coordinates, in the order bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2[] uv
    {
        get
        {
            var r = uvRect;
            return new[] { new Vector2(r.X, r.Y), new Vector2(r.Z, r.Y), new Vector2(r.Z, r.W), new Vector2(r.X, r.W) };
        }
    }

    /// <summary>The corners in local units (bottom-left, bottom-right, top-right, top-left).</summary>
    public Vector2[] vertices
    {
        get
        {
            var b = bounds;
            return new[] { new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.min.Y), new Vector2(b.max.X, b.max.Y), new Vector2(b.min.X, b.max.Y) };
        }
    }

    public ushort[] triangles => new ushort[] { 0, 1, 2, 0, 2, 3 };
}

public enum SpriteMeshType { FullRect, Tight }
