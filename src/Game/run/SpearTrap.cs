using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>
/// Spears in the road: a hero stepping on the plate sets them trembling, half a second later they thrust up,
/// and a second after that they sink back. The thrust's hit volume comes from the animation; the trap takes
/// no new step until its animation says the cycle is done.
/// </summary>
public sealed class SpearTrap : Behaviour
{
    const float ThrustLife = 0.1f;
    static readonly int Ready = Animator.ParameterId("ready");
    static readonly int Rise = Animator.ParameterId("rise");
    static readonly int Down = Animator.ParameterId("down");

    public SceneObject? attackObj;
    public Transform? pos;
    [NotContent] public bool active;
    public SoundInfo activeSound = new();

    Animator? ani;

    public override void OnCreate() => ani = Get<Animator>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!active) StartRoutine(nameof(OnActive));
    }

    IEnumerator OnActive()
    {
        active = true;
        ani?.SetTrigger(Ready);
        yield return Wait.Seconds(0.5f);
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(activeSound);
        ani?.SetTrigger(Rise);
        yield return Wait.Seconds(1f);
        ani?.SetTrigger(Down);
    }

    /// <summary>The thrust: one short-lived hit volume where the spears come up.</summary>
    public void attack()
    {
        if (attackObj is null) return;
        var at = pos is not null && pos.Owner.Alive() ? pos.Position : Transform.Position;
        var thrust = World.Instantiate(attackObj, at, Quaternion.Identity);
        World.Destroy(thrust, ThrustLife);
    }

    public void done() => active = false;
}
