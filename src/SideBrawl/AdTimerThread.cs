using System.Diagnostics;
using SideBrawl.Engine.Ads;

namespace SideBrawl.Host;

/// <summary>
/// The simulated advertising network's clock in a window: one background thread that runs each action at its
/// due real time, as a platform's advertising service calls back from a thread of its own.
/// </summary>
public sealed class AdTimerThread : IAdTimer
{
    readonly List<(long Due, long Order, Action Action)> pending = new();
    readonly Thread thread;
    readonly long started = Stopwatch.GetTimestamp();
    long order;
    bool stopping;

    /// <summary>Told of an action that threw on the timer thread (it must not end the thread).</summary>
    public Action<Exception>? Failed { get; set; }

    public AdTimerThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "ad network" };
        thread.Start();
    }

    public double Now => Stopwatch.GetElapsedTime(started).TotalSeconds;

    public void After(double seconds, Action action)
    {
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
        lock (pending)
        {
            pending.Add((due, order++, action));
            Monitor.Pulse(pending);
        }
    }

    void Run()
    {
        while (true)
        {
            Action action;
            lock (pending)
            {
                while (true)
                {
                    if (stopping) return;
                    int first = Earliest();
                    if (first >= 0)
                    {
                        long wait = pending[first].Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            action = pending[first].Action;
                            pending.RemoveAt(first);
                            break;
                        }
                        Monitor.Wait(pending, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    }
                    else Monitor.Wait(pending);
                }
            }
            try { action(); }
            catch (Exception e) { Failed?.Invoke(e); }
        }
    }

    int Earliest()
    {
        int best = -1;
        for (int i = 0; i < pending.Count; i++)
            if (best < 0 || pending[i].Due < pending[best].Due || (pending[i].Due == pending[best].Due && pending[i].Order < pending[best].Order))
                best = i;
        return best;
    }

    public void Dispose()
    {
        lock (pending)
        {
            stopping = true;
            pending.Clear();
            Monitor.Pulse(pending);
        }
        thread.Join(TimeSpan.FromSeconds(1));
    }
}
