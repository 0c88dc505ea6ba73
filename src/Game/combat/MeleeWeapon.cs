/*
 * Spawns the hit object of a swing, sizes its box and passes it to WeaponShots.Launch; the two
 * attackStart methods only trigger the trail animations.
 */
using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>A hand weapon: builds a hit box in front of its wielder, as long as its reach.</summary>
public sealed class MeleeWeapon : WeaponBase
{
    public Animator? swordTrail;
    public Animator? swordTrail2;

    static readonly int Swing = Animator.ParameterId("0");

    public override void createAttackObject(SceneObject? attackObj, SceneObject? attackPos, float armLength, float otherRange,
        bool isChild, float yOffset, float speed, float life, Damage damage, Vector3 shootDir)
    {
        if (!master.Alive() || attackObj is null) return;
        var at = attackPos.Alive() ? attackPos!.Transform.Position : master!.Transform.Position + new Vector3(0f, yOffset, 0f);
        var hit = World.Instantiate(attackObj, at, Quaternion.Identity);

        // Only a hit without a live attackPos is resized; one placed at an attackPos keeps the box
        // it was made with.
        if (!attackPos.Alive() && hit.Get<BoxCollider>() is { } box)
        {
            // A positive otherRange replaces the whole reach, arm included; otherwise range 1.5
            // and armLength 0.5 give 2.
            float length = otherRange > 0f ? otherRange : range + armLength;
            float height = master!.damageCollider.Alive() ? master.damageCollider!.height : box.size.Y;
            box.size = new Vector3(length, height, box.size.Z);
            // Shifting by half the length keeps the near edge at the spawn point: length 2 and
            // shootDir.X -1 centre the box at -1, covering -2 to 0.
            box.center = new Vector3(shootDir.X * length * 0.5f, height * 0.5f, 0f);
        }
        WeaponShots.Launch(this, hit, attackPos, isChild, speed, life, damage, shootDir, alwaysTurn: false);
    }

    public override void attackStart()
    {
        if (swordTrail.Alive()) swordTrail!.SetTrigger(Swing);
    }

    public override void attackStart2()
    {
        if (swordTrail2.Alive()) swordTrail2!.SetTrigger(Swing);
    }
}
