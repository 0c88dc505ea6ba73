/*
 * Tests whole headless sessions: that equal seeds and input give equal worlds, that recordings
 * replay to the same state, and that malformed ones are refused with a useful message. Most tests
 * build Options, run a Session to its end and compare a hash of the world, the recording or the
 * session's settings. A recording is read only after the session that wrote it has been disposed.
 * Files go to a temporary folder that belongs to one test case.
 */
using SideBrawl.Engine;
using SideBrawl.Game;
using SideBrawl.Engine.Ads;

namespace SideBrawl.Host.Tests;

public class SessionTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-session").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// With a replay, input comes from the recording; without one, it comes from the driver named
    /// in the options, if there is one.
    /// </summary>
    static ulong RunHash(Options options, ControlLog.Recording? replay = null)
    {
        using var session = new Session(options, TestContent.Library, replay);
        session.RunHeadless();
        return StateHasher.Compute(session.World);
    }

    static Options Headless(int frames, int seed = 5, string? autoplay = null, string? record = null) =>
        new() { Headless = true, Scene = "HostCheck", Frames = frames, Seed = seed, SeedGiven = true, Autoplay = autoplay, Record = record };

    [Fact]
    public void Same_seed_same_hash()
    {
        // Both runs share one process, so this also fails if a session leaves something behind
        // that changes the next.
        Assert.Equal(RunHash(Headless(300, autoplay: "monkey")), RunHash(Headless(300, autoplay: "monkey")));
        Assert.NotEqual(RunHash(Headless(300, seed: 5, autoplay: "monkey")), RunHash(Headless(300, seed: 6, autoplay: "monkey")));
    }

    [Fact]
    public void A_replay_gives_the_recorded_runs_hash()
    {
        var file = Path.Combine(dir, "run.controls");
        var recorded = RunHash(Headless(400, seed: 9, autoplay: "monkey", record: file));
        // The same seed without the monkey must end differently. If input left no trace in the
        // world, the replay check below would pass without proving anything.
        Assert.NotEqual(RunHash(Headless(400, seed: 9)), recorded);   // the input mattered

        var replay = ControlLog.Read(file);
        Assert.Equal(400, replay.FrameCount);
        Assert.Equal(9, replay.Header.Seed);
        // Seed and length come from the recording when the command line does not give them.
        var options = new Options { Headless = true, Scene = "HostCheck" };
        Assert.Equal(recorded, RunHash(options, replay));
        // The session writes the recording's seed into the Options object it was given, so the
        // caller's copy changes.
        Assert.Equal(9, options.Seed);
    }

    [Fact]
    public void A_replay_hands_each_advertising_callback_over_on_the_frame_it_was_recorded_on()
    {
        var file = Path.Combine(dir, "ads.controls");
        var options = new Options { Headless = true, Frames = 300, Seed = 3, SeedGiven = true, Autoplay = "bot", Record = file };
        ulong recorded;
        // The block ends the session before the recording is read below.
        using (var session = new Session(options, TestContent.Library))
        {
            session.RunHeadless();
            recorded = StateHasher.Compute(session.World);
        }
        var replay = ControlLog.Read(file);
        // The command line named neither value, yet the header holds the mode and fill rate in
        // use, so a replay does not depend on defaults.
        Assert.Equal((AdMode.Fill, 1.0), (replay.Header.Ads, replay.Header.AdFillRate));
        Assert.Equal(4, replay.Callbacks.Count);   // the boot's four loads
        Assert.All(replay.Callbacks, c => Assert.EndsWith(" loaded", c.Tag));

        // The replay's network answers at once; the recording decides the frame.
        using var again = new Session(new Options { Headless = true }, TestContent.Library, replay);
        Assert.Equal(AdTiming.Replay, ((SimulatedAdNetwork)again.World.Ads!).Timing);
        var seen = new List<(int, string)>();
        // Has to be set before the run, or the first deliveries would go unseen.
        again.World.MainThread.Delivered = (frame, tag) => seen.Add((frame, tag));
        again.RunHeadless();
        // Compares frame, tag and order together, so a callback that arrives one frame late fails.
        Assert.Equal(replay.Callbacks, seen);
        Assert.Equal(recorded, StateHasher.Compute(again.World));
    }

    [Fact]
    public void A_callback_line_in_a_recording_needs_a_frame_and_a_tag()
    {
        var file = Path.Combine(dir, "cb.controls");
        File.WriteAllText(file, ControlLog.Magic + "\nads fail 0.5\nframes\n0 0 0 0 0 0 0\ncb 1 ad1 failed-to-load\ncb x\n");
        Assert.Contains(":6:", Assert.Throws<FormatException>(() => ControlLog.Read(file)).Message);
        File.WriteAllText(file, ControlLog.Magic + "\nads fail 0.5\nframes\n0 0 0 0 0 0 0\ncb 1 ad1 failed-to-load\n");
        var rec = ControlLog.Read(file);
        Assert.Equal((AdMode.Fail, 0.5), (rec.Header.Ads, rec.Header.AdFillRate));
        // After the frame number the rest of the line is the tag, spaces included.
        Assert.Equal(new[] { (1, "ad1 failed-to-load") }, rec.Callbacks);
        // A callback line does not count as a frame.
        Assert.Equal(1, rec.FrameCount);
    }

    [Fact]
    public void The_monkey_does_not_draw_from_the_worlds_generator()
    {
        using var quiet = new Session(Headless(200), TestContent.Library);
        using var monkey = new Session(Headless(200, autoplay: "monkey"), TestContent.Library);
        quiet.RunHeadless();
        monkey.RunHeadless();
        // Equal next numbers mean both generators stand at the same place, so the monkey took
        // nothing from the world's. This also relies on the scene drawing equally often whatever
        // the input.
        Assert.Equal(quiet.World.Random.NextUInt(), monkey.World.Random.NextUInt());
    }

    [Fact]
    public void The_monkey_presses_every_control_path()
    {
        var seen = ControlButton.None;
        bool moved = false, flicked = false, touched = false, back = false;
        var driver = new MonkeyDriver(3);
        using var world = WorldBuilder.Create();
        for (int i = 0; i < 5000; i++)
        {
            // The driver is called directly and the world is never stepped, so only the input it
            // writes is examined. With the seed fixed, the same 5000 frames come up at each run.
            driver.Drive(world, world.Input);
            var c = world.Input.Controls;
            seen |= c.pressed;
            moved |= c.move != default;
            flicked |= c.flick != 0;
            touched |= world.Input.Touches.Count > 0;
            back |= world.Input.BackPressed;
            Assert.Equal(c.pressed, c.pressed & c.held);   // what is pressed this frame is also held
        }
        Assert.Equal(ControlState.AllButtons, seen);
        Assert.True(moved && flicked && touched && back);
    }

    [Fact]
    public void Headless_allocates_nothing_per_frame_in_steady_state()
    {
        // The first session carries the runtime's one-off work (first calls, tiering) that can land after the
        // warm-up frames; the least of the next few is what the loop itself allocates.
        double least = double.MaxValue;
        // The first run is not measured, so least stays at its maximum and the loop goes on. Up to
        // three measured runs follow, and the first that allocates nothing ends it.
        for (int run = 0; run < 4 && least > 0; run++)
        {
            using var session = new Session(Headless(600, autoplay: "monkey"), TestContent.Library);
            session.RunHeadless();
            // The least is taken, not the average, because one stray allocation by the runtime
            // would spoil an average.
            if (run > 0) least = Math.Min(least, session.Stats.AllocBytesPerFrame);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_bad_recording_names_the_line()
    {
        var file = Path.Combine(dir, "bad.controls");
        File.WriteAllText(file, ControlLog.Magic + "\nseed 1\nframes\n0 0 0 0 0 0 0\n0 zero 0 0 0 0 0\n");
        var e = Assert.Throws<FormatException>(() => ControlLog.Read(file));
        Assert.Contains(":5:", e.Message);
        File.WriteAllText(file, "hello\n");
        Assert.Contains("not a control recording", Assert.Throws<FormatException>(() => ControlLog.Read(file)).Message);
        // A frame has seven values, the last being the number of touches, and each touch adds
        // four: 7 + 2 * 4 = 15. This line announces two touches but has values for one, 11 in all.
        File.WriteAllText(file, ControlLog.Magic + "\nframes\n0 0 0 0 0 0 2 0 1 1 0\n");
        Assert.Contains("2 touches need 15 values", Assert.Throws<FormatException>(() => ControlLog.Read(file)).Message);
    }

    [Fact]
    public void Launch_flags_reach_the_world_for_game_code()
    {
        // No scene is named, so the assertion below also covers the default, "First".
        var options = CommandLine.Parse("--headless --frames 1 --lang ko --class berserker --enemies 12 --god --seed 4".Split(' '));
        using var session = new Session(options, TestContent.Library);
        var launch = session.World.Launch;
        var game = GameOptions.Of(session.World);
        Assert.Equal((CharClass.Berserker, 12, true, 4, "First"), (game.HeroClass, game.Enemies, game.God, launch.Seed, launch.Scene));
        Assert.True(session.World.Device.IsKorean);
        Assert.Equal(4, session.World.Random.Seed);
    }

    [Fact]
    public void Preferences_live_in_the_config_folder()
    {
        // The first session must be closed before the second opens the same folder; the value can
        // then only come from the file.
        using (var session = new Session(Headless(1), TestContent.Library, configDirectory: dir))
        {
            session.World.Preferences!.SetString("firstRun", "1");
            Assert.Equal(Path.Combine(dir, "preferences.dat"), session.World.Preferences.FilePath);
        }
        using var again = new Session(Headless(1), TestContent.Library, configDirectory: dir);
        Assert.Equal("1", again.World.Preferences!.GetString("firstRun"));
    }

    [Fact]
    public void A_scene_that_cannot_load_is_one_line()
    {
        // The constructor itself throws, so there is no session to dispose.
        var e = Assert.Throws<SceneLoadException>(() => new Session(new Options { Headless = true, Scene = "Missing" }, TestContent.Library));
        Assert.Contains("cannot load scene 'Missing'", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
