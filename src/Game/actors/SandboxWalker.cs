using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Audio;

namespace SideBrawl.Game;

/// <summary>
/// Walks the sandbox figure: by the move controls when they are held (a flick sends it sideways faster),
/// back and forth along the street otherwise. The figure faces +x; it turns to face where it walks and tells its
/// animator <c>speed</c> 1 while moving. It shows that input, the clock, animation and drawing work before
/// there is a game.
/// </summary>
public sealed class SandboxWalker : Behaviour
{
    public float speed = 2.5f;
    public float flickSpeed = 10f;
    public float patrolHalfWidth = 5f;
    public float depthMin = -2.5f;
    public float depthMax = 2f;
    /// <summary>Walk clip speed per unit of walking speed.</summary>
    public float clipSpeedPerSpeed = 0.4f;
    /// <summary>Played by the walk clip's step events through an audio source on the same object.</summary>
    public AudioClip? footstepLeft;
    public AudioClip? footstepRight;
    public float footstepVolume = 0.6f;

    static readonly int speedId = Animator.ParameterId("speed");
    static readonly int aniSpeedId = Animator.ParameterId("aniSpeed");

    int patrolDir = 1;
    Animator? animator;
    AudioSource? voice;

    public override void OnFirstFrame()
    {
        animator = GetInChildren<Animator>();
        voice = Get<AudioSource>();
    }

    public void stepL() { if (voice.Alive()) voice!.PlayOneShot(footstepLeft, footstepVolume); }
    public void stepR() { if (voice.Alive()) voice!.PlayOneShot(footstepRight, footstepVolume); }

    public override void OnFrame()
    {
        var input = World.Input;
        var move = input.Move;
        Vector3 velocity;
        if (move.LengthSquared() > 1e-4f) velocity = new Vector3(move.X, 0, move.Y) * speed;
        else
        {
            if (Position.X > patrolHalfWidth) patrolDir = -1;
            else if (Position.X < -patrolHalfWidth) patrolDir = 1;
            velocity = new Vector3(patrolDir * speed, 0, 0);
        }
        velocity.X += flickSpeed * input.Flick;

        var p = Position + velocity * Clock.DeltaTime;
        p.Z = Math.Clamp(p.Z, depthMin, depthMax);
        Position = p;
        if (MathF.Abs(velocity.X) > 0.01f)
            Transform.Rotation = velocity.X > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        float walking = velocity.Length();
        if (animator.Alive())
        {
            animator!.SetInteger(speedId, walking > 0.01f ? 1 : 0);
            animator.SetFloat(aniSpeedId, MathF.Max(0.5f, walking * clipSpeedPerSpeed));
        }
        World.Report.Set("walkerX", Position.X);
    }
}
