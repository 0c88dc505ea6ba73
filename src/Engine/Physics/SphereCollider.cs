/*
 * Measures the sphere under its scale: the centre scales per axis, the radius by the largest, so
 * 0.5 at (1, 3, 2) becomes 1.5.
 */
using System.Numerics;

namespace SideBrawl.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override ShapeDims Measure(Vector3 scale) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = ShapeDims.Finite(center * scale),
        Extent = new Vector3(ShapeDims.Clean(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))), 0f, 0f),
    };
}
