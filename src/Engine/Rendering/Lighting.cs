namespace SideBrawl.Engine.Rendering;

/// <summary>Sun-like light shining along its object's +z, plus the scene's ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public Color ambientColor = new(0.45f, 0.48f, 0.55f);
}

/// <summary>The look of a scene: background and distance fog.</summary>
public sealed class RenderSettings : Component
{
    public Color backgroundColor = new(0.16f, 0.18f, 0.24f);
    public Color fogColor = new(0.16f, 0.18f, 0.24f);
    public float fogStart = 25f;
    public float fogEnd = 80f;
}

/// <summary>A soft dark disc on the ground (y = 0) under its object.</summary>
public sealed class BlobShadow : Component
{
    public float radius = 0.5f;
    public float opacity = 0.45f;
}

/// <summary>
/// A coloured ring on the ground (y = 0) under its object, the same size however high the object is: a marker
/// that finds one figure in a crowd.
/// </summary>
public sealed class GroundRing : Component
{
    public float radius = 0.55f;
    public Color color = new(1f, 0.85f, 0.2f, 0.9f);
}
