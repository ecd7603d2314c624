using System.Collections;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class LoopTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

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
        IEnumerator Frame() { log.Add("r.frame.first"); yield return null; log.Add("r.frame"); }
        IEnumerator Fixed() { yield return new WaitForFixedUpdate(); log.Add("r.fixed"); }
        IEnumerator EndOfFrame() { yield return new WaitForEndOfFrame(); log.Add("r.endOfFrame"); }
    }

    [Fact]
    public void FrameRunsPhysicsThenUpdateThenRoutinesThenEndOfFrameThenDestroys()
    {
        log.Clear();
        world.Backend.FrameTime = 0.02; // exactly one physics step per frame
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);

        log.Clear();
        world.Frames(1);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);

        log.Clear();
        go.AddComponent<Routines>();
        world.Frames(1);
        Assert.Equal(new[]
        {
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, log.Where(l => l.StartsWith("a.")).ToArray());
        // Start ran in the fixed step's start flush; its routines' first steps ran at once.
        int first = log.IndexOf("r.frame.first");
        Assert.True(first >= 0 && first < log.IndexOf("a.FixedUpdate"));
        Assert.True(log.IndexOf("r.fixed") > log.IndexOf("a.FixedUpdate") && log.IndexOf("r.fixed") < log.IndexOf("a.Update"));
        Assert.True(log.IndexOf("r.endOfFrame") > log.IndexOf("a.LateUpdate"));
        Assert.DoesNotContain("r.frame", log); // null waits for the next frame

        log.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(log);
        world.Frames(1);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "r.frame", "a.LateUpdate" }.OrderBy(s => s), log.Take(4).OrderBy(s => s));
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, log.Skip(log.Count - 2));
        Assert.True(go == null);
    }
}
