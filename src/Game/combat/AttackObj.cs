using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>
/// A hit volume that delivers its damage on contact: melee swings and missiles. A non-piercing one is
/// spent by its first damageable contact; any one is spent by touching something that cannot be hurt.
/// </summary>
public sealed class AttackObj : Behaviour
{
    public enum ImpactPos { EnemyCenter = 0, Center = 1 }

    public Damage damage;
    public Vector3 damageDir;
    public SceneObject? impactFX;
    public ImpactPos impactPos;
    public bool isChild;
    public bool isCamRumble;
    public Engine.Audio.AudioClip? impactSnd;
    public float impactSndVol = 1f;

    /// <summary>Who sent the blow, and how heavy it is, as its weapon made it.</summary>
    [NotContent] public Character? attacker;
    [NotContent] public HitImpact.Heft heft;

    bool spent;

    public void setInfo(Damage newDamage, Vector3 dir)
    {
        damage = newDamage;
        damageDir = dir;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (spent) return;
        var victim = other.Owner.Get<Base>();

        if (impactFX is not null)
        {
            var anchor = victim.Alive() ? victim!.centerPos : null;
            var at = impactPos == ImpactPos.Center ? Transform.Position
                   : anchor.Alive() ? anchor!.Transform.Position : Vector3.Zero;
            var fx = World.Instantiate(impactFX, at, Quaternion.Identity);
            if (isChild && impactPos == ImpactPos.EnemyCenter && anchor.Alive())
            {
                fx.SetParent(anchor, keepWorld: false);
                fx.Transform.LocalPosition = Vector3.Zero;
            }
        }
        if (isCamRumble && TICam.instance.Alive()) TICam.instance!.shake();

        if (!victim.Alive())
        {
            Spend();
            return;
        }
        var character = victim as Character;
        int landed = character is null ? 0 : character.landedHits;
        victim!.takeDamage(damage, damageDir);
        if (character is not null && character.landedHits != landed) HitImpact.Landed(attacker, character, heft, damage.isCri);
        if (!damage.isPierce) Spend();
    }

    /// <summary>Gone at the end of the frame, and deaf to contacts until then.</summary>
    void Spend()
    {
        spent = true;
        var collider = Get<Collider>();
        if (collider is not null) collider.enabled = false;
        World.Destroy(Owner);
    }
}
