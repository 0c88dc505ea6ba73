using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SideBrawl.Engine;

namespace SideBrawl.Host;

/// <summary>
/// Per-frame timings without allocating on the way: a fixed array of samples (a ring once it is full, so a very
/// long run reports its recent frames) plus the maximum of all.
/// </summary>
public sealed class TimingSeries
{
    readonly float[] samples;
    int count;
    long total;

    public TimingSeries(int capacity) => samples = new float[Math.Max(1, capacity)];

    public long Count => total;
    public float Max { get; private set; }

    public void Add(float ms)
    {
        samples[count] = ms;
        count = (count + 1) % samples.Length;
        total++;
        if (ms > Max) Max = ms;
    }

    /// <summary>Nearest-rank percentile, p in [0, 100]; 0 with no samples.</summary>
    public float Percentile(double p)
    {
        int n = (int)Math.Min(total, samples.Length);
        if (n == 0) return 0;
        var sorted = new float[n];
        Array.Copy(samples, sorted, n);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }
}

/// <summary>What the report says about a run: timings, allocation, and the world's own values.</summary>
public sealed class RunStats
{
    /// <summary>Start-up frames (loading, first-time paths, JIT) are left out of the allocation figure.</summary>
    public const int WarmupFrames = 60;
    /// <summary>Collections are counted from here on: loading and tiered compilation leave garbage behind before.</summary>
    public const int GcWarmupFrames = 120;

    public RunStats(int capacity)
    {
        Sim = new TimingSeries(capacity);
        Bot = new TimingSeries(capacity);
        Draw = new TimingSeries(capacity);
        Triangles = new TimingSeries(capacity);
        InterfaceDraw = new TimingSeries(capacity);
    }

    /// <summary>The world's frame, without what drives its input.</summary>
    public TimingSeries Sim { get; }
    /// <summary>The input driver (the bot) or the replay, per frame.</summary>
    public TimingSeries Bot { get; }
    public TimingSeries Draw { get; }
    /// <summary>Triangles of the 3D view per drawn frame (counts, in the same ring as the timings).</summary>
    public TimingSeries Triangles { get; }
    /// <summary>The interface's share of drawing: laying it out and issuing its shapes and text, flushed.</summary>
    public TimingSeries InterfaceDraw { get; }
    public int Frames { get; private set; }
    long allocSum, allocFrames, drawAllocSum, drawAllocCount;
    int gcCountAtWarmup = -1;
    TimeSpan lastPause;

    /// <summary>Garbage collections since the first <see cref="GcWarmupFrames"/> frames.</summary>
    public int GcCollections => gcCountAtWarmup < 0 ? 0 : GC.CollectionCount(0) - gcCountAtWarmup;
    /// <summary>The longest time the collector held the program between two frames after the warm-up.</summary>
    public double GcPauseMsMax { get; private set; }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void AddFrame(long simTicks, long allocatedBytes, long botTicks = 0)
    {
        Frames++;
        Sim.Add((float)Ms(simTicks));
        Bot.Add((float)Ms(botTicks));
        if (Frames > WarmupFrames) { allocSum += allocatedBytes; allocFrames++; }
        var pause = GC.GetTotalPauseDuration();
        if (Frames == GcWarmupFrames) gcCountAtWarmup = GC.CollectionCount(0);
        else if (Frames > GcWarmupFrames) GcPauseMsMax = Math.Max(GcPauseMsMax, (pause - lastPause).TotalMilliseconds);
        lastPause = pause;
    }

    public void AddDraw(long drawTicks, long allocatedBytes, long interfaceTicks = 0, int triangles = 0)
    {
        Draw.Add((float)Ms(drawTicks));
        InterfaceDraw.Add((float)Ms(interfaceTicks));
        Triangles.Add(triangles);
        if (Frames > WarmupFrames) { drawAllocSum += allocatedBytes; drawAllocCount++; }
    }

    public double AllocBytesPerFrame => allocFrames == 0 ? 0 : (double)allocSum / allocFrames;
    public double DrawAllocBytesPerFrame => drawAllocCount == 0 ? 0 : (double)drawAllocSum / drawAllocCount;

    /// <summary>Writes the report: the fixed fields first, then every value the game registered.</summary>
    public void WriteReport(Stream stream, World world, string scene, int seed, bool windowed, StartupMarks? startup = null)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        w.WriteString("scene", scene);
        w.WriteNumber("seed", seed);
        w.WriteNumber("simMsP50", Round(Sim.Percentile(50)));
        w.WriteNumber("simMsP99", Round(Sim.Percentile(99)));
        w.WriteNumber("simMsMax", Round(Sim.Max));
        w.WriteNumber("botMsP50", Round(Bot.Percentile(50)));
        if (windowed)
        {
            w.WriteNumber("drawMsP50", Round(Draw.Percentile(50)));
            w.WriteNumber("drawMsP99", Round(Draw.Percentile(99)));
            w.WriteNumber("uiDrawMsP50", Round(InterfaceDraw.Percentile(50)));
            w.WriteNumber("uiDrawMsP99", Round(InterfaceDraw.Percentile(99)));
            w.WriteNumber("drawAllocBytesPerFrame", Math.Round(DrawAllocBytesPerFrame, 1));
            w.WriteNumber("trianglesDrawnP50", Triangles.Percentile(50));
        }
        else
        {
            w.WriteNull("drawMsP50");
            w.WriteNull("drawMsP99");
        }
        w.WriteNumber("allocBytesPerFrame", Math.Round(AllocBytesPerFrame, 1));
        w.WriteNumber("gcCollections", GcCollections);
        w.WriteNumber("gcPauseMsMax", Math.Round(GcPauseMsMax, 3));
        if (startup?.FirstFrameMs is { } first)
        {
            // From the process's start: drawn in a window, stepped headless.
            w.WriteNumber("firstFrameMs", Math.Round(first, 1));
            w.WriteNumber("loadAllocatedMB", Math.Round(startup.AllocatedAtFirstFrame / (1024.0 * 1024.0), 1));
            w.WriteStartObject("startupMs");
            foreach (var (name, ms) in startup.Marks()) w.WriteNumber(name, Math.Round(ms, 1));
            w.WriteEndObject();
        }
        else w.WriteNull("firstFrameMs");
        if (windowed)
            foreach (var (name, value) in world.Report.MeasurePicture())
                if (double.IsFinite(value)) w.WriteNumber(name, Math.Round(value, 4));
                else w.WriteNull(name);
        w.WriteNumber("exceptions", world.ExceptionCount);
        w.WriteString("stateHash", StateHasher.Compute(world).ToString("x16", CultureInfo.InvariantCulture));
        foreach (var (name, value) in world.Report.Entries())
        {
            if (Array.IndexOf(FixedFields, name) >= 0) continue;   // the host's own figures win
            switch (value)
            {
                case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
                case double: w.WriteNull(name); break;
                case bool b: w.WriteBoolean(name, b); break;
                default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();
    }

    static readonly string[] FixedFields =
    {
        "frames", "scene", "seed", "simMsP50", "simMsP99", "simMsMax", "botMsP50", "drawMsP50", "drawMsP99",
        "uiDrawMsP50", "uiDrawMsP99", "drawAllocBytesPerFrame", "trianglesDrawnP50", "allocBytesPerFrame",
        "gcCollections", "gcPauseMsMax", "firstFrameMs", "loadAllocatedMB", "startupMs", "exceptions", "stateHash",
    };

    static double Round(float ms) => Math.Round(ms, 4);
}
