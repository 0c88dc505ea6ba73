using System.Numerics;

namespace SideBrawl.Engine.Physics;

/// <summary>
/// A capsule along one of the object's axes (<see cref="axis"/> 0 = x, 1 = y, 2 = z).
/// <see cref="height"/> is the whole length, caps included; a height below twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int axis = 1;

    internal override ShapeDims Measure(Vector3 scale)
    {
        int a = axis is >= 0 and <= 2 ? axis : 1;
        float along = a == 0 ? scale.X : a == 1 ? scale.Y : scale.Z;
        float across = a == 0 ? MathF.Max(scale.Y, scale.Z) : a == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = ShapeDims.Clean(radius * across);
        float h = float.IsFinite(height) ? MathF.Abs(height) * along : 0f;
        return new ShapeDims
        {
            Kind = ShapeKind.Capsule,
            Center = ShapeDims.Finite(center * scale),
            Extent = new Vector3(r, MathF.Max(0f, h - 2f * r), a),
        };
    }
}
