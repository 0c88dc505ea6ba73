using System.Numerics;

namespace SideBrawl.Engine.Physics;

public enum DebugShapeKind : byte { Box, Capsule, Sphere }

/// <summary>
/// A collider as a wireframe in world space. Box: <see cref="Size"/> is the full extent along the
/// rotated axes. Capsule: its axis is the rotated y axis, <see cref="Height"/> includes the caps.
/// </summary>
public struct DebugShape
{
    public static readonly Color StaticColor = new(0.2f, 0.85f, 0.3f);
    public static readonly Color BodyColor = new(0.25f, 0.6f, 1f);
    public static readonly Color TriggerColor = new(1f, 0.6f, 0.1f);

    public DebugShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Size;
    public float Radius;
    public float Height;
    public Color Color;
    public bool IsTrigger;
    public Collider Collider;
}
