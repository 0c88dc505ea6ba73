namespace SideBrawl.Engine.Ads;

/// <summary>
/// The clock of the simulated network: runs an action after a delay, on a thread of its own (the host's
/// timer thread) or at the end of a frame (<see cref="FrameAdTimer"/>, for headless and replayed runs).
/// </summary>
public interface IAdTimer : IDisposable
{
    /// <summary>Seconds on this clock; for showing countdowns only.</summary>
    double Now { get; }
    /// <summary>Safe from any thread; actions run in the order of their due times, equal times in the order asked.</summary>
    void After(double seconds, Action action);
}

/// <summary>Delays counted in frames of the world: an action is due at the end of the frame its delay reaches.</summary>
public sealed class FrameAdTimer : IAdTimer
{
    readonly List<(long Due, long Order, Action Action)> pending = new();
    readonly List<Action> due = new();
    long frame, order;

    public double Now => frame / (double)Clock.FramesPerSecond;

    public void After(double seconds, Action action)
    {
        long frames = seconds <= 0 ? 0 : (long)Math.Ceiling(seconds * Clock.FramesPerSecond - 1e-6);
        lock (pending) pending.Add((frame + frames, order++, action));
    }

    /// <summary>The end of a frame: runs what has come due, oldest first.</summary>
    public void EndFrame()
    {
        lock (pending)
        {
            if (pending.Count == 0) { frame++; return; }
            pending.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            int n = 0;
            while (n < pending.Count && pending[n].Due <= frame) due.Add(pending[n++].Action);
            pending.RemoveRange(0, n);
            frame++;
        }
        // Outside the lock: an action may ask for more (it then waits for a later frame's end).
        for (int i = 0; i < due.Count; i++) due[i]();
        due.Clear();
    }

    public void Dispose()
    {
        lock (pending) pending.Clear();
    }
}
