using BenchmarkDotNet.Attributes;

namespace SideBrawl.Physics.Bench;

/// <summary>Simulation cost per logical frame in steady state (after the bodies have settled).</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    BrawlScene scene = null!;

    [Params(false, true)]
    public bool Crowd;

    [GlobalSetup]
    public void Setup()
    {
        scene = new BrawlScene(Crowd);
        for (int i = 0; i < 600; i++) scene.Frame(withQueries: true);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => scene.Frame(withQueries: false);

    [Benchmark]
    public void FrameWithQueries() => scene.Frame(withQueries: true);
}
