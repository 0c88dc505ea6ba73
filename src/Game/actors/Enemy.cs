using System.Numerics;

namespace SideBrawl.Game;

/// <summary>Every enemy: a character driven by its decisions instead of the controls.</summary>
public sealed class Enemy : Character
{
    public override void OnCreate()
    {
        base.OnCreate();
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
    }

    /// <summary>However the enemy goes (a death, a stage unloaded), its bar goes with it.</summary>
    public override void OnDestroyed()
    {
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
        }
        World.Destroy(Owner);
    }
}
