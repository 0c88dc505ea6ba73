using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>
/// Spawns the visual effects of combat. Blood comes from two fixed pools of effect objects placed in the
/// scene: a member is free while its object is switched off, and switches itself off when it has played.
/// </summary>
public sealed class TIFXManager : Behaviour
{
    public enum BloodType { Red = 0, PhysicalImpact = 1 }

    public static TIFXManager? instance;

    public List<SceneObject> blood = new();
    public List<SceneObject> bloodBone = new();
    public SceneObject? bleedMedium;
    public SceneObject? bloodDrip;
    public SceneObject? spark;
    public SceneObject? landingDust;
    public SceneObject? slam;
    public SceneObject? blockSpark;

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void playBlood(Vector3 pos, BloodType bt)
    {
        var pool = bt switch { BloodType.Red => blood, BloodType.PhysicalImpact => bloodBone, _ => null };
        if (pool is null) return;
        foreach (var effect in pool)
        {
            if (!effect.Alive() || effect.ActiveSelf) continue;
            effect.Transform.Position = pos;
            effect.SetActive(true);   // its emitter plays on enable
            return;
        }
    }

    public SceneObject? createMediumBleed(Vector3 pos, BloodType bt) => bt == BloodType.Red ? Spawn(bleedMedium, pos) : null;
    public SceneObject? createBloodDrip(Vector3 pos, BloodType bt) => bt == BloodType.Red ? Spawn(bloodDrip, pos) : null;
    public SceneObject? createBlockSpark(Vector3 pos) => Spawn(blockSpark, pos);
    public SceneObject? createLandingDust(Vector3 pos) => Spawn(landingDust, pos);
    public SceneObject? createSlam(Vector3 pos) => Spawn(slam, pos);
    public SceneObject? createSpark(Vector3 pos) => Spawn(spark, pos);

    SceneObject? Spawn(SceneObject? template, Vector3 pos) =>
        template is null ? null : World.Instantiate(template, pos, Quaternion.Identity);
}
