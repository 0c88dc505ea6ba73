namespace SideBrawl.Engine;

/// <summary>
/// The game clock. Time advances by <see cref="FrameDelta"/> × <see cref="TimeScale"/> at the start of
/// every logical frame; unscaled time always advances by the full frame.
/// </summary>
public sealed class Clock
{
    public const int FramesPerSecond = 60;
    public const float FrameDelta = 1f / FramesPerSecond;
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Waits and physics steps treat times this close as equal, so 30 frames reach 0.5 s.</summary>
    internal const double Epsilon = 1e-6;

    double time, unscaledTime;
    float timeScale = 1f;

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)time;
    public double TimeExact => time;
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public float FixedDelta => FixedDeltaTime;

    /// <summary>Global time scale; 0 stands every timed wait and scaled timer still.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void BeginFrame()
    {
        FrameCount++;
        DeltaTime = FrameDelta * timeScale;
        UnscaledDeltaTime = FrameDelta;
        time += timeScale / (double)FramesPerSecond;
        unscaledTime += 1.0 / FramesPerSecond;
    }
}
