/*
 * Provides the per-sample building blocks for rendering sound: a value sweep, a waveform and noise
 * generator, a filter and an envelope. Each is set up by its constructor and then moves on by one
 * sample per call, so calls must be made once for each sample, in order. A Filter owns a
 * SweepCursor for its cutoff and steps it itself. All are mutable structs: a call on a copy, or
 * through a readonly field, advances only that copy, so hold them in locals or writable fields.
 */
using System.Runtime.CompilerServices;

namespace SideBrawl.Engine.Audio;

/// <summary>Walks a sweep one sample at a time without a power per sample.</summary>
internal struct SweepCursor
{
    float value, step, target;
    bool exponential;
    int remaining;

    public SweepCursor(Sweep sweep, int frames)
    {
        value = sweep.From;
        target = sweep.To;
        exponential = sweep.Exponential;
        // At least one frame, since remaining is a divisor below.
        remaining = Math.Max(1, frames);
        // Exponential sweeps multiply and linear ones add. From 100 to 400 over 2 frames, the
        // exponential step is (400 / 100)^(1/2) = 2, giving 100, 200, 400.
        step = exponential ? MathF.Pow(sweep.To / sweep.From, 1f / remaining) : (sweep.To - sweep.From) / remaining;
        // With nothing left to count down, Next keeps returning From.
        if (sweep.IsConstant) remaining = 0;
    }

    public float Value => value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        // The value before the step is returned, so the first sample is From itself.
        float current = value;
        if (remaining > 0)
        {
            value = exponential ? value * step : value + step;
            // Rounding errors build up over many steps, so the last one sets the exact target,
            // which then holds.
            if (--remaining == 0) value = target;
        }
        return current;
    }

    public static int FramesFor(Sweep sweep, float duration) =>
        (int)MathF.Round((sweep.Time > 0f ? sweep.Time : duration) * AudioClip.SampleRate);
}

internal struct Oscillator
{
    readonly Waveform wave;
    readonly float duty;
    float phase;
    uint noise;
    float pink0, pink1, pink2, brown;

    public Oscillator(Waveform wave, float duty, int seed)
    {
        this.wave = wave;
        // Keeps both edges of a square wave inside the cycle.
        this.duty = Math.Clamp(duty, 0.01f, 0.99f);
        noise = 0x9E3779B9u ^ (uint)(seed * 747796405 + 1);
        // White only shifts and XORs, so a zero state would stay zero for good.
        if (noise == 0) noise = 1;
    }

    /// <summary>The next sample at <paramref name="frequency"/> Hz, in about [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float frequency)
    {
        float dt = frequency / AudioClip.SampleRate;
        float p = phase;
        phase += dt;
        if (phase >= 1f) phase -= 1f;   // dt stays below 1: pitches are capped far under the sample rate
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(p * MathF.Tau);
            case Waveform.Triangle: return 4f * MathF.Abs(p - 0.5f) - 1f;
            case Waveform.Saw: return 2f * p - 1f - Blep(p, dt);
            case Waveform.Square:
            {
                // A square has two edges per cycle: the rise at p = 0 and the fall at p = duty. q
                // is the phase since the fall, wrapped: duty 0.25 and p 0.1 give -0.15, hence
                // 0.85.
                float s = p < duty ? 1f : -1f;
                float q = p - duty;
                if (q < 0f) q += 1f;
                return s + Blep(p, dt) - Blep(q, dt);
            }
            case Waveform.WhiteNoise: return White();
            case Waveform.PinkNoise:
            {
                // Three leaky integrators spread over the octaves give a close enough -3 dB/octave.
                float w = White();
                pink0 = 0.99765f * pink0 + w * 0.0990460f;
                pink1 = 0.96300f * pink1 + w * 0.2965164f;
                pink2 = 0.57000f * pink2 + w * 1.0526913f;
                return (pink0 + pink1 + pink2 + w * 0.1848f) * 0.25f;
            }
            default:
            {
                // A leaky integrator: dividing by 1.02 keeps the running sum from drifting beyond
                // the range of the noise fed in.
                brown = (brown + 0.02f * White()) / 1.02f;
                return brown * 3.5f;
            }
        }
    }

    float White()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise * (2f / uint.MaxValue) - 1f;
    }

    /// <summary>Smooths the jump of a saw or square edge over one sample either side, against aliasing.</summary>
    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        // t is the phase since the edge and dt the phase per sample, so only samples within one
        // step of the edge change. At t = 0 this gives -1, which moves a saw from -1 to 0, the
        // middle of its jump.
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}

/// <summary>One-pole (6 dB/octave) or biquad (12 dB/octave) filter whose cutoff may sweep.</summary>
internal struct Filter
{
    const int RetuneEvery = 16;

    readonly FilterType type;
    readonly bool onePole;
    readonly float q;
    readonly bool sweeping;
    SweepCursor cutoff;
    int untilRetune;
    float b0, b1, b2, a1, a2, z1, z2;
    float a, lp;

    public Filter(FilterRecipe recipe, float duration)
    {
        this = default;
        type = recipe.Type;
        onePole = recipe.Poles == 1;
        q = recipe.Q;
        sweeping = !recipe.Cutoff.IsConstant;
        cutoff = new SweepCursor(recipe.Cutoff, SweepCursor.FramesFor(recipe.Cutoff, duration));
        // Sets the coefficients for the starting cutoff; when the cutoff is constant they are not
        // computed again.
        Retune(cutoff.Value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float f = cutoff.Next();
        // The cursor moves on every sample, but the costly exponential or trigonometry runs only
        // once in 16. A retune leaves the filter's memory (lp, z1, z2) as it is.
        if (sweeping && --untilRetune <= 0) Retune(f);
        if (onePole)
        {
            lp += a * (x - lp);
            return type == FilterType.HighPass ? x - lp : lp;
        }
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    void Retune(float frequency)
    {
        untilRetune = RetuneEvery;
        // Stays below half the sample rate, where sin(w0), and with it alpha, would reach zero.
        float f = Math.Clamp(frequency, 10f, AudioClip.SampleRate * 0.45f);
        if (onePole)
        {
            a = 1f - MathF.Exp(-MathF.Tau * f / AudioClip.SampleRate);
            return;
        }
        float w0 = MathF.Tau * f / AudioClip.SampleRate;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * q);
        // Dividing by 1 + alpha here spares Process a division per sample.
        float norm = 1f / (1f + alpha);
        switch (type)
        {
            case FilterType.LowPass:
                b0 = b2 = (1f - cos) * 0.5f * norm;
                b1 = (1f - cos) * norm;
                break;
            case FilterType.HighPass:
                b0 = b2 = (1f + cos) * 0.5f * norm;
                b1 = -(1f + cos) * norm;
                break;
            default:   // band-pass, 0 dB at the centre
                b0 = alpha * norm;
                b1 = 0f;
                b2 = -alpha * norm;
                break;
        }
        a1 = -2f * cos * norm;
        a2 = (1f - alpha) * norm;
    }
}

/// <summary>Envelope level, one sample at a time, for a given gate.</summary>
internal struct Envelope
{
    const float Floor = 0.001f;   // -60 dB: where an exponential fall counts as silent

    readonly bool exponential;
    readonly int attack, decay, gate, release;
    readonly float sustain, fall;
    float releaseFrom, level;
    int frame;

    public Envelope(EnvelopeRecipe recipe, float gate)
    {
        this = default;
        exponential = recipe.Exponential;
        attack = Frames(recipe.Attack);
        decay = Frames(recipe.Decay);
        release = Frames(recipe.Release);
        sustain = recipe.Sustain;
        this.gate = Frames(gate);
        // The factor per frame that takes the level from 1 to Floor in decay frames. The zero case
        // avoids dividing by zero.
        fall = decay > 0 ? MathF.Pow(Floor, 1f / decay) : 0f;
        level = 1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int f = frame++;
        if (exponential)
        {
            if (f < attack) return f / (float)attack;
            if (f - attack >= decay) return 0f;
            float v = level;
            level *= fall;
            // Scaled so the fall lands exactly on zero instead of clicking off at -60 dB.
            return (v - Floor) * (1f / (1f - Floor));
        }
        // Each held frame stores its level, so the release starts from wherever the gate ended,
        // even in mid-attack. A gate of 0 frames stores nothing and gives silence.
        if (f < gate) return releaseFrom = Held(f);
        if (f - gate >= release) return 0f;
        float u = 1f - (f - gate) / (float)release;
        return releaseFrom * u * u;
    }

    /// <summary>
    /// Rises linearly to 1, then falls along a square curve to sustain. With sustain 0.5 and a
    /// decay of 4 frames: 1, 0.78, 0.625, 0.53, then 0.5. Zero attack or decay returns before its
    /// division.
    /// </summary>
    float Held(int f)
    {
        if (f < attack) return f / (float)attack;
        f -= attack;
        if (f >= decay) return sustain;
        float v = 1f - f / (float)decay;
        return sustain + (1f - sustain) * v * v;
    }

    static int Frames(float seconds) => (int)MathF.Round(seconds * AudioClip.SampleRate);
}
