namespace SideBrawl.Engine.Physics;

/// <summary>Base of the collision shapes. Without a rigid body on its object a collider is static.</summary>
public abstract class Collider : Component
{
    public bool enabled = true;
    public bool isTrigger;
}
