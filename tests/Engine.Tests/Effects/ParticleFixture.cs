using System.Numerics;
using SideBrawl.Engine.Effects;

namespace SideBrawl.Engine.Tests.Effects;

internal static class Fx
{
    /// <summary>A world with the particle system, and no physics (so gravity is the system's own).</summary>
    public static World World(int seed = 1)
    {
        var world = new World(seed);
        world.AddSystem(new ParticleSystem());
        return world;
    }

    /// <summary>
    /// An emitter on a new root object, its fields set before it is attached (as content sets them):
    /// by default long-lived, still particles that only the test's bursts or rate make.
    /// </summary>
    public static ParticleEmitter Emitter(World world, Action<ParticleEmitter>? setup = null, string name = "Fx", Vector3 position = default)
    {
        var emitter = new ParticleEmitter
        {
            duration = 1f,
            lifetime = new Vector2(10f, 10f),
            startSpeed = Vector2.Zero,
            maxParticles = 64,
        };
        setup?.Invoke(emitter);
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent(emitter);
        return emitter;
    }

    public static ParticleBurst Burst(float time, int count) => new(time, count);
}
