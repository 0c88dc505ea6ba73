/*
 * Runs the program's entry point inside the test process and checks what a caller sees: the exit
 * code, the error text and the files left behind. Code 0 is a finished run, 1 a windowed run
 * without a display and 2 a bad flag. Run collects both output streams as text. The temporary
 * folder holds data, settings and reports, and Dispose deletes it after each case.
 */
using System.Text.Json;

namespace SideBrawl.Host.Tests;

/// <summary>The executable's contract, run in-process: exit codes, stderr lines, the report.</summary>
public class AppTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-app").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int Code, string Out, string Err) Run(params string[] args)
    {
        // String writers stand in for the console, so that the tests can read both streams back as
        // text after the run.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = App.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--no-such-flag", "unknown flag")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--screenshot x.png", "--screenshot needs a window")]
    [InlineData("--scene Nope", "--scene: no scene 'Nope'", "Sandbox, Select")]          // the scenes there are
    [InlineData("--panel nope", "--panel: no panel 'nope'", "pause, settings")]           // and the panels
    [InlineData("--enemies 100000", "--enemies: at most 200")]
    [InlineData("--class Wizard", "--class must be Knight or Berserker")]
    [InlineData("--report {blocked}/r.json", "--report: cannot write")]
    [InlineData("--record {blocked}/r.controls", "--record: cannot write")]
    [InlineData("--report {dir}", "--report: ", "is a folder")]
    [InlineData("--content {dir}", "--content: ", "has no scenes/ folder")]
    public void Bad_flags_give_one_stderr_line_naming_the_flag_and_code_2(string args, string message, string? also = null)
    {
        // A file where a folder should be: nothing can be written under it, whoever runs the tests.
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "");
        // Attribute arguments must be constants, so paths known only at run time enter through
        // placeholders. The line is then split at spaces, which means the temporary folder's path
        // must not contain one.
        var line = args.Replace("{blocked}", blocked).Replace("{dir}", dir);
        // The case's own flags come first. A bare --frames is thus followed by --headless and has
        // no value, and --screenshot meets the headless mode it conflicts with.
        var (code, _, err) = Run([.. line.Split(' '), "--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data")]);
        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
        if (also is not null) Assert.Contains(also, lines[0]);
        Assert.Contains("--help", lines[0]);
        // A refused run must leave neither a half-written temporary file nor a report, even when
        // the report flag was the one at fault.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(dir, "r.json")));
    }

    [Fact]
    public void Headless_report_has_the_fixed_fields_and_the_world_values()
    {
        // The out folder does not exist yet, so the run has to create it before it can write the
        // report.
        var report = Path.Combine(dir, "out", "r.json");
        var (code, _, err) = Run("--headless", "--scene", "HostCheck", "--frames", "120", "--seed", "3", "--report", report, "--data-dir", dir);
        // Passing the error text as the message makes a failing run show its reason in the test
        // output.
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.Equal("HostCheck", r.GetProperty("scene").GetString());
        Assert.Equal(3, r.GetProperty("seed").GetInt32());
        foreach (var name in new[] { "simMsP50", "simMsP99", "simMsMax", "allocBytesPerFrame", "firstFrameMs", "loadAllocatedMB", "exceptions" })
            Assert.Equal(JsonValueKind.Number, r.GetProperty(name).ValueKind);
        Assert.Equal(16, r.GetProperty("stateHash").GetString()!.Length);
        Assert.True(r.TryGetProperty("walkerX", out _), "values the scene registers follow the fixed fields");
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")), "settings are written out for the player to edit");
    }

    [Fact]
    public void Headless_without_a_display_does_not_need_one()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block, even when an assertion fails.
        var old = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            Assert.Equal(0, Run("--headless", "--frames", "2", "--data-dir", dir).Code);
            // The same run without --headless needs a window. It ends with 1 and not 2, because
            // the flags are valid, and its message names both ways to go on.
            var (code, _, err) = Run("--frames", "2", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Contains("xvfb-run", err);
            Assert.Contains("--headless", err);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", old.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", old.Item2);
        }
    }
}
