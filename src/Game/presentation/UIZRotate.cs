using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>Turns an interface widget about its own z axis; scaled time, so it stands still while paused.</summary>
public sealed class UIZRotate : Behaviour
{
    public float speed;
    [NotContent] public RectTransform? rt;

    public override void OnCreate() => rt = Get<RectTransform>();

    public override void OnFrame()
    {
        if (!rt.Alive()) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * Clock.DeltaTime * MathUtil.Deg2Rad);
        rt!.Transform.LocalRotation = Quaternion.Normalize(rt.Transform.LocalRotation * turn);
    }
}
