namespace SideBrawl.Engine.Audio;

/// <summary>
/// The mixer. It tracks every audio source in the world and renders the next block of the stereo mix
/// on request. Everything here runs on the thread that steps the world: the host polls the device
/// stream on its main loop and calls <see cref="Render"/> there, so no lock is needed.
/// </summary>
/// <remarks>
/// Until the first <see cref="Render"/> (a headless run, or no audio device) the voices advance by one
/// frame of unscaled time at every frame's end, without mixing, so sounds still end when they would.
/// </remarks>
public sealed class AudioSystem : WorldSystem
{
    public const int SampleRate = AudioClip.SampleRate;
    /// <summary>One-shots that can sound at once; a new one past that replaces the oldest.</summary>
    public const int OneShotVoices = 32;
    /// <summary>Stopped sounds fade out over this many frames (5 ms) instead of cutting off.</summary>
    public const int FadeFrames = 240;
    const int FramesPerGameFrame = SampleRate / Clock.FramesPerSecond;

    readonly List<AudioSource> sources = new();
    readonly Voice[] shots = new Voice[OneShotVoices];
    // Stopped main clips and replaced one-shots fading out.
    readonly Voice[] tails = new Voice[16];
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    SoftLimiter limiter = SoftLimiter.Create();
    long shotCounter;
    float master = 1f, music = 1f, effects = 1f;

    public float MasterVolume { get => master; set => master = Clamp01(value); }
    public float MusicVolume { get => music; set => music = Clamp01(value); }
    public float EffectsVolume { get => effects; set => effects = Clamp01(value); }

    /// <summary>True once a device has asked for the mix; from then on only <see cref="Render"/> moves playback.</summary>
    public bool IsDeviceDriven { get; private set; }

    public int SourceCount => sources.Count;

    /// <summary>One-shots now sounding (fading tails of stopped ones not counted).</summary>
    public int OneShotCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in shots.AsSpan()) if (v.Clip is not null && v.Source is not null) n++;
            return n;
        }
    }

    public float VolumeOf(AudioChannel channel) => channel == AudioChannel.Music ? music : effects;

    // ---- sources --------------------------------------------------------------------------------

    public override void ComponentAdded(Component component)
    {
        if (component is not AudioSource source) return;
        source.Mixer = this;
        sources.Add(source);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is not AudioSource source) return;
        if (source.Playing) FadeOutMain(source);
        source.Playing = false;
        source.PlayingClip = null;
        StopOneShots(source);
        source.Mixer = null;
        int i = sources.IndexOf(source);
        if (i < 0) return;
        sources[i] = sources[^1];
        sources.RemoveAt(sources.Count - 1);
    }

    internal float GainOf(AudioSource source, float scale) =>
        master * VolumeOf(source.channel) * Clamp01(source.volume) * scale;

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        int slot = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < shots.Length; i++)
        {
            ref var v = ref shots[i];
            if (v.Clip is null) { slot = i; break; }
            // A fading voice is nearly gone: take it before any that is still sounding.
            long age = v.Source is null ? long.MinValue : v.Order;
            if (age < oldest) { oldest = age; slot = i; }
        }
        if (shots[slot].Source is not null) HandToTail(shots[slot]);   // the oldest makes way, fading
        float scale = Clamp01(volumeScale);
        shots[slot] = new Voice
        {
            Clip = clip, Source = source, Volume = scale, Gain = GainOf(source, scale), Order = ++shotCounter,
        };
    }

    internal void StopOneShots(AudioSource source)
    {
        for (int i = 0; i < shots.Length; i++)
        {
            ref var v = ref shots[i];
            if (v.Source == source) BeginFade(ref v);
        }
    }

    /// <summary>Hands the rest of a source's main clip to a tail voice that fades it out.</summary>
    internal void FadeOutMain(AudioSource source)
    {
        if (source.PlayingClip is null) return;
        HandToTail(new Voice { Clip = source.PlayingClip, Position = source.PlayFrame, Loop = source.loop, Gain = source.Gain });
    }

    void HandToTail(Voice voice)
    {
        if (voice.Gain <= 0f) return;
        for (int i = 0; i < tails.Length; i++)
        {
            ref var v = ref tails[i];
            if (v.Clip is not null) continue;
            v = voice;
            BeginFade(ref v);
            return;
        }
        // Every tail busy: this one simply cuts.
    }

    static void BeginFade(ref Voice v)
    {
        v.Source = null;
        v.FadeStep = v.Gain / FadeFrames;
        if (v.FadeStep <= 0f) v = default;
    }

    // ---- rendering ------------------------------------------------------------------------------

    /// <summary>
    /// Writes the next block of the mix: stereo, interleaved (left, right), at <see cref="SampleRate"/>,
    /// every sample within [-1, 1]. Call it on the thread that steps the world. Allocates nothing.
    /// </summary>
    public void Render(Span<float> stereoInterleaved)
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The mix must be rendered on the thread that runs the world.");
        if ((stereoInterleaved.Length & 1) != 0)
            throw new ArgumentException("A stereo block holds whole frames (an even number of samples).", nameof(stereoInterleaved));
        IsDeviceDriven = true;
        stereoInterleaved.Clear();
        int frames = stereoInterleaved.Length / 2;
        if (frames == 0) return;
        Advance(stereoInterleaved, frames);
        limiter.Process(stereoInterleaved);
    }

    /// <summary>No device: keep time with the frames so sounds end as they would have.</summary>
    public override void EndFrame()
    {
        if (!IsDeviceDriven) Advance(Span<float>.Empty, FramesPerGameFrame);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/>; mixes into <paramref name="output"/> unless it is empty.</summary>
    void Advance(Span<float> output, int frames)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.Playing || s.PlayingClip is null) continue;
            float target = GainOf(s, 1f);
            bool ended = Mix(output, frames, s.PlayingClip, ref s.PlayFrame, s.loop, s.Gain, (target - s.Gain) / frames);
            s.Gain = target;
            if (ended) { s.Playing = false; s.PlayingClip = null; s.PlayFrame = 0; }
        }
        for (int i = 0; i < shots.Length; i++) AdvanceVoice(ref shots[i], output, frames);
        for (int i = 0; i < tails.Length; i++) AdvanceVoice(ref tails[i], output, frames);
    }

    void AdvanceVoice(ref Voice v, Span<float> output, int frames)
    {
        if (v.Clip is null) return;
        if (v.Source is null)
        {
            int left = (int)MathF.Ceiling(v.Gain / v.FadeStep);
            int n = Math.Min(frames, left);
            bool ended = Mix(output, n, v.Clip, ref v.Position, v.Loop, v.Gain, -v.FadeStep);
            v.Gain -= v.FadeStep * n;
            if (ended || n == left || v.Gain <= 0f) v = default;
            return;
        }
        float target = GainOf(v.Source, v.Volume);
        bool done = Mix(output, frames, v.Clip, ref v.Position, false, v.Gain, (target - v.Gain) / frames);
        v.Gain = target;
        if (done) v = default;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> of a clip to the output with a gain ramp (gain + step per frame).
    /// Returns true when a clip that does not loop has run out.
    /// </summary>
    bool Mix(Span<float> output, int frames, AudioClip clip, ref int position, bool loop, float gain, float step)
    {
        int length = clip.FrameCount;
        if (length == 0) return true;
        bool mixing = !output.IsEmpty;
        // Only the mix reads samples: a run without a device never waits for synthesis.
        var data = mixing ? SamplesOf(clip) : Array.Empty<float>();
        bool mono = clip.Channels == 1;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(frames - done, length - position);
            if (mixing)
            {
                if (mono)
                {
                    for (int i = 0; i < n; i++)
                    {
                        float g = gain + step * (done + i + 1);
                        float s = data[position + i] * g;
                        int o = (done + i) * 2;
                        output[o] += s;
                        output[o + 1] += s;
                    }
                }
                else
                {
                    for (int i = 0; i < n; i++)
                    {
                        float g = gain + step * (done + i + 1);
                        int src = (position + i) * 2, o = (done + i) * 2;
                        output[o] += data[src] * g;
                        output[o + 1] += data[src + 1] * g;
                    }
                }
            }
            done += n;
            position += n;
            if (position < length) continue;
            if (!loop) return true;
            position = 0;
        }
        return false;
    }

    /// <summary>A clip's samples, made now (or waited for) the first time it sounds, so it is on time, if late to the frame.</summary>
    float[] SamplesOf(AudioClip clip)
    {
        if (clip.IsSettled) return clip.Data;
        var data = clip.Data;
        if (clip.Problem is { } problem) World?.Log.Warn($"sound '{clip.AssetPath}' stays silent: {problem.Message}");
        return data;
    }

    static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;   // NaN reads as silence

    struct Voice
    {
        public AudioClip? Clip;
        public AudioSource? Source;   // null once the voice is fading out
        public int Position;
        public float Volume;
        public float Gain;            // applied at the end of the last block
        public float FadeStep;
        public long Order;
        public bool Loop;
    }
}

/// <summary>
/// Keeps the mix inside [-1, 1] however many voices pile up: a peak limiter with instant attack and a
/// slow release holds the level at or under 1, then a soft knee rounds off everything above 0.85.
/// Quiet mixes pass unchanged.
/// </summary>
internal struct SoftLimiter
{
    public const float Knee = 0.85f;
    const float ReleaseSeconds = 0.15f;

    float gain;
    float release;

    public static SoftLimiter Create() =>
        new() { gain = 1f, release = 1f - MathF.Exp(-1f / (ReleaseSeconds * AudioClip.SampleRate)) };

    public void Process(Span<float> stereo)
    {
        float g = gain;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            g += (1f - g) * release;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * g > 1f) g = 1f / peak;
            stereo[i] = Round(l * g);
            stereo[i + 1] = Round(r * g);
        }
        gain = g;
    }

    static float Round(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        const float room = 1f - Knee;
        float y = Knee + room * MathF.Tanh((a - Knee) / room);
        return x < 0f ? -y : y;
    }
}
