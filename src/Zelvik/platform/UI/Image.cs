/*
 * Builds textured triangles for a rectangle and hands them to the draw context with the graphic's
 * tinted colour. An image picks its active sprite, works out the rectangle and texture
 * coordinates, and lets ImageGeometry fill a vertex list according to the image type; a raw image
 * takes a shorter path with one texture region. The vertex lists are kept and reused, so each draw
 * overwrites the last result.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>A sprite (or a plain colour) filling its rectangle: stretched, nine-sliced or filled.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    private float fill = 1f;
    /// <summary>
    /// Room for a nine-slice: nine quads of six vertices make 54.
    /// </summary>
    private readonly List<UIVertex> tris = new(54);

    public Sprite? sprite { get; set; }
    public Sprite? overrideSprite { get; set; }
    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public bool fillCenter { get; set; } = true;
    public bool preserveAspect { get; set; }
    public float pixelsPerUnitMultiplier { get; set; } = 1f;
    public bool useSpriteMesh { get; set; }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Units of the canvas per sprite pixel.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            // Callers divide sprite pixels by this: a sprite at 200 on a canvas at 100 gives 2, so
            // 64 pixels become 32 units. The lower bound on the multiplier keeps a zero there from
            // making the result zero.
            return spritePpu / refPpu * Math.Max(1e-4f, pixelsPerUnitMultiplier);
        }
    }

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    public void SetNativeSize()
    {
        if (activeSprite is not { } s) return;
        float ppu = pixelsPerUnit;
        rectTransform.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
    }

    public float preferredWidth => activeSprite is { } s ? s.rect.width / pixelsPerUnit : 0;
    public float preferredHeight => activeSprite is { } s ? s.rect.height / pixelsPerUnit : 0;

    /// <summary>The triangles this image draws, in rect-local units (pivot at the origin).</summary>
    public List<UIVertex> BuildGeometry()
    {
        // The same list is returned each time, so use the result before the next call.
        tris.Clear();
        var rect = rectTransform.rect;
        var r = new Vector4(rect.x, rect.y, rect.width, rect.height);
        var s = activeSprite;
        // Texture coordinates are held as minimum and maximum corners, unlike r, which holds
        // position and size.
        var uv = s?.uvRect ?? new Vector4(0, 0, 1, 1);
        if (preserveAspect && s != null && type is Type.Simple or Type.Filled)
            r = ImageGeometry.PreserveAspect(r, s.rect.width, s.rect.height, rectTransform.pivot);
        switch (type)
        {
            // A sliced image without a sprite or a border goes to the default case and is drawn as
            // one simple quad.
            case Type.Sliced when s != null && s.border != Vector4.Zero:
            {
                float ppu = pixelsPerUnit;
                // The border is needed in two measures, canvas units for the corners and fractions
                // of the texture for sampling. With a ppu of 2, a 16-pixel border on a 128-pixel
                // texture is 8 units and 0.125.
                var border = s.border / ppu;
                var tw = s.texture.width; var th = s.texture.height;
                var uvBorder = new Vector4(s.border.X / tw, s.border.Y / th, s.border.Z / tw, s.border.W / th);
                ImageGeometry.Sliced(tris, r, uv, border, uvBorder, fillCenter);
                break;
            }
            case Type.Filled:
                switch (fillMethod)
                {
                    case FillMethod.Horizontal: ImageGeometry.FilledLinear(tris, r, uv, fill, false, fillOrigin); break;
                    case FillMethod.Vertical: ImageGeometry.FilledLinear(tris, r, uv, fill, true, fillOrigin); break;
                    default: ImageGeometry.FilledRadial360(tris, r, uv, fill, fillOrigin, fillClockwise); break;
                }
                break;
            default:
                ImageGeometry.Simple(tris, r, uv);
                break;
        }
        return tris;
    }

    internal override void Draw(DrawContext ctx)
    {
        var c = DrawColor(color);
        if (c.a == 0) return;
        var geometry = BuildGeometry();
        if (geometry.Count == 0) return;
        // The white texture leaves just the colour when there is no sprite.
        ctx.Triangles(activeSprite?.texture ?? Texture2D.whiteTexture, transform.localToWorldMatrix, geometry, c);
    }
}

/// <summary>A texture region drawn in a rectangle (render targets, generated pictures).</summary>
public sealed class RawImage : Graphic
{
    private readonly List<UIVertex> tris = new(6);
    public Texture? texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(DrawContext ctx)
    {
        var c = DrawColor(color);
        if (c.a == 0) return;
        tris.Clear();
        var r = rectTransform.rect;
        var uv = uvRect;
        // Turns position and size into corners: (0.5, 0, 0.5, 1) becomes (0.5, 0, 1, 1), the right
        // half.
        ImageGeometry.Simple(tris, new Vector4(r.x, r.y, r.width, r.height), new Vector4(uv.x, uv.y, uv.x + uv.width, uv.y + uv.height));
        ctx.Triangles(texture ?? Texture2D.whiteTexture, transform.localToWorldMatrix, tris, c);
    }
}
