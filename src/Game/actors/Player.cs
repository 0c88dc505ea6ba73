using System.Numerics;

namespace SideBrawl.Game;

/// <summary>The hero: the one character the player drives.</summary>
public sealed class Player : Character
{
    public static Player? instance;

    public CharClass charClass;
    /// <summary>Seconds a press made while a stagger, stun or fall has the hero is kept for when control comes back.</summary>
    public float pressKeepTime = 0.25f;

    Command kept;
    Vector3 keptDir;
    float keptAt;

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

    protected override void Refused(Command command, Vector3 dir)
    {
        // Mid-attack, in the air or dead a press is simply not taken; only a hit reaction keeps it.
        if (curState is not (State.Damage or State.Stun or State.Down or State.JumpDown or State.Revive)) return;
        kept = command;
        keptDir = dir;
        keptAt = Clock.Time;
    }

    protected override void PlayKeptPress()
    {
        if (kept == Command.None) return;
        var command = kept;
        kept = Command.None;
        if (Clock.Time > keptAt + pressKeepTime) return;
        Issue(command, keptDir);
        // Still standing (the bow waits for the guard pose, a jump for ground): try again while the press lasts.
        if (curState == State.Normal) kept = command;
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
