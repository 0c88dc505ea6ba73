using System.Numerics;

namespace SideBrawl.Game;

/// <summary>A scene decoration turning about its own y axis; scaled time, so it stands still while paused.</summary>
public sealed class Rotater : Behaviour
{
    public float speed;

    public override void OnFrame()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Clock.DeltaTime * MathUtil.Deg2Rad);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}
