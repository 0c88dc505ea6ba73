namespace SideBrawl.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, WhiteNoise, PinkNoise, BrownNoise }

public enum FilterType { LowPass, HighPass, BandPass }

/// <summary>A value that moves from one number to another over a time (0: over the whole sound).</summary>
public readonly record struct Sweep(float From, float To, float Time = 0f, bool Exponential = false)
{
    public static Sweep Constant(float value) => new(value, value);
    public bool IsConstant => From == To;
    public Sweep Scaled(float factor) => this with { From = From * factor, To = To * factor };
}

/// <summary>ADSR (attack, decay to sustain, release after the gate) or exponential (attack, then a fall to silence over decay).</summary>
public sealed record EnvelopeRecipe(bool Exponential, float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A gentle on and off, so a layer without an envelope does not click.</summary>
    public static readonly EnvelopeRecipe Default = new(false, 0.002f, 0f, 1f, 0.005f);

    /// <summary>How long the layer sounds for a gate of <paramref name="gate"/> seconds.</summary>
    public float Duration(float gate) => Exponential ? Attack + Decay : gate + Release;
}

public sealed record FilterRecipe(FilterType Type, Sweep Cutoff, float Q, int Poles);

/// <summary>One oscillator or noise source with its pitch, envelope, filter and place in the sound.</summary>
public sealed record LayerRecipe
{
    public Waveform Wave { get; init; }
    /// <summary>Absolute frequency in Hz; when null the layer follows the note, times <see cref="Ratio"/>.</summary>
    public Sweep? Frequency { get; init; }
    public Sweep Ratio { get; init; } = Sweep.Constant(1f);
    /// <summary>Square waves: the part of each cycle that is high.</summary>
    public float Duty { get; init; } = 0.5f;
    public float VibratoRate { get; init; }
    /// <summary>Semitones either way.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>Seconds after the note begins.</summary>
    public float Start { get; init; }
    /// <summary>Gate in seconds; null: until the note ends.</summary>
    public float? Length { get; init; }
    public float Gain { get; init; } = 1f;
    public EnvelopeRecipe Envelope { get; init; } = EnvelopeRecipe.Default;
    public FilterRecipe? Filter { get; init; }
    /// <summary>Saturation drive; 0 is clean.</summary>
    public float Drive { get; init; }
    public int Seed { get; init; }

    public bool IsNoise => Wave is Waveform.WhiteNoise or Waveform.PinkNoise or Waveform.BrownNoise;
}

/// <summary>Layers played together as one note, with an optional filter and drive over their sum.</summary>
public sealed record InstrumentRecipe(IReadOnlyList<LayerRecipe> Layers, FilterRecipe? Filter, float Drive);

/// <summary>One note of a track: steps from the loop start, length in steps, frequency (0: the instrument's own pitch).</summary>
public readonly record struct NoteEvent(int Step, int Steps, float Frequency, float Velocity);

public sealed record TrackRecipe(InstrumentRecipe Instrument, float Gain, float Pan, IReadOnlyList<NoteEvent> Notes);

/// <summary>What a file in content/audio describes: a sound effect or a music loop.</summary>
public abstract record AudioRecipe(string File, float Peak)
{
    /// <summary>Renders the clip; done once at load, so it may allocate.</summary>
    public abstract AudioClip Render(string assetPath);

    /// <summary>The rendered clip's channels and sample frames, known without rendering it.</summary>
    public abstract int Channels { get; }
    public abstract int FrameCount { get; }
}

public sealed record SoundRecipe(string File, float Peak, float Length, float NoteFrequency, InstrumentRecipe Body)
    : AudioRecipe(File, Peak)
{
    public override AudioClip Render(string assetPath) => Synthesizer.RenderSound(this, assetPath);
    public override int Channels => 1;
    public override int FrameCount => Synthesizer.Frames(Length);
}

public sealed record MusicRecipe(string File, float Peak, float Tempo, int StepsPerBeat, int LoopSteps, IReadOnlyList<TrackRecipe> Tracks)
    : AudioRecipe(File, Peak)
{
    public float StepSeconds => 60f / (Tempo * StepsPerBeat);
    public float Length => LoopSteps * StepSeconds;
    public override AudioClip Render(string assetPath) => Synthesizer.RenderMusic(this, assetPath);
    public override int Channels => 2;
    public override int FrameCount => Synthesizer.Frames(Length);
}
