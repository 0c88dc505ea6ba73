using System.Numerics;

namespace SideBrawl.Engine.Physics;

/// <summary>
/// Base of the collision shapes. Without a rigid body on its own object a collider is static: it
/// follows its transform and may be moved or switched on and off. A trigger never pushes; it reports
/// <see cref="Behaviour.OnTriggerEnter"/> to both objects when something starts to overlap it.
/// </summary>
public abstract class Collider : Component
{
    public bool enabled = true;
    public bool isTrigger;

    internal ColliderEntry? Entry;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Entry?.Body?.Component;

    /// <summary>The shape in the object's frame, scaled by <paramref name="scale"/> (non-negative).</summary>
    internal abstract ShapeDims Measure(Vector3 scale);
}

internal enum ShapeKind : byte { Box, Capsule, Sphere }

/// <summary>
/// A collider's shape as handed to the solver: its offset in the object's frame and its extents after
/// scaling. Compared each step, so a collider reshaped at run time (a hit box stretched to a weapon's
/// reach) is rebuilt before the solver sees it.
/// </summary>
internal struct ShapeDims : IEquatable<ShapeDims>
{
    /// <summary>Smallest extent handed to the solver, which refuses empty shapes.</summary>
    public const float MinExtent = 1e-4f;

    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Box: full size. Capsule: (radius, cylinder length, axis). Sphere: (radius, 0, 0).</summary>
    public Vector3 Extent;

    public readonly bool Equals(ShapeDims o) => Kind == o.Kind && Center == o.Center && Extent == o.Extent;
    public override readonly bool Equals(object? obj) => obj is ShapeDims d && Equals(d);
    public override readonly int GetHashCode() => HashCode.Combine(Kind, Center, Extent);

    public static float Clean(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinExtent) : MinExtent;
    public static Vector3 Clean(Vector3 v) => new(Clean(v.X), Clean(v.Y), Clean(v.Z));
    public static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);
}
