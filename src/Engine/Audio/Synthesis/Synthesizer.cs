using System.Runtime.CompilerServices;

namespace SideBrawl.Engine.Audio;

/// <summary>Turns recipes into clips. Runs once per recipe at load; nothing here is on a per-frame path.</summary>
public static class Synthesizer
{
    const int Rate = AudioClip.SampleRate;
    /// <summary>The last few milliseconds of a sound fade out, so a tail cut by the clip's length does not click.</summary>
    const float EndFade = 0.003f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip RenderSound(SoundRecipe recipe, string assetPath)
    {
        int frames = Frames(recipe.Length);
        var note = RenderNote(recipe.Body, recipe.NoteFrequency, recipe.Length, 1f, 0, fitToGate: true);
        var samples = new float[frames];
        note.AsSpan(0, Math.Min(frames, note.Length)).CopyTo(samples);
        int fade = Math.Min(frames, Frames(EndFade));
        for (int i = 0; i < fade; i++) samples[frames - 1 - i] *= i / (float)fade;
        Normalize(samples, recipe.Peak, recipe.File);
        return new AudioClip(assetPath, samples, 1);
    }

    /// <summary>
    /// Renders every note of every track into one stereo loop. Tails that run past the loop's end wrap
    /// round to its start, so the clip loops without a seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip RenderMusic(MusicRecipe recipe, string assetPath)
    {
        float step = recipe.StepSeconds;
        int loopFrames = Frames(recipe.Length);
        var notes = new List<(TrackRecipe Track, NoteEvent Note)>();
        foreach (var track in recipe.Tracks)
            foreach (var n in track.Notes) notes.Add((track, n));

        // Notes render on every core; they are summed afterwards in a fixed order, so the clip comes
        // out the same to the last bit on every run.
        var rendered = new float[notes.Count][];
        Parallel.For(0, notes.Count, i =>
        {
            var (track, n) = notes[i];
            rendered[i] = RenderNote(track.Instrument, n.Frequency, n.Steps * step, n.Velocity, i + 1, fitToGate: false);
        });

        var mix = new float[loopFrames * 2];
        for (int k = 0; k < notes.Count; k++)
        {
            var (track, n) = notes[k];
            // Equal-power pan.
            float angle = (Math.Clamp(track.Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            float left = MathF.Cos(angle) * track.Gain, right = MathF.Sin(angle) * track.Gain;
            var note = rendered[k];
            int start = (int)(Math.Round(n.Step * (double)step * Rate) % loopFrames);
            int length = Math.Min(note.Length, loopFrames);
            for (int i = 0, at = start; i < length; i++)
            {
                float s = note[i];
                mix[at * 2] += s * left;
                mix[at * 2 + 1] += s * right;
                if (++at == loopFrames) at = 0;
            }
        }
        Normalize(mix, recipe.Peak, recipe.File);
        return new AudioClip(assetPath, mix, 2);
    }

    /// <summary>
    /// One note of an instrument, mono. With <paramref name="fitToGate"/> (a sound effect) each layer
    /// releases so that it is silent by the gate's end; otherwise releases ring on past it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] RenderNote(InstrumentRecipe instrument, float noteFrequency, float gate, float velocity, int seed, bool fitToGate)
    {
        float duration = 0f;
        foreach (var layer in instrument.Layers)
            duration = MathF.Max(duration, layer.Start + layer.Envelope.Duration(LayerGate(layer, gate, fitToGate)));
        var buffer = new float[Math.Max(1, Frames(duration))];
        foreach (var layer in instrument.Layers)
        {
            float layerGate = LayerGate(layer, gate, fitToGate);
            int start = Frames(layer.Start);
            int frames = Math.Min(buffer.Length - start, Frames(layer.Envelope.Duration(layerGate)));
            if (frames > 0) RenderLayer(layer, buffer.AsSpan(start, frames), noteFrequency, layerGate, velocity, seed);
        }
        if (instrument.Filter is { } filterRecipe)
        {
            var filter = new Filter(filterRecipe, duration);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
        }
        if (instrument.Drive > 0f) Saturate(buffer, instrument.Drive);
        return buffer;
    }

    static float LayerGate(LayerRecipe layer, float gate, bool fitToGate)
    {
        if (layer.Length is { } own) return own;
        float g = gate - layer.Start;
        if (fitToGate && !layer.Envelope.Exponential) g -= layer.Envelope.Release;
        return MathF.Max(0f, g);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]   // load-time hot loop: skip the slow first tier
    static void RenderLayer(LayerRecipe layer, Span<float> target, float noteFrequency, float gate, float velocity, int seed)
    {
        float duration = target.Length / (float)Rate;
        var pitch = layer.Frequency ?? layer.Ratio.Scaled(noteFrequency);
        var frequency = new SweepCursor(pitch, SweepCursor.FramesFor(pitch, duration));
        var osc = new Oscillator(layer.Wave, layer.Duty, layer.Seed * 7919 + seed);
        var envelope = new Envelope(layer.Envelope, gate);
        float vibratoDepth = layer.VibratoDepth / 12f * MathF.Log(2f), vibratoStep = MathF.Tau * layer.VibratoRate / Rate;
        var filter = layer.Filter is { } f ? new Filter(f, duration) : default;
        bool filtered = layer.Filter is not null;
        bool vibrato = layer.VibratoDepth > 0f && layer.VibratoRate > 0f;
        float gain = layer.Gain * velocity;
        float drive = layer.Drive, driveNorm = drive > 0f ? 1f / MathF.Tanh(drive) : 1f;
        for (int i = 0; i < target.Length; i++)
        {
            float hz = frequency.Next();
            if (vibrato) hz *= MathF.Exp(vibratoDepth * MathF.Sin(vibratoStep * i));
            float s = osc.Next(hz);
            if (filtered) s = filter.Process(s);
            s *= envelope.Next();
            if (drive > 0f) s = MathF.Tanh(s * drive) * driveNorm;
            target[i] += s * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Saturate(Span<float> buffer, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Normalize(float[] samples, float peak, string file)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (!(max > 1e-6f) || !float.IsFinite(max)) throw new ContentException("the recipe renders silence", file);
        float scale = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
    }

    internal static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);
}
