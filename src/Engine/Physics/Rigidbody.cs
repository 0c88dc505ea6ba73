using System.Numerics;

namespace SideBrawl.Engine.Physics;

/// <summary>
/// Makes its object a body the solver moves: the colliders on the same object become its shapes. A
/// dynamic body falls, is pushed by contacts and forces, and its pose is written back to the
/// transform after each physics step; a kinematic one moves only where it is put (or at the velocity
/// it is given) and pushes dynamic bodies out of its way. Setting the transform moves either kind.
/// </summary>
public sealed class Rigidbody : Component, IStateHashContributor
{
    public float mass = 1f;
    /// <summary>Linear damping, as a fraction of the velocity lost per second.</summary>
    public float drag;
    /// <summary>Angular damping, as a fraction of the spin lost per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public bool freezePositionX;
    public bool freezePositionY;
    public bool freezePositionZ;
    public bool freezeRotationX;
    public bool freezeRotationY;
    public bool freezeRotationZ;

    internal BodyEntry? Entry;
    // Held while the body is not in a live world; handed over when it joins.
    internal Vector3 HeldVelocity, HeldAngularVelocity, PendingForce, PendingTorque;

    /// <summary>All three rotation axes frozen (characters are upright bodies).</summary>
    public bool FreezeRotation
    {
        get => freezeRotationX && freezeRotationY && freezeRotationZ;
        set => freezeRotationX = freezeRotationY = freezeRotationZ = value;
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Entry?.Velocity ?? HeldVelocity;
        set { if (Entry is { } e) e.Velocity = value; else HeldVelocity = value; }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry?.AngularVelocity ?? HeldAngularVelocity;
        set { if (Entry is { } e) e.AngularVelocity = value; else HeldAngularVelocity = value; }
    }

    /// <summary>
    /// A force held for the next physics step only: that step's velocity changes by
    /// force × step length ÷ mass. Forces added before one step add up. Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (IsFinite(force)) PendingForce += force;
    }

    /// <summary>The forces added since the last physics step, which the next one applies.</summary>
    public Vector3 ForceForNextStep => PendingForce;

    /// <summary>A torque held for the next physics step only, as <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (IsFinite(torque)) PendingTorque += torque;
    }

    public void AddToHash(ref StateHasher hasher)
    {
        hasher.Add(Velocity);
        hasher.Add(AngularVelocity);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
