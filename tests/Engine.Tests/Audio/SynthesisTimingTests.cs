using SideBrawl.Engine.Audio;
using static SideBrawl.Engine.Tests.Audio.AudioTestKit;

namespace SideBrawl.Engine.Tests.Audio;

/// <summary>
/// Clips are known at load and synthesized later, on a worker or when first mixed: they come out the same to
/// the bit either way, and nothing but the mix waits for them.
/// </summary>
public class SynthesisTimingTests
{
    /// <summary>FNV-1a over the sample bits.</summary>
    static string Hash(ReadOnlySpan<float> samples)
    {
        ulong h = 14695981039346656037;
        foreach (var s in samples)
        {
            h ^= (uint)BitConverter.SingleToInt32Bits(s);
            h *= 1099511628211;
        }
        return h.ToString("x16");
    }

    // Taken when every clip was still synthesized at load; a recipe edited on purpose needs its hash taken anew.
    [Theory]
    [InlineData("hit", "237db3529c5dd6cb")]
    [InlineData("footstep_l", "c2ba76dc0dbc5566")]
    [InlineData("title", "6a96cf9e88912b1a")]
    public void Clips_come_out_as_before_on_demand_and_from_the_worker(string name, string hash)
    {
        var onDemand = new SoundLibrary(AudioContent()).Get(name);
        using var background = new SoundLibrary(AudioContent());
        var early = background.Get("battle");   // asked for before the worker starts, so it goes first
        background.SynthesizeInBackground();
        var clip = background.Get(name);

        Assert.Equal(hash, Hash(onDemand.Samples));
        Assert.Equal(hash, Hash(clip.Samples));   // waits for the worker if it is making this one
        Assert.Equal(background.Get("battle").FrameCount * 2, early.Samples.Length);
    }

    [Fact]
    public void A_clip_has_its_length_at_once_and_a_run_without_a_device_never_makes_its_samples()
    {
        var library = new SoundLibrary(AudioContent());
        var clip = library.Get("title");
        var recipe = (MusicRecipe)RecipeLoader.Load(Path.Combine(AudioContent(), "title.yaml"));
        Assert.False(clip.IsSynthesized);
        Assert.Equal((2, MathF.Round(recipe.Length * Rate)), (clip.Channels, (float)clip.FrameCount));

        var (world, _, source) = Rig(s => s.clip = library.Get("hit"));
        source.Play();
        int frames = 0;
        while (source.IsPlaying && frames < 600) { world.StepFrame(); frames++; }

        Assert.Equal((library.Get("hit").FrameCount + 799) / 800, frames);   // ends on time: 800 sample frames a game frame
        Assert.False(library.Get("hit").IsSynthesized);
        world.Dispose();
    }

    [Fact]
    public void The_first_mix_of_a_clip_not_yet_made_has_its_first_samples()
    {
        var library = new SoundLibrary(AudioContent());
        var (world, mixer, source) = Rig(s => { s.clip = library.Get("hit"); s.volume = 0.5f; });   // under the limiter's knee
        source.Play();
        var block = Render(mixer, 512);

        var samples = library.Get("hit").Samples;
        for (int i = 0; i < 512; i++) Assert.Equal((samples[i] * 0.5f, samples[i] * 0.5f), (block[i * 2], block[i * 2 + 1]));
        world.Dispose();
    }

    [Fact]
    public void A_recipe_that_fails_in_synthesis_plays_silence_says_so_once_and_fails_the_content_check()
    {
        var dir = Directory.CreateTempSubdirectory("sidebrawl-audio-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "mute.yaml"), "length: 0.1\nlayers:\n  - { wave: sine, freq: 440, gain: 0 }");
            var library = new SoundLibrary(dir);
            var clip = library.Get("mute");   // it reads: the fault shows only in synthesis
            var lines = new List<string>();
            var (world, mixer, source) = Rig(s => s.clip = clip);
            world.Log.AddSink(new ListSink(lines));

            source.Play();
            var block = Render(mixer, 256);
            Render(mixer, 256);

            Assert.All(block, s => Assert.Equal(0f, s));
            Assert.Single(lines, l => l.Contains("sound 'mute' stays silent") && l.Contains("renders silence"));
            var problem = Assert.Single(library.SynthesizeAll());
            Assert.Equal(Path.GetFileName(dir) + "/mute.yaml", problem.File);
            Assert.Contains("renders silence", problem.Reason);
            world.Dispose();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
