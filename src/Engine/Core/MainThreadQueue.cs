using System.Collections.Concurrent;

namespace SideBrawl.Engine;

/// <summary>
/// Work that other threads (platform callbacks, timers) hand to the main thread: any thread may
/// <see cref="Post"/>, and the world runs what was posted at the start of its next frame, in the order posted.
/// Each piece carries a tag naming what it is ("gold#2 loaded"), so a recorded run can say on which frame each
/// arrived and a replay can hold each back until that frame, whatever the timing of the threads.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<(string Tag, Action Work)> posted = new();
    readonly List<(string Tag, Action Work)> held = new();
    IReadOnlyList<(int Frame, string Tag)>? schedule;
    int next;

    /// <summary>Told of every piece of work as it runs on the main thread, with the frame it ran on (for recordings).</summary>
    public Action<int, string>? Delivered { get; set; }

    /// <summary>Pieces posted and not yet run (a replay may be holding them back).</summary>
    public int Pending => posted.Count + held.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(string tag, Action work)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue((tag, work));
    }

    /// <summary>
    /// Replays a recorded delivery: from now on a piece runs only on the frame recorded for it (by tag, in the
    /// recorded order), however early it was posted. Pieces the recording does not name never run.
    /// </summary>
    public void FollowSchedule(IReadOnlyList<(int Frame, string Tag)> recorded)
    {
        schedule = recorded;
        next = 0;
    }

    /// <summary>Runs what is due on this frame; called by the world at the start of every frame.</summary>
    internal void RunDue(World world)
    {
        int frame = world.Clock.FrameCount;
        if (schedule is null)
        {
            // What the work posts in turn waits for the next frame.
            for (int n = posted.Count; n > 0 && posted.TryDequeue(out var item); n--) Run(world, frame, item);
            return;
        }
        while (posted.TryDequeue(out var item)) held.Add(item);
        // In recorded order; a piece not posted yet holds the ones after it, so the order is never changed.
        while (next < schedule.Count && schedule[next].Frame <= frame)
        {
            int found = IndexOf(schedule[next].Tag);
            if (found < 0) break;
            var item = held[found];
            held.RemoveAt(found);
            next++;
            Run(world, frame, item);
        }
    }

    int IndexOf(string tag)
    {
        for (int i = 0; i < held.Count; i++)
            if (string.Equals(held[i].Tag, tag, StringComparison.Ordinal)) return i;
        return -1;
    }

    void Run(World world, int frame, (string Tag, Action Work) item)
    {
        Delivered?.Invoke(frame, item.Tag);
        try { item.Work(); }
        catch (Exception e) { world.ReportException(this, "work handed over as '" + item.Tag + "'", e); }
    }
}
