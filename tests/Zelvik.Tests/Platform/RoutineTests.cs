/*
 * Checks when coroutines start, wait, resume and end. A test starts iterators on a Host, advances
 * the world by whole frames and compares the recorded frame numbers or log lines. The clock moves
 * 1/60 s per frame unless a test changes it, so a wait in seconds becomes an exact count of
 * frames.
 */
using System.Collections;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class RoutineTests : IDisposable
{
    readonly TestWorld world = new(frameTime: 1.0 / 60.0);
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Empty, since a routine only needs a behaviour to own it; the owner's state decides whether
    /// the routine lives on.
    /// </summary>
    sealed class Host : Behaviour { }

    static Host NewHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    [Fact]
    public void First_step_runs_at_once_and_null_waits_one_frame()
    {
        var steps = new List<int>();
        IEnumerator R() { steps.Add(Time.frameCount); yield return null; steps.Add(Time.frameCount); yield return null; steps.Add(Time.frameCount); }
        // Starting runs the body up to its first yield before the call returns, hence a step in
        // frame 0. The third frame below adds nothing, because the routine has ended by then.
        NewHost().StartCoroutine(R());
        Assert.Equal(new[] { 0 }, steps);
        world.Frames(3);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }

    [Fact]
    public void Routines_waiting_for_the_same_moment_resume_in_start_order()
    {
        var order = new List<string>();
        IEnumerator R(string id, float wait) { yield return new WaitForSeconds(wait); order.Add(id); }
        Host h = NewHost();
        h.StartCoroutine(R("late-started-first", 0.5f));
        h.StartCoroutine(R("b", 0.5f));
        // Owned by another object, so the expected order shows that starts are ranked across hosts
        // and not host by host.
        NewHost("other").StartCoroutine(R("c", 0.5f));
        h.StartCoroutine(R("short", 0.25f));
        world.Frames(60);
        Assert.Equal(new[] { "short", "late-started-first", "b", "c" }, order);
    }

    [Fact]
    public void Wait_for_seconds_uses_the_game_clock()
    {
        int resumedAt = -1;
        float resumedTime = 0;
        IEnumerator R() { yield return new WaitForSeconds(1.2f); resumedAt = Time.frameCount; resumedTime = Time.time; }
        NewHost().StartCoroutine(R());
        // 1.2 s is 72 frames of 1/60 s. After 71 frames the clock is still short of it, and -1
        // shows that the routine has not resumed.
        world.Frames(71);
        Assert.Equal(-1, resumedAt);
        world.Frames(1);
        Assert.Equal(72, resumedAt);
        Assert.Equal(1.2f, resumedTime, 4);
    }

    [Fact]
    public void Nested_routines_finish_before_the_outer_one_continues()
    {
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner.start"); yield return null; log.Add("inner.end"); }
        // Yielding an iterator runs it as a nested routine: its first step happens at once, and
        // the outer one goes on in the same frame in which the inner one ends.
        IEnumerator Outer() { log.Add("outer.start"); yield return Inner(); log.Add("outer.after"); }
        NewHost().StartCoroutine(Outer());
        Assert.Equal(new[] { "outer.start", "inner.start" }, log);
        world.Frames(1);
        Assert.Equal(new[] { "outer.start", "inner.start", "inner.end", "outer.after" }, log);
    }

    [Fact]
    public void Wait_until_and_wait_while_check_every_frame()
    {
        bool flag = false;
        int until = -1, whileDone = -1;
        IEnumerator A() { yield return new WaitUntil(() => flag); until = Time.frameCount; }
        IEnumerator B() { yield return new WaitWhile(() => !flag); whileDone = Time.frameCount; }
        Host h = NewHost();
        h.StartCoroutine(A());
        h.StartCoroutine(B());
        world.Frames(5);
        Assert.Equal(-1, until);
        // Set between frames 5 and 6, so the conditions are first seen as met in frame 6.
        flag = true;
        world.Frames(1);
        Assert.Equal(6, until);
        Assert.Equal(6, whileDone);
    }

    [Fact]
    public void Stopped_routines_and_routines_of_deactivated_or_destroyed_objects_end()
    {
        int a = 0, b = 0, c = 0, d = 0;
        IEnumerator Count(Action tick) { while (true) { yield return null; tick(); } }
        Host h1 = NewHost("h1"), h2 = NewHost("h2"), h3 = NewHost("h3");
        Coroutine ca = h1.StartCoroutine(Count(() => a++));
        // A second routine on the same host, to show that stopping one leaves its neighbour
        // running: 2 + 3 + 2 frames make 7 ticks.
        h1.StartCoroutine(Count(() => d++));
        h2.StartCoroutine(Count(() => b++));
        h3.StartCoroutine(Count(() => c++));
        world.Frames(2);
        h1.StopCoroutine(ca);
        h2.gameObject.SetActive(false);
        EngineObject.Destroy(h3.gameObject);
        world.Frames(3);
        h2.gameObject.SetActive(true); // routines do not come back
        world.Frames(2);
        Assert.Equal(2, a);
        Assert.Equal(2, b);
        Assert.Equal(3, c); // destroyed at the end of that frame, after the frame's resume
        Assert.Equal(7, d);
        Assert.True(ca.isDone);
    }

    [Fact]
    public void A_destroyed_behaviour_starts_no_routine()
    {
        int steps = 0;
        IEnumerator R() { steps++; yield return null; steps++; }
        Host h = NewHost();
        EngineObject.Destroy(h.gameObject);
        // Destruction takes effect at the end of a frame, so one has to pass before the host
        // counts as destroyed.
        world.Frames(1);
        // The call still returns a Coroutine, already done, so a caller can hold or query it; not
        // even the first step of the body runs.
        Coroutine c = h.StartCoroutine(R());
        world.Frames(2);
        Assert.Equal(0, steps);
        Assert.True(c.isDone);
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_running()
    {
        int n = 0;
        IEnumerator Count() { while (true) { yield return null; n++; } }
        Host h = NewHost();
        h.StartCoroutine(Count());
        // Only deactivating or destroying the object ends its routines; the enabled flag does not.
        h.enabled = false;
        world.Frames(3);
        Assert.Equal(3, n);
    }

    [Fact]
    public void End_of_frame_and_fixed_waits_resume_at_their_moments()
    {
        var log = new List<string>();
        IEnumerator E() { while (true) { yield return new WaitForEndOfFrame(); log.Add($"eof{Time.frameCount}"); } }
        // Three waits spread over two frames: both steps of frame 1 and the first step of frame 2.
        // The loop is then over, so the second step of frame 2 logs nothing. Physics steps come
        // before the end of the frame, which sets the order of the log.
        IEnumerator F() { for (int i = 0; i < 3; i++) { yield return new WaitForFixedUpdate(); log.Add($"fixed{Time.frameCount}"); } }
        world.Backend.FrameTime = 0.04; // two physics steps per frame
        Host h = NewHost();
        h.StartCoroutine(E());
        h.StartCoroutine(F());
        world.Frames(2);
        Assert.Equal(new[] { "fixed1", "fixed1", "eof1", "fixed2", "eof2" }, log);
    }
}
