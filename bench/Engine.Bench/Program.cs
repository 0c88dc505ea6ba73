using System.Diagnostics;
using BenchmarkDotNet.Running;
using SideBrawl.Engine.Bench;

// --quick: a few seconds' check of time and bytes per frame without the full harness.
if (args.Length > 0 && args[0] == "--quick")
{
    var bench = new FrameBench();
    bench.Setup();
    const int frames = 6000;
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) bench.StepFrame();
    clock.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"{FrameBench.BehaviourCount} behaviours: {clock.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns/frame, {bytes / (double)frames:F1} bytes/frame over {frames} frames");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBench).Assembly).Run(args);
