using System.Diagnostics;
using SideBrawl.Engine;
using SideBrawl.Engine.Ads;
using SideBrawl.Engine.Audio;
using SideBrawl.Engine.Content;

namespace SideBrawl.Host;

/// <summary>A scene that could not be loaded; the message is the one line the player sees.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One run of the game: the world with its systems and scene, what drives its input (the player, a driver or
/// a replay), the recorder, and the figures for the report. The headless loop lives here; the window adds
/// drawing around the same <see cref="StepFrame"/>.
/// </summary>
public sealed class Session : IDisposable
{
    readonly IInputDriver? driver;
    readonly ControlLog.Recording? replay;
    readonly ControlLog.Writer? recorder;
    int frameIndex;

    public Session(Options options, ContentLibrary content, ControlLog.Recording? replay = null, IEnumerable<ILogSink>? logSinks = null,
        string? configDirectory = null, AdSettings? adSettings = null, StartupMarks? startup = null)
    {
        Options = options;
        Startup = startup ?? new StartupMarks();
        Sounds = SoundLibrary.Of(content);
        this.replay = replay;
        adSettings = adSettings?.Copy() ?? new AdSettings();   // a replay may change the copy, never the settings file
        if (replay is not null)
        {
            // A replay plays in the world it was recorded in unless the command line says otherwise.
            var h = replay.Header;
            if (!options.SceneGiven) options.Scene = h.Scene;
            if (!options.SeedGiven) options.Seed = h.Seed;
            foreach (var (flag, value) in h.GameFlags)
                if (!options.GameFlagGiven(flag)) options.ReadGameFlag(flag, value);
            if (!options.AdsGiven) options.Ads = h.Ads;
            adSettings.fillRate = h.AdFillRate;
        }

        if (options.Record is { } path)
        {
            var header = new ControlLog.Header { Scene = options.Scene, Seed = options.Seed, Ads = options.Ads, AdFillRate = adSettings.fillRate };
            header.GameFlags.AddRange(options.GameFlags);
            try { recorder = new ControlLog.Writer(path, header); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"--record: cannot write {path}: {e.Message}");
            }
        }

        var launch = new LaunchOptions
        {
            Scene = options.Scene,
            Seed = options.Seed,
            Autoplay = options.Autoplay,
            Headless = options.Headless,
            ConfigDirectory = configDirectory,
            Game = options.Game,
            Ads = options.Ads,
            AdSettings = adSettings,
        };
        try
        {
            // In a window the network calls back from a timer thread, at real times; headless and replayed runs count frames.
            var adTimer = options.Ads != AdMode.Off && !options.Headless && replay is null ? new AdTimerThread() : null;
            try { World = WorldBuilder.Create(launch, logSinks, content, adTimer); }
            catch (ContentException e) { adTimer?.Dispose(); throw new SceneLoadException(e.Message, e); }
            Startup.Mark("world");
            if (adTimer is not null)
            {
                var world = World;
                adTimer.Failed = e => world.MainThread.Post("ad timer fault", () => world.ReportException(adTimer, "ad timer", e));
            }
            if (replay is not null)
            {
                // The recording says on which frame each callback arrived; the network posts at once and the queue holds them.
                if (World.Ads is SimulatedAdNetwork network) network.Timing = AdTiming.Replay;
                World.MainThread.FollowSchedule(replay.Callbacks);
            }
            if (recorder is not null)
            {
                var writer = recorder;
                World.MainThread.Delivered = (frame, tag) => writer.WriteCallback(frame, tag);
            }
            if (options.Language is not null) World.Device.Language = options.Language;

            int capacity = options.Frames ?? (replay?.FrameCount is > 0 and var n ? n : 1 << 18);
            Stats = new RunStats(Math.Min(capacity, 1 << 20));

            try { World.LoadSceneNow(options.Scene); }
            catch (Exception e)
            {
                World.Dispose();
                throw new SceneLoadException($"cannot load scene '{options.Scene}': {e.Message}", e);
            }
            Startup.Mark("scene");

            if (options.Autoplay is { } name)
                driver = InputDrivers.Create(name, new InputDriverContext(World, options.Seed))
                    ?? throw new UsageException($"--autoplay: no driver named '{name}'");
        }
        catch
        {
            recorder?.Dispose();
            throw;
        }
    }

    /// <summary>Volumes as the settings give them.</summary>
    public void ApplyVolumes(VolumeSettings volume)
    {
        if (World.GetSystem<AudioSystem>() is not { } audio) return;
        audio.MasterVolume = volume.master;
        audio.MusicVolume = volume.music;
        audio.EffectsVolume = volume.effects;
    }

    public Options Options { get; }
    public World World { get; }
    public RunStats Stats { get; }
    public StartupMarks Startup { get; }
    /// <summary>The content's sounds, whose worker the run stops when it ends or finds no device.</summary>
    public SoundLibrary? Sounds { get; }
    public bool HasInputSource => driver is not null || replay is not null;

    /// <summary>The frame budget is spent, or the game asked to quit.</summary>
    public bool Finished =>
        (Options.Frames is { } n && Stats.Frames >= n)
        || (Options.Frames is null && replay is not null && Options.Headless && frameIndex >= replay.FrameCount)
        || World.Device.QuitRequested;

    /// <summary>
    /// One logical frame. The world's input already holds the player's controls; a replay or a driver replaces
    /// them. The recorder writes what the frame actually saw.
    /// </summary>
    public void StepFrame()
    {
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();

        var input = World.Input;
        if (replay is not null) replay.Apply(frameIndex, input);
        else driver?.Drive(World, input);
        recorder?.Write(input);
        long t1 = Stopwatch.GetTimestamp();
        World.StepFrame();
        frameIndex++;

        long t2 = Stopwatch.GetTimestamp();
        // The world alone is the simulation's figure; the bot is timed apart.
        Stats.AddFrame(t2 - t1, GC.GetAllocatedBytesForCurrentThread() - alloc0, t1 - t0);
        if (Options.Headless && Stats.Frames == 1) _ = Startup.FirstFrame();
    }

    /// <summary>As fast as the CPU allows, with no input but the driver's or the replay's.</summary>
    public void RunHeadless(Func<bool>? stop = null)
    {
        while (!Finished && (stop is null || !stop()))
        {
            World.Input.Clear();
            StepFrame();
        }
    }

    /// <summary>Written beside the target and renamed over it, so a reader never sees half a report.</summary>
    public void WriteReport(string path, bool windowed)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
                Stats.WriteReport(stream, World, Options.Scene, Options.Seed, windowed, Startup);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            OutputPaths.TryDelete(temp);
            throw;
        }
    }

    /// <summary>What is recorded so far goes to the disk (a crash or a kill is coming).</summary>
    public void FlushRecording() => recorder?.Flush();

    public void Dispose()
    {
        Sounds?.StopBackground();
        recorder?.Dispose();
        World.Dispose();
    }
}
