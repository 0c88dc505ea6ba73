using System.Collections.Concurrent;

namespace SideBrawl.Engine;

/// <summary>
/// What a step routine yields. Instances are cached, so a running game allocates nothing per wait;
/// <c>yield return null</c> is the same as <see cref="Frame"/>; yielding another routine's iterator runs it
/// nested, and the caller goes on when it ends.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume at step 3 of the next frame, whatever the time scale.</summary>
    public static readonly Wait Frame = new FrameWait();

    const int CacheLimit = 4096;
    static readonly ConcurrentDictionary<float, SecondsWait> seconds = new();

    /// <summary>Resume on the first frame whose scaled time is at or past now + <paramref name="t"/>.</summary>
    public static Wait Seconds(float t)
    {
        if (!(t > 0f)) t = 0f;
        if (seconds.TryGetValue(t, out var cached)) return cached;
        // Tuning values are few; a flood of distinct durations (random ones) is not worth keeping.
        if (seconds.Count >= CacheLimit) return new SecondsWait(t);
        return seconds.GetOrAdd(t, static v => new SecondsWait(v));
    }

    sealed class FrameWait : Wait { }
}

public sealed class SecondsWait : Wait
{
    internal SecondsWait(float duration) => Duration = duration;
    public float Duration { get; }
}
