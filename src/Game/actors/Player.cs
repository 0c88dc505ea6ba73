using System.Numerics;

namespace SideBrawl.Game;

/// <summary>The hero: the one character the player drives.</summary>
public sealed class Player : Character
{
    public static Player? instance;

    public CharClass charClass;

    public override void OnCreate()
    {
        instance = this;
        base.OnCreate();
        PutOnLayer("Player");
    }

    public override void OnFirstFrame() => ChangeState(State.Normal);

    /// <summary>The run report reads the hero's state from here.</summary>
    public override void OnAfterFrame()
    {
        var report = World.Report;
        if (stats.Alive())
        {
            report.Set("heroHp", stats!.curHP);
            report.Set("heroMaxHp", stats.maxHP);
        }
        report.Set("heroX", Transform.Position.X);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Every hit the hero accepts goes to the run's tally, blocked ones in full.</summary>
    public override bool takeDamage(Damage damage, Vector3 damageDir)
    {
        if (!base.takeDamage(damage, damageDir)) return false;
        if (GameManager.instance.Alive()) GameManager.instance!.addDamage(damage.power);
        return true;
    }

    public override void takeDamageUnconditional(Damage damage, Vector3 damageDir) => TakeUnconditional(damage);

    /// <summary>The death screen follows.</summary>
    protected override void OnDeath()
    {
        if (GameManager.instance.Alive()) GameManager.instance!.playerDead();
    }
}
