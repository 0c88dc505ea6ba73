using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>
/// A machine in a wall that fires a projectile along its line every <see cref="term"/> seconds while the hero
/// is within ten steps along the street. It rests while the controls are away (the clear sequence, the
/// chest, the shop, the map, an entrance, death), so it never fires through them.
/// </summary>
public sealed class Shooter : Behaviour
{
    const float Range = 10f, FirstShotSpread = 2f;

    public SceneObject? fireObj;
    public Transform? firePos;
    public Vector3 fireDir = Vector3.UnitX;
    /// <summary>The launch force (continuous-force mode, one physics step).</summary>
    public float speed;
    public float term = 1f;
    public float life = 2f;
    [NotContent] public float lastFire;
    public SoundInfo shootSound = new();

    public override void OnFirstFrame() => lastFire = Random.Range(0f, FirstShotSpread);

    public override void OnFrame()
    {
        var hero = Player.instance;
        if (!hero.Alive() || MathF.Abs(hero!.Transform.Position.X - Transform.Position.X) > Range) return;
        if (!PanelControl.ControlsShown())
        {
            // Resting: the next shot comes a full term after the controls are back.
            lastFire = Clock.Time;
            return;
        }
        if (Clock.Time <= lastFire + term) return;
        lastFire = Clock.Time;
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(shootSound);
        if (fireObj is null) return;
        var at = firePos is not null && firePos.Owner.Alive() ? firePos.Position : Transform.Position;
        var shot = World.Instantiate(fireObj, at, Quaternion.Identity);
        if (fireDir.LengthSquared() > 1e-8f) shot.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(fireDir));
        shot.Get<Rigidbody>()?.AddForce(fireDir * speed);
        World.Destroy(shot, life);
    }
}
