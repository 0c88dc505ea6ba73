/*
 * Checks what a headless run leaves when it ends early: the control recording must still replay
 * and the report must agree with it. Two tests work in this process, one cutting a real recording
 * at chosen bytes, the other writing malformed ones by hand. The third runs the host as a child
 * process, signals it, then replays its recording here and compares state hashes. xUnit makes a
 * new instance for each test case, so each has its own temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;
using SideBrawl.Engine;

namespace SideBrawl.Host.Tests;

/// <summary>What a run cut short leaves: a recording that replays, a report that reads.</summary>
public class CrashSafetyTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-crash").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Scene, seed and driver are fixed, so two of these runs differ only in length and in whether
    /// they record, and their hashes can be compared.
    /// </summary>
    static Options Monkey(int frames, string? record = null) =>
        new() { Headless = true, Scene = "HostCheck", Frames = frames, Seed = 8, SeedGiven = true, Autoplay = "monkey", Record = record };

    /// <summary>
    /// The hash is taken while the session is alive; the session is disposed on return, before a
    /// caller opens the recording it wrote.
    /// </summary>
    static ulong Hash(Options options, ControlLog.Recording? replay = null)
    {
        using var session = new Session(options, TestContent.Library, replay);
        session.RunHeadless();
        return StateHasher.Compute(session.World);
    }

    [Fact]
    public void A_recording_cut_at_every_byte_of_its_last_line_replays_its_whole_frames()
    {
        const int frames = 120;
        var file = Path.Combine(dir, "run.controls");
        Hash(Monkey(frames, file));
        var bytes = File.ReadAllBytes(file);
        // The file's last byte is the newline that ends the last frame, so the backward search
        // starts one byte before it. It finds the newline ending the frame before, and adding 1
        // gives the last line's first byte.
        int lastLine = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
        Assert.True(bytes.Length - lastLine > 10, "the last frame's line has something to cut");
        ulong wholeFrames = Hash(Monkey(frames - 1));

        var cut = Path.Combine(dir, "cut.controls");
        // The longest cut lacks only the final newline. The last line's values are all there then,
        // yet it still counts as torn and 119 frames are read, because the newline is what
        // completes a line.
        for (int length = lastLine; length < bytes.Length; length++)
        {
            File.WriteAllBytes(cut, bytes[..length]);
            var rec = ControlLog.Read(cut);
            Assert.Equal(frames - 1, rec.FrameCount);
            Assert.Equal(length > lastLine, rec.Torn);   // cut just after a newline: nothing was torn
        }
        // One cut in the middle of the line is enough for a full replay, as the loop has shown
        // that the other lengths give the same frame count.
        File.WriteAllBytes(cut, bytes[..(lastLine + (bytes.Length - lastLine) / 2)]);
        Assert.Equal(wholeFrames, Hash(new Options { Headless = true }, ControlLog.Read(cut)));
        Assert.Equal(frames, ControlLog.Read(file).FrameCount);
    }

    [Fact]
    public void A_torn_line_before_the_last_is_still_an_error_naming_its_line()
    {
        var file = Path.Combine(dir, "bad.controls");
        File.WriteAllText(file, ControlLog.Magic + "\nseed 1\nframes\n0 0 0\n0 0 0 0 0 0 0\n");
        Assert.Contains(":4:", Assert.Throws<FormatException>(() => ControlLog.Read(file)).Message);
        // Without a complete "frames" line there is no frame to fall back on, so this cut is an
        // error and not an empty recording.
        File.WriteAllText(file, ControlLog.Magic + "\nseed 1\nfram");
        Assert.Contains("ends inside its header", Assert.Throws<FormatException>(() => ControlLog.Read(file)).Message);
    }

    static int Kill(int pid, int signal)
    {
        // Process.Kill would send SIGKILL, which a program cannot handle, so the system's kill
        // command sends the wanted signal.
        using var kill = Process.Start("kill", $"-{signal} {pid}");
        kill.WaitForExit();
        return kill.ExitCode;
    }

    /// <summary>The host as it was built beside these tests (same configuration), run as its own process.</summary>
    static string HostProgram() =>
        AppContext.BaseDirectory.Replace(Path.Combine("tests", "Host.Tests"), Path.Combine("src", "SideBrawl")) + "SideBrawl.dll";

    [Theory]
    [InlineData(15)]   // SIGTERM, as a session ends or a service stops
    [InlineData(1)]    // SIGHUP, as a terminal closes
    public void A_signal_mid_run_leaves_a_report_and_a_recording_that_replays_to_its_hash(int signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var record = Path.Combine(dir, "run.controls");
        var report = Path.Combine(dir, "report.json");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { HostProgram(), "--headless", "--scene", "HostCheck", "--autoplay", "monkey", "--seed", "4",
                     "--record", record, "--report", report, "--data-dir", Path.Combine(dir, "data") })
            info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        // Both redirected streams are drained as the game runs, since a full pipe would block it.
        // The handlers run on other threads, hence the lock.
        var said = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        game.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            // Running without --frames: it goes on until stopped. Wait until a few hundred frames are on disk.
            var waited = Stopwatch.StartNew();
            while (!game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60) && FrameLines(record) < 300) Thread.Sleep(20);
            if (game.HasExited) Assert.Fail($"the game ended by itself: {said}");
            Assert.Equal(0, Kill(game.Id, signal));
            Assert.True(game.WaitForExit(60_000), "the game ends after the signal");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {said}");
        }
        finally
        {
            // Reached with the game alive when an assertion above failed. It has no frame limit,
            // so it would run on after the test.
            if (!game.HasExited) game.Kill();
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        int frames = doc.RootElement.GetProperty("frames").GetInt32();
        var replay = ControlLog.Read(record);
        Assert.False(replay.Torn);
        Assert.Equal(frames, replay.FrameCount);
        Assert.True(frames >= 300);
        // Sixteen lower-case hex digits, padded with zeros, is how the report writes its hash.
        var hash = Hash(new Options { Headless = true }, replay).ToString("x16");
        Assert.Equal(doc.RootElement.GetProperty("stateHash").GetString(), hash);
    }

    static int FrameLines(string path)
    {
        try
        {
            // The game still has the file open for writing, so the share mode must allow that.
            // Until the file exists the open throws an IOException, which counts as no lines and
            // keeps the caller polling.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            int lines = 0;
            for (int b = stream.ReadByte(); b >= 0; b = stream.ReadByte()) if (b == '\n') lines++;
            return lines;
        }
        catch (IOException) { return 0; }
    }
}
