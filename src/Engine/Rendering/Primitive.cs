namespace SideBrawl.Engine.Rendering;

public enum PrimitiveShape { Box, Capsule, Sphere, Cylinder, Cone, Wedge }

/// <summary>
/// A solid shape drawn at its object's transform: the meshes of rigs, props and streets. Sizes are full
/// extents in local units: a box of size (1,1,1) spans -0.5..0.5; spheres, capsules, cylinders and cones use
/// x as the diameter and y as the height; a wedge is a box whose top slopes down towards +x.
/// </summary>
public sealed class Primitive : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public System.Numerics.Vector3 size = System.Numerics.Vector3.One;
    public Color color = Color.White;
    /// <summary>Drawn without lighting (glows, markers).</summary>
    public bool unlit;
    public bool visible = true;
    /// <summary>The tint above it that shades how it is drawn, if any (set by the tint).</summary>
    [NotContent] public Tint? tint;
}
