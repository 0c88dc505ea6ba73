using System.Numerics;

namespace SideBrawl.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

public struct Touch
{
    public int id;
    public Vector2 position;
    public TouchPhase phase;
}

/// <summary>This frame's touches (in canvas pixels) and the back key, as the host delivered them.</summary>
public sealed class Input
{
    public List<Touch> Touches { get; } = new();
    public bool BackPressed { get; set; }
}
