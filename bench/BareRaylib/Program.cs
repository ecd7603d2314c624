// The yardstick for the game's window figures: Raylib-cs alone drawing what the heaviest stages draw, a
// 1920x1080 background picture, 20 labels and the lit trunk model (34,632 triangles, the largest 3D stage),
// in a 1280x720 window, with the same driver settings as the game (Mesa's GL thread, vsync, ZELVIK_UNPACED=1
// for no pacing). It prints its frame figures in the game's own words so window-figures.sh reads both alike.
//   dotnet BareRaylib.dll --resources DIR [--frames N] [--scene 2d|3d]
// "2d" leaves the model out (the 2D stages draw pictures and labels only).
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Main runs once from top to bottom. Loading needs the GL context that InitWindow creates, and
/// unloading has to come before CloseWindow destroys it.
/// </summary>
static class Bare
{
    /// <summary>
    /// Changes the C environment that native libraries read through getenv. On Linux,
    /// Environment.SetEnvironmentVariable changes only .NET's own copy, which Mesa would not see.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// The input and uniform names are raylib's defaults, so it finds and fills them itself; a
    /// renamed one would stay unset.
    /// </summary>
    const string LitVs = @"#version 330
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
    /// A normal pointing along the view is flipped towards the camera, so both sides of a surface
    /// are lit. With ambient 0.45, a face square to the light gets k = 1, one at 60 degrees 0.45 +
    /// 0.55 * 0.5 = 0.725.
    /// </summary>
    const string LitFs = @"#version 330
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 viewDir;
uniform float ambient;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    if (dot(n, viewDir) > 0.0) n = -n;
    float ndl = max(dot(n, -lightDir), 0.0);
    float k = ambient + (1.0 - ambient) * ndl;
    finalColor = vec4(colDiffuse.rgb * k, colDiffuse.a);
}";

    static unsafe int Main(string[] args)
    {
        var started = Process.GetCurrentProcess().StartTime;
        string resources = "Resources";
        int frames = 600;
        bool withModel = true;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--resources": resources = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--scene": withModel = args[i + 1] != "2d"; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // Has to run before InitWindow, as Mesa reads the variable while setting up the GL
        // context. The 0 keeps a value the caller already set.
        if (OperatingSystem.IsLinux()) setenv("mesa_glthread", "true", 0);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(1280, 720, "Bare Raylib");
        RL.SetTargetFPS(Environment.GetEnvironmentVariable("ZELVIK_UNPACED") == "1" ? 0 : 60);

        var loadClock = Stopwatch.StartNew();
        var background = RL.LoadTexture(Path.Combine(resources, "Sprites", "backgrounds", "level.png"));
        RL.SetTextureFilter(background, TextureFilter.Bilinear);
        var font = RL.LoadFontEx(Path.Combine(resources, "Fonts", "Neris", "Neris-SemiBold.ttf"), 32, null, 0);
        Model model = default;
        Shader lit = default;
        int locView = -1;
        Vector3 centre = Vector3.Zero;
        float size = 1f;
        if (withModel)
        {
            model = RL.LoadModel(Path.Combine(resources, "Models", "3d", "trunk.glb"));
            lit = RL.LoadShaderFromMemory(LitVs, LitFs);
            var light = Vector3.Normalize(new Vector3(0.35f, -0.5f, 1f));
            float ambient = 0.45f;
            RL.SetShaderValue(lit, RL.GetShaderLocation(lit, "lightDir"), &light, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(lit, RL.GetShaderLocation(lit, "ambient"), &ambient, ShaderUniformDataType.Float);
            locView = RL.GetShaderLocation(lit, "viewDir");
            for (int m = 0; m < model.MaterialCount; m++)
            {
                model.Materials[m].Shader = lit;
                model.Materials[m].Maps[(int)MaterialMapIndex.Albedo].Color = new Color(220, 170, 150, 255);
            }
            // Positions, normals and 16-bit indices only, as the game uploads its meshes.
            for (int m = 0; m < model.MeshCount; m++)
            {
                // Taken by reference, so that the assignment at the end of the loop puts the lean
                // mesh into the model itself.
                ref Mesh src = ref model.Meshes[m];
                var lean = new Mesh { VertexCount = src.VertexCount, TriangleCount = src.TriangleCount };
                // 12 bytes hold one vector of three floats. The memory comes from raylib's
                // allocator because UnloadModel later frees it with raylib's.
                lean.Vertices = (float*)RL.MemAlloc((uint)(src.VertexCount * 12));
                lean.Normals = (float*)RL.MemAlloc((uint)(src.VertexCount * 12));
                Buffer.MemoryCopy(src.Vertices, lean.Vertices, src.VertexCount * 12, src.VertexCount * 12);
                if (src.Normals != null) Buffer.MemoryCopy(src.Normals, lean.Normals, src.VertexCount * 12, src.VertexCount * 12);
                if (src.Indices != null)
                {
                    lean.Indices = (ushort*)RL.MemAlloc((uint)(src.TriangleCount * 6));
                    Buffer.MemoryCopy(src.Indices, lean.Indices, src.TriangleCount * 6, src.TriangleCount * 6);
                }
                // The copies must be done by now, since this frees their sources. UploadMesh then
                // writes the GL buffer ids into lean, so lean is stored in the model only after
                // it.
                RL.UnloadMesh(src);
                RL.UploadMesh(&lean, false);
                src = lean;
            }
            var box = RL.GetModelBoundingBox(model);
            centre = (box.Min + box.Max) / 2;
            size = MathF.Max(box.Max.X - box.Min.X, box.Max.Y - box.Min.Y);
        }

        string[] words = { "Heart", "Pericardium", "Lung", "Pleura", "Liver", "Pancreas", "Kidney", "Stomach", "Spleen", "Colon" };
        var work = new List<double>();
        var intervals = new List<double>();
        var frameClock = new Stopwatch();
        double firstFrameMs = -1;
        for (int f = 1; f <= frames && !RL.WindowShouldClose(); f++)
        {
            // The clock restarts at the top of each frame, so this reads the whole previous frame,
            // waits included. The first frame has none before it: 600 frames give 599 intervals.
            if (frameClock.IsRunning) intervals.Add(frameClock.Elapsed.TotalMilliseconds);
            frameClock.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(new Color(20, 20, 24, 255));
            RL.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0, Color.White);
            if (withModel)
            {
                // For an orthographic camera FovY is the height of the visible area in world
                // units, so 1.25 * size leaves the model at most 80% of the window's height.
                var camera = new Camera3D
                {
                    Position = centre - new Vector3(0, 0, size * 3),
                    Target = centre,
                    Up = Vector3.UnitY,
                    FovY = size * 1.25f,
                    Projection = CameraProjection.Orthographic,
                };
                var view = Vector3.Normalize(camera.Target - camera.Position);
                RL.SetShaderValue(lit, locView, &view, ShaderUniformDataType.Vec3);
                RL.BeginMode3D(camera);
                RL.DrawModel(model, Vector3.Zero, 1f, Color.White);
                RL.EndMode3D();
            }
            // Four columns 300 apart and five rows 130 apart: i = 6 goes to x = 20 + 2 * 300 =
            // 620, y = 40 + 1 * 130 = 170.
            for (int i = 0; i < 20; i++)
                RL.DrawTextEx(font, words[i % words.Length] + " " + i, new Vector2(20 + i % 4 * 300, 40 + i / 4 * 130), 30, 1, Color.White);
            // Taken before EndDrawing, where the buffer swap and the frame pacing wait, so it
            // holds only the time spent issuing the frame. The first ten frames are left out as
            // warm-up.
            if (f > 10) work.Add(frameClock.Elapsed.TotalMilliseconds);
            RL.EndDrawing();
            if (f == 1) { firstFrameMs = (DateTime.Now - started).TotalMilliseconds; loadClock.Stop(); }
        }
        // Drops the warm-up here too, but keeps a run of ten intervals or fewer whole so that it
        // still has figures.
        if (intervals.Count > 10) intervals.RemoveRange(0, 10);
        Console.Error.WriteLine($"First frame drawn {firstFrameMs:F1} ms after the process started; the scene loaded and first frame drawn in {loadClock.Elapsed.TotalMilliseconds:F1} ms");
        Console.Error.WriteLine($"Frame work time: {Stats(work)}; frame interval: {Stats(intervals)}");
        if (withModel) { RL.UnloadModel(model); RL.UnloadShader(lit); }
        RL.UnloadFont(font);
        RL.UnloadTexture(background);
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The 95th percentile goes by nearest rank: of 590 values, ceil(560.5) - 1 = 560 picks the
    /// 561st smallest. An empty list returns early, as Average would throw on it.
    /// </summary>
    static string Stats(List<double> s)
    {
        if (s.Count == 0) return "no frames";
        var sorted = s.OrderBy(x => x).ToArray();
        double p95 = sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
        return $"mean {s.Average():F2} ms, p95 {p95:F2} ms, max {sorted[^1]:F2} ms over {s.Count} frames";
    }
}
