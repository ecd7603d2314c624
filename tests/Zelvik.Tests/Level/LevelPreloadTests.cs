using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Level;

/// <summary>
/// Preparing a shipped level over frames: every stage's template ends in the resource cache (the level then
/// finds the same objects), each of its meshes and pictures is handed to the device once, an unknown level is
/// nothing, and asking for another level switches to it.
/// </summary>
public sealed class LevelPreloadTests : IDisposable
{
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Draws nothing; records what it is asked to prepare.</summary>
    private sealed class RecordingDevice : IRenderDevice
    {
        public readonly List<object> prepared = new();
        public int Width => Screen.width;
        public int Height => Screen.height;
        public void BeginTarget(RenderTexture? target) { }
        public void Clear(Color color, bool colorToo = true) { }
        public void SetViewProjection(in Matrix4x4 worldToClip) { }
        public void SetScissor(RectInt? pixels) { }
        public void DrawTriangles(Texture? texture, ReadOnlySpan<RenderVertex> vertices) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool translucent, bool lit) { }
        public void DrawText(TextLayoutResult layout, in Matrix4x4 rectToWorld, Color color, float pixelsPerUnit) { }
        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into) => Array.Clear(into);
        public void ReleaseTexture(Texture texture) { }
        public void ReleaseMesh(Mesh mesh) { }
        public void Prepare(Mesh mesh) => prepared.Add(mesh);
        public void Prepare(Texture texture) => prepared.Add(texture);
    }

    private readonly TestWorld world = new();
    private readonly RecordingDevice device = new();

    public LevelPreloadTests()
    {
        Resources.SetRoot(ShippedRoot);
        RenderDevice.Current = device;
        LevelPreload.Reset();
    }

    public void Dispose()
    {
        LevelPreload.Reset();
        RenderDevice.Current = null!;
        world.Dispose();
    }

    private void FramesUntilIdle()
    {
        for (int i = 0; i < 2000 && LevelPreload.Current != null; i++) world.Frames();
        Assert.Null(LevelPreload.Current);
    }

    [Theory]
    [InlineData("thoracic_skeleton")]   // the 3D trunk
    [InlineData("digestive")]           // the 2D drawing with the most pictures
    public void A_prepared_level_has_its_templates_cached_and_everything_they_draw_prepared_once(string levelId)
    {
        LevelPreload.Prepare(levelId);
        Assert.Equal(levelId, LevelPreload.Current);
        FramesUntilIdle();
        Assert.True(LevelPreload.IsPrepared(levelId));

        Assert.Equal(device.prepared.Count, device.prepared.Distinct(ReferenceEqualityComparer.Instance).Count());
        var level = ExtensionMethod.LoadLevel(levelId)!;
        foreach (var stage in ExtensionMethod.LoadAllStages(level))
        {
            var template = ExtensionMethod.LoadModel(stage);
            Assert.NotNull(template);
            foreach (var filter in template!.GetComponentsInChildren<MeshFilter>(true))
                Assert.Contains(filter.sharedMesh!, device.prepared);
            foreach (var sprite in template.GetComponentsInChildren<SpriteRenderer>(true))
                if (sprite.sprite?.texture is Texture2D t) Assert.Contains(t, device.prepared);
        }

        // Asking again changes nothing.
        int count = device.prepared.Count;
        LevelPreload.Prepare(levelId);
        Assert.Null(LevelPreload.Current);
        world.Frames(3);
        Assert.Equal(count, device.prepared.Count);
    }

    [Fact]
    public void An_unknown_level_prepares_nothing()
    {
        LevelPreload.Prepare("no_such_level");
        FramesUntilIdle();
        Assert.False(LevelPreload.IsPrepared("no_such_level"));
        Assert.Empty(device.prepared);
    }

    [Fact]
    public void Another_level_asked_for_takes_over()
    {
        LevelPreload.Prepare("digestive");
        world.Frames();
        // With its records already cached by earlier tests, a level may be ready within that one frame.
        bool digestiveDone = LevelPreload.IsPrepared("digestive");
        LevelPreload.Prepare("thoracic_skeleton");
        Assert.Equal("thoracic_skeleton", LevelPreload.Current);
        FramesUntilIdle();
        Assert.True(LevelPreload.IsPrepared("thoracic_skeleton"));
        // The preparation given up is not carried on afterwards.
        Assert.Equal(digestiveDone, LevelPreload.IsPrepared("digestive"));
    }
}
