using System.Runtime.InteropServices;
using SideBrawl.Engine;
using SideBrawl.Engine.Audio;
using SideBrawl.Engine.Content;
using SideBrawl.Game;

namespace SideBrawl.Host;

public static class Program
{
    public const string Name = "sidebrawl";

    public static int Main(string[] args)
    {
        try
        {
            return App.Run(args, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // Last line of defence: one line for the player, the trace only in the log file.
            Console.Error.WriteLine($"{Name}: unexpected error: {e.GetType().Name}: {e.Message}");
            App.LastResortLog?.Write(LogLevel.Error, e.ToString());
            return 1;
        }
    }
}

/// <summary>Start-up: flags, folders, settings, the world, then the headless loop or the window.</summary>
public static class App
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    internal static FileLogSink? LastResortLog;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var startup = new StartupMarks();
        startup.Mark("main");
        GameModule.Register();
        if (args.Length > 0 && args[0] == DressVerb.Name) return DressVerb.Run(args[1..], stdout, stderr);

        Options options;
        try
        {
            options = CommandLine.Parse(args, InputDrivers.Names);
            if (!options.Help)
            {
                if (options.Report is { } report) OutputPaths.Check("--report", report);
                if (options.Record is { } record) OutputPaths.Check("--record", record);
                if (options.Screenshot is { } screenshot) OutputPaths.Check("--screenshot", screenshot);
            }
        }
        catch (UsageException e) { return Usage(stderr, e); }
        if (options.Help)
        {
            stdout.Write(CommandLine.HelpText);
            return ExitOk;
        }

        var stderrSink = new StderrLogSink { MinLevel = LogLevel.Info };
        var paths = DataPaths.Resolve(options.DataDir);
        var problems = paths.Ensure();
        using var fileSink = new FileLogSink(paths.LogFile);
        LastResortLog = fileSink;
        var notices = new ScreenNotices(paths.LogFile);
        var sinks = new ILogSink[] { stderrSink, fileSink, notices };
        var log = new Log();
        foreach (var sink in sinks) log.AddSink(sink);
        foreach (var p in problems) log.Notice("설정 폴더를 만들 수 없어 저장되지 않습니다", "The config folder cannot be made; nothing will be saved", p);
        try
        {
            return RunWith(options, paths, sinks, log, notices, stderr, startup);
        }
        catch (Exception e)
        {
            // While the log file is still open: the player sees one line, the log keeps the trace.
            stderr.WriteLine($"{Program.Name}: unexpected error: {e.GetType().Name}: {e.Message} (the trace is in {paths.LogFile})");
            fileSink.Write(LogLevel.Error, $"unexpected error: {e}");
            return ExitFailure;
        }
        finally
        {
            LastResortLog = null;
        }
    }

    static int Usage(TextWriter stderr, UsageException e)
    {
        stderr.WriteLine($"{Program.Name}: {e.Message} (see --help)");
        return ExitUsage;
    }

    /// <summary>A line the player must see before the game gives up: on stderr and in the log, for a game started from a desktop.</summary>
    static int Fail(TextWriter stderr, ILogSink[] sinks, string message)
    {
        stderr.WriteLine($"{Program.Name}: {message}");
        foreach (var sink in sinks) if (sink is FileLogSink) sink.Write(LogLevel.Error, message);
        return ExitFailure;
    }

    static int RunWith(Options options, DataPaths paths, ILogSink[] sinks, Log log, ScreenNotices notices, TextWriter stderr, StartupMarks startup)
    {
        var settings = Settings.Load(paths.SettingsFile, log);
        options.Language ??= settings.language;

        ControlLog.Recording? replay = null;
        if (options.Replay is { } replayPath)
        {
            try { replay = ControlLog.Read(replayPath); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, sinks, $"--replay: {e.Message}");
            }
            if (replay.Torn)
                log.Warn($"--replay: {replayPath} ends inside a frame (the run was cut short); playing its {replay.FrameCount} whole frames");
        }

        if (!options.Headless && DisplayProblem() is { } noDisplay) return Fail(stderr, sinks, noDisplay);

        ContentLibrary scenes;
        try { scenes = SceneLoaders.Create(options.Content); }
        catch (ContentException e) { return Fail(stderr, sinks, e.Message); }
        startup.Mark("content");
        // Opened before the scene loads, so its sounds are made on a worker meanwhile; only a device ever needs samples.
        using var audio = options.Headless ? null : AudioOutput.Open(AudioSystem.SampleRate, log);
        if (audio is not null) SoundLibrary.Of(scenes)?.SynthesizeInBackground(wholeFolder: false);

        if (!scenes.HasScene(options.Scene) && !(replay is not null && !options.SceneGiven))
            return Usage(stderr, new UsageException($"--scene: no scene '{options.Scene}' in {scenes.Root} (scenes: {string.Join(", ", scenes.SceneNames())})"));

        Session session;
        try { session = new Session(options, scenes, replay, sinks, paths.ConfigDir, settings.ads, startup); }
        catch (SceneLoadException e) { return Fail(stderr, sinks, e.Message); }
        catch (UsageException e) { return Usage(stderr, e); }

        using (session)
        {
            session.ApplyVolumes(settings.volume);
            using var stop = new StopSignals();
            int code = ExitOk;
            try
            {
                if (options.Headless) session.RunHeadless(() => stop.Requested);
                else code = WindowHost.Run(session, settings, paths, notices, audio, () => stop.Requested);
            }
            catch (Exception e)
            {
                // A crash still leaves what a run leaves: the recording so far and a report that counts it.
                stderr.WriteLine($"{Program.Name}: unexpected error: {e.GetType().Name}: {e.Message} (the trace is in {paths.LogFile})");
                session.World.ReportException(session, "the host's loop", e);   // the log file gets the trace
                code = ExitFailure;
            }
            session.FlushRecording();

            if (options.Report is { } report)
            {
                try { session.WriteReport(report, windowed: !options.Headless); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return Fail(stderr, sinks, $"--report: cannot write {report}: {e.Message}");
                }
            }
            return code;
        }
    }

    /// <summary>
    /// Checked before any native call, so a machine without a display gets one clear line: the windowing
    /// library gives up on a missing X server by crashing the process.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        const string advice = "run under a virtual one with xvfb-run -a -s \"-screen 0 1280x720x24\", or add --headless";
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"no display to open a window on (DISPLAY is not set); {advice}"
                : $"the window needs an X display and DISPLAY is not set (start XWayland); or {advice}";
        }
        return XDisplay.CanOpen(display) ? null : $"cannot connect to the display {display}; {advice}";
    }
}

/// <summary>Asks libX11 whether the display answers, without going through the windowing library.</summary>
static unsafe class XDisplay
{
    public static bool CanOpen(string display)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;   // let the window try
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* p = name)
            {
                var handle = ((delegate* unmanaged<byte*, nint>)open)(p);
                if (handle == 0) return false;
                ((delegate* unmanaged<nint, int>)close)(handle);
                return true;
            }
        }
        finally
        {
            System.Runtime.InteropServices.NativeLibrary.Free(lib);
        }
    }
}

/// <summary>
/// Scenes come from the content folder (content/scenes/NAME.yaml): the one --content names; else, for a program
/// built inside the source tree, the tree's own (so an edit shows without a build); else the copy beside the
/// program, which is what a published game has.
/// </summary>
public static class SceneLoaders
{
    public const string SolutionFile = "SideBrawl.sln";

    public static ContentLibrary Create(string? contentFolder = null) =>
        WorldBuilder.ProgramContent(root: contentFolder ?? Find(AppContext.BaseDirectory));

    public static string Find(string programFolder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(programFolder)); dir is not null; dir = dir.Parent)
        {
            var tree = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)) && Directory.Exists(tree)) return tree;
        }
        return ContentLibrary.FindContentRoot(programFolder);
    }
}

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the run as --frames would, so the report and the recording still come out.
/// A second signal of the same kind is not held back: the process ends at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    volatile bool requested;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    public bool Requested => requested;

    void OnSignal(PosixSignalContext context)
    {
        if (requested) return;   // asked twice: let it go through
        requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
