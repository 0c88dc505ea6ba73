using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Effects;

/// <summary>
/// Steps every active emitter in frame step 4 with the scaled frame time, in the order they were added,
/// and keeps the list the host draws from. Effects draw from a generator of their own, seeded from the
/// world's seed, so spawning one never shifts the rolls the game makes (nor eats a forced value).
/// </summary>
public sealed class ParticleSystem : WorldSystem
{
    /// <summary>Mixed into the world's seed, so the effects' stream differs from the game's.</summary>
    const int SeedSalt = 0x5A17C0DE;

    GameRandom? random;
    PhysicsSystem? physics;
    bool updating;
    int removedDuringUpdate;

    /// <summary>Every emitter of the world, active or not; the host skips those with no particles.</summary>
    public List<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Gravity when the world has no physics; with physics, its gravity is used.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Live particles of every emitter after the last step.</summary>
    public int ParticleCount { get; private set; }

    internal GameRandom Random => random ??= new GameRandom(World.Random.Seed ^ SeedSalt);

    readonly Dictionary<int, Stack<ParticleStore>> spareStores = new();

    internal ParticleStore? RentStore(int size) =>
        spareStores.TryGetValue(size, out var stack) && stack.TryPop(out var store) ? store : null;

    internal void ReturnStore(ParticleStore store)
    {
        if (!spareStores.TryGetValue(store.Size, out var stack)) spareStores[store.Size] = stack = new Stack<ParticleStore>();
        stack.Push(store);
    }

    public override void ComponentAdded(Component component)
    {
        if (component is ParticleEmitter e && !Emitters.Contains(e)) Emitters.Add(e);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is not ParticleEmitter e) return;
        if (e.ReleaseStore() is { } store) ReturnStore(store);
        int i = Emitters.IndexOf(e);
        if (i < 0) return;
        if (updating) { Emitters[i] = null!; removedDuringUpdate++; }
        else Emitters.RemoveAt(i);
    }

    public override void AnimationUpdate(float dt)
    {
        physics ??= World.GetSystem<PhysicsSystem>();
        var gravity = physics?.Gravity ?? Gravity;
        var rng = Random;
        updating = true;
        int particles = 0;
        try
        {
            int n = Emitters.Count;   // emitters made during the step start next frame
            for (int i = 0; i < n; i++)
            {
                var e = Emitters[i];
                if (e is null || e.IsDestroyed || !e.IsActiveAndEnabled) continue;
                try
                {
                    e.Step(dt, gravity, rng);
                    particles += e.ParticleCount;
                }
                catch (Exception ex) { World.ReportException(e, "particles", ex); }
            }
            // Stop actions after every emitter stepped, so emitters sharing an object end it together.
            for (int i = 0; i < n; i++)
            {
                var e = Emitters[i];
                if (e is null || e.IsDestroyed || !e.IsActiveAndEnabled || !e.ReadyToEnd) continue;
                try { e.TakeStopAction(); }
                catch (Exception ex) { World.ReportException(e, "stop action", ex); }
            }
        }
        finally
        {
            updating = false;
            ParticleCount = particles;
            if (removedDuringUpdate > 0)
            {
                Emitters.RemoveAll(static e => e is null);
                removedDuringUpdate = 0;
            }
        }
    }
}
