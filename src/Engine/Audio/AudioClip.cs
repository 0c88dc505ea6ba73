namespace SideBrawl.Engine.Audio;

/// <summary>
/// PCM float samples at the mixer's rate, mono or stereo (interleaved). Shared by every source that
/// plays it and never changed after it is made.
/// </summary>
public sealed class AudioClip : IAsset
{
    /// <summary>The one rate the synthesizer renders at and the mixer plays at: no resampling anywhere.</summary>
    public const int SampleRate = 48000;

    readonly float[] samples;

    public AudioClip(string assetPath, float[] samples, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
        AssetPath = assetPath;
        this.samples = samples;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    public string AssetPath { get; }
    public int Channels { get; }
    /// <summary>Sample frames: one sample per channel each.</summary>
    public int FrameCount { get; }
    public float Length => FrameCount / (float)SampleRate;
    public ReadOnlySpan<float> Samples => samples;
    internal float[] Data => samples;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    public override string ToString() => $"{AssetPath} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";
}
