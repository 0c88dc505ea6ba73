using System.Numerics;
using SideBrawl.Engine.Animation;

namespace SideBrawl.Game;

/// <summary>
/// Shows a character model in a gallery scene: switches on one variant of each equipment holder below
/// it (objects whose name ends in "List"), holds its animator's "speed" and, when asked, hops now and
/// then so the jump, fall and landing can be looked at.
/// </summary>
public sealed class GalleryModel : Behaviour
{
    /// <summary>Child of every holder to switch on; below 0 leaves them as they are.</summary>
    public int kit = -1;
    public int speed;
    /// <summary>Seconds between hops; 0 never hops.</summary>
    public float hopEvery;
    public float hopHeight = 1.2f;
    public float hopTime = 0.9f;

    static readonly int speedId = Animator.ParameterId("speed");
    static readonly int isJumpId = Animator.ParameterId("isJump");
    Animator? animator;
    bool drivesSpeed;
    Vector3 ground;
    float clock;

    public override void OnCreate()
    {
        animator = Owner.GetInChildren<Animator>();
        // A model shown under a controller of its own (a cut scene's) only wants the dressing.
        drivesSpeed = animator is not null && animator.HasParameter("speed");
        ground = Transform.LocalPosition;
        if (kit >= 0) Dress(Transform);
    }

    void Dress(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Owner.Name.EndsWith("List", StringComparison.Ordinal) && kit < child.ChildCount)
                child.GetChild(kit).Owner.SetActive(true);
            else Dress(child);
        }
    }

    public override void OnFrame()
    {
        if (animator is null) return;
        if (drivesSpeed) animator.SetInteger(speedId, speed);
        if (hopEvery <= 0f) return;
        clock += Clock.DeltaTime;
        float t = clock % hopEvery;
        bool up = t < hopTime;
        float u = up ? t / hopTime : 0f;
        Transform.LocalPosition = ground + new Vector3(0, hopHeight * 4f * u * (1f - u), 0);
        animator.SetBool(isJumpId, up);
    }

    // footsteps are heard in the game; the gallery only takes them
    void stepL() { }
    void stepR() { }
}
