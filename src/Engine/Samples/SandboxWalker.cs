using System.Numerics;

namespace SideBrawl.Engine.Samples;

/// <summary>
/// Walks the sandbox figure: by the move controls when they are held (a flick sends it sideways faster),
/// back and forth along the street otherwise, bobbing its "Body" child. It shows that input, the clock and the
/// drawing work before there is a game.
/// </summary>
public sealed class SandboxWalker : Behaviour
{
    public float speed = 2.5f;
    public float flickSpeed = 10f;
    public float patrolHalfWidth = 5f;
    public float depthMin = -2.5f;
    public float depthMax = 2f;
    /// <summary>Local height of the "Body" child at rest, and how far it bobs per step.</summary>
    public float bodyHeight = 1.1f;
    public float bob = 0.05f;
    public float strideRate = 10f;

    int patrolDir = 1;
    float stride;
    Transform? body;

    public override void OnFirstFrame() => body = Transform.Find("Body");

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
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, velocity.X > 0 ? MathF.PI / 2 : -MathF.PI / 2);

        stride += Clock.DeltaTime * strideRate;
        if (body is not null) body.LocalPosition = new Vector3(0, bodyHeight + bob * MathF.Abs(MathF.Sin(stride)), 0);
        World.Report.Set("walkerX", Position.X);
    }
}
