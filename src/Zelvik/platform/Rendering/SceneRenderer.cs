/*
 * Renders one frame from the global camera, renderer and canvas lists. Cameras that target a
 * texture run first, then the screen cameras by depth, and overlay canvases go on top in pixel
 * coordinates. Each camera draws its opaque renderers near to far, then collects the remaining
 * renderers and its canvases into one sorted list. The draw context, lists and item arrays are
 * static and reused, so only one render can be in progress at a time.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// Draws a frame: every live camera in depth order (opaque meshes with depth first, then sprites, lines,
/// trails, particles, translucent meshes and camera-space canvases back to front by queue, sorting order and
/// distance), then the overlay canvases by sorting order.
/// </summary>
public static class SceneRenderer
{
    private struct Item
    {
        public int Queue, Order, Index;
        public float Depth;
        public Renderer? Renderer;
        public Canvas? Canvas;
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        /// <summary>
        /// Queue decides first, then sorting order, then distance with the larger depth drawn
        /// earlier: at equal queue and order, depth 10 is painted before depth 4, which then covers
        /// it. Index settles ties, because Array.Sort is not stable and equal items could otherwise
        /// swap between frames and flicker.
        /// </summary>
        public int Compare(Item a, Item b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Index.CompareTo(b.Index);
        }
    }

    private static readonly ItemOrder order = new();

    private struct OpaqueItem { public float Near; public int Index; }
    private sealed class NearFirst : IComparer<OpaqueItem>
    {
        public int Compare(OpaqueItem a, OpaqueItem b) => a.Near != b.Near ? a.Near.CompareTo(b.Near) : a.Index.CompareTo(b.Index);
    }
    private static readonly NearFirst nearFirst = new();
    /// <summary>
    /// Scratch arrays kept between cameras and frames to avoid allocating. They double when full
    /// and never shrink, so entries past the current count are leftovers and each sort must be
    /// limited to that count.
    /// </summary>
    private static OpaqueItem[] opaque = new OpaqueItem[64];
    private static Item[] items = new Item[256];
    private static readonly List<Camera> cameras = new();
    private static readonly List<Canvas> overlays = new();
    private static readonly DrawContext ctx = new();
    /// <summary>
    /// Cameras with a target texture rank 0 and screen cameras 1, so a texture is rendered before
    /// any screen camera that may show it, whatever their depths.
    /// </summary>
    private static readonly Comparison<Camera> byDepth = (a, b) =>
    {
        int ta = a.targetTexture is null ? 1 : 0, tb = b.targetTexture is null ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.depth.CompareTo(b.depth);
    };
    private static readonly Comparison<Canvas> bySorting = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Clear colour when no camera draws to the screen.</summary>
    public static Color EmptyColor = new(0, 0, 0, 1);

    public static void Render(IRenderDevice device)
    {
        // Sorting works on a copy, which leaves the registration order of Camera.all alone.
        cameras.Clear();
        cameras.AddRange(Camera.all);
        cameras.Sort(byDepth);
        bool screenCleared = false;
        foreach (var cam in cameras)
        {
            if (!cam.isActiveAndEnabled) continue;
            // The first screen camera clears the colour whatever its flags say, because the screen
            // still needs a fresh start; flags other than SolidColor and Skybox get EmptyColor. It
            // then passes clear: false so that its background is not cleared twice. Later screen
            // cameras follow their own flags and can layer over it.
            if (cam.targetTexture is null && !screenCleared)
            {
                device.BeginTarget(null);
                device.Clear(cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox ? cam.backgroundColor : EmptyColor);
                screenCleared = true;
                RenderCamera(device, cam, clear: false);
            }
            else RenderCamera(device, cam, clear: true);
        }
        // With no active screen camera, the last bound target may be a texture, so the screen is
        // bound again before clearing and before the overlays read the device size.
        device.BeginTarget(null);
        if (!screenCleared) device.Clear(EmptyColor);
        DrawOverlays(device);
    }

    /// <summary>Draws what one camera sees into its target (or the screen).</summary>
    public static void RenderCamera(IRenderDevice device, Camera cam, bool clear = true)
    {
        device.BeginTarget(cam.targetTexture);
        if (clear)
        {
            // Depth keeps the colours already drawn and resets only the rest; a flag not listed
            // here clears nothing.
            switch (cam.clearFlags)
            {
                case CameraClearFlags.SolidColor:
                case CameraClearFlags.Skybox: device.Clear(cam.backgroundColor); break;
                case CameraClearFlags.Depth: device.Clear(cam.backgroundColor, colorToo: false); break;
            }
        }
        ctx.Begin(device);
        ctx.Camera = cam;
        ctx.WorldToClip = cam.worldToClip;
        ctx.ViewForward = cam.transform.forward;
        // orthographicSize is half the view height in units: 1080 pixels at size 5 give 108 pixels
        // per unit. The floor of 1e-6 prevents division by zero. Other cameras use 1, as their
        // scale varies with distance.
        ctx.PixelsPerUnit = cam.orthographic ? cam.pixelHeight / (2f * MathF.Max(1e-6f, cam.orthographicSize)) : 1f;
        device.SetViewProjection(ctx.WorldToClip);
        device.SetScissor(null);
        var toCam = cam.worldToCamera;

        // Opaque meshes first, with depth, nearest first: what a nearer mesh hides is then never shaded (the
        // software renderer tests depth before shading). Equal distances keep the registration order.
        var all = Renderer.all;
        Vector3 eye = cam.transform.position, forward = cam.transform.forward;
        int m = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsOpaque || !Visible(cam, r.gameObject)) continue;
            var b = r.bounds;
            Vector3 e = b.extents;
            // Distance along the view direction to the nearest point of the bounding box: the
            // centre's distance minus the box's half-size projected on that direction. A box
            // centred 10 ahead with extents of 1, viewed along Z, gives 9. The value is negative
            // when the box reaches behind the eye.
            float near = Vector3.Dot(b.center - eye, forward) - (MathF.Abs(e.X * forward.X) + MathF.Abs(e.Y * forward.Y) + MathF.Abs(e.Z * forward.Z));
            if (m == opaque.Length) Array.Resize(ref opaque, m * 2);
            opaque[m++] = new OpaqueItem { Near = near, Index = i };
        }
        Array.Sort(opaque, 0, m, nearFirst);
        for (int k = 0; k < m; k++)
        {
            var r = all[opaque[k].Index];
            if (r.maskInteraction == SpriteMaskInteraction.None) r.Draw(ctx);
            else DrawMasked(r);
        }

        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsOpaque || !Visible(cam, r.gameObject)) continue;
            if (n == items.Length) Array.Resize(ref items, n * 2);
            // Index is the place in Renderer.all, so full ties keep registration order.
            items[n++] = new Item { Queue = r.Queue, Order = r.sortingOrder, Depth = Vector3.Transform(r.SortPoint, toCam).Z, Index = i, Renderer = r };
        }
        var canvases = Canvas.all;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A camera-space canvas is drawn only by the camera assigned to it, while a
            // world-space one appears in each camera whose culling mask includes its layer.
            // Overlays are left to DrawOverlays.
            if (c.renderMode == RenderMode.ScreenSpaceOverlay || !c.isRootCanvas || !Visible(cam, c.gameObject)) continue;
            if (c.renderMode == RenderMode.ScreenSpaceCamera && !ReferenceEquals(c.worldCamera, cam)) continue;
            if (n == items.Length) Array.Resize(ref items, n * 2);
            // Canvases share queue 3000 with translucent renderers, so the two interleave by
            // sorting order and depth. Offsetting the index by all.Count puts canvases after
            // renderers on a full tie.
            items[n++] = new Item
            {
                Queue = 3000, Order = c.sortingOrder, Index = all.Count + i, Canvas = c,
                Depth = c.renderMode == RenderMode.ScreenSpaceCamera ? c.planeDistance : Vector3.Transform(c.transform.position, toCam).Z,
            };
        }
        Array.Sort(items, 0, n, order);
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            if (it.Renderer is { } r)
            {
                if (r.maskInteraction == SpriteMaskInteraction.None) r.Draw(ctx);
                else DrawMasked(r);
            }
            else if (it.Canvas is { } c) CanvasDrawer.Draw(ctx, c);
            // Dropping the references keeps the static array from holding destroyed objects alive
            // until a later frame overwrites the slot.
            it.Renderer = null; it.Canvas = null;
        }
        ctx.Flush();
        ctx.Scissor(null);
        ctx.Camera = null;
    }

    private static void DrawOverlays(IRenderDevice device)
    {
        overlays.Clear();
        foreach (var c in Canvas.all)
            if (c.renderMode == RenderMode.ScreenSpaceOverlay && c.isRootCanvas && c.isActiveAndEnabled) overlays.Add(c);
        if (overlays.Count == 0) return;
        overlays.Sort(bySorting);
        ctx.Begin(device);
        ctx.Camera = null;
        // One unit is one pixel here, which is why PixelsPerUnit is 1. The size comes from the
        // bound target, so Render must bind the screen before calling this.
        ctx.WorldToClip = PixelProjection(device.Width, device.Height);
        ctx.ViewForward = Vector3.UnitZ;
        ctx.PixelsPerUnit = 1f;
        device.SetViewProjection(ctx.WorldToClip);
        device.SetScissor(null);
        foreach (var c in overlays) CanvasDrawer.Draw(ctx, c);
        ctx.Flush();
        ctx.Scissor(null);
    }

    /// <summary>Pixels (origin bottom-left) to clip space; z from -10000 to 10000 kept.</summary>
    public static Matrix4x4 PixelProjection(int width, int height) => new(
        2f / Math.Max(1, width), 0, 0, 0,
        0, 2f / Math.Max(1, height), 0, 0,
        0, 0, 1f / 10000f, 0,
        -1, -1, 0, 1);

    /// <summary>
    /// Layer 5 tests bit 5 of the mask, value 32; the &amp; 31 keeps the shift within the mask's 32
    /// bits.
    /// </summary>
    private static bool Visible(Camera cam, GameObject go) => (cam.cullingMask & (1 << (go.layer & 31))) != 0;

    /// <summary>Draws a renderer clipped by its mask (no lambda: a captured variable would allocate for every renderer).</summary>
    private static void DrawMasked(Renderer r)
    {
        if (r.maskInteraction == SpriteMaskInteraction.None) { r.Draw(ctx); return; }
        var mask = SpriteMask.For(r);
        // Without a usable mask there is no inside, so a renderer visible only inside draws
        // nothing and one visible outside draws whole.
        if (mask is null || mask.sprite is null)
        {
            if (r.maskInteraction == SpriteMaskInteraction.VisibleOutsideMask) r.Draw(ctx);
            return;
        }
        if (r.maskInteraction == SpriteMaskInteraction.VisibleOutsideMask) { r.Draw(ctx); return; }
        var b = mask.bounds;
        Span<Vector3> corners = stackalloc Vector3[4];
        // The clip is the screen rectangle around the mask's bounds, taken at its centre depth;
        // the sprite's own outline plays no part.
        corners[0] = new Vector3(b.min.X, b.min.Y, b.center.Z);
        corners[1] = new Vector3(b.max.X, b.min.Y, b.center.Z);
        corners[2] = new Vector3(b.max.X, b.max.Y, b.center.Z);
        corners[3] = new Vector3(b.min.X, b.max.Y, b.center.Z);
        var rect = ctx.ScreenRect(corners);
        var prev = ctx.CurrentScissor;
        // An active scissor is narrowed, not replaced: 0 to 100 with a mask from 60 to 150 leaves
        // 60 to 100. The previous one is restored after drawing so that later items are not
        // clipped by this mask.
        ctx.Scissor(prev is { } p ? p.Intersect(rect) : rect);
        r.Draw(ctx);
        ctx.Scissor(prev);
    }
}
