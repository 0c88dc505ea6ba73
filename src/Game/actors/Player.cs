using System.Numerics;
using SideBrawl.Engine.Rendering;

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
        World.Report.SetPictureValue("heroInView", shareInView);
    }

    // Half the height of a floating hit-point bar (ui/hpbar, 14 of the canvas's 720), centred on the bar's marker.
    const float BarHalfHeight = 7f / 720f;

    /// <summary>
    /// How much of the hero the picture shows, 0 to 1: the share of its projected bounds, feet to the top of
    /// the bar over its head and a body's width across, that lies inside the main camera's view.
    /// </summary>
    public double shareInView()
    {
        var camera = World.GetSystem<RenderRegistry>()?.MainCamera;
        if (camera is null || IsDestroyed) return 0;
        var feet = Transform.Position;
        float top = hpPos.Alive() ? hpPos!.Transform.Position.Y : feet.Y + (damageCollider?.height ?? 1.8f);
        var side = new Vector3(damageCollider?.radius ?? 0.3f, 0f, 0f);
        var head = new Vector3(feet.X, top, feet.Z);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var corner in new[] { feet - side, feet + side, head - side, head + side })
        {
            var v = camera.WorldToViewport(corner);
            if (v.Z <= 0f) return 0;   // behind the camera
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y + BarHalfHeight));
        }
        float area = (max.X - min.X) * (max.Y - min.Y);
        if (!(area > 0f)) return 0;
        float inX = MathF.Max(0f, MathF.Min(max.X, 1f) - MathF.Max(min.X, 0f));
        float inY = MathF.Max(0f, MathF.Min(max.Y, 1f) - MathF.Max(min.Y, 0f));
        return inX * inY / area;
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
