using System.Numerics;

namespace SideBrawl.Game;

/// <summary>A bow or a caster's focus: fires a missile from the attack point along the shot.</summary>
public sealed class RangeWeapon : WeaponBase
{
    public override void createAttackObject(SceneObject? attackObj, SceneObject? attackPos, float armLength, float otherRange,
        bool isChild, float yOffset, float speed, float life, Damage damage, Vector3 shootDir)
    {
        if (attackObj is null) return;
        var at = attackPos.Alive() ? attackPos!.Transform.Position : master.Alive() ? master!.Transform.Position : Transform.Position;
        var missile = World.Instantiate(attackObj, at, Quaternion.Identity);
        WeaponShots.Launch(this, missile, null, isChild: false, speed, life, damage, shootDir, alwaysTurn: true);
    }
}
