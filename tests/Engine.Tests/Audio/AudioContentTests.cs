/*
 * Renders the audio recipes in content/audio through SoundLibrary and compares each clip with the
 * recipe it came from, then checks how "sound:" references behave in object templates. The recipe
 * test works on the folder of the checkout and goes through the library twice, first to time the
 * synthesis and then to verify the clips it got. The reference test goes through ContentLibrary
 * instead, so it covers the path from YAML text to a clip on a component.
 */
using System.Diagnostics;
using SideBrawl.Engine.Audio;
using SideBrawl.Engine.Content;
using Xunit.Abstractions;

namespace SideBrawl.Engine.Tests.Audio;

/// <summary>Every recipe in content/audio loads and renders to a clip of its stated length and peak.</summary>
public class AudioContentTests(ITestOutputHelper output)
{
    /// <summary>
    /// Names that must exist. The loops below run over what the folder holds, so a deleted recipe
    /// would go unnoticed without this list.
    /// </summary>
    static readonly string[] required =
        { "hit", "swing", "block", "footstep_l", "footstep_r", "jump", "land", "coin", "potion", "button", "title", "battle",
          "armor_hit", "special", "bow_release", "arrow_hit" };

    [Fact]
    public void Every_recipe_renders_to_its_length_and_peak()
    {
        var dir = AudioTestKit.AudioContent();
        var library = new SoundLibrary(dir);
        foreach (var name in required) Assert.Contains(name, library.Names);

        var started = Stopwatch.GetTimestamp();
        foreach (var name in library.Names)
        {
            // SynthesisTime is a running total, so the cost of one recipe is the difference across
            // its Get.
            var before = library.SynthesisTime;
            library.Get(name);
            output.WriteLine($"{name}: {(library.SynthesisTime - before).TotalMilliseconds:0.0} ms");
        }
        output.WriteLine($"synthesized {library.Names.Count} recipes in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");

        // Set SIDEBRAWL_AUDIO_OUT to a folder to get every clip as a WAV file for listening.
        var listen = Environment.GetEnvironmentVariable("SIDEBRAWL_AUDIO_OUT");
        foreach (var name in library.Names)
        {
            // The recipe is read again from its YAML, apart from the library, to give the expected
            // values.
            var recipe = RecipeLoader.Load(Path.Combine(dir, name + ".yaml"));
            var clip = library.Get(name);
            float length = recipe switch { SoundRecipe s => s.Length, MusicRecipe m => m.Length, _ => 0f };
            // Lengths may differ by one sample, since a clip holds a whole number of them.
            Assert.True(MathF.Abs(clip.Length - length) <= 1f / AudioTestKit.Rate, $"{name}: {clip.Length} s, recipe says {length} s");
            Assert.True(MathF.Abs(clip.Peak - recipe.Peak) < 1e-4f, $"{name}: peak {clip.Peak}, recipe says {recipe.Peak}");
            Assert.Equal(recipe is MusicRecipe ? 2 : 1, clip.Channels);
            Assert.Same(clip, library.Get(name));
            output.WriteLine($"{name}: {clip.Length:0.000} s, peak {clip.Peak:0.00}");
            if (listen is not null) WavWriter.Write(Path.Combine(listen, name + ".wav"), clip);
        }
    }
}

/// <summary>
/// Two templates naming the same sound must share one clip object, and writing a template must give
/// back the reference, not samples.
/// </summary>
public class SoundReferenceTests
{
    [Fact]
    public void Sound_references_in_content_resolve_to_one_shared_clip_and_write_back()
    {
        var content = ContentLibrary.ForProgram();
        Assert.Equal(Path.Combine(content.Root, "audio"), SoundLibrary.Of(content)!.Directory);

        var a = content.ReadTemplate("name: A\ncomponents:\n  - AudioSource: { clip: \"sound:hit\", volume: 0.5, loop: true, channel: Music }\n", "a.yaml");
        var b = content.ReadTemplate("name: B\ncomponents:\n  - AudioSource: { clip: \"sound:hit\" }\n", "b.yaml");
        var source = a.Get<AudioSource>()!;

        Assert.Same(source.clip, b.Get<AudioSource>()!.clip);
        Assert.Equal((0.5f, true, AudioChannel.Music), (source.volume, source.loop, source.channel));
        Assert.Contains("sound:hit", content.WriteTemplate(a));
        var e = Assert.Throws<ContentException>(() => content.ReadTemplate("name: C\ncomponents:\n  - AudioSource: { clip: \"sound:nope\" }\n", "c.yaml"));
        Assert.Equal(("c.yaml", 3), (e.File, e.Line));
        Assert.Contains("sound:nope", e.Message);
    }
}
