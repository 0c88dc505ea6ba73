/*
 * Turns the program's arguments into an Options object, or throws UsageException with a message
 * for the user. CommandLine.Parse() walks the words once: it splits off a value after '=', looks
 * the flag up in the host's table and among the game's flags, refuses repeats and reads the value.
 * A game flag goes through Options.ReadGameFlag(), which sets the option and keeps the flag's text
 * in GameFlags; the host's flags are handled in a switch. Conflicts between flags are checked
 * after the loop, so their order does not matter. HelpText is built from the same two sets of
 * flags.
 */
using System.Globalization;
using SideBrawl.Engine;
using SideBrawl.Engine.Ads;
using SideBrawl.Game;

namespace SideBrawl.Host;

/// <summary>Everything the command line can say; null means "not given".</summary>
public sealed class Options
{
    public string Scene { get; set; } = LaunchOptions.DefaultScene;
    /// <summary>
    /// Scene has a default, so this alone tells a given --scene from none, even when the name given
    /// is the default one. SeedGiven and AdsGiven do the same for their values.
    /// </summary>
    public bool SceneGiven { get; set; }
    public string? Language { get; set; }
    public int Seed { get; set; } = 1;
    public bool SeedGiven { get; set; }
    /// <summary>
    /// Null sets no limit; Parse() accepts 1 or more.
    /// </summary>
    public int? Frames { get; set; }
    public bool Headless { get; set; }
    public string? Screenshot { get; set; }
    /// <summary>
    /// The driver's name, or null when no driver was asked for; a bare --autoplay becomes
    /// DefaultAutoplay.
    /// </summary>
    public string? Autoplay { get; set; }
    public string? Report { get; set; }
    public string? DataDir { get; set; }
    /// <summary>The content folder to read instead of the one beside the program.</summary>
    public string? Content { get; set; }
    public string? Font { get; set; }
    public string? Record { get; set; }
    public string? Replay { get; set; }
    public AdMode Ads { get; set; } = AdMode.Fill;
    public bool AdsGiven { get; set; }
    public bool Help { get; set; }
    /// <summary>The game's own options, filled by its flags.</summary>
    public GameOptions Game { get; } = new();
    /// <summary>The game's flags as given, with their values (null for a flag without one): a recording keeps them.</summary>
    public List<(string Flag, string? Value)> GameFlags { get; } = new();

    /// <summary>Reads one of the game's flags into <see cref="Game"/>; the message of a bad value names the flag.</summary>
    public void ReadGameFlag(string flag, string? value)
    {
        var known = FindGameFlag(flag) ?? throw new UsageException($"unknown flag '{flag}'");
        // Only a FormatException is taken as the user's mistake; other exceptions pass through
        // unchanged.
        try { known.Read(value); }
        catch (FormatException e) { throw new UsageException(e.Message); }
        // Reached only after the value was read, so a bad value leaves the list alone. Removing
        // the older entry keeps one per flag, with the latest value.
        GameFlags.RemoveAll(f => f.Flag == flag);
        GameFlags.Add((flag, value));
    }

    public bool GameFlagGiven(string flag) => GameFlags.Exists(f => f.Flag == flag);

    /// <summary>
    /// Names match exactly, with their dashes and letter case; null means the game has no such
    /// flag.
    /// </summary>
    LaunchFlag? FindGameFlag(string name)
    {
        foreach (var f in Game.Flags()) if (f.Name == name) return f;
        return null;
    }
}

/// <summary>A command line that could not be understood: the message names the flag.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The command line is the contract tests, benchmarks and people use. Every flag appears once; values follow
/// the flag as the next word or after '='.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Used when --autoplay stands without a name.
    /// </summary>
    public const string DefaultAutoplay = "bot";

    /// <summary>
    /// Feeds both the help and the check for known flags. A flag added here also needs a case in
    /// Parse()'s switch, or it is accepted and does nothing. The Value text is only for the help;
    /// the switch decides whether a value is read.
    /// </summary>
    static readonly (string Flag, string Value, string Help)[] flags =
    {
        ("--scene", "NAME", "start in the scene content/scenes/NAME.yaml (default First, the boot scene)"),
        ("--lang", "ko|en", "show Korean or English text whatever the system language"),
        ("--seed", "N", "seed of the game's random draws (default 1)"),
        ("--frames", "N", "quit after N logical frames"),
        ("--headless", "", "no window, no drawing, no audio device; run as fast as the CPU allows"),
        ("--screenshot", "FILE", "save the last drawn frame as a PNG (needs a window)"),
        ("--autoplay", "[bot|monkey|chaos]", "let a driver play: the game's bot (default; from the title through the whole game), seeded random input, or the bot with random takeovers"),
        ("--report", "FILE", "write a JSON summary of the run on exit"),
        ("--data-dir", "DIR", "keep preferences, key, settings and log in DIR instead of the user's folders"),
        ("--content", "DIR", "read the game's content from DIR instead of the content folder beside the program"),
        ("--font", "FILE", "font file for the interface text (needs Hangul glyphs for Korean)"),
        ("--record", "FILE", "write the control state of every frame to FILE"),
        ("--replay", "FILE", "play back a recorded control file instead of live input"),
        ("--ads", "fill|fail|off", "the simulated advertising network fills its loads (default), fails them, or is not there"),
        ("--help", "", "show this list and quit"),
    };

    public static string HelpText
    {
        get
        {
            var w = new StringWriter(CultureInfo.InvariantCulture);
            w.WriteLine("Usage: SideBrawl [options]");
            w.WriteLine("       SideBrawl dress content/scenes/NAME.yaml [--seed N]   lay a stage's generated ground and junk into its file");
            w.WriteLine();
            void Line(string flag, string value, string help)
            {
                var left = value.Length == 0 ? flag : flag + " " + value;
                // Pads the flag to 28 characters to line up the help; a longer one is not cut but
                // pushes its help to the right.
                w.WriteLine($"  {left,-28} {help}");
            }
            foreach (var (flag, value, help) in flags) Line(flag, value, help);
            w.WriteLine();
            w.WriteLine("The game's own:");
            // A fresh GameOptions serves just to list the flags, so the help needs no parsed
            // options.
            foreach (var f in new GameOptions().Flags()) Line(f.Name, f.Value, f.Help);
            w.WriteLine();
            w.WriteLine("Without --frames a run goes on until the window is closed, Esc on the title, or Ctrl+C.");
            return w.ToString();
        }
    }

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a one-line message on bad input.</summary>
    /// <param name="driverNames">Names --autoplay accepts (the registered input drivers).</param>
    public static Options Parse(IReadOnlyList<string> args, IReadOnlyCollection<string>? driverNames = null)
    {
        var o = new Options();
        // Taken from this result's own Game, the same object ReadGameFlag() fills.
        var gameFlags = o.Game.Flags();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits "--seed=7" into "--seed" and "7". Only the first '=' counts, so
            // "--report=a=b.json" keeps "a=b.json" as its value. The index must be above 2 so that
            // a name is left: "--=x" stays whole and fails as an unknown flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Renamed before the lookup and the repeat check, so "-h --help" counts as the same
            // flag given twice.
            if (arg is "-h") arg = "--help";
            // Values do not reach this check, since reading one moves i past it; what lands here
            // is a stray word.
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{args[i]}'");
            // A game flag is handled before the switch, so a name in both sets would go to the
            // game.
            var gameFlag = FindFlag(gameFlags, arg);
            if (Array.FindIndex(flags, f => f.Flag == arg) < 0 && gameFlag is null)
                throw new UsageException($"unknown flag '{arg}'");
            // Checked by flag name without its value, so "--seed 1 --seed=2" is refused too.
            if (!seen.Add(arg))
                throw new UsageException($"{arg} is given twice");

            // Takes the text after '=', or else the next word, and then advances i so the loop
            // does not read that word as an argument. A next word starting with "--" counts as a
            // missing value, while "--seed -5" works because of its single dash. A value that
            // itself starts with "--" has to be given after '='.
            string Value(string what)
            {
                if (inline is not null) return inline.Length > 0 ? inline : throw new UsageException($"{arg} needs {what}");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs {what}");
                return args[++i];
            }

            // Refuses forms like "--headless=1" instead of dropping the value unnoticed.
            void NoValue()
            {
                if (inline is not null) throw new UsageException($"{arg} takes no value");
            }

            if (gameFlag is not null)
            {
                string? value = null;
                // An empty Value in the game's flag marks a plain switch; its null is kept in
                // GameFlags as "no value".
                if (gameFlag.Value.Length == 0) NoValue();
                else value = Value($"a value ({gameFlag.Value})");
                o.ReadGameFlag(arg, value);
                // The host's switch below has no case for the game's flags.
                continue;
            }

            switch (arg)
            {
                case "--scene":
                    o.Scene = SceneName(Value("a scene name"));
                    o.SceneGiven = true;
                    break;
                case "--lang":
                    var lang = Value("ko or en");
                    // Compared exactly, so "KO" is refused.
                    o.Language = lang is "ko" or "en" ? lang : throw new UsageException($"--lang must be ko or en, not '{lang}'");
                    break;
                case "--seed":
                    // The lowest int as minimum turns the range check off: negative seeds are
                    // valid.
                    o.Seed = Int(arg, Value("a number"), min: int.MinValue);
                    o.SeedGiven = true;
                    break;
                case "--frames":
                    o.Frames = Int(arg, Value("a number of frames"), min: 1);
                    break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--screenshot":
                    o.Screenshot = Value("a PNG file name");
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new UsageException($"--screenshot writes PNG files; name it *.png, not '{o.Screenshot}'");
                    break;
                case "--autoplay":
                    // The one flag whose value is optional: the next word is taken unless it
                    // starts with "--", so "--autoplay --headless" uses the default driver and
                    // leaves --headless to the next turn.
                    if (inline is not null) o.Autoplay = inline;
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.Autoplay = args[++i];
                    else o.Autoplay = DefaultAutoplay;
                    // Without a list of drivers the name is accepted unchecked.
                    if (driverNames is not null && !driverNames.Contains(o.Autoplay))
                        throw new UsageException(driverNames.Count == 0
                            ? $"--autoplay: no driver named '{o.Autoplay}'"
                            : $"--autoplay: no driver named '{o.Autoplay}' (known: {string.Join(", ", driverNames)})");
                    break;
                case "--report": o.Report = Value("a file name"); break;
                case "--data-dir": o.DataDir = Value("a directory"); break;
                case "--content":
                    o.Content = Value("a content folder");
                    // Checked while parsing, so a wrong path is reported as a usage mistake; the
                    // scenes folder below tells a content folder from any other.
                    if (!Directory.Exists(o.Content)) throw new UsageException($"--content: no folder '{o.Content}'");
                    if (!Directory.Exists(Path.Combine(o.Content, "scenes")))
                        throw new UsageException($"--content: '{o.Content}' has no scenes/ folder; name the game's content folder");
                    break;
                case "--font":
                    o.Font = Value("a font file");
                    if (!File.Exists(o.Font)) throw new UsageException($"--font: no file '{o.Font}'");
                    break;
                case "--record": o.Record = Value("a file name"); break;
                case "--replay":
                    o.Replay = Value("a recorded control file");
                    // An input file must exist already, whereas the paths for --record and
                    // --report are not checked here.
                    if (!File.Exists(o.Replay)) throw new UsageException($"--replay: no file '{o.Replay}'");
                    break;
                case "--ads":
                    var ads = Value("fill, fail or off");
                    o.Ads = ads switch
                    {
                        "fill" => AdMode.Fill,
                        "fail" => AdMode.Fail,
                        "off" => AdMode.Off,
                        _ => throw new UsageException($"--ads must be fill, fail or off, not '{ads}'"),
                    };
                    o.AdsGiven = true;
                    break;
                case "--help": NoValue(); o.Help = true; break;
            }
        }

        // Help skips the conflict checks below, but a bad flag or value has already thrown in the
        // loop, even after --help.
        if (o.Help) return o;
        if (o.Headless && o.Screenshot is not null)
            throw new UsageException("--screenshot needs a window and cannot be used with --headless");
        if (o.Replay is not null && o.Autoplay is not null)
            throw new UsageException("--replay and --autoplay both drive the input; give one");
        // The recorder opens its file with append off, which would empty the recording about to be
        // replayed.
        if (o.Replay is not null && o.Record is not null && SamePath(o.Replay, o.Record))
            throw new UsageException("--record would overwrite the file given to --replay");
        return o;
    }

    /// <summary>
    /// Searches a list already fetched, so the loop in Parse() need not ask the game for its flags
    /// at each word.
    /// </summary>
    static LaunchFlag? FindFlag(IReadOnlyList<LaunchFlag> list, string name)
    {
        foreach (var f in list) if (f.Name == name) return f;
        return null;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, whatever the system's culture: "-5" and "+5"
    /// pass, while "1,000", "1e3" and " 5" do not. A number too large for an int, such as
    /// 3000000000, also fails to parse and gets the "not a whole number" message.
    /// </summary>
    static int Int(string flag, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"{flag}: '{text}' is not a whole number");
        // Here the text is a valid number, so the message can name the limit: "--frames 0" must be
        // at least 1.
        if (v < min) throw new UsageException($"{flag} must be at least {min}, not {v}");
        return v;
    }

    /// <summary>Scene names become file paths under content/scenes: keep them inside it.</summary>
    static string SceneName(string name)
    {
        bool ok = name.Length > 0 && !name.StartsWith('/') && !name.EndsWith('/');
        // Results are gathered with &=, so one bad character settles it whatever follows. Spaces,
        // backslashes and colons are outside the allowed set.
        foreach (var ch in name)
            ok &= char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '/' or '.';
        // Dots are allowed as characters, so whole parts are checked as well: "a/../b" fails on
        // its "..", "a//b" on its empty part, while "stage.1/a" passes.
        foreach (var part in name.Split('/'))
            ok &= part.Length > 0 && part != "." && part != "..";
        return ok ? name : throw new UsageException($"--scene: '{name}' is not a scene name (letters, digits, _ - . and /)");
    }

    /// <summary>
    /// Compares absolute paths, so "run.txt" and "./run.txt" count as one file; letter case makes a
    /// difference.
    /// </summary>
    static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);
}
