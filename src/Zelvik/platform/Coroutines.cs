using System.Collections;

namespace Zelvik.Platform;

/// <summary>Base of what a routine may yield. <c>yield return null</c> waits for the next frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game clock (resumes in the first frame at or after the moment).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next physics step (its every-physics-step code).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait that lasts while <see cref="keepWaiting"/> is true (checked once per frame).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate();
}

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, Frame, Seconds, Realtime, Custom, Async, EndOfFrame, Fixed, Routine }

    internal Behaviour? owner;
    internal IEnumerator routine = null!;
    internal Wait wait;
    internal long mark;
    internal double until;
    internal CustomYieldInstruction? custom;
    internal AsyncOperation? async;
    internal Coroutine? waiter;
    internal bool done;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone => done;
}

/// <summary>
/// The routine scheduler. A routine's first step runs inside StartCoroutine. Waits resume at fixed
/// moments of the frame: after the physics step's code (<see cref="WaitForFixedUpdate"/>), after the
/// every-frame code (null, seconds, conditions), after drawing (<see cref="WaitForEndOfFrame"/>). Routines
/// waiting for the same moment resume in the order they were started. A yielded IEnumerator or Coroutine
/// runs as a nested routine; the outer one resumes as soon as it ends.
/// </summary>
internal static class Coroutines
{
    static readonly List<Coroutine?> routines = new();
    static bool holes;
    /// <summary>frameMark is the frame number (set by the loop); the others count resume points passed.</summary>
    internal static long frameMark, fixedMark, endOfFrameMark;

    internal static void Reset()
    {
        foreach (Coroutine? c in routines) if (c is not null) c.done = true;
        routines.Clear();
        holes = false;
        frameMark = fixedMark = endOfFrameMark = 0;
    }

    internal static int Count { get { int n = 0; foreach (Coroutine? c in routines) if (c is not null && !c.done) n++; return n; } }

    internal static Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine { owner = owner, routine = routine };
        if (owner is not null && (owner.destroyed || !owner.gameObjectField.activeInHierarchyField))
        {
            Debug.LogWarning($"Routine not started: \"{owner.gameObjectField?.name}\" is inactive");
            c.done = true;
            return c;
        }
        if (owner is not null) owner.routineCount++;
        routines.Add(c);
        Step(c);
        return c;
    }

    internal static void Stop(Coroutine? c)
    {
        if (c is null || c.done) return;
        Finish(c, resumeWaiter: false);
    }

    internal static void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (Coroutine? c in routines)
            if (c is not null && !c.done && ReferenceEquals(c.owner, owner) && ReferenceEquals(c.routine, routine)) { Stop(c); return; }
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            Coroutine? c = routines[i];
            if (c is not null && !c.done && ReferenceEquals(c.owner, owner)) Finish(c, resumeWaiter: false);
        }
    }

    static void Finish(Coroutine c, bool resumeWaiter)
    {
        c.done = true;
        c.wait = Coroutine.Wait.None;
        holes = true;
        if (c.owner is not null) c.owner.routineCount--;
        Coroutine? w = c.waiter;
        c.waiter = null;
        if (w is not null && !w.done)
        {
            if (resumeWaiter && OwnerAlive(w)) Step(w);
            else if (!resumeWaiter) { w.wait = Coroutine.Wait.Frame; w.mark = frameMark; }
        }
    }

    static bool OwnerAlive(Coroutine c) =>
        c.owner is null || (!c.owner.destroyed && c.owner.gameObjectField.activeInHierarchyField);

    /// <summary>Runs the routine until its next wait.</summary>
    static void Step(Coroutine c)
    {
        while (true)
        {
            if (c.done) return;
            if (!OwnerAlive(c)) { Finish(c, false); return; }
            c.wait = Coroutine.Wait.None;
            if (!c.routine.MoveNext()) { Finish(c, resumeWaiter: true); return; }
            object? y = c.routine.Current;
            if (c.done) return;
            switch (y)
            {
                case null:
                    c.wait = Coroutine.Wait.Frame; c.mark = frameMark; return;
                case WaitForSeconds s:
                    c.wait = Coroutine.Wait.Seconds; c.mark = frameMark; c.until = Time.timeAsDouble + s.seconds - 1e-6; return;
                case WaitForSecondsRealtime r:
                    c.wait = Coroutine.Wait.Realtime; c.mark = frameMark; c.until = Time.realtimeSinceStartupAsDouble + r.seconds - 1e-6; return;
                case WaitForEndOfFrame:
                    c.wait = Coroutine.Wait.EndOfFrame; c.mark = endOfFrameMark; return;
                case WaitForFixedUpdate:
                    c.wait = Coroutine.Wait.Fixed; c.mark = fixedMark; return;
                case CustomYieldInstruction cy:
                    c.wait = Coroutine.Wait.Custom; c.custom = cy; c.mark = frameMark; return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    c.wait = Coroutine.Wait.Async; c.async = op; c.mark = frameMark; return;
                case Coroutine other:
                    if (other.done) { c.wait = Coroutine.Wait.Frame; c.mark = frameMark; return; }
                    c.wait = Coroutine.Wait.Routine; other.waiter = c; return;
                case IEnumerator nested:
                {
                    Coroutine child = Start(c.owner, nested);
                    if (child.done) continue;
                    c.wait = Coroutine.Wait.Routine; child.waiter = c; return;
                }
                default:
                    c.wait = Coroutine.Wait.Frame; c.mark = frameMark; return;
            }
        }
    }

    /// <summary>After the physics step's code.</summary>
    internal static void ResumeFixed()
    {
        fixedMark++;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine? c = routines[i];
            if (c is not null && !c.done && c.wait == Coroutine.Wait.Fixed && c.mark < fixedMark) Step(c);
        }
    }

    /// <summary>After the every-frame code.</summary>
    internal static void ResumeFrame()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine? c = routines[i];
            if (c is null || c.done || c.mark >= frameMark) continue;
            switch (c.wait)
            {
                case Coroutine.Wait.Frame:
                    Step(c); break;
                case Coroutine.Wait.Seconds:
                    if (Time.timeAsDouble >= c.until) Step(c); break;
                case Coroutine.Wait.Realtime:
                    if (Time.realtimeSinceStartupAsDouble >= c.until) Step(c); break;
                case Coroutine.Wait.Custom:
                    if (!c.custom!.keepWaiting) { c.custom = null; Step(c); }
                    break;
                case Coroutine.Wait.Async:
                    if (c.async!.isDone) { c.async = null; Step(c); }
                    break;
            }
        }
    }

    /// <summary>After drawing.</summary>
    internal static void ResumeEndOfFrame()
    {
        endOfFrameMark++;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine? c = routines[i];
            if (c is not null && !c.done && c.wait == Coroutine.Wait.EndOfFrame && c.mark < endOfFrameMark) Step(c);
        }
    }

    /// <summary>Drops finished routines (end of frame).</summary>
    internal static void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < routines.Count; r++)
        {
            Coroutine? c = routines[r];
            if (c is not null && !c.done) routines[w++] = c;
        }
        routines.RemoveRange(w, routines.Count - w);
        holes = false;
    }
}
