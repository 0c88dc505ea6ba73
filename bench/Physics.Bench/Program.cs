/*
 * Measures what the physics costs per frame, either through BenchmarkDotNet or, with `--quick`,
 * through hand-timed loops that print one table. The quick path times the scene in four
 * combinations of crowd and queries, then the bare solver, then a scene that gains and loses a
 * trigger each frame. Each measurement builds its own world, runs uncounted warm-up iterations,
 * and only then reads the allocation counter and starts the clock.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SideBrawl.Physics.Bench;

// `--quick` runs a plain timing loop (seconds, not minutes); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--quick")
{
    // A missing, unparsable, zero or negative count falls back to 3000, so the divisions by frames
    // below never see zero.
    int frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 3000;
    Console.WriteLine($"{"scene",-22} {"ms/frame",9} {"ms/step",9} {"B/frame",9}");
    foreach (var crowd in new[] { false, true })
        foreach (var queries in new[] { false, true })
            Quick(crowd, queries, frames);
    RawSolver(frames);
    SpawnAndDestroy(frames);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(PhysicsBenchmarks).Assembly).Run(args);

static void Quick(bool crowd, bool queries, int frames)
{
    using var scene = new BrawlScene(crowd);
    for (int i = 0; i < 600; i++) scene.Frame(queries);   // settle and warm up
    // Steps are counted as a difference because a frame need not run exactly one step, and the
    // warm-up has already advanced the counter.
    long steps0 = scene.World.PhysicsStepCount;
    // This counter covers the calling thread only, so allocations made on other threads would not
    // show in B/frame.
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) scene.Frame(queries);
    clock.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    long steps = scene.World.PhysicsStepCount - steps0;
    var name = (crowd ? "crowd" : "game layers") + (queries ? " + queries" : "");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-22} {clock.Elapsed.TotalMilliseconds / frames,9:F4} {clock.Elapsed.TotalMilliseconds / steps,9:F4} {(double)bytes / frames,9:F1}"));
}

// The solver on its own with the same bodies, to tell its cost and allocations from the facade's.
static void RawSolver(int frames)
{
    // With deactivation off, settled bodies are not put to sleep, so resting capsules keep costing
    // solver time.
    using var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
    var ground = world.CreateRigidBody();
    ground.AddShape(new BoxShape(80, 1, 8));
    ground.Position = new JVector(0, -0.5f, 0);
    ground.MotionType = MotionType.Static;
    for (int i = 0; i < BrawlScene.Characters; i++)
    {
        var body = world.CreateRigidBody();
        // The capsule is 0.9 + 2 × 0.45 = 1.8 tall; raising it by 0.9 puts its lowest point at the
        // body's position.
        body.AddShape(new TransformedShape(new CapsuleShape(0.45f, 0.9f), new JVector(0, 0.9f, 0)));
        body.Position = new JVector(-18f + 36f * i / (BrawlScene.Characters - 1), 0.2f * (i % 4), 0.2f * (i % 3));
        body.SetMassInertia(1f);
        body.AllowedMotion = MotionAxes.Linear;
    }
    // Five steps of 0.02 s per six frames matches 60 frames a second: 3000 frames become 2500
    // steps, or 50 simulated seconds.
    int steps = frames * 5 / 6;
    for (int i = 0; i < 500; i++) world.Step(0.02f, false);
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < steps; i++) world.Step(0.02f, false);
    clock.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"raw Jitter2 (crowd)",-22} {clock.Elapsed.TotalMilliseconds / frames,9:F4} {clock.Elapsed.TotalMilliseconds / steps,9:F4} {(double)bytes / frames,9:F1}"));
}

// Hit boxes come and go all fight long: what one spawned and destroyed trigger costs, engine included.
static void SpawnAndDestroy(int frames)
{
    using var scene = new BrawlScene(crowd: false);
    var world = scene.World;
    int layer = world.Layers.IndexOf("PlayerAttack");
    void Cycle()
    {
        var hit = world.CreateObject("hit");
        hit.Layer = layer;
        hit.Position = new System.Numerics.Vector3(0, 1, 0);
        var box = hit.AddComponent<SideBrawl.Engine.Physics.BoxCollider>();
        box.isTrigger = true;
        // Removal is delayed, so boxes from earlier cycles can overlap new ones; the warm-up
        // cycles let creation and removal balance before counting.
        world.Destroy(hit, 0.1f);
        scene.Frame(withQueries: false);
    }
    for (int i = 0; i < 600; i++) Cycle();
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) Cycle();
    clock.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    // The figure includes the whole frame, so compare it with the "game layers" row to isolate the
    // hit box; the step column stays blank.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"a hit box per frame",-22} {clock.Elapsed.TotalMilliseconds / frames,9:F4} {"",9} {(double)bytes / frames,9:F1}"));
}
