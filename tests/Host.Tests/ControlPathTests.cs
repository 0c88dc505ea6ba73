/*
 * Follows input from a device to the hero's state in a running world, and settings from the store
 * to the file and back. Play builds a world with the play interface and a hero. Its Frame passes
 * keys and pads through the mapper into the world's input, while the touch case writes touches
 * there directly. The settings tests change a HostSettingsStore, whose BindingsChanged event
 * updates the mapper, and load the file again to see what was saved. The temporary folder holds
 * that file.
 */
using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;
using SideBrawl.Game;

namespace SideBrawl.Host.Tests;

/// <summary>
/// From the device to the hero's command: a key and a pad button through the mapper, and a touch on the
/// on-screen button through the interface, all reach the same command of the play interface's control panel.
/// </summary>
public class ControlPathTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-controls").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A world ready for a fight, owned by the test that makes it and released through its using.
    /// </summary>
    sealed class Play : IDisposable
    {
        public readonly World World;
        public readonly Player Hero;

        public Play()
        {
            World = WorldBuilder.Create(new LaunchOptions(), null, TestContent.Library);
            // Touches are given in window pixels, so the size must be known for a point to hit a
            // button.
            World.GetSystem<Engine.Interface.UiSystem>()!.SetWindowSize(1280, 720);
            World.Instantiate(TestContent.Library.LoadTemplate("ui/play"));
            Hero = World.Instantiate(TestContent.Library.LoadTemplate("gallery/hero"), Vector3.Zero, Quaternion.Identity).Get<Player>()!;
            // The frames let the interface and the hero start up before the stats are touched.
            // Life is filled last, because maxHP must be up to date when it is copied.
            World.StepFrames(2);
            Hero.stats!.updateStats();
            Hero.stats.curHP = Hero.stats.maxHP;
        }

        public void Frame(ControlMapper mapper, FakeControls source, double now)
        {
            mapper.Sample(source, now);
            // The controls are set for just this one step and then cleared. Left in place, the
            // same press would reach the hero again on any later step.
            World.Input.Controls = mapper.Take();
            World.StepFrame();
            World.Input.Controls = default;
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData("key J")]
    [InlineData("key Z")]
    [InlineData("pad A")]
    [InlineData("touch")]
    public void Every_device_reaches_the_attack_command(string way)
    {
        using var play = new Play();
        var mapper = new ControlMapper(ControlBindings.Defaults);
        var source = new FakeControls();
        switch (way)
        {
            case "key J": source.Keys.Add(KeyboardKey.J); break;
            case "key Z": source.Keys.Add(KeyboardKey.Z); break;
            case "pad A": source.Pads.Add(0); source.Buttons.Add((0, GamepadButton.RightFaceDown)); break;
        }
        if (way == "touch")
        {
            // With a window of 1280 by 720, x is 1280 - 130 = 1150. The y of 130 is counted from
            // the bottom, as touch positions grow upward.
            var button = new Vector2(1150, 130);   // the attack button, 130 in from the bottom-right corner
            // On a desktop the buttons wait for a first touch on the street to show.
            play.World.Input.Touches.Add(new Touch { id = 0, position = new Vector2(300, 300), phase = TouchPhase.Began });
            // Each phase gets a frame of its own, because the world reads the touch list once per
            // step. Began and Ended written without a step between them would show only the last.
            play.World.StepFrame();
            play.World.Input.Touches[0] = new Touch { id = 0, position = new Vector2(300, 300), phase = TouchPhase.Ended };
            play.World.StepFrame();
            // The ended touch is removed first, so the new one with the same id 0 is a fresh touch
            // at the button and not a continuation on the street.
            play.World.Input.Touches.Clear();
            play.World.Input.Touches.Add(new Touch { id = 0, position = button, phase = TouchPhase.Began });
            play.World.StepFrame();
            play.World.Input.Touches[0] = new Touch { id = 0, position = button, phase = TouchPhase.Ended };
            play.World.StepFrame();
        }
        else play.Frame(mapper, source, 0);
        Assert.Equal(Character.State.MainAttack, play.Hero.curState);
        Assert.Equal(1, (int)play.Hero.attackIndex);
    }

    [Fact]
    public void A_key_rebound_in_the_settings_drives_the_command_and_the_old_key_no_longer_does()
    {
        var file = Path.Combine(dir, "settings.json");
        var (log, warnings) = TestContent.MemoryLog();
        // No file exists yet in the new folder, so the settings start from the defaults, with J
        // and Z for attack.
        var settings = Settings.Load(file, log);
        var mapper = new ControlMapper(ControlBindings.Defaults);
        var store = new HostSettingsStore(settings, file, log, null);
        // This is the only link between store and mapper. Without it the new key would be saved
        // but the hero would still answer to the old one.
        store.BindingsChanged += b => mapper.Bindings = b;

        store.BeginRebind(ControlAction.Attack);
        store.KeyPressed(KeyboardKey.F11);             // the window's own key is refused: still waiting
        Assert.Equal(ControlAction.Attack, store.Rebinding);
        store.KeyPressed(KeyboardKey.Space);
        Assert.Null(store.Rebinding);
        // Rebinding replaces the first key and keeps the second, so Z goes on working beside
        // Space.
        Assert.Equal(new[] { "Space", "Z" }, store.KeyNames(ControlAction.Attack));
        Assert.Equal(new[] { "Space", "Z" }, Settings.Load(file, log).bindings.keys["attack"]);   // written through

        using (var play = new Play())
        {
            var source = new FakeControls();
            source.Keys.Add(KeyboardKey.J);
            play.Frame(mapper, source, 0);
            Assert.Equal(Character.State.Normal, play.Hero.curState);
            // J is released before Space goes down, so the attack in the second frame can come
            // from nothing but the new key.
            source.Keys.Clear();
            source.Keys.Add(KeyboardKey.Space);
            play.Frame(mapper, source, 0.1);
            Assert.Equal(Character.State.MainAttack, play.Hero.curState);
        }

        store.BeginRebind(ControlAction.Jump);
        // Escape ends the wait without being taken as the new key, so Jump keeps both of its keys.
        store.KeyPressed(KeyboardKey.Escape);          // cancels
        Assert.Equal(new[] { "K", "X" }, store.KeyNames(ControlAction.Jump));
        store.ResetBindings();
        Assert.Equal(new[] { "J", "Z" }, store.KeyNames(ControlAction.Attack));
        Assert.Empty(warnings.Lines);
    }

    [Fact]
    public void Volumes_window_mode_and_language_are_written_through_and_clamped()
    {
        var file = Path.Combine(dir, "settings.json");
        var log = new Log();
        var settings = Settings.Load(file, log);
        var store = new HostSettingsStore(settings, file, log, null);
        int version = store.Version;
        // The 3 is cut to the upper limit of 1. NaN compares false with any number, so a plain
        // range check would let it through, yet it also has to come back as 1.
        store.MusicVolume = 3f;
        store.EffectsVolume = float.NaN;
        store.Fullscreen = true;
        store.Language = "ko";
        // The refused name does not leave the earlier 'ko' in place: the stored language becomes
        // null.
        store.Language = "fr";                         // not a language the game has: follow the system
        Assert.True(store.Version > version);
        // Loading the file again shows what reached the disk, not what the store holds in memory.
        var back = Settings.Load(file, log);
        Assert.Equal(1f, back.volume.music);
        Assert.Equal(1f, back.volume.effects);
        Assert.True(back.fullscreen);
        Assert.Null(back.language);
    }
}
