/*
 * Feeds broken audio recipes through parsing and rendering and checks that the ContentException
 * carries the file, the line and a readable fault. The theory works on YAML held in strings, where
 * the file name is just a label passed to the parser. The second test goes through SoundLibrary
 * with real files in a temporary folder, so it also covers how a lookup and a full load report
 * their failures.
 */
using SideBrawl.Engine.Audio;

namespace SideBrawl.Engine.Tests.Audio;

public class RecipeErrorTests
{
    const string Music = "tempo: 120\nloop: 8\n";

    [Theory]
    [InlineData("length: 1\nlayers:\n  - wave: sqare\n    freq: 440", 3, "unknown oscillator 'sqare'")]
    [InlineData("length: 1\nlayers:\n  - wave: sine\n    freq: H4", 4, "bad note name 'H4'")]
    [InlineData("layers:\n  - { wave: sine, freq: 440 }", 1, "missing field 'length' in sound")]
    [InlineData("length: 1\nlayers:\n  - { wave: sine }", 3, "missing field 'freq'")]
    [InlineData("length: 1\nlayers:\n  - wave: noise\n    envelope: { atack: 0.1 }", 4, "unknown field 'atack' in envelope")]
    [InlineData("length: 1\nlayers:\n  - wave: noise\n    envelope: { type: exp, attack: 0.1 }", 4, "missing field 'decay' in exp envelope")]
    [InlineData("length: long\nlayers: [ { wave: noise } ]", 1, "length must be a number, not 'long'")]
    [InlineData("length: 1\npeak: 1.5\nlayers: [ { wave: noise } ]", 2, "peak must be between 0.01 and 1")]
    [InlineData("length: 1\nlayers:\n  - wave: noise\n    filter: { type: bandpass, cutoff: 900, poles: 1 }", 4, "band-pass filter needs 2 poles")]
    [InlineData("length: 1\nlayers:\n  - wave: noise\n    filter: { type: notch, cutoff: 900 }", 4, "unknown filter type 'notch'")]
    [InlineData("length: 1\nlayers:\n  - { wave: sine, freq: { from: 100, to: 200, curve: log } }", 3, "unknown curve 'log'")]
    [InlineData("length: 1\nlayers:\n  - { wave: sine, freq: 440, gain: 0 }", 0, "renders silence")]
    [InlineData("length: 1\n", 1, "expected 'layers' (a sound) or 'tracks' (music), not neither")]
    [InlineData("length: 1\nlayers:\n  - wave: sine\n   freq: 440", 4, "bad YAML")]
    [InlineData(Music + "tracks:\n  - instrument: { wave: sine }\n    pattern: \"C4 . Q4 .\"", 5, "bad note name 'Q4' in the pattern")]
    [InlineData(Music + "tracks:\n  - instrument: { wave: sine }\n    pattern:\n      - \"C4 . . .\"\n      - \"C4 . E#x .\"", 7, "bad note name 'E#x'")]
    [InlineData(Music + "tracks:\n  - instrument: { wave: sine }\n    pattern: |\n      C4 . . .\n      . . C4:2 .", 7, "bad velocity in 'C4:2'")]
    [InlineData(Music + "tracks:\n  - instrument: { wave: sine }\n    pattern: \"- C4 . .\"", 5, "'-' continues a note, but no note comes before it")]
    [InlineData(Music + "tracks:\n  - instrument: { wave: sine }\n    pattern: \"C4 . . . . . . . . .\"", 5, "the pattern has 10 steps, more than the loop's 8")]
    [InlineData(Music + "instruments:\n  lead: { wave: sine }\ntracks:\n  - instrument: leed\n    pattern: \"C4\"", 6, "unknown instrument 'leed' (defined: lead)")]
    [InlineData(Music + "tracks:\n  - instrument: { wave: sine }", 4, "missing field 'pattern' in track")]
    [InlineData("tempo: 120\ntracks:\n  - instrument: { wave: sine }\n    pattern: \"C4\"", 1, "missing field 'loop' in music")]
    public void A_broken_recipe_names_file_line_and_fault(string yaml, int line, string fault)
    {
        // Parse and Render share one lambda because a recipe with gain 0 parses and fails only
        // when it is rendered.
        var e = Assert.Throws<ContentException>(() => RecipeLoader.Parse(yaml, "audio/broken.yaml").Render("test/broken"));

        Assert.Equal("audio/broken.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(fault, e.Message);
        Assert.StartsWith(line > 0 ? $"audio/broken.yaml:{line}: " : "audio/broken.yaml: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_library_names_a_missing_recipe_and_a_broken_one_by_file()
    {
        var dir = Directory.CreateTempSubdirectory("sidebrawl-audio-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "good.yaml"), "length: 0.1\nlayers: [ { wave: noise } ]");
            File.WriteAllText(Path.Combine(dir, "bad.yaml"), "length: 0.1\nlayers:\n  - { wave: buzz }");
            var library = new SoundLibrary(dir);

            // The broken neighbour in the same folder does not stop a good recipe from being
            // fetched by name; LoadAll below is what runs into it.
            Assert.Equal(0.1f, library.Get("good").Length, 4);
            Assert.Contains("no sound recipe 'missing'", Assert.Throws<ContentException>(() => library.Get("missing")).Message);
            var e = Assert.Throws<ContentException>(() => library.LoadAll());
            Assert.Equal((Path.GetFileName(dir) + "/bad.yaml", 3), (e.File, e.Line));   // from the content folder, as every content error
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
