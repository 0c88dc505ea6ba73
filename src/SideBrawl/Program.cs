using SideBrawl.Engine;
using SideBrawl.Engine.Content;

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
        GameModules.Initialize();
        if (args.Length > 0 && args[0] == DressVerb.Name) return DressVerb.Run(args[1..], stdout, stderr);

        Options options;
        try { options = CommandLine.Parse(args, InputDrivers.Names); }
        catch (UsageException e)
        {
            stderr.WriteLine($"{Program.Name}: {e.Message} (see --help)");
            return ExitUsage;
        }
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
        var sinks = new ILogSink[] { stderrSink, fileSink };
        void Warn(string message)
        {
            foreach (var s in sinks) s.Write(LogLevel.Warning, message);
        }
        foreach (var p in problems) Warn(p);

        var settings = Settings.Load(paths.SettingsFile, Warn);
        options.Language ??= settings.language;

        ControlLog.Recording? replay = null;
        if (options.Replay is { } replayPath)
        {
            try { replay = ControlLog.Read(replayPath); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{Program.Name}: --replay: {e.Message}");
                return ExitFailure;
            }
        }

        if (!options.Headless && DisplayProblem() is { } noDisplay)
        {
            stderr.WriteLine($"{Program.Name}: {noDisplay}");
            return ExitFailure;
        }

        ContentLibrary scenes;
        try { scenes = SceneLoaders.Create(); }
        catch (ContentException e)
        {
            stderr.WriteLine($"{Program.Name}: {e.Message}");
            return ExitFailure;
        }

        Session session;
        try { session = new Session(options, scenes, replay, sinks, paths.ConfigDir, settings.ads); }
        catch (SceneLoadException e)
        {
            stderr.WriteLine($"{Program.Name}: {e.Message}");
            return ExitFailure;
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"{Program.Name}: {e.Message} (see --help)");
            return ExitUsage;
        }
        catch (IOException e)
        {
            stderr.WriteLine($"{Program.Name}: {e.Message}");
            return ExitFailure;
        }

        using (session)
        {
            session.ApplyVolumes(settings.volume);
            // Ctrl+C ends the run like --frames would: the report still comes out.
            bool interrupted = false;
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
            Console.CancelKeyPress += onCancel;
            int code = ExitOk;
            try
            {
                if (options.Headless) session.RunHeadless(() => interrupted);
                else code = WindowHost.Run(session, settings, paths, sinks, () => interrupted);
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }

            if (options.Report is { } report)
            {
                try { session.WriteReport(report, windowed: !options.Headless); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"{Program.Name}: cannot write the report {report}: {e.Message}");
                    return ExitFailure;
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

/// <summary>Scenes come from the content folder beside the program (content/scenes/NAME.yaml).</summary>
public static class SceneLoaders
{
    public static ContentLibrary Create() => WorldBuilder.ProgramContent();
}
