/*
 * Wears down a prop's hp hit by hit and, at zero or below, hands over to dead, which scatters
 * fragments, drops loot and removes the object. The direction of the last hit passes between the
 * two through popDir.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>A breakable prop: takes hits, bursts into fragments and drops its loot.</summary>
public sealed class FieldObj : Base
{
    public float hp;
    public SceneObject[] fregment = Array.Empty<SceneObject>();
    public int fregCountMin;
    public int fregCountMax;
    public SceneObject? impactFX;
    public SceneObject? breakFX;
    [NotContent] public Vector3 popDir;
    public SoundInfo hitSound = new();
    public SoundInfo deadSound = new();

    const float FragmentLife = 1f, FragmentForce = 30f, FragmentTorque = 300f;

    Vector3 Center => centerPos.Alive() ? centerPos!.Transform.Position : Transform.Position;

    public override bool takeDamage(Damage damage, Vector3 damageDir)
    {
        // Refuses hits once broken, so loot drops once. With hp 10 and hits of 6, hp goes 4, then
        // -2 and breaks; a third hit returns false.
        if (hp <= 0f) return false;
        Play(hitSound);
        if (impactFX is not null) World.Instantiate(impactFX, Center, Quaternion.Identity);
        // Stored before dead can run, since the loot is thrown along it.
        popDir = damageDir;
        hp -= damage.power;
        if (hp <= 0f) dead();
        return true;
    }

    public override void dead()
    {
        Play(deadSound);
        if (fregment.Length > 0)
        {
            int count = Random.RangeInclusive(fregCountMin, fregCountMax);
            for (int i = 0; i < count; i++)
            {
                var template = fregment[Random.Range(0, fregment.Length)];
                // An empty entry still uses up one of the count, so fewer pieces may appear.
                if (template is null) continue;
                var piece = World.Instantiate(template, Center, Quaternion.Identity);
                World.Destroy(piece, FragmentLife);
                var v = Random.InsideUnitSphere();
                // Folding Y upward keeps fragments from being driven into the ground.
                var push = new Vector3(v.X, MathF.Abs(v.Y), v.Z);
                if (piece.Get<Rigidbody>() is { } body)
                {
                    body.AddForce(push * FragmentForce);
                    body.AddTorque(push * FragmentTorque);
                }
            }
        }
        if (breakFX is not null) World.Instantiate(breakFX, Center, Quaternion.Identity);
        Get<ItemMaker>()?.dropItem(Center, popDir);
        World.Destroy(Owner);
    }

    static void Play(SoundInfo sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }
}
