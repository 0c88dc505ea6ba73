using System.Diagnostics;

namespace SideBrawl.Host;

/// <summary>
/// How long start-up took, counted from the process's start as the system records it, so the runtime's own
/// start is inside the figures and every run measures them the same way. A mark names the end of a step;
/// marks are taken on the cheap clock and turned into times from launch only when asked for.
/// </summary>
public sealed class StartupMarks
{
    readonly List<(string Name, long Timestamp)> marks = new();
    long firstFrame;

    public void Mark(string name) => marks.Add((name, Stopwatch.GetTimestamp()));

    /// <summary>The first frame shown (drawn in a window, stepped headless); only the first call counts, and returns true.</summary>
    public bool FirstFrame()
    {
        if (firstFrame != 0) return false;
        Mark("firstFrame");
        firstFrame = marks[^1].Timestamp;
        AllocatedAtFirstFrame = GC.GetTotalAllocatedBytes();
        return true;
    }

    /// <summary>Bytes allocated by every thread up to the first frame: what loading leaves for the collector.</summary>
    public long AllocatedAtFirstFrame { get; private set; }

    /// <summary>Milliseconds from launch to the first frame; null before it.</summary>
    public double? FirstFrameMs => firstFrame == 0 ? null : SinceLaunch(firstFrame);

    /// <summary>Each mark as milliseconds from launch, in the order taken.</summary>
    public IEnumerable<(string Name, double Ms)> Marks()
    {
        foreach (var (name, stamp) in marks) yield return (name, SinceLaunch(stamp));
    }

    static double SinceLaunch(long timestamp) => (timestamp - LaunchTimestamp.Value) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The process's start on the stopwatch's clock (the system counts it in steps of about 10 ms).</summary>
    static readonly Lazy<long> LaunchTimestamp = new(() =>
    {
        long now = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return now - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    });
}
