/*
 * Steps iterator routines and runs delayed method calls, both tied to an owning behaviour.
 * Starting a routine rents a pooled record and steps it at once; Step then files it under frame
 * waits or timed waits, or retires it. ResumeAll walks both wait lists and then the delayed calls,
 * skipping whatever was queued in the current frame. Stopping only marks a record through Kill, so
 * it may happen in the middle of any of these walks; Retire does the clean-up later. Each owner's
 * RoutineCount follows its live records and lets the stop methods return early.
 */
using System.Collections;
using System.Reflection;

namespace SideBrawl.Engine;

/// <summary>
/// Pooled record of one started routine, reused for other owners and bodies, so a reference kept
/// past its retirement may describe a different run; RoutineHandle guards against that.
/// </summary>
internal sealed class Routine
{
    public Behaviour Owner = null!;
    public IEnumerator? Body;
    /// <summary>The routines that yielded the running body, innermost last; each resumes when the one above it ends.</summary>
    public readonly List<IEnumerator> Callers = new();
    public string Name = "";
    /// <summary>
    /// Raised each time the record retires, which makes handles issued for the earlier run stale.
    /// </summary>
    public int Generation;
    public bool Live;
    /// <summary>
    /// Frame in which the current wait began; ResumeAll steps the record only in a later one.
    /// </summary>
    public int QueuedFrame;
    public double Due;
}

/// <summary>
/// Runs step routines and delayed calls for one world. A live routine is always in exactly one place:
/// running (on the stack), waiting a frame, or waiting for a time; stopping it only clears its live flag,
/// and the record returns to the pool once it leaves that place.
/// </summary>
public sealed class RoutineScheduler
{
    struct DelayedCall
    {
        public Behaviour Owner;
        public string Name;
        public MethodInfo Method;
        public double Due;
        public int QueuedFrame;
        /// <summary>
        /// Set both when the call is cancelled and when it has been run; either way the entry is
        /// waiting to be swept out.
        /// </summary>
        public bool Cancelled;
    }

    readonly World world;
    readonly List<Routine> frameWaits = new();
    readonly List<Routine> timedWaits = new();
    /// <summary>
    /// Used as a stack: a step may start another routine, whose first step runs inside it and ends
    /// before it.
    /// </summary>
    readonly List<Routine> running = new();
    readonly Stack<Routine> pool = new();
    readonly List<DelayedCall> calls = new();
    /// <summary>
    /// True while ResumeAll walks the calls by index, when CancelWhere may mark entries but must
    /// not remove them.
    /// </summary>
    bool resumingCalls;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines waiting or running, for diagnostics and tests.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in frameWaits) if (r.Live) n++;
            foreach (var r in timedWaits) if (r.Live) n++;
            foreach (var r in running) if (r.Live) n++;
            return n;
        }
    }

    public int PendingCallCount => calls.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body, string? name)
    {
        if (!CanRun(owner))
        {
            world.Log.Warn($"Routine '{name ?? NameOf(body)}' not started: '{owner.Owner.Name}' is inactive or destroyed.");
            return default;
        }
        var r = Rent(owner, body, name);
        // Taken before the step, because a routine that ends in its first step is retired there
        // and its generation moves on; the handle then correctly reads as not running.
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    internal RoutineHandle StartInSlot(Behaviour owner, IEnumerator body, ref RoutineHandle slot)
    {
        if (!CanRun(owner))
        {
            world.Log.Warn($"Routine '{NameOf(body)}' not started: '{owner.Owner.Name}' is inactive or destroyed.");
            // A refused start also clears the slot, so the caller loses the handle it held there;
            // that earlier routine is not stopped.
            slot = default;
            return default;
        }
        var r = Rent(owner, body, null);
        var handle = new RoutineHandle(r);
        slot = handle;   // before the first step: a replacement made inside it must win
        Step(r);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Kill(handle.routine!);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (owner.RoutineCount == 0) return;
        KillWhere(running, owner, name);
        KillWhere(frameWaits, owner, name);
        KillWhere(timedWaits, owner, name);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        KillWhere(running, owner, null);
        KillWhere(frameWaits, owner, null);
        KillWhere(timedWaits, owner, null);
    }

    /// <summary>
    /// Kill changes no list, so the foreach stays valid even when a routine stops itself or others
    /// during a walk. A null name matches every routine of the owner.
    /// </summary>
    void KillWhere(List<Routine> list, Behaviour owner, string? name)
    {
        foreach (var r in list)
            if (r.Live && r.Owner == owner && (name is null || r.Name == name)) Kill(r);
    }

    /// <summary>
    /// Unlike a routine, a delayed call does not need an active owner, neither here nor when it
    /// falls due. Negative delays count as zero, and even a zero delay waits a frame: queued in
    /// frame 10, it runs in frame 11 at the earliest.
    /// </summary>
    internal void CallLater(Behaviour owner, string name, float seconds)
    {
        var method = RoutineMethods.FindCall(owner.GetType(), name);
        if (method is null)
        {
            world.Log.Warn($"CallLater: {owner.GetType().Name} on '{owner.Owner.Name}' has no parameterless method '{name}'.");
            return;
        }
        calls.Add(new DelayedCall
        {
            Owner = owner, Name = name, Method = method,
            Due = world.Clock.TimeExact + Math.Max(0f, seconds), QueuedFrame = world.Clock.FrameCount,
        });
    }

    internal void CancelCall(Behaviour owner, string name) => CancelWhere(owner, name);

    internal void ForgetCalls(Behaviour owner) => CancelWhere(owner, null);

    // Marks rather than removes, so a call cancelled from inside another call leaves the list intact.
    void CancelWhere(Behaviour owner, string? name)
    {
        bool any = false;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Owner != owner || (name is not null && c.Name != name) || c.Cancelled) continue;
            c.Cancelled = true;
            // DelayedCall is a struct, so the marked copy has to be written back.
            calls[i] = c;
            any = true;
        }
        if (any && !resumingCalls) calls.RemoveAll(static c => c.Cancelled);
    }

    internal bool IsCallPending(Behaviour owner, string name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Name == name && !c.Cancelled) return true;
        return false;
    }

    /// <summary>Frame step 3: one-frame waits, then timed waits whose time has come, then delayed calls.</summary>
    internal void ResumeAll()
    {
        int frame = world.Clock.FrameCount;
        // The small allowance lets a wait whose due time lies a rounding error past the clock
        // still end in this frame.
        double now = world.Clock.TimeExact + Clock.Epsilon;

        int n = frameWaits.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = frameWaits[i];
            // An inactive owner ends its routines here rather than pausing them; they do not
            // continue when it is activated again.
            if (!r.Live || !CanRun(r.Owner)) { Retire(r); continue; }
            // Steps append to this same list beyond n, so the walk covers only the first n
            // entries, and w gathers those that stay.
            if (r.QueuedFrame < frame) ProbedStep(r);
            else frameWaits[w++] = r;
        }
        Compact(frameWaits, n, w);

        n = timedWaits.Count; w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = timedWaits[i];
            if (!r.Live || !CanRun(r.Owner)) { Retire(r); continue; }
            // The frame test matters for routines that have just moved here from the frame waits:
            // even with a zero duration they are not stepped twice in one frame.
            if (r.Due <= now && r.QueuedFrame < frame) ProbedStep(r);
            else timedWaits[w++] = r;
        }
        Compact(timedWaits, n, w);

        if (calls.Count == 0) return;
        resumingCalls = true;
        n = calls.Count;
        // Calls added by a running call land at n or beyond; they are not looked at now and
        // survive the sweep below.
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            // Only destruction drops a call; an inactive owner still gets it.
            if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; calls[i] = c; continue; }
            if (c.Due <= now && c.QueuedFrame < frame)
            {
                c.Cancelled = true;   // done: it runs once
                calls[i] = c;
                world.Probe?.Enter(FrameStage.DelayedCalls, c.Owner);
                Invoke(c);
                world.Probe?.Exit();
            }
        }
        resumingCalls = false;
        calls.RemoveAll(static c => c.Cancelled);
    }

    void ProbedStep(Routine r)
    {
        var probe = world.Probe;
        if (probe is null) { Step(r); return; }
        probe.Enter(FrameStage.Routine, r.Owner);
        Step(r);
        probe.Exit();
    }

    /// <summary>Entries appended while resuming (at n and beyond) move down behind the survivors.</summary>
    static void Compact<T>(List<T> list, int n, int w)
    {
        int total = list.Count;
        // With n = 3, if the middle entry was stepped and waits again, w is 2 and the list holds
        // 4; index 3 moves to 2 and one entry is cut. As w never passes i, no unread entry is
        // overwritten.
        for (int i = n; i < total; i++) list[w++] = list[i];
        list.RemoveRange(w, total - w);
    }

    void Invoke(DelayedCall call)
    {
        // Reflection wraps what the method throws, so the inner exception is the one reported; an
        // error here does not keep later calls from running.
        try { call.Method.Invoke(call.Owner, null); }
        catch (TargetInvocationException e) { world.ReportException(call.Owner, "call " + call.Name, e.InnerException ?? e); }
        catch (Exception e) { world.ReportException(call.Owner, "call " + call.Name, e); }
    }

    static string NameOf(IEnumerator body) => body is StepRoutine stepped ? stepped.Name : RoutineMethods.IteratorName(body);

    static bool CanRun(Behaviour owner) => !owner.IsDestroyed && owner.IsAttached && owner.Owner.ActiveInHierarchy;

    Routine Rent(Behaviour owner, IEnumerator body, string? name)
    {
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        // The holder may have been recycled for another body since, hence the check that it is
        // live and still runs this object.
        if (body is StepRoutine stepped)
        {
            // The same object again: its run so far ends, and it starts over from its first step.
            if (stepped.Holder is { } held && held != r && held.Live && held.Body == stepped) Kill(held);
            stepped.Holder = r;
            stepped.Restart();
        }
        r.Owner = owner;
        r.Body = body;
        r.Name = name ?? NameOf(body);
        r.Live = true;
        owner.RoutineCount++;
        return r;
    }

    /// <summary>
    /// Runs the routine up to its next wait. A yielded routine runs nested: its first step at once, and
    /// the caller resumes, in the same step, when it ends.
    /// </summary>
    void Step(Routine r)
    {
        running.Add(r);
        bool more = false;
        try
        {
            while (true)
            {
                more = r.Body!.MoveNext();
                // The body may have stopped its own routine during MoveNext; whatever it yielded
                // is then ignored.
                if (!r.Live) break;
                if (more)
                {
                    if (r.Body.Current is not IEnumerator inner) break;
                    // Either case would re-enter an iterator that is already suspended further up
                    // the chain.
                    if (inner == r.Body || r.Callers.Contains(inner))
                        throw new InvalidOperationException("it yielded itself or a routine it is nested in.");
                    // If A yields B, Callers is [A] and B is stepped at once. When B ends, A is
                    // popped and moves on in the same step, without losing a frame.
                    r.Callers.Add(r.Body);
                    r.Body = inner;
                    continue;
                }
                if (r.Callers.Count == 0) break;
                (r.Body as IDisposable)?.Dispose();
                r.Body = r.Callers[^1];
                r.Callers.RemoveAt(r.Callers.Count - 1);
            }
            // Thrown inside the try, so a wrong yield is reported like any other error in the
            // routine and ends it.
            if (more && r.Live && r.Body.Current is not (null or Wait))
                throw new InvalidOperationException(
                    $"it yielded a {r.Body.Current.GetType().Name}: a routine yields Wait.Frame, Wait.Seconds(t), null or another routine to run nested.");
        }
        catch (Exception e)
        {
            world.ReportException(r.Owner, "routine " + r.Name, e);
            more = false;
        }
        running.RemoveAt(running.Count - 1);

        if (!r.Live || !more) { Retire(r); return; }
        // Null and all other waits mean the next frame.
        if (r.Body!.Current is SecondsWait seconds)
        {
            r.Due = world.Clock.TimeExact + seconds.Duration;
            r.QueuedFrame = world.Clock.FrameCount;
            timedWaits.Add(r);
        }
        else
        {
            r.QueuedFrame = world.Clock.FrameCount;
            frameWaits.Add(r);
        }
    }

    static void Kill(Routine r)
    {
        // Keeps RoutineCount right when a record is killed twice, as when Retire follows a stop.
        if (!r.Live) return;
        r.Live = false;
        r.Owner.RoutineCount--;
    }

    /// <summary>
    /// Disposes the innermost body first and then its callers outward, so their finally blocks run
    /// in the order of a normal unwind. The record must already have left the running stack, and
    /// its place in a wait list must not be read again, since the pool may hand it out at once.
    /// </summary>
    void Retire(Routine r)
    {
        Kill(r);
        (r.Body as IDisposable)?.Dispose();
        for (int i = r.Callers.Count - 1; i >= 0; i--) (r.Callers[i] as IDisposable)?.Dispose();
        r.Callers.Clear();
        r.Body = null;
        r.Owner = null!;
        r.Generation++;
        pool.Push(r);
    }
}
