using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// What makes a landed hit felt: the poses of both fighters stop for a few frames (longer for a critical
/// hit, the third swing of a combo and the special) and the one hit flashes. Only the poses stop: the
/// clock, the waits and the timers run on. The player can turn both off; the combo counter counts anyway.
/// </summary>
public sealed class HitImpact : Behaviour
{
    public enum Heft { Plain = 0, Heavy = 1, Special = 2 }

    public static HitImpact? instance;

    /// <summary>Frames the poses stop, by the weight of the blow.</summary>
    public int hitStopFrames = 3;
    public int heavyHitStopFrames = 6;
    public int specialHitStopFrames = 9;
    /// <summary>The swing of a combo, counted from 1, from which a blow is heavy.</summary>
    public int heavyComboSwing = 3;
    public Color flashColor = Color.White;
    public float flashAmount = 0.85f;
    public int flashFrames = 7;

    int hitStops;

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>How heavy the blows an attacker sends out now are, judged when the hit volume is made.</summary>
    public static Heft HeftOf(Character? attacker)
    {
        if (!attacker.Alive()) return Heft.Plain;
        if (attacker!.curState == Character.State.Special) return Heft.Special;
        int swing = instance.Alive() ? instance!.heavyComboSwing : 3;
        return attacker.curState == Character.State.MainAttack && attacker.hitMoment + 1 >= swing ? Heft.Heavy : Heft.Plain;
    }

    /// <summary>A hit volume's blow landed on <paramref name="victim"/> (not blocked, not ignored).</summary>
    public static void Landed(Character? attacker, Character victim, Heft heft, bool critical)
    {
        if (attacker is Player && ComboCounter.instance.Alive()) ComboCounter.instance!.hit();
        if (instance.Alive()) instance!.Play(attacker, victim, critical && heft == Heft.Plain ? Heft.Heavy : heft);
    }

    void Play(Character? attacker, Character victim, Heft heft)
    {
        if (!World.Settings.HitImpact) return;
        int frames = heft switch { Heft.Special => specialHitStopFrames, Heft.Heavy => heavyHitStopFrames, _ => hitStopFrames };
        if (frames > 0)
        {
            Hold(victim, frames);
            if (attacker.Alive()) Hold(attacker!, frames);
            hitStops++;
            World.Report.Set("hitStops", hitStops);
        }
        var body = victim.mesh.Alive() ? victim.mesh! : victim.Owner;
        Tint.On(body).Flash(flashColor, flashAmount, flashFrames);
    }

    static void Hold(Character fighter, int frames)
    {
        var ani = fighter.getAnimator();
        if (ani.Alive()) ani!.HoldPose(frames);
    }
}
