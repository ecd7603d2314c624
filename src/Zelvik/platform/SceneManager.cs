namespace Zelvik.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>An operation that finishes in a later frame (scene loads, resource loads).</summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? completedHandlers;
    public bool isDone { get; private set; }
    public float progress { get; internal set; }
    /// <summary>A scene load waits at progress 0.9 while this is false.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    /// <summary>Raised when the operation ends; a handler added after the end runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else completedHandlers += value; }
        remove { completedHandlers -= value; }
    }

    internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        Action<AsyncOperation>? h = completedHandlers;
        completedHandlers = null;
        h?.Invoke(this);
    }
}

/// <summary>
/// Scenes are registered by name with a builder (code that creates the scene's objects). A load takes
/// effect at the end of the frame: the current scene's objects are destroyed (the kept ones stay), the
/// builder runs with the new scene active, and <see cref="sceneLoaded"/> is raised. Register the game's
/// scenes in <c>GameScenes.Register</c>.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    static readonly List<string> order = new();
    static string? pending;
    static AsyncOperation? pendingOp;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    public static void Register(string name, Action build)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = build;
    }
    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Forgets a scene's builder (tests that register a stand-in under a game scene's name).</summary>
    internal static void Unregister(string name)
    {
        if (builders.Remove(name)) order.Remove(name);
    }
    public static IReadOnlyList<string> RegisteredScenes => order;
    public static int sceneCount => 1;
    public static int sceneCountInBuildSettings => order.Count;

    public static Scene GetActiveScene() => World.ActiveScene;
    public static Scene GetSceneByName(string name) => World.ActiveScene.name == name ? World.ActiveScene : World.KeptScene.name == name ? World.KeptScene : new Scene(name, false);

    /// <summary>Loads a scene at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public static void LoadScene(string name) => LoadSceneAsync(name);
    /// <summary>Loads a scene at the end of this frame; the engine holds one scene at a time, so an additive load
    /// is refused with an error line (nothing loads).</summary>
    public static void LoadScene(string name, LoadSceneMode mode) => LoadSceneAsync(name, mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (mode != LoadSceneMode.Single)
        {
            Debug.LogError($"Scene \"{name}\": additive loads are not supported (one scene at a time); nothing loaded");
            op.Complete();
            return op;
        }
        if (!builders.ContainsKey(name))
        {
            Debug.LogError($"Scene \"{name}\" is not registered");
            op.Complete();
            return op;
        }
        pending = name;
        pendingOp?.Complete();
        op.progress = 0.9f;
        pendingOp = op;
        return op;
    }

    /// <summary>Applies a requested load (the loop calls this at the end of the frame).</summary>
    internal static void ApplyPendingLoad()
    {
        if (pending is null || pendingOp is null) return;
        if (!pendingOp.allowSceneActivation) return;
        string name = pending;
        AsyncOperation op = pendingOp;
        pending = null;
        pendingOp = null;
        LoadNow(name);
        op.Complete();
    }

    /// <summary>Replaces the active scene now (start-up and tests; the game uses <see cref="LoadScene(string)"/>).</summary>
    internal static void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out Action? build))
        {
            Debug.LogError($"Scene \"{name}\" is not registered");
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Scene old = World.ActiveScene;
        foreach (Transform root in old.roots.ToArray()) World.DestroyNow(root.gameObjectField);
        World.ApplyDestroys();
        old.isLoaded = false;
        sceneUnloaded?.Invoke(old);
        var scene = new Scene(name, loaded: true) { buildIndex = order.IndexOf(name) };
        World.ActiveScene = scene;
        Time.levelLoadTimeD = Time.timeD;
        activeSceneChanged?.Invoke(old, scene);
        build();
        sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        loadTiming = (name, started, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, Time.frameCount);
    }

    static (string name, long started, double builtMs, int frame)? loadTiming;

    /// <summary>Pixels let go after a scene's first frame from which a collection runs at once.</summary>
    internal const long UndrawnCollectBytes = 4L << 20;

    /// <summary>After the first frame of a newly loaded scene has been drawn, logs the scene's name, the time
    /// its builder took and the time from the start of the load to the end of that frame.</summary>
    internal static void ReportFirstFrame()
    {
        if (loadTiming is not { } t || Time.frameCount <= t.frame) return;
        loadTiming = null;
        // The scene has loaded what it loads: pictures decoded ahead for it and not taken are not needed, and
        // the pictures it did not draw keep only their files. A few megabytes of them are collected at once,
        // in the background, so the memory goes back before the scene's play piles up more.
        PicturePrefetch.Forget();
        if (Texture2D.LetUndrawnPixelsGo() >= UndrawnCollectBytes) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        double total = System.Diagnostics.Stopwatch.GetElapsedTime(t.started).TotalMilliseconds;
        Debug.Log(FormattableString.Invariant($"Scene \"{t.name}\" loaded: built in {t.builtMs:F1} ms, first frame drawn {total:F1} ms after the load began"));
    }

    internal static void ResetRunState()
    {
        pending = null;
        pendingOp = null;
        loadTiming = null;
    }

    /// <summary>Forgets the scene notifications' subscribers (tests).</summary>
    internal static void ClearListeners()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}
