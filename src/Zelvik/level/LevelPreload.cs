using System.Collections;
using System.Diagnostics;
using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Level;

/// <summary>
/// Prepares a level while a menu shows it, so that opening it draws its first frame at once: its records, its
/// stages' model templates (a 2D drawing's pictures one by one first), and their meshes and pictures on the GPU.
/// The work runs on the main thread a few milliseconds per frame; everything it loads is what the level would
/// load itself (the same cached resources), so a level opened before the preparation ends simply does the rest.
/// Call <see cref="Prepare"/> when the player points at or selects a level; asking for another level switches to it.
/// </summary>
public static class LevelPreload
{
    /// <summary>Work per frame before the routine waits for the next one.</summary>
    public const double FrameBudgetMs = 6;

    private static string? preparing;
    private static Coroutine? routine;
    private static readonly HashSet<string> prepared = new();

    /// <summary>The level being prepared now, if any.</summary>
    public static string? Current => preparing;

    /// <summary>Whether <paramref name="levelId"/> was prepared to the end during this run.</summary>
    public static bool IsPrepared(string levelId) => prepared.Contains(levelId);

    /// <summary>Starts preparing <paramref name="levelId"/> over the next frames; nothing when it is already prepared or under way.</summary>
    public static void Prepare(string levelId)
    {
        if (string.IsNullOrEmpty(levelId)) return;
        // What was prepared belongs to one device and one resource root (a new window or root starts afresh),
        // and a routine that stopped moving belongs to an engine that was started again.
        var owner = (RenderDevice.Current, Resources.Root);
        if (!Equals(owner, preparedFor)) { prepared.Clear(); preparedFor = owner; preparing = null; routine = null; }
        if (preparing != null && (Time.frameCount < lastStep || Time.frameCount > lastStep + 2))
        {
            if (routine != null) Engine.StopRoutine(routine);
            preparing = null;
            routine = null;
        }
        if (prepared.Contains(levelId) || preparing == levelId) return;
        if (routine != null) Engine.StopRoutine(routine);
        preparing = levelId;
        lastStep = Time.frameCount;
        routine = Engine.StartRoutine(Run(levelId));
    }

    private static (IRenderDevice, string)? preparedFor;
    private static int lastStep;

    /// <summary>Waits for the next frame, noting the frame it last moved in (a routine that just waited is not stale).</summary>
    private static object Next()
    {
        lastStep = Time.frameCount;
        return null!;
    }

    /// <summary>Stops any preparation and forgets what was prepared (a fresh engine, tests).</summary>
    public static void Reset()
    {
        if (routine != null) Engine.StopRoutine(routine);
        routine = null;
        preparing = null;
        prepared.Clear();
        preparedFor = null;
    }

    private static IEnumerator Run(string levelId)
    {
        var clock = Stopwatch.StartNew();
        var level = ExtensionMethod.LoadLevel(levelId);
        if (level == null)
        {
            Finish(levelId, false);
            yield break;
        }
        var stages = ExtensionMethod.LoadAllStages(level);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var stage in stages)
        {
            if (clock.Elapsed.TotalMilliseconds > FrameBudgetMs) { yield return Next(); clock.Restart(); }
            if (!stage.is3dMode)
            {
                // A drawing's pictures one at a time: read together they would stall a frame.
                foreach (string picture in Pictures(ExtensionMethod.MODELS_2D_FOLDER + "/" + stage.model))
                {
                    Resources.Load<Texture2D>(picture);
                    if (clock.Elapsed.TotalMilliseconds > FrameBudgetMs) { yield return Next(); clock.Restart(); }
                }
            }
            var template = ExtensionMethod.LoadModel(stage);
            if (template == null) continue;
            foreach (var upload in Uploads(template, seen))
            {
                if (clock.Elapsed.TotalMilliseconds > FrameBudgetMs) { yield return Next(); clock.Restart(); }
                upload();
            }
        }
        Finish(levelId, true);
    }

    private static void Finish(string levelId, bool done)
    {
        if (done) prepared.Add(levelId);
        if (preparing == levelId) { preparing = null; routine = null; }
    }

    /// <summary>The resource paths of the pictures in a drawing's folder, in name order.</summary>
    private static IEnumerable<string> Pictures(string folder)
    {
        string? full = Resources.Confine(folder);
        if (full == null || !Directory.Exists(full)) return Array.Empty<string>();
        return Directory.EnumerateFiles(full, "*.png").Order(StringComparer.Ordinal)
            .Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f)).ToList();
    }

    /// <summary>One upload per mesh and picture the template draws and <paramref name="seen"/> lacks.</summary>
    private static IEnumerable<Action> Uploads(GameObject template, HashSet<object> seen)
    {
        var device = RenderDevice.Current;
        foreach (var filter in template.GetComponentsInChildren<MeshFilter>(true))
            if (filter.sharedMesh is Mesh mesh && seen.Add(mesh)) yield return () => device.Prepare(mesh);
        foreach (var sprite in template.GetComponentsInChildren<SpriteRenderer>(true))
            if (sprite.sprite?.texture is Texture2D texture && seen.Add(texture)) yield return () => device.Prepare(texture);
    }
}
