/*
 * Defines the components a camera can draw and the registry that lists them. Enabling a renderer
 * adds it to Renderer.all and disabling removes it; each concrete type then supplies world bounds
 * and a Draw that passes its geometry to a DrawContext. The pass and sort order come from
 * IsOpaque, Queue and SortPoint. Sprite masks draw nothing themselves but keep a second list,
 * which SpriteMask.For searches on behalf of other renderers. Materials are created or copied
 * lazily in the base class.
 */
using System.Numerics;

namespace Zelvik.Platform;

public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// Something a camera draws. Live renderers are listed for the scene drawer; switching one off (or its
/// object) takes it out of the picture.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>
    /// The order means nothing for drawing, because removal moves the last entry into the gap.
    /// </summary>
    internal static readonly List<Renderer> all = new();
    /// <summary>
    /// Position of this renderer in the list, or -1 when unlisted. Presentation.Reset clears the
    /// list without touching this, so check the slot before relying on it.
    /// </summary>
    internal int registryIndex = -1;
    private Material? sharedMat;
    /// <summary>
    /// True when sharedMat belongs to this renderer alone, so that material can return it without
    /// copying again.
    /// </summary>
    private bool ownsMaterial;

    public int sortingOrder { get; set; }
    public int sortingLayerID { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public bool isVisible => isActiveAndEnabled;
    public SpriteMaskInteraction maskInteraction { get; set; } = SpriteMaskInteraction.None;

    public Material sharedMaterial
    {
        // Without an assigned material, each renderer makes its own default on first read and
        // keeps it.
        get => sharedMat ??= DefaultMaterial();
        set { sharedMat = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material material
    {
        get
        {
            // Reading has a side effect: the copy replaces sharedMat, so sharedMaterial returns
            // that same copy from then on and the Draw methods see edits made to it. Code that
            // only inspects should read sharedMaterial instead.
            if (!ownsMaterial) { sharedMat = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" }; ownsMaterial = true; }
            return sharedMat!;
        }
        // The given object is taken as it is, without a copy, and counts as owned.
        set { sharedMat = value; ownsMaterial = true; }
    }

    /// <summary>
    /// There is a single material slot: the setter uses the first element and ignores an empty
    /// array. Reading goes through material and so may make the copy.
    /// </summary>
    public Material[] materials { get => new[] { material }; set { if (value.Length > 0) material = value[0]; } }
    public Material[] sharedMaterials { get => new[] { sharedMaterial }; set { if (value.Length > 0) sharedMaterial = value[0]; } }

    protected virtual Material DefaultMaterial() => new();

    /// <summary>World-space bounds.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when drawn with the opaque pass (depth-tested, before everything else).</summary>
    internal virtual bool IsOpaque => false;
    /// <summary>Queue for the translucent pass (sprites 3000).</summary>
    internal virtual int Queue => 3000;
    /// <summary>World point used for back-to-front sorting.</summary>
    internal virtual Vector3 SortPoint => transform.position;

    internal abstract void Draw(DrawContext ctx);

    internal override void EngineEnable() { registryIndex = all.Count; all.Add(this); }
    /// <summary>
    /// Removes in constant time by moving the last entry into this slot. With A, B, C, D listed,
    /// disabling B puts D at index 1 and leaves A, D, C. If the recorded slot doesn't hold this
    /// renderer, a plain search takes over.
    /// </summary>
    internal override void EngineDisable()
    {
        int i = registryIndex;
        if (i >= 0 && i < all.Count && ReferenceEquals(all[i], this))
        {
            var last = all[^1];
            // The moved renderer must learn its new index, or its own removal would miss the quick
            // path.
            all[i] = last; last.registryIndex = i;
            all.RemoveAt(all.Count - 1);
        }
        else all.Remove(this);
        // Must come last: when this renderer is itself the last entry, the line that updates the
        // moved one has just written to this field.
        registryIndex = -1;
    }

    internal override void ResetEngineState() { base.ResetEngineState(); registryIndex = -1; }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        var o = (Renderer)original;
        // An owned material is copied again for the clone, so that tinting one object doesn't
        // change the other.
        if (o.ownsMaterial && o.sharedMat != null) { sharedMat = new Material(o.sharedMat); ownsMaterial = true; }
    }

    /// <summary>
    /// Smallest axis-aligned box around the transformed box. The centre moves as a point; the
    /// extents use absolute matrix entries, so that negative terms can't cancel. Extents (1, 1, 0)
    /// turned 45 degrees about z give 0.707 + 0.707 = 1.414 in x and y.
    /// </summary>
    internal static Bounds TransformBounds(in Matrix4x4 m, Bounds local)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        // Bounds takes a full size, hence twice the extents.
        return new Bounds(c, ex * 2);
    }
}

/// <summary>Draws a sprite on a quad with the object's full 3D transform (so a parent turned about y mirrors it).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(transform.localToWorldMatrix, LocalBounds());
        }
    }

    private Bounds LocalBounds()
    {
        var b = sprite!.bounds;
        var c = b.center;
        // Flipping mirrors about the local origin, so an off-centre sprite moves: a centre at x =
        // 1 goes to -1, with the size unchanged. Keep this in step with Draw.
        if (flipX) c.X = -c.X;
        if (flipY) c.Y = -c.Y;
        return new Bounds(c, b.size);
    }

    internal override Vector3 SortPoint => transform.position;

    internal override void Draw(DrawContext ctx)
    {
        var s = sprite;
        if (s is null || s.texture is null) return;
        var b = s.bounds;
        float x0 = b.min.X, x1 = b.max.X, y0 = b.min.Y, y1 = b.max.Y;
        // The ends are negated but not swapped, so x0 > x1 after a flip and the picture is
        // mirrored: -0.2..0.8 becomes 0.2..-0.8.
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        var m = transform.localToWorldMatrix;
        var uv = s.uvRect;
        Color32 c = color;
        ctx.Quad(s.texture, m, x0, y0, x1, y1, uv, c);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    /// <summary>
    /// The same object as sharedMesh; unlike Renderer.material, reading it makes no copy.
    /// </summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws its object's mesh with the world matrix and the material colour, lit by the scene light.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>
    /// Only a found filter is cached; while there is none, each call looks again, so a MeshFilter
    /// added later is picked up.
    /// </summary>
    private Mesh? Mesh => (filter ??= GetComponent<MeshFilter>())?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(transform.localToWorldMatrix, mesh.bounds);
        }
    }

    /// <summary>
    /// Reads sharedMaterial, as asking for material would give every mesh its own copy.
    /// </summary>
    internal override bool IsOpaque => !sharedMaterial.isTranslucent;
    /// <summary>
    /// A material can be translucent through its alpha alone, with a queue still at 2000; the floor
    /// puts it level with sprites at 3000, while 3100 stays 3100.
    /// </summary>
    internal override int Queue => Math.Max(3000, sharedMaterial.renderQueue);
    /// <summary>
    /// Mesh vertices may lie far from the object's origin, so the centre of the bounds is used for
    /// depth.
    /// </summary>
    internal override Vector3 SortPoint => bounds.center;

    internal override void Draw(DrawContext ctx)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.vertexCount == 0) return;
        var mat = sharedMaterial;
        ctx.Mesh(mesh, transform.localToWorldMatrix, mat.color, mat.isTranslucent, mat.lit);
    }

    /// <summary>
    /// Forgets the cached filter so that the clone finds the one on its own object, not the
    /// original's.
    /// </summary>
    protected internal override void OnCloned(Component original, CloneMap map) { base.OnCloned(original, map); filter = null; }
}

/// <summary>
/// Clips renderers whose mask interaction asks for it to its sprite's rectangle (as seen on screen).
/// A renderer uses the nearest mask among its parents, else the first live mask.
/// </summary>
public sealed class SpriteMask : Renderer
{
    /// <summary>
    /// Kept in the order of enabling, since Remove closes gaps without reordering; For relies on
    /// this when it falls back to the first entry.
    /// </summary>
    internal static readonly List<SpriteMask> masks = new();
    public Sprite? sprite { get; set; }
    public float alphaCutoff { get; set; } = 0.2f;
    public bool isCustomRangeActive { get; set; }

    public override Bounds bounds => sprite is null ? new Bounds(transform.position, Vector3.Zero) : TransformBounds(transform.localToWorldMatrix, sprite.bounds);

    /// <summary>
    /// The base call lists the mask among the renderers too, so both lists must be kept up
    /// together.
    /// </summary>
    internal override void EngineEnable() { base.EngineEnable(); masks.Add(this); }
    internal override void EngineDisable() { base.EngineDisable(); masks.Remove(this); }
    internal override void Draw(DrawContext ctx) { }

    internal static SpriteMask? For(Renderer r)
    {
        // The search starts at the renderer's own object and climbs to the root; an inactive mask
        // is passed over and the climb goes on.
        for (var t = r.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<SpriteMask>() is { } m && m.isActiveAndEnabled) return m;
        return masks.Count > 0 ? masks[0] : null;
    }
}

/// <summary>A polyline of quads with width and colour from start to end; optionally closed.</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Only the first count entries are valid; the array can be longer, so its Length is not the
    /// number of points.
    /// </summary>
    private Vector3[] points = new Vector3[2];
    private int count;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool loop { get; set; }
    public bool useWorldSpace { get; set; } = true;
    public int numCapVertices { get; set; }
    public int numCornerVertices { get; set; }
    public Texture2D? texture { get; set; }

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            // Grows to at least double, so adding points one by one doesn't reallocate each time:
            // going from 2 to 3 makes room for 4.
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            // Clears slots that come back into use. Without this, shrinking from 5 to 2 and
            // growing again would bring old points back.
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
        }
    }

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison rejects both ends.
    /// Such writes are ignored, and GetPosition returns zero.
    /// </summary>
    public void SetPosition(int index, Vector3 p) { if ((uint)index < (uint)count) points[index] = p; }
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;
    /// <summary>
    /// The count is set first because that makes the array large enough for the copy.
    /// </summary>
    public void SetPositions(Vector3[] positions) { positionCount = positions.Length; Array.Copy(positions, points, positions.Length); }
    /// <summary>
    /// Returns how many points were written; the rest of a longer array is left untouched.
    /// </summary>
    public int GetPositions(Vector3[] into) { int n = Math.Min(into.Length, count); Array.Copy(points, into, n); return n; }

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
            Vector3 min = Vector3.Transform(points[0], m), max = min;
            for (int i = 1; i < count; i++) { var p = Vector3.Transform(points[i], m); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        if (count < 2) return;
        var m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        ctx.Ribbon(points, count, loop, m, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, texture);
    }
}

/// <summary>A fading ribbon behind a moving object: each frame its position is recorded and points older
/// than <see cref="time"/> seconds drop off.</summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>
    /// Runs parallel to stamps, oldest point at 0 and newest at count - 1; both arrays must be
    /// shifted and resized together.
    /// </summary>
    private Vector3[] points = new Vector3[64];
    private float[] stamps = new float[64];
    private int count;
    /// <summary>
    /// Holds the reversed points while drawing, kept between frames to avoid allocating each time.
    /// </summary>
    private Vector3[] scratch = new Vector3[64];

    public float time { get; set; } = 5f;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 0f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public float minVertexDistance { get; set; } = 0.1f;
    public bool emitting { get; set; } = true;
    public bool autodestruct { get; set; }
    public int positionCount => count;

    public void Clear() => count = 0;

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            Vector3 min = points[0], max = points[0];
            for (int i = 1; i < count; i++) { min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]); }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    /// <summary>
    /// Starts afresh, so that no ribbon stretches from where the object was when it was disabled.
    /// </summary>
    protected override void OnEnable() => count = 0;

    protected override void LateUpdate()
    {
        float now = Time.time;
        // Stamps never run backwards along the array while time advances, so counting stops at the
        // first point young enough to stay.
        int drop = 0;
        while (drop < count && now - stamps[drop] > time) drop++;
        if (drop > 0)
        {
            Array.Copy(points, drop, points, 0, count - drop);
            Array.Copy(stamps, drop, stamps, 0, count - drop);
            count -= drop;
        }
        // Placed after the expiry step, so a trail that stops emitting still fades away.
        if (!emitting) return;
        var p = transform.position;
        // Compares squared distances to avoid a square root. A lone point is never moved: the code
        // falls through and adds a second, leaving the first as anchor and the second as the head
        // that follows the object.
        if (count > 0 && Vector3.DistanceSquared(points[count - 1], p) < minVertexDistance * minVertexDistance)
        {
            // Keep the head glued to the object between recorded points.
            if (count > 1) { points[count - 1] = p; stamps[count - 1] = now; return; }
        }
        if (count == points.Length)
        {
            Array.Resize(ref points, count * 2);
            Array.Resize(ref stamps, count * 2);
        }
        points[count] = p; stamps[count] = now; count++;
    }

    internal override void Draw(DrawContext ctx)
    {
        if (count < 2) return;
        // Oldest point is the tail (end width and colour); the head at the object is the start.
        if (scratch.Length < count) scratch = new Vector3[points.Length];
        // With three points, scratch[0] is points[2], the newest.
        for (int i = 0; i < count; i++) scratch[i] = points[count - 1 - i];
        // Points were recorded in world space, so no object matrix is applied.
        ctx.Ribbon(scratch, count, false, Matrix4x4.Identity, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, null);
    }
}
