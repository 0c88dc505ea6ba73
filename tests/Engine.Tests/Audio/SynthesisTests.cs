/*
 * Renders small recipes to sample data and measures the result, since a waveform is easier to
 * judge by pitch and level than sample by sample. Sound turns YAML into a clip; CrossingRate reads
 * pitch and WindowPeak reads level over a window given in seconds. Most windows keep clear of note
 * edges and sweeps' ends, so moving one can break a test whose synthesis is right. The last two
 * tests render music, whose stereo samples are split into channels before they are measured.
 */
using SideBrawl.Engine.Audio;

namespace SideBrawl.Engine.Tests.Audio;

public class SynthesisTests
{
    const int Rate = AudioTestKit.Rate;

    static AudioClip Sound(string yaml) => RecipeLoader.Parse(yaml, "test.yaml").Render("test/sound");

    /// <summary>Rising zero crossings per second over a window: the pitch of a simple wave, twice the centre of narrow noise.</summary>
    static float CrossingRate(ReadOnlySpan<float> mono, float from, float to)
    {
        // Starts at a + 1 because each sample is compared with the one before it. A 440 Hz tone
        // from 0.1 to 0.9 s gives about 352 rises, and 352 / 0.8 = 440. One crossing more or less
        // shifts the result by 1 / (to - from), so short windows are coarse: 0.04 s resolves 25
        // Hz. Silence counts as 0, because a rise needs a negative sample first.
        int a = (int)(from * Rate), b = (int)(to * Rate), count = 0;
        for (int i = a + 1; i < b; i++) if (mono[i - 1] < 0f && mono[i] >= 0f) count++;
        return count / (to - from);
    }

    /// <summary>
    /// The end index is exclusive, and a window reaching past the samples throws from the slice.
    /// </summary>
    static float WindowPeak(ReadOnlySpan<float> mono, float from, float to) =>
        AudioTestKit.Peak(mono[(int)(from * Rate)..(int)(to * Rate)]);

    [Theory]
    [InlineData(0.25f, 0.8f)]
    [InlineData(1.5f, 0.3f)]
    [InlineData(0.01f, 1.0f)]
    public void A_sound_written_to_wav_has_the_length_and_peak_of_its_recipe(float length, float peak)
    {
        // Two layers are mixed so that the stated peak has to hold for their sum, not for one wave
        // alone. The doubled braces come out as single ones in the YAML.
        var clip = Sound($"length: {length}\npeak: {peak}\nlayers:\n  - {{ wave: saw, freq: 330 }}\n  - {{ wave: noise, gain: 0.3 }}");

        var (channels, rate, samples) = AudioTestKit.RoundTrip(clip);

        Assert.Equal((1, Rate), (channels, rate));
        Assert.Equal((int)MathF.Round(length * Rate), samples.Length);
        // The margin of 1/32767 is one step of a signed 16-bit sample, the rounding a trip through
        // such a file can add.
        Assert.InRange(AudioTestKit.Peak(samples), peak - 1f / 32767, peak + 1f / 32767);
    }

    /// <summary>
    /// The expected pitches are equal-tempered around A4 = 440 Hz: C4 lies nine semitones below,
    /// 440 * 2^(-9/12) = 261.63, and Bb2 one semitone above A2, 110 * 2^(1/12) = 116.54.
    /// </summary>
    [Theory]
    [InlineData("sine", "440", 440f)]
    [InlineData("square", "A4", 440f)]
    [InlineData("saw", "A5", 880f)]
    [InlineData("triangle", "C4", 261.63f)]
    [InlineData("sine", "F#3", 185.0f)]
    [InlineData("square", "Bb2", 116.54f)]
    public void Oscillators_sound_at_their_pitch(string wave, string freq, float hz)
    {
        var clip = Sound($"length: 1\nlayers:\n  - {{ wave: {wave}, freq: {freq} }}");

        Assert.InRange(CrossingRate(clip.Samples, 0.1f, 0.9f), hz * 0.99f, hz * 1.01f);
    }

    [Theory]
    [InlineData("linear", 500f)]   // halfway between 200 and 800
    [InlineData("exp", 400f)]      // geometric middle
    public void A_pitch_sweep_follows_its_curve_and_holds_its_end(string curve, float middle)
    {
        var clip = Sound($"length: 1\nlayers:\n  - {{ wave: sine, freq: {{ from: 200, to: 800, time: 0.5, curve: {curve} }} }}");

        // Over 0.03 s only six or seven crossings fall within this range, read as 200 or 233 Hz.
        Assert.InRange(CrossingRate(clip.Samples, 0.01f, 0.04f), 180f, 240f);
        // Centred on 0.25 s, half the sweep's time. The accepted ranges, 460 to 540 and 368 to 432
        // Hz, do not overlap, so one curve cannot pass for the other.
        Assert.InRange(CrossingRate(clip.Samples, 0.23f, 0.27f), middle * 0.92f, middle * 1.08f);
        Assert.InRange(CrossingRate(clip.Samples, 0.6f, 0.95f), 795f, 805f);
    }

    /// <summary>
    /// The gains follow the usual response formulas. One pole at four times the cutoff gives 1 /
    /// sqrt(1 + 4^2) = 0.24, two poles 1 / sqrt(1 + 4^4) = 0.062, and the high-pass mirrors this
    /// below its cutoff. The band-pass an octave above its centre gives 1 / sqrt(1 + (8 * (2 -
    /// 0.5))^2) = 0.083.
    /// </summary>
    [Theory]
    [InlineData("{ type: lowpass, cutoff: 1000 }", 250f, 1.0f)]
    [InlineData("{ type: lowpass, cutoff: 1000 }", 4000f, 0.062f)]     // 12 dB an octave: two octaves down 24 dB
    [InlineData("{ type: lowpass, cutoff: 1000, poles: 1 }", 4000f, 0.24f)]
    [InlineData("{ type: highpass, cutoff: 1000 }", 4000f, 1.0f)]
    [InlineData("{ type: highpass, cutoff: 1000 }", 250f, 0.062f)]
    [InlineData("{ type: bandpass, cutoff: 2000, q: 8 }", 2000f, 1.0f)]
    [InlineData("{ type: bandpass, cutoff: 2000, q: 8 }", 4000f, 0.083f)]
    public void Filters_pass_and_cut_tones_by_their_response(string filter, float tone, float gain)
    {
        // The same tone plain, then filtered: the ratio of the two is the filter's gain at that pitch.
        var clip = Sound($$"""
            length: 1
            layers:
              - { wave: sine, freq: {{tone}}, length: 0.4 }
              - { wave: sine, freq: {{tone}}, start: 0.5, filter: {{filter}} }
            """);

        // Both tones sit in one clip, so scaling the clip to its peak affects them alike and
        // cancels in the ratio. The filtered window opens 0.2 s after its tone starts, past the
        // filter's first response.
        float measured = WindowPeak(clip.Samples, 0.7f, 0.9f) / WindowPeak(clip.Samples, 0.2f, 0.35f);
        // The fixed 0.01 keeps the range usable for small gains: 0.062 accepts about 0.046 to
        // 0.078.
        Assert.InRange(measured, gain * 0.9f - 0.01f, gain * 1.1f + 0.01f);
    }

    [Fact]
    public void A_cutoff_sweep_opens_the_filter_over_time()
    {
        var clip = Sound("length: 1\nlayers:\n  - { wave: sine, freq: 2000, filter: { type: lowpass, cutoff: { from: 200, to: 8000, curve: exp } } }");

        // Taken over the whole second, the cutoff is still below 300 Hz at 0.1 s, nearly three
        // octaves under the tone, and above 5500 Hz at 0.9 s, where the tone passes almost whole.
        Assert.True(WindowPeak(clip.Samples, 0.05f, 0.1f) < 0.05f * WindowPeak(clip.Samples, 0.9f, 0.95f));
    }

    [Fact]
    public void Noise_colours_darken_from_white_to_pink_to_brown()
    {
        // The darker the noise, the more its energy lies in slow swings and the fewer times it
        // crosses zero. The bounds below chain together: brown has to stay under 0.3 of white.
        float white = CrossingRate(Sound("length: 1\nlayers: [ { wave: white } ]").Samples, 0f, 1f);
        float pink = CrossingRate(Sound("length: 1\nlayers: [ { wave: pink } ]").Samples, 0f, 1f);
        float brown = CrossingRate(Sound("length: 1\nlayers: [ { wave: brown } ]").Samples, 0f, 1f);

        Assert.InRange(white, 11500f, 12500f);   // independent samples rise through zero at a quarter of all pairs
        Assert.True(pink < white * 0.6f, $"pink {pink}, white {white}");
        Assert.True(brown < pink * 0.5f, $"brown {brown}, pink {pink}");
    }

    [Theory]
    // attack 0.1, decay 0.1 to sustain 0.5, release 0.1 ending at the clip's end (1 s): peak at 0.1 s
    [InlineData("{ attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.1 }", 0.3f, 0.7f, 0.5f)]
    [InlineData("{ attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.1 }", 0.99f, 1.0f, 0.0f)]
    [InlineData("{ attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.1 }", 0.0f, 0.02f, 0.2f)]
    // exp: -60 dB over the decay, so -20 dB (0.1) a third of the way down, silent at its end
    [InlineData("{ type: exp, attack: 0.0, decay: 0.6 }", 0.195f, 0.205f, 0.1f)]
    [InlineData("{ type: exp, attack: 0.0, decay: 0.6 }", 0.61f, 1.0f, 0.0f)]
    public void Envelopes_shape_the_level(string envelope, float from, float to, float level)
    {
        // A square wave keeps a constant magnitude, so with peak 1 the window's peak reads the
        // envelope directly. In a rising stretch that is the level at the window's end: 0.02 s
        // into a 0.1 s attack gives 0.2.
        var clip = Sound($"length: 1\npeak: 1\nlayers:\n  - {{ wave: square, freq: 1000, envelope: {envelope} }}");

        Assert.InRange(WindowPeak(clip.Samples, from, to), level - 0.03f, level + 0.03f);
    }

    [Fact]
    public void Layers_start_at_their_offsets()
    {
        var clip = Sound("""
            length: 1
            layers:
              - { wave: sine, freq: 300, length: 0.2 }
              - { wave: sine, freq: 900, start: 0.5, gain: 0.5 }
            """);

        Assert.True(WindowPeak(clip.Samples, 0.05f, 0.15f) > 0.7f);
        // Exactly zero, with no tolerance: the first layer ends at 0.2 s and the second starts at
        // 0.5 s, which the window excludes.
        Assert.Equal(0f, WindowPeak(clip.Samples, 0.21f, 0.5f));
        Assert.InRange(WindowPeak(clip.Samples, 0.6f, 0.9f), 0.35f, 0.45f);
        Assert.InRange(CrossingRate(clip.Samples, 0.6f, 0.9f), 890f, 910f);
    }

    [Fact]
    public void Music_places_steps_repeats_short_patterns_and_wraps_tails_into_the_loop()
    {
        // 120 beats a minute, 4 steps a beat: a step is 0.125 s and the 8-step loop 1 s.
        var recipe = RecipeLoader.Parse("""
            tempo: 120
            stepsPerBeat: 4
            loop: 8
            tracks:
              - instrument: { wave: sine, freq: 1000, envelope: { type: exp, attack: 0.001, decay: 0.05 } }
                pan: -1
                pattern: "x . . ."
              - instrument: { wave: sine, freq: 500, envelope: { type: exp, attack: 0.001, decay: 0.3 } }
                pan: 1
                pattern: ". . . . . . . x"
            """, "loop.yaml");
        var clip = recipe.Render("test/music");
        var (channels, _, samples) = AudioTestKit.RoundTrip(clip);
        // Stereo samples are interleaved, left first, so frame i sits at 2i and 2i + 1.
        float[] left = new float[samples.Length / 2], right = new float[samples.Length / 2];
        for (int i = 0; i < left.Length; i++) { left[i] = samples[2 * i]; right[i] = samples[2 * i + 1]; }

        Assert.Equal(2, channels);
        // The loop stays exactly one second although the last note outlasts it; the tail is added
        // to the start instead of lengthening the clip.
        Assert.Equal(Rate, left.Length);
        Assert.True(WindowPeak(left, 0f, 0.05f) > 0.1f);        // hit on step 0
        Assert.Equal(0f, WindowPeak(left, 0.1f, 0.49f), 3);      // silent between
        Assert.True(WindowPeak(left, 0.5f, 0.55f) > 0.1f);       // the 4-step pattern again on step 4
        // Step 7 starts at 0.875 s and its 0.3 s decay runs to about 1.175 s, which wraps to 0.175
        // s. The window lies between the end of that tail and the next hit.
        Assert.Equal(0f, WindowPeak(right, 0.3f, 0.87f), 3);     // panned hard apart
        Assert.True(WindowPeak(right, 0.9f, 1f) > 0.1f);         // last step...
        Assert.True(WindowPeak(right, 0f, 0.1f) > 0.01f);        // ...rings on into the loop's start
        Assert.Equal(clip.Samples.ToArray(), recipe.Render("again").Samples.ToArray());   // parallel, yet the same bits
    }

    [Fact]
    public void Ties_hold_a_note_for_more_steps_and_chords_sound_together()
    {
        static AudioClip Loop(string pattern) => RecipeLoader.Parse($$"""
            tempo: 60
            stepsPerBeat: 4
            loop: 8
            tracks:
              - instrument: { wave: sine, envelope: { attack: 0.001, release: 0.01 } }
                pattern: "{{pattern}}"
            """, "ties.yaml").Render("test/ties");
        static float[] Left(AudioClip c) { var l = new float[c.FrameCount]; for (int i = 0; i < l.Length; i++) l[i] = c.Samples[2 * i]; return l; }

        // A step is 0.25 s.
        var single = Left(Loop("A4 . . . . . . ."));
        // Two ties stretch the note from one step to three, so it ends at 0.75 s plus a release of
        // 0.01 s. The single note is over by 0.26 s, hence its silent window from 0.3 s.
        var tied = Left(Loop("A4 - - . . . . ."));
        var chord = Left(Loop("A4+A5 . . . . . . ."));

        Assert.Equal(0f, WindowPeak(single, 0.3f, 1.9f), 3);
        Assert.True(WindowPeak(tied, 0.6f, 0.7f) > 0.5f);
        Assert.Equal(0f, WindowPeak(tied, 0.8f, 1.9f), 3);
        Assert.InRange(CrossingRate(single, 0.05f, 0.2f), 430f, 450f);
        // Two equal sines an octave apart that start in phase rise through zero twice in each 440
        // Hz cycle, about 880 a second, where A4 alone gives 440.
        Assert.True(CrossingRate(chord, 0.05f, 0.2f) > 600f);   // the octave above shows in the crossings
    }
}
