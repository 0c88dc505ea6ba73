using System.Numerics;
using BenchmarkDotNet.Attributes;
using SideBrawl.Engine;
using SideBrawl.Engine.Effects;

namespace SideBrawl.Particles.Bench;

/// <summary>
/// One logical frame with 50 looping emitters kept at their full 64-particle stores: every particle
/// flies with gravity, drag and spin, and takes its colour and size from three-key gradients; half
/// simulate in local space, so their world positions are worked out each frame as well.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    public const int EmitterCount = 50;
    public const int StoreSize = 64;

    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 3);
        world.AddSystem(new ParticleSystem());
        for (int i = 0; i < EmitterCount; i++)
        {
            var e = new ParticleEmitter
            {
                loop = true,
                rateOverTime = 200f,   // far past what the store holds, so it stays full
                maxParticles = StoreSize,
                lifetime = new Vector2(0.6f, 1f),
                startSpeed = new Vector2(1f, 3f),
                spin = new Vector2(-180f, 180f),
                direction = (EmitDirection)(i % 4),
                gravityMultiplier = 0.5f,
                drag = 1f,
                simulationSpace = i % 2 == 0 ? SimulationSpace.World : SimulationSpace.Local,
            };
            e.colorOverLife.Add(new ColorKey(0f, new Color(1f, 1f, 1f, 0f)));
            e.colorOverLife.Add(new ColorKey(0.2f, Color.White));
            e.colorOverLife.Add(new ColorKey(1f, Color.Clear));
            e.sizeOverLife.Add(new SizeKey(0f, 0.5f));
            e.sizeOverLife.Add(new SizeKey(0.5f, 1f));
            e.sizeOverLife.Add(new SizeKey(1f, 2f));
            var obj = world.CreateObject($"Fx{i}");
            obj.Transform.Position = new Vector3(i % 10, 1f, i / 10);
            obj.AddComponent(e);
        }
        world.StepFrames(600);
    }

    [Benchmark]
    public void StepFrame() => world.StepFrame();

    public string Summary()
    {
        var system = world.GetSystem<ParticleSystem>()!;
        return $"{system.Emitters.Count} emitters, {system.ParticleCount} live particles, {world.ExceptionCount} exceptions";
    }
}
