using System.Numerics;
using System.Runtime.CompilerServices;

namespace SideBrawl.Game;

/// <summary>Every enemy: a character driven by its decisions instead of the controls.</summary>
public sealed class Enemy : Character
{
    /// <summary>Depth between the lanes melee enemies of one kind close in on; the outermost stays inside the line-up depth and a swing's reach.</summary>
    public float laneSpacing = 0.25f;

    static readonly float[] laneSides = { 0f, 1f, -1f, 2f, -2f };
    int lane = -1;

    // The enemies each world has made and not yet destroyed: a newcomer counts the lanes among them instead of
    // scanning the whole scene, which was the dearest part of a frame an enemy comes in on.
    static readonly ConditionalWeakTable<World, List<Enemy>> made = new();
    List<Enemy>? roster;

    public override void OnCreate()
    {
        base.OnCreate();
        roster = made.GetOrCreateValue(World);
        roster.Add(this);
        PutOnLayer("Enemy");
        isAI = true;
        curState = State.None;
    }

    /// <summary>Its floating bar, full health, and a weapon on the enemy side of the layer matrix.</summary>
    public override void OnFirstFrame()
    {
        var ui = UIManager.instance;
        if (ui.Alive() && ui!.hpbar.Alive() && ui.hpCanvas.Alive())
        {
            hpbar = World.Instantiate(ui.hpbar!.Owner).Get<TIHPBar>();
            hpbar?.init(ui.hpCanvas!, hpPos);
        }
        if (stats.Alive())
        {
            stats!.updateStats();
            stats.curHP = stats.maxHP;
            var random = Owner.GetInChildren<RandomWeaponEquip>(includeInactive: true);
            if (random is not null) random.equipRandomWeapon(stats);
            else if (stats.curWeapon.Alive()) stats.curWeapon!.setLayer(World.Layers.Index("EnemyAttack"), this);
        }
        lane = LeastHeldLane();
        // Archers and casters keep the hero's own depth: their shots fly straight along the street.
        depthLane = rangeType == RangeType.Melee ? laneSides[lane] * laneSpacing : 0f;
    }

    /// <summary>The lane fewest living enemies of this one's kind (copies of one template) hold; the first of equals.</summary>
    int LeastHeldLane()
    {
        Span<int> held = stackalloc int[laneSides.Length];
        if (roster is not null)
            foreach (var other in roster)
                if (other != this && other.lane >= 0 && !other.IsDestroyed && other.Owner.ActiveInHierarchy && other.Owner.Origin == Owner.Origin)
                    held[other.lane]++;
        int best = 0;
        for (int i = 1; i < held.Length; i++)
            if (held[i] < held[best]) best = i;
        return best;
    }

    /// <summary>However the enemy goes (a death, a stage unloaded), its bar goes with it.</summary>
    public override void OnDestroyed()
    {
        roster?.Remove(this);
        if (hpbar.Alive()) hpbar!.destroy();
    }

    public override void takeDamageUnconditional(Damage damage, Vector3 damageDir) => TakeUnconditional(damage);

    /// <summary>The enemy leaves its body lying where it fell and goes.</summary>
    protected override void OnDeath()
    {
        if (myArea.Alive() && myArea!.enemyCount > 0) myArea.enemyCount--;
        World.Report.Add("enemiesKilled", 1);
        if (GameManager.instance.Alive()) GameManager.instance!.killCount++;
        if (mesh.Alive())
        {
            DropLoot(Vector3.UnitY);
            mesh!.SetParent(null, keepWorld: true);
            if (aniEvent.Alive()) aniEvent!.Enabled = false;
            if (TIFXManager.instance.Alive() && centerPos.Alive())
            {
                var drip = TIFXManager.instance!.createBloodDrip(centerPos!.Transform.Position, bloodType);
                drip?.SetParent(centerPos, keepWorld: true);
            }
            if (GameManager.instance.Alive()) GameManager.instance!.addTrash(mesh);
            else if (BodySink.instance.Alive()) BodySink.instance!.add(mesh);   // no run (the arena): it sinks all the same
        }
        World.Destroy(Owner);
    }
}
