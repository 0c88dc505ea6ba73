using System.Numerics;

namespace SideBrawl.Engine.Animation;

/// <summary>
/// Keeps its object on another object's pose after the animation has run: one piece of equipment that
/// spans two bones (a pair of boots, a pair of gloves) hangs under one bone and sends its other half
/// to the second bone this way. The offsets are in the target's local frame.
/// </summary>
public sealed class FollowTransform : Behaviour
{
    public SceneObject? target;
    public Vector3 positionOffset;
    public Quaternion rotationOffset = Quaternion.Identity;

    public override void OnAfterFrame()
    {
        if (!target.Alive()) return;
        var t = target!.Transform;
        Transform.SetPositionAndRotation(t.TransformPoint(positionOffset), t.Rotation * rotationOffset);
    }
}
