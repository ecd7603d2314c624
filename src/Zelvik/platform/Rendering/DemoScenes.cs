/*
 * Builds two scenes from code and registers each under a name, so that loading the name runs its
 * builder. Both builders start with the shared camera, add world objects such as sprites and
 * meshes, then lay interface elements on an overlay canvas through Place and Label. The public
 * colours, positions and rectangles are the values BuildTest and Mover draw with, so code that
 * checks pixels can read its expectations from here. The small behaviours at the end keep the
 * scenes in motion once built, hold a button pressed, and publish the off-screen camera's picture
 * through LastReadBack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zelvik.Platform;

/// <summary>
/// Two scenes for checking the drawing by eye, by test and by stopwatch: "RenderTest" (one of each kind of
/// thing the game draws, at known places) and "RenderBench" (1,000 sprites, 200 labels, a 50,000-triangle mesh).
/// Run with ZELVIK_UNPACED=1 for speed figures (no pacing to 60 frames per second).
/// Both are laid out for a 1280x720 window: the camera shows 100 pixels per world unit, the overlay canvas
/// is scaled 0.96 (720 / 750).
/// </summary>
public static class DemoScenes
{
    public const string TestScene = "RenderTest";
    public const string BenchScene = "RenderBench";

    /// <summary>
    /// Changing one of these colours changes both the scene and whatever compares against it. They
    /// are byte colours except PressedTint, which is a 0..1 multiplier for the button.
    /// </summary>
    public static readonly Color32 Background = new(40, 40, 48, 255);
    public static readonly Color32 SpriteLeft = new(220, 40, 40, 255);
    public static readonly Color32 SpriteRight = new(40, 80, 220, 255);
    public static readonly Color32 SliceBorder = new(120, 0, 0, 255);
    public static readonly Color32 FillColor = new(40, 200, 80, 255);
    public static readonly Color32 TrailColor = new(255, 220, 0, 255);
    public static readonly Color PressedTint = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color32 MaskedColor = new(200, 60, 200, 255);
    public static readonly Color32 LineColor = new(0, 200, 220, 255);
    public static readonly Color32 OffscreenColor = new(30, 220, 120, 255);
    /// <summary>Layer of the objects only the off-screen camera sees.</summary>
    public const int OffscreenLayer = 8;
    /// <summary>
    /// Centre of a mask one unit wide, so the visible square spans x 3.5 to 4.5 and y -2.5 to -1.5.
    /// </summary>
    public static readonly Vector3 MaskPos = new(4f, -2f, 0);
    public const float LineY = -0.8f, LineStartX = 1.5f, LineEndX = 5.5f;
    /// <summary>What the off-screen camera read back at the end of the last frame.</summary>
    public static Texture2D? LastReadBack { get; private set; }

    /// <summary>World positions of the test scene's pieces.</summary>
    public static readonly Vector3 SpritePos = new(-5f, 2.9f, 0), MirroredPos = new(-3.5f, 2.9f, 0), CubePos = new(-1f, 2.4f, 0);
    /// <summary>
    /// World to window pixels at 1280x720 is (x + 6.4) * 100 and (y + 3.6) * 100 from the
    /// bottom-left, so the trail runs from pixel x 740 to 1140 at a height of about 650.
    /// </summary>
    public const float TrailStartX = 1f, TrailEndX = 5f, TrailY = 2.9f;

    /// <summary>Canvas rectangles (x, y, width, height from the bottom-left, in canvas units).</summary>
    public static readonly Vector4 SlicedRect = new(40, 40, 300, 120), RadialRect = new(400, 40, 160, 160), ButtonRect = new(620, 40, 200, 80);
    /// <summary>
    /// Multiply by 0.96 for window pixels: LatinRect starts at (38.4, 499.2) and is 576 by 57.6.
    /// The three M rectangles share one size and their labels share one text, so regular, bold and
    /// italic widths can be compared directly.
    /// </summary>
    public static readonly Vector4 LatinRect = new(40, 520, 600, 60), CyrillicRect = new(40, 450, 600, 60), CjkRect = new(40, 380, 600, 60),
        StyledRect = new(40, 310, 600, 60), RegularMRect = new(700, 520, 400, 60), BoldMRect = new(700, 450, 400, 60), ItalicMRect = new(700, 380, 400, 60);

    /// <summary>
    /// Runs when the module is loaded, before other code in it is used, so the names are known
    /// without anyone touching this class. Only the builder methods are handed over; no object is
    /// created here.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        SceneManager.Register(TestScene, BuildTest);
        SceneManager.Register(BenchScene, BuildBench);
    }

    /// <summary>
    /// Both builders call this first. BuildTest later finds the camera again through Camera.main,
    /// which depends on the tag set here.
    /// </summary>
    public static Camera MakeCamera(Color32 background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        // This is half the visible height: 7.2 units over 720 pixels gives 100 pixels per unit,
        // and the width then spans x -6.4 to 6.4. Another value would move every expected pixel
        // position.
        cam.orthographicSize = 3.6f;
        cam.backgroundColor = background;
        // With the default clip planes of 0.3 and 1000, the camera covers z from -9.7 to 990, so
        // objects at z 0 are well inside the range.
        go.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Two different halves make a mirrored sprite recognisable. The split is at size / 2, rounded
    /// down: size 64 gives columns 0..31 to the left colour and 32..63 to the right.
    /// </summary>
    public static Texture2D SplitTexture(int size, Color32 left, Color32 right)
    {
        var t = new Texture2D(size, size) { name = "split" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, x < size / 2 ? left : right);
        t.Apply();
        return t;
    }

    public static Texture2D FramedTexture(int size, int border, Color32 frame, Color32 inside)
    {
        var t = new Texture2D(size, size) { name = "framed" };
        // A pixel belongs to the frame when it lies within border pixels of any edge. With size 32
        // and border 8, the inside is 8..23 on both axes.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, x < border || y < border || x >= size - border || y >= size - border ? frame : inside);
        t.Apply();
        return t;
    }

    /// <summary>A cube of side 1 centred on the origin, flat-shaded (own vertices per face).</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nn in normals)
        {
            // Any axis not parallel to the normal will do; a parallel one would make the cross
            // product zero and collapse the face.
            var a = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // u and w are perpendicular to the normal and half a unit long, so c ± u ± w are the
            // corners of a unit square. Since u × w points along the normal, each face gets the
            // same winding seen from outside.
            var u = Vector3.Cross(nn, a) * 0.5f; var w = Vector3.Cross(nn, u);
            int b = v.Count;
            var c = nn * 0.5f;
            v.Add(c - u - w); v.Add(c + u - w); v.Add(c + u + w); v.Add(c - u + w);
            for (int i = 0; i < 4; i++) n.Add(nn);
            // Indices are offset by b because each face adds four vertices of its own; sharing
            // corners would blend the normals and lose the flat shading.
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { name = "cube", vertices = v.ToArray(), normals = n.ToArray() };
        m.triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A UV sphere of radius 0.5 with 2 × rings × segments triangles.</summary>
    public static Mesh Sphere(int rings, int segments)
    {
        // One extra row closes the sphere at the lower pole and one extra column repeats the first
        // at a full turn, so the index loop needs no wrap-around.
        var v = new Vector3[(rings + 1) * (segments + 1)];
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.PI * r / rings, theta = 2 * MathF.PI * s / segments;
                v[r * (segments + 1) + s] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f;
            }
        var t = new int[rings * segments * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a is a grid vertex and b the one below it in the next ring, so each cell yields
                // the two triangles between them and their right-hand neighbours. The last cell
                // uses the repeated column.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                t[k++] = a; t[k++] = b; t[k++] = a + 1;
                t[k++] = a + 1; t[k++] = b; t[k++] = b + 1;
            }
        var n = new Vector3[v.Length];
        // The sphere is centred on the origin, so a vertex's direction from it is also its smooth
        // normal.
        for (int i = 0; i < v.Length; i++) n[i] = v[i].LengthSquared() > 0 ? Vector3.Normalize(v[i]) : Vector3.UnitY;
        var m = new Mesh { name = "sphere", vertices = v, normals = n };
        m.triangles = t;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Neither component is configured here, so the canvas scale comes entirely from their
    /// defaults.
    /// </summary>
    public static GameObject Overlay(string name = "overlay")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>A child with a rect transform placed at a bottom-left anchored rectangle of its parent.</summary>
    public static GameObject Place(GameObject parent, string name, Vector4 r)
    {
        // The RectTransform is requested at creation because the cast below needs the object's
        // transform to be one.
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        // Both anchors and the pivot sit at the bottom-left, so sizeDelta is the actual size and
        // anchoredPosition the bottom-left corner. With spread anchors, sizeDelta would be
        // relative to the parent's size instead.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(r.Z, r.W);
        rt.anchoredPosition = new Vector2(r.X, r.Y);
        return go;
    }

    public static Text Label(GameObject parent, string name, Vector4 r, string text, int size = 40)
    {
        var t = Place(parent, name, r).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleLeft;
        // Lets a long line run past its rectangle rather than wrap, so the text stays on one row.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static void BuildTest()
    {
        MakeCamera(Background);
        var split = SplitTexture(64, SpriteLeft, SpriteRight);
        var sprite = Sprite.Create(split, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f);

        var a = new GameObject("sprite");
        a.transform.position = SpritePos;
        a.AddComponent<SpriteRenderer>().sprite = sprite;

        var pivot = new GameObject("mirror");
        pivot.transform.position = MirroredPos;
        // Half a turn about y on the parent flips the child's x axis, so SpriteLeft should appear
        // on the right. This shows the sprite from behind.
        pivot.transform.rotation = Rotation.Euler(0, 180, 0);
        var b = new GameObject("mirroredSprite");
        b.transform.SetParent(pivot.transform, false);
        b.AddComponent<SpriteRenderer>().sprite = sprite;

        var cube = new GameObject("cube");
        cube.transform.position = CubePos;
        cube.transform.rotation = Rotation.Euler(25, 40, 0);
        cube.transform.localScale = Vector3.One * 1.2f;
        cube.AddComponent<MeshFilter>().sharedMesh = Cube();
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color32(200, 200, 200, 255) };

        var trail = new GameObject("trail");
        trail.transform.position = new Vector3(TrailStartX, TrailY, 0);
        var tr = trail.AddComponent<TrailRenderer>();
        // Mover crosses the four units in about 40 frames, far less than this lifetime at normal
        // frame rates, so the start of the trail is still there when the object stops.
        tr.time = 30f;
        tr.startWidth = tr.endWidth = 0.2f;
        tr.startColor = TrailColor;
        tr.endColor = new Color32(TrailColor.r, TrailColor.g, TrailColor.b, 128);
        // Kept below Mover's step of 0.1, so one step is far enough for a new trail point.
        tr.minVertexDistance = 0.05f;
        trail.AddComponent<Mover>();

        // A sprite twice the mask's size, clipped to the mask.
        var maskGo = new GameObject("mask");
        maskGo.transform.position = MaskPos;
        // Frame and inside are the same white, so this is a plain square and each renderer's tint
        // shows unchanged. It is shared by the mask, the masked sprite and the off-screen quad.
        var white = FramedTexture(100, 1, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255));
        maskGo.AddComponent<SpriteMask>().sprite = Sprite.Create(white, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100f);
        var masked = new GameObject("masked");
        masked.transform.SetParent(maskGo.transform, false);
        var msr = masked.AddComponent<SpriteRenderer>();
        msr.sprite = Sprite.Create(white, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 50f);
        msr.color = MaskedColor;
        msr.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;

        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        // The middle point is lifted by 0.01, one pixel at this scale, so the points are not
        // collinear and the strip has a real joint to draw.
        line.SetPositions(new[] { new Vector3(LineStartX, LineY, 0), new Vector3((LineStartX + LineEndX) / 2, LineY + 0.01f, 0), new Vector3(LineEndX, LineY, 0) });
        line.startWidth = line.endWidth = 0.1f;
        line.startColor = line.endColor = LineColor;

        // An off-screen camera sees only its own layer, draws into a texture, and the picture is read back.
        var offscreen = new GameObject("offscreenQuad") { layer = OffscreenLayer };
        // z 500 is still within the main camera's far plane, so distance alone does not hide this
        // quad; the culling mask set below does.
        offscreen.transform.position = new Vector3(0, 0, 500);
        var osr = offscreen.AddComponent<SpriteRenderer>();
        osr.sprite = Sprite.Create(white, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 50f);
        osr.color = OffscreenColor;
        var rtCam = new GameObject("offscreenCamera").AddComponent<Camera>();
        rtCam.transform.position = new Vector3(0, 0, 450);
        // A square target sees 4 by 4 units, or 16 pixels per unit. The quad is 2 units wide, so
        // it fills the middle 32 of 64 pixels and leaves a 16-pixel black margin on each side.
        rtCam.orthographicSize = 2;
        rtCam.cullingMask = 1 << OffscreenLayer;
        rtCam.targetTexture = new RenderTexture(64, 64);
        rtCam.backgroundColor = Color.black;
        rtCam.gameObject.AddComponent<ReadBack>();
        // Clears just the off-screen layer's bit. Camera.main is the camera made at the top,
        // because the off-screen one carries no MainCamera tag.
        Camera.main!.cullingMask = ~(1 << OffscreenLayer);

        var overlay = Overlay();
        var framed = FramedTexture(32, 8, SliceBorder, new Color32(255, 255, 255, 255));
        var sliced = Place(overlay, "sliced", SlicedRect).AddComponent<Image>();
        // The slice borders must equal the frame width of 8 given to FramedTexture. Then the
        // corners keep their size and only the edges and the middle stretch to 300 by 120.
        sliced.sprite = Sprite.Create(framed, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(8, 8, 8, 8));
        sliced.type = Image.Type.Sliced;

        var radial = Place(overlay, "radial", RadialRect).AddComponent<Image>();
        radial.color = FillColor;
        radial.type = Image.Type.Filled;
        radial.fillMethod = Image.FillMethod.Radial360;
        radial.fillOrigin = (int)Image.Origin360.Top;
        radial.fillClockwise = true;
        // A quarter turn clockwise from the top fills the upper right quadrant and leaves the
        // other three empty.
        radial.fillAmount = 0.25f;

        var btnGo = Place(overlay, "btnPressed", ButtonRect);
        btnGo.AddComponent<Image>();
        var btn = btnGo.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = PressedTint;
        // Without a fade there is no blend to wait for before the pressed tint shows in full.
        colors.fadeDuration = 0;
        btn.colors = colors;
        btnGo.AddComponent<PressedOnStart>();

        Label(overlay, "latin", LatinRect, "Heart Hello");
        Label(overlay, "cyrillic", CyrillicRect, "Сердце и лёгкие");
        Label(overlay, "cjk", CjkRect, "心臓 심장 肺");
        Label(overlay, "styled", StyledRect, "<b>Bold</b> and <i>italic</i>");
        Label(overlay, "regularM", RegularMRect, "MMMMMM");
        Label(overlay, "boldM", BoldMRect, "<b>MMMMMM</b>");
        Label(overlay, "italicM", ItalicMRect, "<i>MMMMMM</i>");
    }

    /// <summary>Moves its object along x at a fixed step per frame, from the trail's start to its end.</summary>
    public sealed class Mover : Behaviour
    {
        /// <summary>
        /// World units per frame, not per second, so the path depends on the frame count and not on
        /// frame timing.
        /// </summary>
        public float step = 0.1f;
        protected override void Update()
        {
            var p = transform.position;
            // Min lands exactly on TrailEndX, after which the test fails and the object rests. The
            // sine term is added to the current y, so the offsets accumulate into a gentle wave.
            if (p.X < TrailEndX) transform.position = new Vector3(MathF.Min(TrailEndX, p.X + step), p.Y + MathF.Sin(p.X * 2) * 0.02f, p.Z);
        }
    }

    /// <summary>At the end of each frame, reads its camera's render texture back into a texture.</summary>
    public sealed class ReadBack : Behaviour
    {
        protected override void Start() => StartCoroutine(Loop());
        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                // Waiting comes first so that the camera has drawn this frame before its texture
                // is read.
                yield return new WaitForEndOfFrame();
                // Needs a Camera with a target texture on the same object; BuildTest sets the
                // texture before adding this behaviour.
                var rt = GetComponent<Camera>()!.targetTexture!;
                var previous = RenderTexture.active;
                // ReadPixels takes its pixels from the active render texture, so this one is made
                // active for the read and the earlier one is put back afterwards for other code.
                RenderTexture.active = rt;
                var tex = new Texture2D(rt.width, rt.height);
                tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
                tex.Apply();
                RenderTexture.active = previous;
                LastReadBack = tex;
            }
        }
    }

    /// <summary>Holds its button in the pressed state (as under a finger).</summary>
    public sealed class PressedOnStart : Behaviour
    {
        /// <summary>
        /// Repeated on every update, so the state is applied again if something else has changed
        /// it. Without a Button on the object it does nothing.
        /// </summary>
        protected override void Update() => GetComponent<Button>()?.ForceState(true, true);
    }

    private static void BuildBench()
    {
        MakeCamera(Background);
        // ZELVIK_BENCH=sprites,labels,mesh picks parts (all by default), to see what each costs.
        var parts = (Environment.GetEnvironmentVariable("ZELVIK_BENCH") ?? "sprites,labels,mesh").Split(',');
        // The fixed seed gives the same layout on each run, which keeps timings comparable. Values
        // are consumed in the order x, y, angle, speed, so an added or moved draw shifts all the
        // later ones.
        var rng = new Random(7);
        var textures = new Texture2D[4];
        // The factors keep the channels within a byte: i = 3 gives 220 and 200, while a fifth
        // texture would reach 280 and wrap to 24.
        for (int i = 0; i < 4; i++)
            textures[i] = SplitTexture(32, new Color32((byte)(60 * i + 40), 120, 200, 255), new Color32(200, (byte)(50 * i + 50), 80, 255));
        // A part that is not picked gets a count of 0. Names must match exactly, as the list is
        // split at commas without trimming.
        for (int i = 0; i < (parts.Contains("sprites") ? 1000 : 0); i++)
        {
            var go = new GameObject("s" + i);
            // The ranges keep sprites whole on screen: one is 0.32 units wide with a half diagonal
            // of about 0.23, so it reaches at most 6.23 of 6.4 across and 3.53 of 3.6 up.
            go.transform.position = new Vector3((float)(rng.NextDouble() * 12 - 6), (float)(rng.NextDouble() * 6.6 - 3.3), 0);
            go.transform.rotation = Rotation.Euler(0, 0, (float)(rng.NextDouble() * 360));
            var sr = go.AddComponent<SpriteRenderer>();
            // Sorted by texture in the sprite order so the batch stays long, as an atlas would.
            sr.sprite = Sprite.Create(textures[i * 4 / 1000], new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f);
            sr.sortingOrder = i * 4 / 1000;
            sr.color = new Color(1, 1, 1, 0.9f);
            go.AddComponent<Spin>().speed = (float)(rng.NextDouble() * 90 - 45);
        }
        if (parts.Contains("mesh"))
        {
        var mesh = new GameObject("sphere");
        mesh.transform.position = new Vector3(0, 0, 2);
        mesh.transform.localScale = Vector3.One * 5;
        // 2 × 125 × 200 gives the 50,000 triangles. Scaled by 5 and centred at z 2, the sphere
        // spans z -0.5 to 4.5 and so crosses the sprites' plane at z 0.
        mesh.AddComponent<MeshFilter>().sharedMesh = Sphere(125, 200);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color32(220, 180, 160, 255) };
        mesh.AddComponent<Spin>().axis = Vector3.UnitY;
        }

        var overlay = Overlay();
        string[] words = { "Heart", "Сердце", "心臓", "Lung", "Лёгкое", "肺", "Liver", "Печень", "肝臓", "<b>Kidney</b>" };
        for (int i = 0; i < (parts.Contains("labels") ? 200 : 0); i++)
        {
            int col = i % 10, row = i / 10;
            // The grid of 10 by 20 just fits the canvas of about 1333 by 750 units: the last
            // column ends at 1328 and the top row at 749. Adding row to the word index shifts each
            // row by one, so a column does not repeat a single word; label 10 takes word 1.
            Label(overlay, "label" + i, new Vector4(10 + col * 132, 10 + row * 37, 130, 36), words[(i + row) % words.Length] + " " + i, 22);
        }
    }

    /// <summary>Turns its object about an axis.</summary>
    public sealed class Spin : Behaviour
    {
        public float speed = 30f;
        public Vector3 axis = Vector3.UnitZ;
        /// <summary>
        /// Scaled by the frame time, so speed is degrees per second and the turning rate does not
        /// depend on the frame rate, unlike Mover's.
        /// </summary>
        protected override void Update() => transform.Rotate(axis, speed * Time.deltaTime);
    }
}
