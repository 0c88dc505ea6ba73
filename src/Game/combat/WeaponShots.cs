using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>The steps both weapons take once a hit volume exists: layer, anchor, damage, push and lifetime.</summary>
internal static class WeaponShots
{
    public static void Launch(WeaponBase weapon, SceneObject hit, SceneObject? attackPos, bool isChild, float speed, float life,
        Damage damage, Vector3 shootDir, bool alwaysTurn)
    {
        hit.Layer = weapon.attackLayer;
        if (isChild && attackPos.Alive())
        {
            hit.SetParent(attackPos, keepWorld: false);
            hit.Transform.LocalPosition = Vector3.Zero;
            hit.Transform.LocalRotation = Quaternion.Identity;
        }
        if (hit.Get<AttackObj>() is { } blow)
        {
            blow.setInfo(damage, shootDir);
            blow.attacker = weapon.master;
            blow.heft = HitImpact.HeftOf(weapon.master);
        }
        // A missile always turns along its shot; a melee box only when it is thrown.
        if (speed > 0f || alwaysTurn)
        {
            if (shootDir.LengthSquared() > 1e-8f) hit.Transform.Rotation = MathUtil.LookRotation(shootDir);
            hit.Get<Rigidbody>()?.AddForce(shootDir * speed);
        }
        weapon.World.Destroy(hit, life > 0f ? life : 1f);
    }
}
