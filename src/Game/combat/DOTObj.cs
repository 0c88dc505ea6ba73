/*
 * Deals area damage in timed pulses: OnFirstFrame schedules the first damageCheck, which then
 * reschedules itself until curCount reaches count and the object is destroyed.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>Area damage: every <see cref="term"/> seconds it hurts everything of the other side within its radius.</summary>
public sealed class DOTObj : Behaviour
{
    public Damage damage;
    public SceneObject? impactFX;
    public float impactFXLife;
    public int count;
    public int curCount;
    public float term;
    public float radius;

    readonly List<Collider> found = new();

    public override void OnFirstFrame() => CallLater(nameof(damageCheck), term);

    public void damageCheck()
    {
        var layers = World.Layers;
        var target = layers.NameOf(Owner.Layer) == "EnemyAttack" ? "Player" : "Enemy";
        int index = layers.IndexOf(target);
        found.Clear();
        // An unknown layer gives a negative index, and shifting by it would select an unrelated
        // bit; the pulse then finds nobody but still counts.
        if (index >= 0 && World.GetSystem<PhysicsSystem>() is { } physics)
            physics.OverlapSphere(Transform.Position, radius, 1 << index, found);

        foreach (var collider in found)
        {
            var victim = collider.Owner.Get<Base>();
            if (!victim.Alive()) continue;
            if (impactFX is not null)
            {
                var fx = World.Instantiate(impactFX, collider.Owner.Transform);
                World.Destroy(fx, impactFXLife);
            }
            victim!.takeDamage(damage, Vector3.Zero);
        }

        // Counted after the damage, so a count of 0 still gives one pulse. From curCount 0, count
        // 3 and term 0.5 pulse near 0.5, 1 and 1.5 seconds.
        curCount++;
        if (curCount < count) CallLater(nameof(damageCheck), term);
        else World.Destroy(Owner);
    }
}
