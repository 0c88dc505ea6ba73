/*
 * Runs the particle benchmark, either as a timed loop of 6000 frames when the first argument is
 * --quick, or through BenchmarkDotNet's switcher with the arguments passed on.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using SideBrawl.Particles.Bench;

// --quick: a few seconds' check of time and bytes per frame without the full harness.
if (args.Length > 0 && args[0] == "--quick")
{
    var bench = new ParticleBench();
    bench.Setup();
    const int frames = 6000;
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) bench.StepFrame();
    clock.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    // Milliseconds times 1000 over frames gives microseconds a frame: 300 ms in all prints as
    // 50.0.
    Console.WriteLine($"{ParticleBench.EmitterCount} emitters x {ParticleBench.StoreSize} particles: {clock.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us/frame, {bytes / (double)frames:F1} bytes/frame over {frames} frames");
    Console.WriteLine(bench.Summary());
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(ParticleBench).Assembly).Run(args);
