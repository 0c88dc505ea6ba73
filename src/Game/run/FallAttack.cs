using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>
/// An object dropped by an area event: held in the air over a warning mark for a second, then pushed down.
/// It hurts through a hit volume of its own (a child); what it lands on may rumble the camera and burst.
/// </summary>
public sealed class FallAttack : Behaviour
{
    const float MarkHeight = 0.05f, MarkSeconds = 1f;

    public bool camRubleWhenCollision;
    public SceneObject? warningMark;
    public SceneObject? destroyFX;
    public float minForce;
    public float maxForce;
    [NotContent] public Rigidbody? rb;

    bool landed;

    public void genStart()
    {
        rb = Get<Rigidbody>();
        if (rb is not null) rb.useGravity = false;
        StartRoutine(OnShowMark());
    }

    IEnumerator OnShowMark()
    {
        var p = Transform.Position;
        if (warningMark is not null) World.Instantiate(warningMark, new Vector3(p.X, MarkHeight, p.Z), Quaternion.Identity);
        yield return Wait.Seconds(MarkSeconds);
        // It hangs on while the controls are away, so nothing lands on a hero who cannot step aside.
        while (!PanelControl.ControlsShown()) yield return Wait.Frame;
        StartRoutine(OnGen());
    }

    IEnumerator OnGen()
    {
        if (rb is not null)
        {
            rb.useGravity = true;
            rb.AddForce(Vector3.UnitY * -Random.Range(minForce, maxForce));
        }
        yield return Wait.Frame;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (camRubleWhenCollision && TICam.instance.Alive()) TICam.instance!.shake();
        if (destroyFX is not null) World.Instantiate(destroyFX, Transform.Position, Quaternion.Identity);
        if (landed) return;
        landed = true;
        // Once it has come down it is a crate on the road: its hit volumes go (after this step, so one that
        // met the hero in the same step still lands its blow).
        foreach (var hurt in Owner.GetAllInChildren<AttackObj>())
            if (hurt.Owner != Owner) World.Destroy(hurt.Owner);
    }
}
