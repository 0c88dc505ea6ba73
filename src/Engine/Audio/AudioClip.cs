namespace SideBrawl.Engine.Audio;

/// <summary>
/// PCM float samples at the mixer's rate, mono or stereo (interleaved). Shared by every source that
/// plays it and never changed after it is made. A clip may be known by its shape (channels, length)
/// before its samples exist: they are made the first time they are read, or beforehand on a worker
/// thread; either way they come out the same, and nothing but the mix ever waits for them.
/// </summary>
public sealed class AudioClip : IAsset
{
    /// <summary>The one rate the synthesizer renders at and the mixer plays at: no resampling anywhere.</summary>
    public const int SampleRate = 48000;

    float[]? samples;
    readonly Lazy<float[]>? synthesis;

    public AudioClip(string assetPath, float[] samples, int channels)
    {
        CheckShape(channels, samples.Length);
        AssetPath = assetPath;
        this.samples = samples;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    /// <summary>
    /// A clip of <paramref name="frameCount"/> frames whose samples <paramref name="synthesize"/> makes once, when
    /// first needed. A recipe that fails then leaves the clip silent, with the reason in <see cref="Problem"/>.
    /// </summary>
    public AudioClip(string assetPath, int channels, int frameCount, Func<float[]> synthesize)
    {
        CheckShape(channels, frameCount * channels);
        AssetPath = assetPath;
        Channels = channels;
        FrameCount = frameCount;
        // One thread makes the samples; any other that asks meanwhile waits for the same array.
        synthesis = new Lazy<float[]>(() =>
        {
            float[] made;
            try { made = synthesize(); }
            catch (ContentException e)
            {
                Problem = e;
                return new float[frameCount * channels];
            }
            if (made.Length != frameCount * channels)
                throw new InvalidOperationException($"{assetPath}: synthesized {made.Length} samples, the clip holds {frameCount * channels}.");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    static void CheckShape(int channels, int sampleCount)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (sampleCount % channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(sampleCount));
    }

    public string AssetPath { get; }
    public int Channels { get; }
    /// <summary>Sample frames: one sample per channel each.</summary>
    public int FrameCount { get; }
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Why synthesis failed (the clip is silent), once it has been tried.</summary>
    public ContentException? Problem { get; private set; }

    /// <summary>Whether the samples exist yet (reading them makes them).</summary>
    public bool IsSynthesized => Volatile.Read(ref samples) is not null || synthesis!.IsValueCreated;

    /// <summary>The samples, made now (or waited for) if they are not yet.</summary>
    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data => Volatile.Read(ref samples) ?? Settle();

    /// <summary>The samples are at hand on this thread without waiting.</summary>
    internal bool IsSettled => Volatile.Read(ref samples) is not null;

    float[] Settle()
    {
        var made = synthesis!.Value;
        Volatile.Write(ref samples, made);
        return made;
    }

    /// <summary>Makes the samples now if no one has yet.</summary>
    public void Synthesize() => _ = Data;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (var s in Data) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    public override string ToString() => $"{AssetPath} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";
}
