/*
 * Pins down how an argument list becomes Options, and which message a UsageException carries when
 * it cannot. Tests write the command line as one string, which Split turns into arguments and
 * Parse hands on together with the known driver names. No world or window is made here: a bad
 * value must be caught while parsing. Files matter only where a flag names one that has to exist.
 */
using SideBrawl.Game;

namespace SideBrawl.Host.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The names --autoplay accepts in these tests. 'robot' is refused because it isn't among them,
    /// and the flag without a value gives 'bot'.
    /// </summary>
    static readonly string[] drivers = { "bot", "monkey" };

    static Options Parse(string line) => CommandLine.Parse(Split(line), drivers);
    /// <summary>
    /// Splitting an empty string gives one empty argument, not none, so the case without flags
    /// needs its own branch. A value with a space in it cannot be written in these lines.
    /// </summary>
    static string[] Split(string line) => line.Length == 0 ? Array.Empty<string>() : line.Split(' ');

    [Fact]
    public void Defaults_without_flags()
    {
        var o = Parse("");
        Assert.Equal("First", o.Scene);
        Assert.Equal(1, o.Seed);
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        Assert.Null(o.Autoplay);
    }

    [Fact]
    public void Every_flag_is_read()
    {
        // Values at the edge are included: -7 starts with a dash but is still read as the seed, 0
        // is the lowest allowed number of enemies, and the class name is accepted in lower case.
        var o = Parse("--scene Play --lang ko --seed -7 --frames 240 --autoplay monkey --report r.json --data-dir d " +
                      "--class berserker --enemies 0 --god --record rec.txt --screenshot shot.png");
        Assert.Equal(("Play", "ko", -7, 240), (o.Scene, o.Language, o.Seed, o.Frames));
        Assert.Equal(("monkey", "r.json", "d"), (o.Autoplay, o.Report, o.DataDir));
        Assert.Equal((CharClass.Berserker, 0, true), (o.Game.HeroClass, o.Game.Enemies, o.Game.God));
        Assert.Equal(("rec.txt", "shot.png"), (o.Record, o.Screenshot));
        // These tell a value the user typed from a default that happens to be equal.
        Assert.True(o.SceneGiven && o.SeedGiven);
    }

    /// <summary>
    /// Fill is the mode both by default and on request, so the mode alone cannot show whether the
    /// flag was used. AdsGiven carries that.
    /// </summary>
    [Theory]
    [InlineData("", SideBrawl.Engine.Ads.AdMode.Fill, false)]
    [InlineData("--ads fail", SideBrawl.Engine.Ads.AdMode.Fail, true)]
    [InlineData("--ads=off", SideBrawl.Engine.Ads.AdMode.Off, true)]
    public void The_simulated_network_fills_unless_told_otherwise(string line, SideBrawl.Engine.Ads.AdMode mode, bool given) =>
        Assert.Equal((mode, given), (Parse(line).Ads, Parse(line).AdsGiven));

    [Theory]
    [InlineData("--autoplay", "bot")]                 // the value is optional
    [InlineData("--autoplay --headless", "bot")]      // and a following flag is not taken as it
    [InlineData("--autoplay=monkey", "monkey")]
    public void Autoplay_value_is_optional(string line, string expected) => Assert.Equal(expected, Parse(line).Autoplay);

    [Theory]
    [InlineData("--frames=30", 30)]
    [InlineData("--frames 1", 1)]
    public void Values_after_equals_or_space(string line, int frames) => Assert.Equal(frames, Parse(line).Frames);

    /// <summary>
    /// Several cases sit just past a limit: 0 frames where 1 is the least, -1 enemies where 0 is,
    /// and 99999999999, which does not fit a 32-bit integer and so is reported as no whole number.
    /// In '--report --headless' the second flag is not swallowed as the file name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames abc", "'abc' is not a whole number")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--frames 99999999999", "is not a whole number")]
    [InlineData("--seed 1.5", "--seed: '1.5'")]
    [InlineData("--enemies -1", "--enemies must be at least 0")]
    [InlineData("--lang fr", "--lang must be ko or en")]
    [InlineData("--class Wizard", "--class must be Knight or Berserker")]
    [InlineData("--stage 0", "--stage: '0' is not a stage number")]
    [InlineData("--autoplay robot", "no driver named 'robot'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--seed 1 --seed 2", "--seed is given twice")]
    [InlineData("--scene ../etc/passwd", "is not a scene name")]
    [InlineData("--scene /abs", "is not a scene name")]
    [InlineData("--scene a\\b", "is not a scene name")]
    [InlineData("--headless --screenshot s.png", "--screenshot needs a window")]
    [InlineData("--screenshot s.jpg", "name it *.png")]
    [InlineData("--font /no/such/font.ttf", "--font: no file")]
    [InlineData("--replay /no/such/file", "--replay: no file")]
    [InlineData("--report --headless", "--report needs a file name")]
    [InlineData("--ads sometimes", "--ads must be fill, fail or off")]
    public void Bad_input_names_the_flag(string line, string message)
    {
        var e = Assert.Throws<UsageException>(() => Parse(line));
        Assert.Contains(message, e.Message);
        // The message has to fit on one line, because the program reports a bad flag as a single
        // line on stderr.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Replay_conflicts_with_autoplay_and_with_recording_onto_itself()
    {
        // The file must really exist: a replay path that leads nowhere is refused with a different
        // message before either conflict could be seen.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Contains("give one", Assert.Throws<UsageException>(() => Parse($"--replay {file} --autoplay")).Message);
            // Recording to the file being replayed would destroy the input while it is read, so
            // equal paths are refused.
            Assert.Contains("overwrite", Assert.Throws<UsageException>(() => Parse($"--replay {file} --record {file}")).Message);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Help_lists_every_flag_on_its_own_line()
    {
        var help = CommandLine.HelpText;
        // The space after the flag makes it match as a whole word with text behind it.
        // Assert.Single fails when a flag is missing from the help and also when two lines start
        // with it.
        foreach (var flag in new[] { "--scene", "--lang", "--seed", "--frames", "--headless", "--screenshot", "--autoplay", "--report",
                     "--data-dir", "--class", "--enemies", "--god", "--stage", "--font", "--record", "--replay", "--help" })
            Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith(flag + " ", StringComparison.Ordinal));
        Assert.True(Parse("--help").Help);
        Assert.True(Parse("-h").Help);
    }
}
