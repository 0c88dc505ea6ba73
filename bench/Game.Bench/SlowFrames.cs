/*
 * Splits the time of each measured frame among the kinds of work done in it and reports how the
 * slowest frames differ from the average. The caller brackets a frame with BeginFrame and
 * EndFrame; in between, nested Enter and Exit calls push and pop a stack that charges time to the
 * keys given out by Key. Results go to arrays sized for a fixed number of frames, and Print reads
 * them once the frames are done. It divides by that full number, so a frame not recorded would
 * count as zero.
 */
using System.Diagnostics;
using System.Globalization;
using SideBrawl.Engine;

namespace SideBrawl.Bench;

/// <summary>
/// Listens to every frame's work (stages, systems, hooks by behaviour type, routine steps, copies by template)
/// and keeps each frame's self time per kind of work, so the slowest frames can be laid beside the typical
/// one. Its own clock reads add a little to every frame; compare frames measured with it to each other.
/// </summary>
sealed class SlowFrames : IFrameProbe
{
    const int MaxKeys = 384, MaxDepth = 64;
    const double StallMs = 2;
    readonly int frames;
    /// <summary>
    /// Frame 2, key 5 sits at 2 * 384 + 5 = 773. Self time leaves out nested entries, inclusive
    /// time keeps them.
    /// </summary>
    readonly float[] self, inclusive;   // [frame * MaxKeys + key], ms
    readonly ushort[] calls;
    readonly double[] total;
    readonly int[] gcs;
    readonly double[] gcPauseMs;
    readonly int[] kills;
    /// <summary>
    /// The value is also the index of the key's entry in names.
    /// </summary>
    readonly Dictionary<(FrameStage, object?), int> keys = new();
    readonly List<(FrameStage Stage, string Name)> names = new();
    /// <summary>
    /// Parallel stacks with one slot per open Enter: its key, its start tick and the ticks spent in
    /// its direct children.
    /// </summary>
    readonly int[] stackKey = new int[MaxDepth];
    readonly long[] stackStart = new long[MaxDepth], stackChildren = new long[MaxDepth];
    /// <summary>
    /// depth also counts entries nested past MaxDepth, so it can exceed the length of the stacks.
    /// </summary>
    int depth, frame, rootKey;
    long frameStart, rootChildren;
    static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    public SlowFrames(int frames)
    {
        this.frames = frames;
        self = new float[frames * MaxKeys];
        inclusive = new float[frames * MaxKeys];
        calls = new ushort[frames * MaxKeys];
        total = new double[frames];
        gcs = new int[frames];
        gcPauseMs = new double[frames];
        kills = new int[frames];
        // The first key handed out, so 0; it receives the frame time that falls outside the
        // entries.
        rootKey = Key(FrameStage.Frame, null);
    }

    /// <summary>
    /// Finds or creates a key. Copies and immediate destructions are told apart by object name,
    /// other stages by the source's type, so two behaviours of one type share a row.
    /// </summary>
    int Key(FrameStage stage, object? source)
    {
        object? what = stage is FrameStage.Instantiate or FrameStage.DestroyNow ? (source as SceneObject)?.Name ?? source : source?.GetType();
        if (keys.TryGetValue((stage, what), out int key)) return key;
        // With the table full, new kinds of work are charged to the last key, 383, and appear
        // under the name it already has.
        if (names.Count >= MaxKeys) return MaxKeys - 1;
        key = names.Count;
        keys[(stage, what)] = key;
        names.Add((stage, what switch { null => "", Type t => t.Name, _ => what.ToString() ?? "" }));
        return key;
    }

    /// <summary>
    /// The index must lie below the frame count given to the constructor. The clock is read last,
    /// so this setup is not measured.
    /// </summary>
    public void BeginFrame(int index)
    {
        frame = index;
        depth = 0;
        rootChildren = 0;
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Reads the clock first to keep the bookkeeping out. A 5 ms frame whose outermost entries took
    /// 4.6 ms leaves 0.4 ms for the root key.
    /// </summary>
    public void EndFrame(int gcCount, double gcPause, int killed)
    {
        long now = Stopwatch.GetTimestamp();
        total[frame] = (now - frameStart) * MsPerTick;
        self[frame * MaxKeys + rootKey] += (float)((now - frameStart - rootChildren) * MsPerTick);
        gcs[frame] = gcCount;
        gcPauseMs[frame] = gcPause;
        kills[frame] = killed;
    }

    public void Enter(FrameStage stage, object? source)
    {
        // Too deep to record, but still counted so that the matching Exit finds its level; the
        // time stays in the self time of the deepest recorded entry.
        if (depth >= MaxDepth) { depth++; return; }
        stackKey[depth] = Key(stage, source);
        stackChildren[depth] = 0;
        // Read after the key lookup, whose cost therefore falls on the enclosing entry.
        stackStart[depth] = Stopwatch.GetTimestamp();
        depth++;
    }

    /// <summary>
    /// An entry of 5 ms with 3 ms in nested entries adds 2 ms to self and 5 ms to inclusive, and
    /// passes 5 ms up to its parent. When a key nests inside itself, inclusive counts the inner
    /// time twice; self does not.
    /// </summary>
    public void Exit()
    {
        if (depth == 0) return;
        depth--;
        if (depth >= MaxDepth) return;
        long spent = Stopwatch.GetTimestamp() - stackStart[depth];
        int at = frame * MaxKeys + stackKey[depth];
        self[at] += (float)((spent - stackChildren[depth]) * MsPerTick);
        inclusive[at] += (float)(spent * MsPerTick);
        // Stops at 65535 instead of wrapping round to 0.
        if (calls[at] < ushort.MaxValue) calls[at]++;
        // An outermost entry has no parent slot, so its time goes to the frame's own total of
        // children.
        if (depth > 0) stackChildren[depth - 1] += spent;
        else rootChildren += spent;
    }

    string Label(int key) => names[key].Name.Length == 0 ? names[key].Stage.ToString() : $"{names[key].Stage} {names[key].Name}";

    public void Print(double share = 0.01, int listed = 12)
    {
        var order = new int[frames];
        for (int i = 0; i < frames; i++) order[i] = i;
        Array.Sort(order, (a, b) => total[b].CompareTo(total[a]));
        // The order is slowest first, so the slow set is its prefix: 3600 frames at 0.01 give 36,
        // and 50 frames still give 1.
        int slowCount = Math.Max(1, (int)(frames * share));
        var slow = order[..slowCount];
        var sorted = (double[])total.Clone();
        Array.Sort(sorted);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  slowest {share:P0}: {slowCount} frames of {frames}, {total[order[slowCount - 1]]:0.000}–{total[order[0]]:0.000} ms (p50 frame {sorted[frames / 2]:0.000} ms, probe on)"));

        // What the slow frames spend more on than the average frame, by self time.
        int n = names.Count;
        var slowMean = new double[n];
        var allMean = new double[n];
        var slowCalls = new double[n];
        var allCalls = new double[n];
        var slowIncl = new double[n];
        foreach (int f in slow)
            for (int k = 0; k < n; k++) { slowMean[k] += self[f * MaxKeys + k]; slowCalls[k] += calls[f * MaxKeys + k]; slowIncl[k] += inclusive[f * MaxKeys + k]; }
        for (int f = 0; f < frames; f++)
            for (int k = 0; k < n; k++) { allMean[k] += self[f * MaxKeys + k]; allCalls[k] += calls[f * MaxKeys + k]; }
        // Turns sums into means per frame: 72 calls over 36 slow frames become 2. The overall mean
        // includes the slow frames too.
        for (int k = 0; k < n; k++) { slowMean[k] /= slowCount; slowCalls[k] /= slowCount; slowIncl[k] /= slowCount; allMean[k] /= frames; allCalls[k] /= frames; }
        // A frame where one piece of work alone took milliseconds more than it does on average, with no
        // collection in it, most likely lost its core for a scheduler tick (a shared machine): named apart.
        int stalled = 0;
        foreach (int f in slow)
        {
            if (gcs[f] > 0) continue;
            // Self time of 3.1 ms against a mean of 0.4 ms is 2.7 ms over and counts. One hit ends
            // the search, so a frame adds at most 1.
            for (int k = 0; k < n; k++)
                if (names[k].Stage is not (FrameStage.Instantiate or FrameStage.Destroys or FrameStage.DestroyNow) && self[f * MaxKeys + k] - allMean[k] > StallMs) { stalled++; break; }
        }
        Console.WriteLine(string.Create(inv, $"  stalls: {stalled} of the {slowCount} have one piece of work {StallMs:0} ms or more over its mean (not a copy, a destruction or a collection): the core taken away, most likely"));
        var byExcess = new int[n];
        for (int k = 0; k < n; k++) byExcess[k] = k;
        // Ranked by excess, not by slow time, so that work which is costly in every frame does not
        // head the list.
        Array.Sort(byExcess, (a, b) => (slowMean[b] - allMean[b]).CompareTo(slowMean[a] - allMean[a]));
        double slowTotal = 0, allTotal = total.Average();
        foreach (int f in slow) slowTotal += total[f];
        slowTotal /= slowCount;
        Console.WriteLine(string.Create(inv, $"  mean frame: slow {slowTotal:0.000} ms, all {allTotal:0.000} ms; the work the slow frames do more of (self ms per frame, calls per frame):"));
        Console.WriteLine("      slow ms |  all ms | excess | slow calls | all calls | slow incl ms | work");
        for (int i = 0; i < Math.Min(22, n); i++)
        {
            int k = byExcess[i];
            Console.WriteLine(string.Create(inv, $"    {slowMean[k],9:0.0000} | {allMean[k],7:0.0000} | {slowMean[k] - allMean[k],6:0.000} | {slowCalls[k],10:0.00} | {allCalls[k],9:0.00} | {slowIncl[k],12:0.0000} | {Label(k)}"));
        }

        // Where the average frame's time goes, for the steady cost.
        var byMean = new int[n];
        for (int k = 0; k < n; k++) byMean[k] = k;
        Array.Sort(byMean, (a, b) => allMean[b].CompareTo(allMean[a]));
        Console.WriteLine("  the average frame (self ms per frame, calls per frame, µs a call):");
        for (int i = 0; i < Math.Min(30, n); i++)
        {
            int k = byMean[i];
            // EndFrame adds time but no call to the root key, so a key can have time with zero
            // calls; the test avoids dividing by zero.
            Console.WriteLine(string.Create(inv, $"    {allMean[k],9:0.0000} | {allCalls[k],9:0.00} | {(allCalls[k] > 0 ? 1000 * allMean[k] / allCalls[k] : 0),7:0.00} | {Label(k)}"));
        }

        // How often each kind of event falls in a slow frame and in any frame.
        Console.WriteLine("  events: share of slow frames | share of all frames");
        // An event in 9 of 36 slow frames and 90 of 3600 overall prints 25 % against 2.5 %, so it
        // goes with slowness.
        void Event(string what, Func<int, bool> happened)
        {
            int inSlow = 0, inAll = 0;
            foreach (int f in slow) if (happened(f)) inSlow++;
            for (int f = 0; f < frames; f++) if (happened(f)) inAll++;
            if (inAll == 0) return;
            Console.WriteLine(string.Create(inv, $"    {inSlow / (double)slowCount,7:P1} | {inAll / (double)frames,7:P2} | {what}"));
        }
        Event("gen0 collection", f => gcs[f] > 0);
        Event("enemy killed", f => kills[f] > 0);
        for (int k = 0; k < n; k++)
        {
            var stage = names[k].Stage;
            if (stage is FrameStage.Instantiate or FrameStage.DestroyNow or FrameStage.OnTriggerEnter or FrameStage.OnDestroyed or FrameStage.OnCreate or FrameStage.DelayedCalls)
            {
                // The loop has a single k that changes, so the lambda captures a copy.
                int key = k;
                Event(Label(k), f => calls[f * MaxKeys + key] > 0);
            }
        }

        Console.WriteLine($"  the {listed} slowest frames (self ms of their costliest work; copies made; events):");
        foreach (int f in slow[..Math.Min(listed, slowCount)])
        {
            var line = new System.Text.StringBuilder();
            line.Append(string.Create(inv, $"    #{f,5} {total[f]:0.000} ms:"));
            var top = Enumerable.Range(0, n).OrderByDescending(k => self[f * MaxKeys + k]).Take(5);
            foreach (int k in top) line.Append(string.Create(inv, $" {Label(k)} {self[f * MaxKeys + k]:0.000};"));
            var made = Enumerable.Range(0, n).Where(k => names[k].Stage == FrameStage.Instantiate && calls[f * MaxKeys + k] > 0);
            // The brackets hold inclusive time, because self time would leave out work nested
            // inside the copying.
            foreach (int k in made) line.Append(string.Create(inv, $" +{names[k].Name}×{calls[f * MaxKeys + k]} ({inclusive[f * MaxKeys + k]:0.000})"));
            if (kills[f] > 0) line.Append($" killed {kills[f]}");
            if (gcs[f] > 0) line.Append(string.Create(inv, $" GC ({gcPauseMs[f]:0.00} ms pause)"));
            Console.WriteLine(line.ToString());
        }
    }
}
