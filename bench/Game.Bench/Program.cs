using System.Diagnostics;
using System.Globalization;
using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using SideBrawl.Game;

// A fight measured headless: simulation time (the world alone; the bot apart) and managed allocation per frame
// as the enemy count grows. A throwaway fight at the largest count runs first, so every count is measured with
// the optimised code and not the first tier of the JIT.
// Usage: dotnet run -c Release --project bench/Game.Bench -- [--scene Arena] [--counts 1,30,60,120] [--frames 3600] [--alloc-types] [--idle] [--slow-frames]
// --slow-frames times every stage, system, hook (by behaviour type), routine step and copy of each frame and
// lays the slowest 1 % beside the rest (its clock reads slow every frame a little: compare within the run).
// --spawn-cost T1,T2 [--alloc-types] [--stage-times]: bytes of one copy's life per template, by type, and the time of
// each of its stages.
// --idle puts the counted thugs in the scene without a target (say --scene Sandbox): the cost of characters standing about.
var scene = "Arena";
var counts = new[] { 1, 30, 60, 120 };
int frames = 3600, warmup = 600, seed = 7;
bool allocTypes = false;
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--scene": scene = args[++i]; break;
        case "--counts": counts = Array.ConvertAll(args[++i].Split(','), int.Parse); break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
    }
}
allocTypes = args.Contains("--alloc-types");
bool idle = args.Contains("--idle");
bool slowFrames = args.Contains("--slow-frames");
// --frame-bytes FILE writes each measured frame's allocated bytes, bot included, one a line under a '# count' line per count.
var frameBytesFile = Array.IndexOf(args, "--frame-bytes") is var fb and >= 0 ? args[fb + 1] : null;
if (frameBytesFile is not null) File.WriteAllText(frameBytesFile, "");
using var sampler = allocTypes ? new SideBrawl.Bench.AllocationSampler() : null;

GameModule.Register();
var types = ComponentTypes.WithEngine();
types.Register(typeof(Character).Assembly);
var content = WorldBuilder.ProgramContent(types);

if (args.Contains("--spawn-cost"))
{
    // What one copy of each named template costs over its life: made, two frames lived (first frame, first
    // animation update), destroyed. Warmed up first; with --alloc-types the sampler says by type.
    var names = args[Array.IndexOf(args, "--spawn-cost") + 1].Split(',');
    bool timings = args.Contains("--stage-times");
    using var world = WorldBuilder.Create(new LaunchOptions { Scene = "Empty", Seed = seed, Headless = true }, content: content);
    world.LoadSceneNow("Empty");
    foreach (var name in names)
    {
        var template = content.LoadTemplate(name);
        // The times of each stage of a life: the copy made, its first frame, its second, and the frame it is destroyed in.
        var stages = new double[4][];
        long Life(int n)
        {
            for (int k = 0; k < 4; k++) stages[k] = new double[n];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var copy = world.Instantiate(template, new System.Numerics.Vector3(0f, 0f, 0f), System.Numerics.Quaternion.Identity);
                long t1 = Stopwatch.GetTimestamp();
                world.StepFrame();
                long t2 = Stopwatch.GetTimestamp();
                world.StepFrame();
                long t3 = Stopwatch.GetTimestamp();
                world.Destroy(copy);
                world.StepFrame();
                long t4 = Stopwatch.GetTimestamp();
                stages[0][i] = t1 - t0; stages[1][i] = t2 - t1; stages[2][i] = t3 - t2; stages[3][i] = t4 - t3;
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long warm = Life(200) / 200;
        int lives = (int)Math.Clamp(40_000_000 / Math.Max(1, warm), 1000, 100_000);   // enough for the sampler's 100 KB ticks
        sampler?.Start();
        long bytes = Life(lives);
        sampler?.Stop();
        Console.WriteLine($"{name}: {bytes / (double)lives:0} B a copy's life");
        if (timings)
        {
            // Median and 99th percentile over the measured lives, in microseconds.
            var labels = new[] { "instantiate", "first frame", "second frame", "destroy frame" };
            for (int k = 0; k < 4; k++)
            {
                Array.Sort(stages[k]);
                double us(double ticks) => ticks * 1e6 / Stopwatch.Frequency;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {labels[k],-14} p50 {us(stages[k][lives / 2]),8:0.0} us   p99 {us(stages[k][(int)(lives * 0.99)]),8:0.0} us"));
            }
        }
        sampler?.Print(25);
        sampler?.Clear();
    }
    return;
}

Console.WriteLine($"scene {scene}, {warmup} warm-up + {frames} measured frames, seed {seed}, bot driving, god mode{(idle ? ", idle thugs" : "")}");
double? previous = null;
Measure(counts.Max(), 3 * warmup, 0, print: false);
// The bot rescans the scene every few frames: its p50 is a frame without a rescan, its mean and p99 show the rescans.
Console.WriteLine("enemies | sim ms p50 | sim ms p99 | p50 to previous | bot ms p50 | bot ms p99 | bot ms mean | bytes/frame | collections | killed | alive at end | objects at end | state hash");
foreach (var count in counts) Measure(count, warmup, frames, print: true);

void Measure(int count, int warmup, int frames, bool print)
{
    var launch = new LaunchOptions { Scene = scene, Seed = seed, Headless = true, Game = new GameOptions { Enemies = count, God = true }, Autoplay = "bot" };
    using var world = WorldBuilder.Create(launch, content: content);
    world.LoadSceneNow(scene);
    if (idle)
    {
        var thug = content.LoadTemplate("enemies/thug");
        for (int i = 0; i < count; i++)
            world.Instantiate(thug, new System.Numerics.Vector3(-20f + i * 1.3f, 0f, (i % 3 - 1) * 0.8f), System.Numerics.Quaternion.Identity);
    }
    var driver = InputDrivers.Create("bot", new InputDriverContext(world, seed))!;
    for (int i = 0; i < warmup; i++)
    {
        world.Input.Clear();
        driver.Drive(world, world.Input);
        world.StepFrame();
    }
    if (!print) return;

    var times = new double[frames];
    var botTimes = new double[frames];
    var frameBytes = new long[frames];
    var probe = slowFrames ? new SideBrawl.Bench.SlowFrames(frames) : null;
    world.Probe = probe;
    sampler?.Start();
    long allocated = 0;
    int collections = GC.CollectionCount(0);
    double killedBefore = world.Report.GetNumber("enemiesKilled");
    for (int i = 0; i < frames; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        world.Input.Clear();
        driver.Drive(world, world.Input);
        int gcBefore = probe is null ? 0 : GC.CollectionCount(0);
        var pauseBefore = probe is null ? default : GC.GetTotalPauseDuration();
        double killedAt = probe is null ? 0 : world.Report.GetNumber("enemiesKilled");
        long t1 = Stopwatch.GetTimestamp();
        probe?.BeginFrame(i);
        world.StepFrame();
        long t2 = Stopwatch.GetTimestamp();
        probe?.EndFrame(GC.CollectionCount(0) - gcBefore, (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds,
            (int)(world.Report.GetNumber("enemiesKilled") - killedAt));
        frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        allocated += frameBytes[i];
        times[i] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        botTimes[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    }
    sampler?.Stop();
    collections = GC.CollectionCount(0) - collections;
    if (frameBytesFile is not null) File.AppendAllText(frameBytesFile, $"# {count}\n{string.Join('\n', frameBytes)}\n");
    Array.Sort(times);
    double botMean = botTimes.Average();
    Array.Sort(botTimes);
    double p50 = times[frames / 2], p99 = times[(int)(frames * 0.99)];
    double growth = previous is { } p ? p50 / p : 1.0;
    previous = p50;
    int alive = world.FindAll<Enemy>().Count;
    int objects = 0;   // a fight that leaves things behind grows, and so does every figure with its length
    foreach (var s in world.Scenes)
        foreach (var root in s.Roots) root.Walk(_ => objects++);
    double killed = world.Report.GetNumber("enemiesKilled") - killedBefore;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{count,7} | {p50,10:0.000} | {p99,10:0.000} | {growth,15:0.00} | {botTimes[frames / 2],10:0.000} | {botTimes[(int)(frames * 0.99)],10:0.000} | {botMean,11:0.000} | {allocated / (double)frames,11:0} | {collections,11} | {killed,6:0} | {alive,12} | {objects,14} | {StateHasher.Compute(world):x16}{(world.ExceptionCount > 0 ? $"  ({world.ExceptionCount} exceptions)" : "")}"));
    sampler?.Print();
    world.Probe = null;
    probe?.Print();
}
