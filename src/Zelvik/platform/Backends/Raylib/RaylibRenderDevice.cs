/*
 * Renders triangles, text and 3D meshes through raylib's low-level layer and owns the GPU copies
 * behind them. BeginFrame resets the state, BeginTarget picks the surface, and SetViewProjection
 * and SetScissor decide how later draws land on it. Triangles and text only queue vertices, so
 * switching target, matrix or scissor, drawing a mesh and reading pixels all flush that queue
 * first. Textures and meshes are uploaded on first use or through Prepare, and a version check on
 * later use decides whether to upload again. The copies stay until a release method or Dispose
 * frees them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// Draws through rlgl's batch: triangles go straight into it (one draw call per texture run), meshes are
/// uploaded once per version and drawn with a small directional-light shader, text comes from the glyph atlas.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int RL_TRIANGLES = 0x0004;
    private const int RL_QUADS = 0x0007;
    /// <summary>Slant of synthesised italics: x shift per unit of height above the baseline.</summary>
    private const float ItalicSlant = 0.21f;

    /// <summary>Pictures from this size up are uploaded after the heaps gave back their free pages.</summary>
    internal const long TrimBeforeUploadBytes = 2L << 20;

    /// <summary>
    /// The size is kept beside the id because an upload may overwrite the GPU copy in place only
    /// while the picture's dimensions are unchanged.
    /// </summary>
    private sealed class GpuTexture { public uint Id; public int Width, Height; }
    private sealed class GpuMesh
    {
        /// <summary>
        /// The mesh's version at the last upload; a different number on the mesh makes Upload
        /// rebuild the parts.
        /// </summary>
        public int Version;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        /// <summary>+1 closed with outward faces by the right-hand rule, -1 closed the other way, 0 open (no culling).</summary>
        public int Orientation;
    }

    /// <summary>
    /// Weak keys: an entry here does not keep its mesh alive.
    /// </summary>
    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    /// <summary>
    /// Strong references to the same GpuMesh objects, so Dispose can free the buffers even of
    /// meshes that have since been collected.
    /// </summary>
    private readonly List<GpuMesh> allMeshes = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    private readonly List<GpuTexture> textures = new();
    private readonly GlyphAtlas atlas;
    private readonly Shader litShader;
    private RlMaterial litMaterial, flatMaterial;
    private readonly int screenW, screenH;
    /// <summary>
    /// Size of the surface being drawn to: the render target while one is bound, the screen
    /// otherwise.
    /// </summary>
    private int width, height;
    private RenderTexture? currentTarget;
    /// <summary>
    /// The scissor last applied, compared in SetScissor to avoid needless flushes; null means no
    /// clipping.
    /// </summary>
    private RectInt? scissor;
    private readonly int locView;
    /// <summary>
    /// One delegate made in the constructor and handed to each uploaded texture, so uploads do not
    /// allocate a new one.
    /// </summary>
    private readonly Func<Texture2D, Color32[]?> readBack;
    private bool disposed;
    /// <summary>
    /// Set by SetViewProjection and sent to the lit shader by DrawMesh.
    /// </summary>
    private Vector3 viewDir = Vector3.UnitZ;

    public int Width => width;
    public int Height => height;
    public GlyphAtlas Atlas => atlas;

    /// <summary>What the device holds for the end-of-run figures: pictures, their pixel bytes, meshes, the atlas's side.</summary>
    public string MemorySummary()
    {
        // Four bytes per pixel, so a 1024x1024 picture counts as 4.0 MB. The long literal keeps
        // the product from overflowing int. Render targets are not in this sum.
        long bytes = 0;
        foreach (var t in textures) bytes += 4L * t.Width * t.Height;
        return FormattableString.Invariant($"{textures.Count} pictures, {bytes / 1048576.0:F1} MB; {allMeshes.Count} meshes; glyph atlas {atlas.Size}x{atlas.Size}");
    }
    /// <summary>Draw calls asked for this frame (triangle runs, meshes, text blocks).</summary>
    public int Calls { get; private set; }

    /// <summary>Direction the light travels, in world space (into the screen, down and to the right).</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -0.5f, 1f));
    /// <summary>
    /// Share of the colour left on a face turned away from the light.
    /// </summary>
    public const float Ambient = 0.45f;

    /// <summary>
    /// raylib finds vertexPosition, vertexNormal, mvp, matNormal and colDiffuse by these names and
    /// fills them when it draws a mesh; renaming one cuts that link. The other uniforms are looked
    /// up and set by this class.
    /// </summary>
    private const string LitVs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec3 fragNormal;
void main() {
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Brightness runs from ambient up to 1: with ambient 0.45, a face edge-on to the light gets
    /// 0.45, one with ndl 0.5 gets 0.725, and one facing it fully gets 1. Alpha is passed through
    /// unlit.
    /// </summary>
    private const string LitFs = @"#version 330
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 viewDir;
uniform float ambient;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    // A face seen from behind is lit as its front (open surfaces show both sides).
    if (dot(n, viewDir) > 0.0) n = -n;
    float ndl = max(dot(n, -lightDir), 0.0);
    float k = ambient + (1.0 - ambient) * ndl;
    finalColor = vec4(colDiffuse.rgb * k, colDiffuse.a);
}";

    public RaylibRenderDevice(int screenWidth, int screenHeight)
    {
        screenW = width = screenWidth;
        screenH = height = screenHeight;
        atlas = new GlyphAtlas();
        readBack = ReadBack;
        litShader = RL.LoadShaderFromMemory(LitVs, LitFs);
        // Copied to a local because the setter needs an address. Light and ambient never change,
        // so they are sent once here, while viewDir follows the camera and is sent with each lit
        // draw.
        var dir = LightDirection;
        int locDir = RL.GetShaderLocation(litShader, "lightDir");
        int locAmb = RL.GetShaderLocation(litShader, "ambient");
        RL.SetShaderValue(litShader, locDir, &dir, ShaderUniformDataType.Vec3);
        float amb = Ambient;
        RL.SetShaderValue(litShader, locAmb, &amb, ShaderUniformDataType.Float);
        locView = RL.GetShaderLocation(litShader, "viewDir");
        // Two separate default materials, each with its own colour map, so lit and flat draws
        // differ only in their shader.
        litMaterial = RL.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        flatMaterial = RL.LoadMaterialDefault();
    }

    /// <summary>
    /// While a render target is bound, width and height describe that target, so the new size is
    /// only remembered; BeginTarget(null) or the next BeginFrame applies it.
    /// </summary>
    public void SetScreenSize(int w, int h)
    {
        if (currentTarget is null) { width = w; height = h; }
        screenSize = (w, h);
    }
    /// <summary>
    /// (0, 0) means no size was given, and the constructor's size is used instead.
    /// </summary>
    private (int w, int h) screenSize;

    /// <summary>
    /// No culling and no depth test is the resting state that triangles and text rely on. DrawMesh
    /// switches both on as it needs them and returns to this state.
    /// </summary>
    public void BeginFrame()
    {
        Calls = 0;
        currentTarget = null;
        (width, height) = screenSize == default ? (screenW, screenH) : screenSize;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        scissor = null;
    }

    /// <summary>
    /// Queued vertices belong to the old surface, so they are flushed before the framebuffer
    /// changes. A real switch also drops the scissor, which callers must set again afterwards;
    /// asking for the target already bound changes nothing.
    /// </summary>
    public void BeginTarget(RenderTexture? target)
    {
        if (ReferenceEquals(target, currentTarget)) return;
        Rlgl.DrawRenderBatchActive();
        if (target is null)
        {
            Rlgl.DisableFramebuffer();
            (width, height) = screenSize == default ? (screenW, screenH) : screenSize;
        }
        else
        {
            var rt = TargetOf(target);
            Rlgl.EnableFramebuffer(rt.Id);
            width = target.width; height = target.height;
        }
        Rlgl.Viewport(0, 0, width, height);
        currentTarget = target;
        if (scissor != null) { Rlgl.DisableScissorTest(); scissor = null; }
    }

    /// <summary>
    /// Creates the GPU target on first use, whether it is drawn to, sampled or read, and keeps it
    /// until ReleaseTexture or Dispose.
    /// </summary>
    private RenderTexture2D TargetOf(RenderTexture t)
    {
        if (!targets.TryGetValue(t, out var rt))
        {
            rt = RL.LoadRenderTexture(t.width, t.height);
            targets[t] = rt;
        }
        return rt;
    }

    public void Clear(Color color, bool colorToo = true)
    {
        // Flushed first so that shapes queued before the clear are not drawn on top of it.
        Rlgl.DrawRenderBatchActive();
        if (!colorToo) return;
        Color32 c = color;
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        Rlgl.ClearScreenBuffers();
    }

    public void SetViewProjection(in Matrix4x4 worldToClip)
    {
        // The queue is drawn with the matrices current at flush time, so what was queued under the
        // old ones must go out now. System.Numerics multiplies row vectors and raylib column
        // vectors, hence the transpose.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(worldToClip));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // The world direction along which only depth changes: the way the camera looks.
        var cx = new Vector3(worldToClip.M11, worldToClip.M21, worldToClip.M31);
        // Each vector is a matrix column: how one clip coordinate changes with world x, y and z.
        // The cross product of the first two is the direction that moves neither clip x nor clip
        // y.
        var cy = new Vector3(worldToClip.M12, worldToClip.M22, worldToClip.M32);
        var cz = new Vector3(worldToClip.M13, worldToClip.M23, worldToClip.M33);
        var d = Vector3.Cross(cx, cy);
        // The sign is chosen so that clip z grows along viewDir. With M11 = -1 in an otherwise
        // identity matrix the cross product is (0, 0, -1), its dot with cz is -1, and it flips to
        // (0, 0, 1). A matrix that flattens x or y gives a near-zero product, and the previous
        // direction stays.
        if (d.LengthSquared() > 1e-20f) { d = Vector3.Normalize(d); if (Vector3.Dot(d, cz) < 0) d = -d; viewDir = d; }
    }

    /// <summary>
    /// Pixels count from the bottom-left corner, as OpenGL does. Negative sizes become 0, which
    /// clips everything away, since OpenGL rejects negative ones.
    /// </summary>
    public void SetScissor(RectInt? pixels)
    {
        if (scissor == pixels) return;
        Rlgl.DrawRenderBatchActive();
        scissor = pixels;
        if (pixels is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.x, r.y, Math.Max(0, r.width), Math.Max(0, r.height));
        }
        else Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Gives the GPU id to draw with, uploading if needed. Null maps to rlgl's white default
    /// texture, so vertex colours show unchanged. Anything that is neither null nor a RenderTexture
    /// must be a Texture2D, or the cast throws.
    /// </summary>
    private uint TextureId(Texture? tex)
    {
        if (tex is null) return Rlgl.GetTextureIdDefault();
        if (tex is RenderTexture rtex) return TargetOf(rtex).Texture.Id;
        var t2 = (Texture2D)tex;
        if (t2.Native is GpuTexture g && t2.NativeVersion == t2.Version && g.Width == t2.width && g.Height == t2.height) return g.Id;
        var px = t2.RawPixels;
        fixed (Color32* p = px)
        {
            // Same size but newer pixels: overwrite the existing copy, which keeps its id, filter
            // and wrap.
            if (t2.Native is GpuTexture old && old.Width == t2.width && old.Height == t2.height)
            {
                Rlgl.UpdateTexture(old.Id, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, p);
                t2.NativeVersion = t2.Version;
                t2.PixelsUploaded(readBack);
                return old.Id;
            }
            // The size changed, so the old copy cannot be reused; it also leaves the list so that
            // Dispose does not unload it twice.
            if (t2.Native is GpuTexture stale) { Rlgl.UnloadTexture(stale.Id); textures.Remove(stale); }
            // A large picture was just decoded, through buffers of its size that the heaps keep once freed; give
            // them back before the driver takes room for its own copy, which they would not serve.
            if ((long)t2.width * t2.height * 4 >= TrimBeforeUploadBytes) NativeHeap.Trim();
            uint id = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
            var rt = new RlTexture { Id = id, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(rt, t2.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(rt, t2.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            var g2 = new GpuTexture { Id = id, Width = t2.width, Height = t2.height };
            textures.Add(g2);
            t2.Native = g2;
            t2.NativeVersion = t2.Version;
            // Called only once Native and NativeVersion describe the new copy, because ReadBack
            // finds the pixels through Native.
            t2.PixelsUploaded(readBack);
            return id;
        }
    }

    /// <summary>A texture's pixels read back from its GPU copy (row 0 at the bottom, as uploaded); null without one.</summary>
    private Color32[]? ReadBack(Texture2D t)
    {
        // The list lookup confirms that this device still owns the copy; a released or foreign id
        // must not be read.
        if (disposed || t.Native is not GpuTexture g || !textures.Contains(g)) return null;
        var data = (Color32*)Rlgl.ReadTexturePixels(g.Id, g.Width, g.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return null;
        // Copied into a managed array because the native buffer has to be returned with MemFree.
        var px = new Color32[g.Width * g.Height];
        new ReadOnlySpan<Color32>(data, px.Length).CopyTo(px);
        RL.MemFree(data);
        return px;
    }

    /// <summary>
    /// Triangles go into the batch as quads: rlgl resets a run's texture when the primitive changes, and every
    /// other drawing here (text) uses quads. Two triangles sharing a diagonal (a, b, c, a, c, d) become one quad;
    /// any other triangle a quad with its last corner doubled.
    /// </summary>
    public void DrawTriangles(Texture? texture, ReadOnlySpan<RenderVertex> vertices)
    {
        if (vertices.Length < 3) return;
        uint id = TextureId(texture);
        Calls++;
        // Leftover vertices that make no whole triangle are ignored: 8 vertices draw as 6.
        int n = vertices.Length - vertices.Length % 3;
        int i = 0;
        while (i < n)
        {
            // Runs of at most 1000 triangles. Each costs at most four vertices, so a full run
            // reserves 4004 before Begin; the reservation may flush, which must not happen inside
            // the run.
            int room = Math.Min(n - i, 3 * 1000);
            Rlgl.CheckRenderBatchLimit(room / 3 * 4 + 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(RL_QUADS);
            int end = i + room;
            while (i < end)
            {
                // Vertices 3 and 4 repeating 0 and 2 mark a shared diagonal, leaving 5 as the
                // fourth corner. The test goes up to n, not end, so a pair may straddle two runs:
                // i then stops 3 past end and the next run starts there. The quad still fits, as
                // its four vertices were reserved for its first triangle.
                if (i + 5 < n && Same(vertices[i + 3], vertices[i]) && Same(vertices[i + 4], vertices[i + 2]))
                {
                    Put(vertices[i]); Put(vertices[i + 1]); Put(vertices[i + 2]); Put(vertices[i + 5]);
                    i += 6;
                }
                else
                {
                    // The doubled corner gives the quad's second half zero area, so only the
                    // triangle shows.
                    Put(vertices[i]); Put(vertices[i + 1]); Put(vertices[i + 2]); Put(vertices[i + 2]);
                    i += 3;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Exact equality on all three attributes, since merging corners that differ in UV or colour
    /// would change the picture.
    /// </summary>
    private static bool Same(in RenderVertex a, in RenderVertex b) => a.Position == b.Position && a.UV == b.UV && a.Color == b.Color;

    /// <summary>
    /// Colour and texture coordinate come before the position, because rlgl stores the current
    /// values with each vertex when Vertex3f is called.
    /// </summary>
    private static void Put(in RenderVertex v)
    {
        Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool translucent, bool lit)
    {
        var gpu = Upload(mesh);
        if (gpu.Parts.Length == 0) return;
        Calls++;
        // Meshes are drawn at once rather than queued, so earlier triangles and text go out first
        // to keep the draw order.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        // Translucent meshes are tested against depth but do not write it, so they do not hide
        // what is drawn behind them later.
        if (translucent) Rlgl.DisableDepthMask();
        Color32 c = color;
        // The struct is a copy, but its Maps pointer is shared with the field, so the colour
        // written below persists and has to be set for every draw.
        var mat = lit ? litMaterial : flatMaterial;
        if (lit) { var vd = viewDir; RL.SetShaderValue(litShader, locView, &vd, ShaderUniformDataType.Vec3); }
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        var m = Matrix4x4.Transpose(world);
        // A closed mesh hides its own back faces: skip them (half the triangles the software rasteriser sets up).
        // Outward faces run clockwise on screen when the mesh's volume and the matrix agree in sign.
        if (gpu.Orientation != 0)
        {
            Rlgl.EnableBackfaceCulling();
            // A mirroring matrix reverses the winding on screen. Orientation +1 with scale (-1, 1,
            // 1) has determinant -1, so the product is negative and the other face is culled.
            Rlgl.SetCullFace(gpu.Orientation * MathF.Sign(world.GetDeterminant()) > 0 ? 0 : 1);
        }
        foreach (var part in gpu.Parts) RL.DrawMesh(part, mat, m);
        if (gpu.Orientation != 0) Rlgl.DisableBackfaceCulling();
        if (translucent) Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Uploads a mesh (again after it changed), split in parts of at most 65535 vertices.</summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g) && g.Version == mesh.version) return g;
        // A changed mesh keeps its GpuMesh and only loses its parts, so the table and the list
        // stay in step.
        if (g != null) { Free(g); } else { g = new GpuMesh(); meshes.Add(mesh, g); allMeshes.Add(g); }
        g.Version = mesh.version;
        var verts = mesh.VertexSpan;
        var norms = mesh.NormalSpan;
        var tris = mesh.TriangleSpan;
        var parts = new List<RlMesh>();
        var remap = new Dictionary<int, int>();
        var pv = new List<Vector3>(); var pn = new List<Vector3>(); var pi = new List<ushort>();
        // Normals count only if there is one per vertex; otherwise each triangle gets its own flat
        // normal.
        bool hasNormals = norms.Length == verts.Length;
        // Turns the collected vertices and indices into one uploaded part and empties the
        // collections. The buffers come from raylib's allocator because UnloadMesh frees them with
        // the matching call.
        void Emit()
        {
            if (pi.Count == 0) return;
            var m = new RlMesh { VertexCount = pv.Count, TriangleCount = pi.Count / 3 };
            m.Vertices = (float*)RL.MemAlloc((uint)(pv.Count * 12));
            m.Normals = (float*)RL.MemAlloc((uint)(pv.Count * 12));
            m.Indices = (ushort*)RL.MemAlloc((uint)(pi.Count * 2));
            for (int i = 0; i < pv.Count; i++)
            {
                m.Vertices[i * 3] = pv[i].X; m.Vertices[i * 3 + 1] = pv[i].Y; m.Vertices[i * 3 + 2] = pv[i].Z;
                m.Normals[i * 3] = pn[i].X; m.Normals[i * 3 + 1] = pn[i].Y; m.Normals[i * 3 + 2] = pn[i].Z;
            }
            for (int i = 0; i < pi.Count; i++) m.Indices[i] = pi[i];
            // UploadMesh writes the GPU handles into m, so the struct may be copied into the list
            // only afterwards.
            RL.UploadMesh(&m, false);
            parts.Add(m);
            pv.Clear(); pn.Clear(); pi.Clear(); remap.Clear();
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // Checked before a whole triangle so that none is split. At 65532 vertices three more
            // still fit, making 65535 with a highest index of 65534, which a ushort holds.
            if (pv.Count > 65535 - 3) Emit();
            Vector3 faceNormal = default;
            if (!hasNormals)
            {
                var a = verts[tris[t]]; var b = verts[tris[t + 1]]; var c = verts[tris[t + 2]];
                faceNormal = Vector3.Cross(b - a, c - a);
                // A triangle without area has no direction to normalise; it gets -Z instead of
                // NaN.
                faceNormal = faceNormal.LengthSquared() > 0 ? Vector3.Normalize(faceNormal) : -Vector3.UnitZ;
            }
            for (int k = 0; k < 3; k++)
            {
                int src = tris[t + k];
                // With normals, a vertex used by several triangles is stored once per part;
                // without them each corner is stored anew, as its normal belongs to the face. A
                // four-vertex square of two triangles gives 4 vertices in the first case and 6 in
                // the second.
                if (!hasNormals || !remap.TryGetValue(src, out int dst))
                {
                    dst = pv.Count;
                    pv.Add(verts[src]);
                    pn.Add(hasNormals ? norms[src] : faceNormal);
                    if (hasNormals) remap[src] = dst;
                }
                pi.Add((ushort)dst);
            }
        }
        Emit();
        g.Parts = parts.ToArray();
        g.Orientation = mesh.closedOrientation;
        return g;
    }

    /// <summary>
    /// Emptying Parts makes a second call do nothing and lets Upload fill the same object again.
    /// </summary>
    private static void Free(GpuMesh g)
    {
        foreach (var p in g.Parts) RL.UnloadMesh(p);
        g.Parts = Array.Empty<RlMesh>();
    }

    public void DrawText(TextLayoutResult layout, in Matrix4x4 m, Color color, float pixelsPerUnit)
    {
        if (layout.GlyphCount == 0) return;
        Calls++;
        var glyphs = layout.Glyphs;
        Color32 baseColor = color;
        bool begun = false;
        // Rasterise what is missing first: the atlas may grow, which must not happen inside a quad run.
        for (int i = 0; i < layout.GlyphCount; i++)
        {
            ref var g = ref glyphs[i];
            atlas.TryGet(g.Face, g.Codepoint, GlyphAtlas.QuantisePixelSize(g.Size * pixelsPerUnit), g.SynthBold, out _);
        }
        // Read after the first pass, since growth changes the size that the texture coordinates
        // are divided by.
        int texSize = atlas.Size;
        for (int i = 0; i < layout.GlyphCount; i++)
        {
            ref var g = ref glyphs[i];
            int px = GlyphAtlas.QuantisePixelSize(g.Size * pixelsPerUnit);
            // Glyphs with no bitmap width are skipped, so text made only of those never opens a
            // run.
            if (!atlas.TryGet(g.Face, g.Codepoint, px, g.SynthBold, out var e) || e.W <= 0) continue;
            if (!begun)
            {
                // Reserves four vertices for each glyph still to come: with 10 glyphs and the
                // first visible one at index 2, that is 32.
                Rlgl.CheckRenderBatchLimit(4 * (layout.GlyphCount - i));
                Rlgl.SetTexture(atlas.Texture.Id);
                Rlgl.Begin(RL_QUADS);
                begun = true;
            }
            // Layout units per atlas pixel. Size 2 rasterised at 32 pixels gives 0.0625, so a
            // bitmap 16 pixels wide covers 1 unit.
            float k = g.Size / px;
            float x0 = g.X + e.OffX * k, x1 = x0 + e.W * k;
            // Atlas offsets grow downwards and layout y upwards, hence the subtraction. With k =
            // 0.0625, OffY = -24 and H = 24, the top lies 1.5 above the baseline and the bottom on
            // it.
            float yTop = g.Y - e.OffY * k, yBot = yTop - e.H * k;
            float slantTop = 0, slantBot = 0;
            // Shift is proportional to height above the baseline: a top 1.5 up moves right by
            // 0.315, and parts below the baseline move left.
            if (g.SynthItalic) { slantTop = (yTop - g.Y) * ItalicSlant; slantBot = (yBot - g.Y) * ItalicSlant; }
            float u0 = (float)e.X / texSize, u1 = (float)(e.X + e.W) / texSize;
            float vTop = (float)e.Y / texSize, vBot = (float)(e.Y + e.H) / texSize;
            Color32 c = baseColor;
            if (g.HasTagColor)
            {
                // Packed as red, green, blue, alpha from the high byte down. The tag replaces the
                // base colour, but its alpha is scaled by the base alpha so that fading text fades
                // tagged parts too: 128 with base 128 gives 64.
                uint tc = g.TagColor;
                c = new Color32((byte)(tc >> 24), (byte)(tc >> 16), (byte)(tc >> 8), (byte)((tc & 0xFF) * baseColor.a / 255));
            }
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Corner(m, x0 + slantTop, yTop, u0, vTop);
            Corner(m, x0 + slantBot, yBot, u0, vBot);
            Corner(m, x1 + slantBot, yBot, u1, vBot);
            Corner(m, x1 + slantTop, yTop, u1, vTop);
        }
        if (begun) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    /// <summary>
    /// Applies the text's matrix on the CPU, so texts with different matrices can share one batch.
    /// The caller sets the colour beforehand.
    /// </summary>
    private static void Corner(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Copies a w by h block into the array, bottom row first, with x and y counted from the
    /// bottom-left. Pixels outside the surface come out as zero, and a failed read clears the whole
    /// array. The array must hold at least w * h entries.
    /// </summary>
    public void ReadPixels(RenderTexture? source, int x, int y, int w, int h, Color32[] into)
    {
        Rlgl.DrawRenderBatchActive();
        if (source is not null)
        {
            var rt = TargetOf(source);
            var data = (Color32*)Rlgl.ReadTexturePixels(rt.Texture.Id, source.width, source.height, PixelFormat.UncompressedR8G8B8A8);
            if (data == null) { Array.Clear(into); return; }
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int sx = x + i, sy = y + j;
                    // The unsigned casts check both ends at once: -1 becomes 4294967295, which is
                    // past any width.
                    into[j * w + i] = (uint)sx < (uint)source.width && (uint)sy < (uint)source.height ? data[sy * source.width + sx] : default;
                }
            RL.MemFree(data);
            return;
        }
        int sw = width, sh = height;
        var screen = (Color32*)Rlgl.ReadScreenPixels(sw, sh);
        if (screen == null) { Array.Clear(into); return; }
        // The screen read comes top row first.
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int sx = x + i, sy = y + j;
                // Flips rows back to bottom first: with a height of 600, sy = 0 reads row 599.
                into[j * w + i] = (uint)sx < (uint)sw && (uint)sy < (uint)sh ? screen[(sh - 1 - sy) * sw + sx] : default;
            }
        RL.MemFree(screen);
    }

    public void ReleaseTexture(Texture texture)
    {
        // A render target is dropped from the table, and any later use creates a new one. For
        // other textures, clearing Native makes the next use upload again.
        if (texture is RenderTexture rt && targets.Remove(rt, out var t)) RL.UnloadRenderTexture(t);
        else if (texture.Native is GpuTexture g) { Rlgl.UnloadTexture(g.Id); textures.Remove(g); texture.Native = null; }
    }

    public void Prepare(Mesh mesh) => Upload(mesh);

    /// <summary>
    /// Render textures are ignored here, as they have no pixels to upload.
    /// </summary>
    public void Prepare(Texture texture)
    {
        if (texture is Texture2D) TextureId(texture);
    }

    /// <summary>
    /// A mesh that was never uploaded is ignored; drawing a released one uploads it afresh.
    /// </summary>
    public void ReleaseMesh(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g)) { Free(g); meshes.Remove(mesh); allMeshes.Remove(g); }
    }

    public void Dispose()
    {
        // Set first, because textures may still hold the readBack delegate; from here on it
        // returns null instead of touching unloaded ids.
        disposed = true;
        foreach (var g in allMeshes) Free(g);
        allMeshes.Clear();
        foreach (var t in targets.Values) RL.UnloadRenderTexture(t);
        targets.Clear();
        foreach (var t in textures) Rlgl.UnloadTexture(t.Id);
        textures.Clear();
        atlas.Dispose();
        RL.UnloadShader(litShader);
    }
}
