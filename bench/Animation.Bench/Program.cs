/*
 * Runs the animation benchmark, either as a quick hand-timed loop that prints averages when the
 * first argument is --quick, or through BenchmarkDotNet's switcher with the arguments passed on.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using SideBrawl.Animation.Bench;

// --quick: a few seconds' check of time and bytes per frame without the full harness.
if (args.Length > 0 && args[0] == "--quick")
{
    var bench = new AnimationBench();
    bench.Setup();
    const int frames = 6000;
    // Runs before either counter is read, so these 600 frames stay out of the averages.
    for (int i = 0; i < 600; i++) bench.StepFrame();
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) bench.StepFrame();
    clock.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"{AnimationBench.RigCount} rigs ({bench.RigShape()} each): {clock.Elapsed.TotalMilliseconds / frames:F4} ms/frame, {bytes / (double)frames:F1} bytes/frame over {frames} frames");
    Console.WriteLine(bench.Summary());
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(AnimationBench).Assembly).Run(args);
