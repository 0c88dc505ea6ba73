/*
 * Guards the particle system against allocating once it is warmed up, in two patterns of use:
 * emitters that loop for ever and pooled effects that are replayed. Both tests set up their world
 * first and hand only the repeated stepping to Allocations.OfSteadyPass, expecting zero. Busy
 * builds the heavy scene and is public, so other code can load the same one.
 */
using SideBrawl.Tests;
using System.Numerics;
using SideBrawl.Engine.Effects;

namespace SideBrawl.Engine.Tests.Effects;

public class SteadyStateTests
{
    /// <summary>Fifty looping emitters near their 64-particle stores, with every feature that costs per particle.</summary>
    public static World Busy(int emitters = 50)
    {
        var world = Fx.World();
        for (int i = 0; i < emitters; i++)
            Fx.Emitter(world, e =>
            {
                e.loop = true;
                // 90 a second at a mean life of 0.6 s keeps about 54 alive, and the burst of 16 in
                // each one-second loop pushes towards the cap of 64.
                e.rateOverTime = 90f;
                e.bursts.Add(Fx.Burst(0.5f, 16));
                e.lifetime = new Vector2(0.5f, 0.7f);
                e.startSpeed = new Vector2(1f, 3f);
                e.spin = new Vector2(-90f, 90f);
                // Runs through direction values 0 to 3. As the space below alternates too, even
                // values are paired with World and odd ones with Local.
                e.direction = (EmitDirection)(i % 4);
                e.gravityMultiplier = 0.5f;
                e.drag = 1f;
                e.simulationSpace = i % 2 == 0 ? SimulationSpace.World : SimulationSpace.Local;
                e.colorOverLife.Add(new ColorKey(0f, Color.White));
                e.colorOverLife.Add(new ColorKey(1f, Color.Clear));
                e.sizeOverLife.Add(new SizeKey(0f, 0.5f));
                e.sizeOverLife.Add(new SizeKey(1f, 2f));
            }, $"Fx{i}", new Vector3(i, 0f, 0f));
        return world;
    }

    [Fact]
    public void Stepping_fifty_busy_emitters_allocates_nothing()
    {
        using var world = Busy();
        var system = world.GetSystem<ParticleSystem>()!;
        world.StepFrames(120);
        // Proves the load is real before measuring: a scene with few particles could pass the
        // allocation check without testing much.
        Assert.InRange(system.ParticleCount, 50 * 40, 50 * 64);

        Assert.Equal(0, Allocations.OfSteadyPass(() => world.StepFrames(600)));
    }

    [Fact]
    public void Pooled_effects_played_over_and_over_allocate_nothing()
    {
        using var world = Fx.World();
        var pool = new List<ParticleEmitter>();
        for (int i = 0; i < 4; i++)
            pool.Add(Fx.Emitter(world, e =>
            {
                e.duration = 0.2f;
                e.lifetime = new Vector2(0.2f, 0.4f);
                e.startSpeed = new Vector2(1f, 2f);
                e.bursts.Add(Fx.Burst(0f, 12));
                e.stopAction = StopAction.Disable;
            }, $"Blood{i}"));
        void Replay()
        {
            // Looping over a List directly uses a struct enumerator, so the search itself adds no
            // allocation.
            foreach (var e in pool)
                if (!e.Owner.ActiveSelf) { e.Owner.SetActive(true); e.Play(); return; }
        }
        Assert.Equal(0, Allocations.OfSteadyPass(() =>
        {
            // A play lasts at most about 25 frames (0.4 s), and four members replayed every 7
            // frames come round after 28, so a free one is normally waiting.
            for (int f = 0; f < 600; f++) { if (f % 7 == 0) Replay(); world.StepFrame(); }
        }));
    }
}
