namespace SideBrawl.Engine.Effects;

/// <summary>Which way new particles fly, about the emitter's <c>axis</c>.</summary>
public enum EmitDirection
{
    /// <summary>Anywhere within <c>angle</c> degrees of the axis.</summary>
    Cone,
    /// <summary>Exactly <c>angle</c> degrees off the axis, all round it: a spreading ring.</summary>
    Ring,
    Sphere,
    /// <summary>The half of the sphere the axis points into.</summary>
    Hemisphere,
}

public enum SimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
}

/// <summary>What an effect does to its object once it has finished and its last particle died.</summary>
public enum StopAction
{
    None,
    /// <summary>Switch the object off: a pooled effect goes back to its pool.</summary>
    Disable,
    /// <summary>Destroy the object: a spawned effect removes itself.</summary>
    Destroy,
}

public enum ParticleBlend { Alpha, Additive }

public enum ParticleShape
{
    /// <summary>A round puff fading to its rim.</summary>
    Soft,
    /// <summary>A hard-edged square: chips and debris.</summary>
    Square,
}

/// <summary><c>count</c> particles at once, <c>time</c> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>A colour at <c>t</c> of a particle's life (0 born, 1 dead); colours between keys blend.</summary>
public struct ColorKey
{
    public float t;
    public Color color;

    public ColorKey(float t, Color color) { this.t = t; this.color = color; }
}

/// <summary>A size factor at <c>t</c> of a particle's life.</summary>
public struct SizeKey
{
    public float t;
    public float scale;

    public SizeKey(float t, float scale) { this.t = t; this.scale = scale; }
}
