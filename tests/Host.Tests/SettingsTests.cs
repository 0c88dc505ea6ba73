/*
 * Checks how settings.json is read, repaired, backed up and written back, and how the folders for
 * it are chosen. xUnit builds a new instance for each test case, so each has its own temporary
 * folder, log and collected lines, and Dispose removes the folder afterwards. A test writes raw
 * text, runs Settings.Load on it, then looks at the returned values, the files left on disk and
 * the messages logged. Messages add up over the loads within one test, so a count depends on when
 * it is taken.
 */
using SideBrawl.Engine;

namespace SideBrawl.Host.Tests;

public class SettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-settings").FullName;
    readonly Log log = new();
    readonly MemoryLogSink lines = new();
    /// <summary>
    /// Rebuilt from the sink on each read, so it shows what has been logged up to that moment.
    /// Nothing is filtered by level: an empty list means the sink kept no message of any kind.
    /// </summary>
    List<string> warnings => lines.Lines.ConvertAll(l => l.Message);

    public SettingsTests() => log.AddSink(lines);
    string File_ => Path.Combine(dir, "settings.json");

    /// <summary>
    /// The delete has to be recursive, because loads leave settings and backup files behind and a
    /// folder with content would make it throw.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_missing_file_gives_defaults_and_is_written_out()
    {
        var s = Settings.Load(File_, log);
        Assert.Empty(warnings);
        Assert.Equal(1f, s.volume.master);
        Assert.Equal(new[] { "J", "Z" }, s.bindings.keys["attack"]);
        Assert.True(File.Exists(File_));
        // This load reads the file the first one wrote, so the 0.8 default has to survive both
        // writing and parsing.
        Assert.Equal(0.8f, Settings.Load(File_, log).volume.music);
    }

    /// <summary>
    /// The texts break in different ways: JSON cut off halfway, an array instead of an object, a
    /// string where a bool belongs, and a bare null, which is valid JSON but holds no settings.
    /// </summary>
    [Theory]
    [InlineData("{ \"volume\": { \"master\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"fullscreen\": \"very\" }")]
    [InlineData("null")]
    public void A_broken_file_is_kept_aside_with_one_warning(string text)
    {
        File.WriteAllText(File_, text);
        var s = Settings.Load(File_, log);
        Assert.Single(warnings);
        Assert.Contains(".bak", warnings[0]);
        Assert.Equal(text, File.ReadAllText(File_ + ".bak"));
        Assert.False(s.fullscreen);
        Assert.Equal(1f, s.volume.effects);
    }

    [Fact]
    public void A_second_breakage_keeps_the_first_backup_and_the_message_is_whole()
    {
        File.WriteAllText(File_, "{ broken one");
        Settings.Load(File_, log);
        File.WriteAllText(File_, "{ broken two");
        Settings.Load(File_, log);
        // The newest breakage takes .bak and the earlier one moves on to .bak.1, so neither text
        // is lost.
        Assert.Equal("{ broken one", File.ReadAllText(File_ + ".bak.1"));
        Assert.Equal("{ broken two", File.ReadAllText(File_ + ".bak"));
        // The parser's message runs past its first full stop (where it says where in the file).
        Assert.All(warnings, w => Assert.Contains("LineNumber", w));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crashed_write_is_cleaned()
    {
        var temp = Path.Combine(dir, ".settings.json.tmp");
        File.WriteAllText(temp, "{ \"volume\": ");
        // Dated one minute past Backups.StaleAfter, because the clean-up goes by age; a freshly
        // written temporary file would not count as left behind.
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow - Backups.StaleAfter - TimeSpan.FromMinutes(1));
        Settings.Load(File_, log);
        Assert.False(File.Exists(temp));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Values_are_pulled_into_range_and_missing_bindings_keep_defaults()
    {
        File.WriteAllText(File_, """
            // comments and trailing commas are fine in a hand-edited file
            { "volume": { "master": 3, "music": -1, "effects": 0.5 }, "language": "fr",
              "fullscreen": true, "fontPath": " ", "bindings": { "keys": { "attack": ["Space"] } }, }
            """);
        var s = Settings.Load(File_, log);
        // Volumes are held to 0..1: 3 becomes 1, -1 becomes 0, and 0.5 is already in range and
        // stays.
        Assert.Equal((1f, 0f, 0.5f), (s.volume.master, s.volume.music, s.volume.effects));
        Assert.Null(s.language);
        Assert.Null(s.fontPath);
        Assert.True(s.fullscreen);
        Assert.True(s.hitImpact);                // a file from before these settings keeps the impact
        Assert.False(s.keepBodies);
        // Bindings merge action by action. The list given for "attack" replaces the default J and
        // Z whole, "jump" is not in the file and keeps K and X, and the absent pad section keeps
        // its defaults too.
        Assert.Equal(new[] { "Space" }, s.bindings.keys["attack"]);
        Assert.Equal(new[] { "K", "X" }, s.bindings.keys["jump"]);
        Assert.Equal(new[] { "A" }, s.bindings.pad["attack"]);
        // The predicate counts only messages that mention the language, so other warnings from
        // this file would not fail the test.
        Assert.Single(warnings, w => w.Contains("language"));
    }

    [Theory]
    [InlineData("\"off\"", "off", 0)]
    [InlineData("\"on\"", "on", 0)]
    [InlineData("\"4x\"", "auto", 1)]
    [InlineData("null", "auto", 1)]
    public void The_multisampling_setting_is_one_of_three(string value, string read, int warned)
    {
        // The value carries its own JSON quotes, which lets the same theory pass both strings and
        // a bare null. An explicit null is warned about and read as "auto", just like an unknown
        // word.
        File.WriteAllText(File_, "{ \"msaa\": " + value + " }");
        Assert.Equal(read, Settings.Load(File_, log).msaa);
        Assert.Equal(warned, warnings.Count(w => w.Contains("msaa")));
    }

    [Theory]
    [InlineData("\"on\"", TouchControlsMode.On, 0)]
    [InlineData("\"off\"", TouchControlsMode.Off, 0)]
    [InlineData("\"sometimes\"", TouchControlsMode.Auto, 1)]
    [InlineData("null", TouchControlsMode.Auto, 1)]
    public void The_touch_buttons_setting_is_read_checked_and_written_through(string value, TouchControlsMode mode, int warned)
    {
        File.WriteAllText(File_, "{ \"touchControls\": " + value + " }");
        // The store gets the same path the settings were loaded from, so its setter writes to the
        // file that is loaded again below.
        var store = new HostSettingsStore(Settings.Load(File_, log), File_, log, audio: null);
        Assert.Equal(mode, store.TouchControls);
        Assert.Equal(warned, warnings.Count(w => w.Contains("touchControls")));

        int version = store.Version;
        // Picks a mode that differs from the current one in each case (Auto and On go to Off, Off
        // goes to On), so the setter has a real change to make.
        var next = mode == TouchControlsMode.Off ? TouchControlsMode.On : TouchControlsMode.Off;
        store.TouchControls = next;
        Assert.True(store.Version > version);                 // the panel sees the change
        Assert.Equal(next, Settings.TouchControlsOf(Settings.Load(File_, log).touchControls));   // and it is kept
    }

    [Fact]
    public void Advertisement_identifiers_have_sample_defaults_and_a_fill_rate_out_of_range_is_refused()
    {
        var fresh = Settings.Load(File_, log);
        // Compared with a new AdSettings instead of a literal, so the sample identifier can change
        // without touching this test.
        Assert.Equal(new SideBrawl.Engine.Ads.AdSettings().reviveUnitId, fresh.ads.reviveUnitId);
        Assert.Contains("\"interstitialUnitId\"", File.ReadAllText(File_));   // written out for the player to edit

        // Replaces the defaults just written. The null identifier falls back to its default, and
        // the fill rate of 7 is read as 1 with a warning.
        File.WriteAllText(File_, """{ "ads": { "appId": "my-app", "goldUnitId": null, "fillRate": 7 } }""");
        var s = Settings.Load(File_, log);
        Assert.Equal("my-app", s.ads.appId);
        Assert.Equal(new SideBrawl.Engine.Ads.AdSettings().goldUnitId, s.ads.goldUnitId);
        Assert.Equal(1, s.ads.fillRate);
        Assert.Contains(warnings, w => w.Contains("ads.fillRate"));
    }

    [Fact]
    public void Data_dir_holds_everything_and_xdg_is_followed_otherwise()
    {
        var one = DataPaths.Resolve(dir);
        Assert.Equal(one.ConfigDir, one.DataDir);
        Assert.StartsWith(dir, one.SettingsFile);

        // The lookup is handed in, so the machine's real environment plays no part. The relative
        // XDG_DATA_HOME is passed over, which leaves HOME plus .local/share for the data, while
        // the absolute config path is used as given.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = "/cfg", ["XDG_DATA_HOME"] = "relative/ignored" };
        var xdg = DataPaths.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal("/cfg/sidebrawl", xdg.ConfigDir);
        Assert.Equal("/home/p/.local/share/sidebrawl", xdg.DataDir);
    }
}
