using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>
/// The one seedable generator (xoshiro128**). Every draw includes both ends where it says so, so a test
/// can reach the boundaries; <see cref="ForceNext"/> queues exact values for <see cref="Value"/>, and
/// <see cref="ForceNextRange"/> places the next integer draws within whatever range the caller asks for.
/// </summary>
public sealed class GameRandom
{
    uint s0, s1, s2, s3;
    readonly Queue<float> forced = new();
    readonly Queue<float> forcedRange = new();

    public GameRandom(int seed = 1) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        forced.Clear();
        forcedRange.Clear();
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Makes the next <see cref="Value"/> calls return these values, in order.</summary>
    public void ForceNext(params float[] values)
    {
        foreach (var v in values) forced.Enqueue(v);
    }

    /// <summary>
    /// Makes the next integer draws land at these fractions of their own range: 0 the lowest value, 1 the
    /// highest. A fraction rather than a value, so a caller asking for the wrong range draws the wrong bound.
    /// </summary>
    public void ForceNextRange(params float[] fractions)
    {
        foreach (var f in fractions) forcedRange.Enqueue(f);
    }

    /// <summary>A uniform float in [0, 1], both ends possible.</summary>
    public float Value()
    {
        if (forced.Count > 0) return forced.Dequeue();
        return ToUnit(NextUInt());
    }

    /// <summary>0 maps to exactly 0 and uint.MaxValue to exactly 1.</summary>
    internal static float ToUnit(uint bits) => (float)(bits / (double)uint.MaxValue);

    /// <summary>A real in [min, max], both bounds possible.</summary>
    public float Range(float min, float max)
    {
        float t = Value();
        if (t <= 0f) return min;
        if (t >= 1f) return max;   // min + (max - min) rounds short of max for many bounds
        float v = min + (max - min) * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        if (forcedRange.Count > 0) return Place(min, maxExclusive - 1);
        return unchecked(min + (int)NextBelow((uint)(maxExclusive - min)));
    }

    /// <summary>An integer in [min, max], both bounds possible.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max < min) return min;
        if (forcedRange.Count > 0) return Place(min, max);
        // max + 1 would overflow at int.MaxValue; a span of 0 here stands for all 2^32 values
        uint span = unchecked((uint)(max - min) + 1);
        return span == 0 ? (int)NextUInt() : unchecked(min + (int)NextBelow(span));
    }

    int Place(int min, int max)
    {
        float f = Math.Clamp(forcedRange.Dequeue(), 0f, 1f);
        return (int)Math.Round(min + ((double)max - min) * f);
    }

    uint NextBelow(uint bound)
    {
        // Lemire's method without bias.
        ulong m = (ulong)NextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (uint)(-(int)bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    /// <summary>A point in the unit ball (surface included).</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point in the unit disc (rim included).</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
