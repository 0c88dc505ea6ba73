using System.Numerics;

namespace SideBrawl.Engine.Physics;

/// <summary>An oriented box: <see cref="size"/> is its full extent along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override ShapeDims Measure(Vector3 scale) => new()
    {
        Kind = ShapeKind.Box,
        Center = ShapeDims.Finite(center * scale),
        Extent = ShapeDims.Clean(size * scale),
    };
}
