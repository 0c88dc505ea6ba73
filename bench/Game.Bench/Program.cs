using System.Diagnostics;
using System.Globalization;
using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using SideBrawl.Game;

// A fight measured headless: simulation time and managed allocation per frame as the enemy count grows.
// Usage: dotnet run -c Release --project bench/Game.Bench -- [--scene Arena] [--counts 1,10,30,60] [--frames 1800] [--alloc-types] [--idle]
// --idle puts the counted thugs in the scene without a target (say --scene Sandbox): the cost of characters standing about.
var scene = "Arena";
var counts = new[] { 1, 10, 30, 60 };
int frames = 1800, warmup = 600, seed = 7;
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
using var sampler = allocTypes ? new SideBrawl.Bench.AllocationSampler() : null;

GameModule.Register();
var types = ComponentTypes.WithEngine();
types.Register(typeof(Character).Assembly);
var content = WorldBuilder.ProgramContent(types);

Console.WriteLine($"scene {scene}, {warmup} warm-up + {frames} measured frames, seed {seed}, bot driving, god mode{(idle ? ", idle thugs" : "")}");
Console.WriteLine("enemies | sim ms p50 | sim ms p99 | ratio p50 to 1 | bytes/frame | alive enemies at end");
double? baseline = null;
foreach (var count in counts)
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
    void Frame()
    {
        world.Input.Clear();
        driver.Drive(world, world.Input);
        world.StepFrame();
    }
    for (int i = 0; i < warmup; i++) Frame();

    var times = new double[frames];
    sampler?.Start();
    long allocated = 0;
    var clock = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        Frame();
        clock.Stop();
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        times[i] = clock.Elapsed.TotalMilliseconds;
    }
    sampler?.Stop();
    Array.Sort(times);
    double p50 = times[frames / 2], p99 = times[(int)(frames * 0.99)];
    baseline ??= p50;
    int alive = world.FindAll<Enemy>().Count;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{count,7} | {p50,10:0.000} | {p99,10:0.000} | {p50 / baseline.Value,14:0.0} | {allocated / (double)frames,11:0} | {alive,5}{(world.ExceptionCount > 0 ? $"  ({world.ExceptionCount} exceptions)" : "")}"));
    sampler?.Print();
}
