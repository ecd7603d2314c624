/*
 * Pins down the order of the engine's frame and checks that steady frames allocate no managed
 * memory. The order test uses behaviours that write their callbacks and coroutine steps to a
 * shared list, then compares that list after single frames. The allocation tests build a busy
 * scene, run warm-up frames and read the thread's allocation counter before and after 120 more.
 * Each test class creates a TestWorld before the test body makes any objects, and disposes it
 * afterwards.
 */
using System.Collections;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class LoopTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Static so that the nested behaviours can reach it. The test clears it before each stage, so
    /// a check sees the events of that stage alone.
    /// </summary>
    static readonly List<string> log = new();

    sealed class Recorder : Behaviour
    {
        string id => name;
        protected override void Awake() => log.Add($"{id}.Awake");
        protected override void OnEnable() => log.Add($"{id}.OnEnable");
        protected override void Start() => log.Add($"{id}.Start");
        protected override void FixedUpdate() => log.Add($"{id}.FixedUpdate");
        protected override void Update() => log.Add($"{id}.Update");
        protected override void LateUpdate() => log.Add($"{id}.LateUpdate");
        protected override void OnDisable() => log.Add($"{id}.OnDisable");
        protected override void OnDestroy() => log.Add($"{id}.OnDestroy");
    }

    sealed class Routines : Behaviour
    {
        protected override void Start()
        {
            StartCoroutine(Frame());
            StartCoroutine(Fixed());
            StartCoroutine(EndOfFrame());
        }
        /// <summary>
        /// Logs on both sides of the yield: the first entry shows when the routine is started, the
        /// second when it is resumed.
        /// </summary>
        IEnumerator Frame() { log.Add("r.frame.first"); yield return null; log.Add("r.frame"); }
        IEnumerator Fixed() { yield return new WaitForFixedUpdate(); log.Add("r.fixed"); }
        IEnumerator EndOfFrame() { yield return new WaitForEndOfFrame(); log.Add("r.endOfFrame"); }
    }

    [Fact]
    public void Frame_runs_physics_then_update_then_routines_then_end_of_frame_then_destroys()
    {
        log.Clear();
        world.Backend.FrameTime = 0.02; // exactly one physics step per frame
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // AddComponent itself calls Awake and OnEnable, before any frame has run; Start waits for
        // the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);

        log.Clear();
        world.Frames(1);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);

        log.Clear();
        go.AddComponent<Routines>();
        world.Frames(1);
        // Filtered to the recorder's entries, since the routines write to the same list. Start is
        // missing because it ran in the frame before.
        Assert.Equal(new[]
        {
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, log.Where(l => l.StartsWith("a.")).ToArray());
        // Start ran in the fixed step's start flush; its routines' first steps ran at once.
        int first = log.IndexOf("r.frame.first");
        // IndexOf gives -1 for a missing entry, which would count as earlier than anything, hence
        // the check for at least 0. The later comparisons need none, as -1 is never greater than a
        // found index.
        Assert.True(first >= 0 && first < log.IndexOf("a.FixedUpdate"));
        Assert.True(log.IndexOf("r.fixed") > log.IndexOf("a.FixedUpdate") && log.IndexOf("r.fixed") < log.IndexOf("a.Update"));
        Assert.True(log.IndexOf("r.endOfFrame") > log.IndexOf("a.LateUpdate"));
        Assert.DoesNotContain("r.frame", log); // null waits for the next frame

        log.Clear();
        EngineObject.Destroy(go);
        // Destroy only marks the object: nothing is called at once, and it still goes through the
        // whole next frame before OnDisable and OnDestroy.
        Assert.Empty(log);
        world.Frames(1);
        // Both sides are sorted, so this checks which four entries come first and leaves their
        // order open.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "r.frame", "a.LateUpdate" }.OrderBy(s => s), log.Take(4).OrderBy(s => s));
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, log.Skip(log.Count - 2));
        // The variable still holds the reference; the engine's own equality reports a destroyed
        // object as null.
        Assert.True(go == null);
    }
}

public class LoopAllocationTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    sealed class Mover : Behaviour
    {
        float t;
        protected override void Update() { t += Time.deltaTime; transform.localPosition = new System.Numerics.Vector3(t, 0, 0); }
        protected override void FixedUpdate() => transform.Rotate(0, 1, 0);
        protected override void LateUpdate() => _ = transform.position;
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// The wait objects are shared and reused, because a new one on each pass of the loop would
        /// itself allocate and fail the test.
        /// </summary>
        static readonly WaitForSeconds wait = new(0.1f);
        static readonly WaitForEndOfFrame eof = new();
        protected override void Start() => StartCoroutine(Loop());
        System.Collections.IEnumerator Loop() { while (true) { yield return wait; yield return eof; yield return null; } }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Mover>();
            // Objects 0, 10, 20, 30 and 40 get a waiter, so five coroutines run beside fifty
            // movers.
            if (i % 10 == 0) go.AddComponent<Waiter>();
            var ui = new GameObject("ui" + i, typeof(RectTransform));
            ui.transform.SetParent(canvas.transform, false);
        }
        var body = new GameObject("body").AddComponent<Rigidbody>();
        body.velocity = System.Numerics.Vector3.UnitX;
        // Warm-up: start calls, first-time compilation and growing buffers may allocate here,
        // before the counter is read.
        world.Frames(30);
        // Counts the bytes this thread has allocated so far. The total never falls when memory is
        // collected, so a collection in between cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void SteadyFramesWithKeyboardFocusShownOrTheCursorOnAllocateNothing()
    {
        var canvas = DemoScenes.Overlay("screen");
        for (int i = 0; i < 6; i++)
        {
            var go = DemoScenes.Place(canvas, "b" + i, new System.Numerics.Vector4(100 + i * 150, 300, 120, 80));
            go.AddComponent<Image>();
            go.AddComponent<Button>();
        }
        // Tab goes down in one frame and up in the next, a single press that moves keyboard focus
        // onto a control.
        world.Backend.Pending = s => s.SetKey(KeyCode.Tab, true);
        world.Frames(1);
        world.Backend.Pending = s => s.SetKey(KeyCode.Tab, false);
        world.Frames(30);
        // Makes sure that something has focus, or the measurement would not cover the case it is
        // meant for.
        Assert.NotNull(EventSystem.current!.focused);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        VirtualPointer.active = true;
        // The arrow key is not released, so it stays held through the 30 warm-up frames and the
        // 120 measured ones.
        world.Backend.Pending = s => s.SetKey(KeyCode.RightArrow, true);
        world.Frames(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
