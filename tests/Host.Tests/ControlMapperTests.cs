/*
 * Tests how raw key and pad states become the ControlState of a frame. FakeControls is the device:
 * a test edits its sets, then the mapper reads them in Sample and hands over the result in Take.
 * Sample may run several times before one Take, and the mapper remembers earlier samples, so
 * presses, double taps and stick flicks depend on the order of calls and on the times passed in.
 * Those times are plain numbers chosen by the test, so no test waits.
 */
using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;

namespace SideBrawl.Host.Tests;

/// <summary>A keyboard and pads as a table the test fills.</summary>
sealed class FakeControls : IControlSource
{
    public readonly HashSet<KeyboardKey> Keys = new();
    public readonly HashSet<(int, GamepadButton)> Buttons = new();
    public readonly Dictionary<(int, GamepadAxis), float> Axes = new();
    /// <summary>
    /// Kept apart from the buttons and axes, so a test can unplug a pad while its stick still reads
    /// as pushed.
    /// </summary>
    public readonly HashSet<int> Pads = new();

    public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);
    public bool IsGamepadAvailable(int pad) => Pads.Contains(pad);
    public bool IsButtonDown(int pad, GamepadButton button) => Buttons.Contains((pad, button));
    /// <summary>
    /// An axis that was never set reads 0, which is a stick at rest.
    /// </summary>
    public float Axis(int pad, GamepadAxis axis) => Axes.GetValueOrDefault((pad, axis));
}

public class ControlMapperTests
{
    /// <summary>
    /// One whole frame: a single sample at the given time in seconds, then the take that ends the
    /// frame. Tests that need two samples in a frame call the mapper themselves.
    /// </summary>
    static ControlState Frame(ControlMapper mapper, FakeControls source, double now)
    {
        mapper.Sample(source, now);
        return mapper.Take();
    }

    /// <summary>
    /// The mapper is new on each call, so keys that are down count as just pressed and no earlier
    /// tap can turn them into a flick.
    /// </summary>
    static ControlState Keys(params KeyboardKey[] keys)
    {
        var source = new FakeControls();
        source.Keys.UnionWith(keys);
        return Frame(new ControlMapper(ControlBindings.Defaults), source, 0);
    }

    /// <summary>
    /// Opposite keys cancel to zero. A diagonal is scaled to length 1, about 0.7071 on each axis,
    /// so that walking at an angle is no faster than walking straight.
    /// </summary>
    public static TheoryData<KeyboardKey[], Vector2, ControlButton> KeyTable => new()
    {
        { new[] { KeyboardKey.Right }, new Vector2(1, 0), ControlButton.None },
        { new[] { KeyboardKey.A }, new Vector2(-1, 0), ControlButton.None },
        { new[] { KeyboardKey.W }, new Vector2(0, 1), ControlButton.None },              // up the screen: into the street
        { new[] { KeyboardKey.Down }, new Vector2(0, -1), ControlButton.None },
        { new[] { KeyboardKey.Left, KeyboardKey.Right }, Vector2.Zero, ControlButton.None },
        { new[] { KeyboardKey.D, KeyboardKey.Up }, Vector2.Normalize(Vector2.One), ControlButton.None },
        { new[] { KeyboardKey.J }, Vector2.Zero, ControlButton.Attack },
        { new[] { KeyboardKey.Z }, Vector2.Zero, ControlButton.Attack },
        { new[] { KeyboardKey.K }, Vector2.Zero, ControlButton.Jump },
        { new[] { KeyboardKey.X }, Vector2.Zero, ControlButton.Jump },
        { new[] { KeyboardKey.L }, Vector2.Zero, ControlButton.Special },
        { new[] { KeyboardKey.C }, Vector2.Zero, ControlButton.Special },
        { new[] { KeyboardKey.I }, Vector2.Zero, ControlButton.Secondary },
        { new[] { KeyboardKey.V }, Vector2.Zero, ControlButton.Secondary },
        { new[] { KeyboardKey.Escape }, Vector2.Zero, ControlButton.Pause },
        { new[] { KeyboardKey.Right, KeyboardKey.J, KeyboardKey.K }, new Vector2(1, 0), ControlButton.Attack | ControlButton.Jump },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Default_keys(KeyboardKey[] keys, Vector2 move, ControlButton buttons)
    {
        var state = Keys(keys);
        // Compared to four decimals, because the scaled diagonal is not an exact number.
        Assert.Equal(move.X, state.move.X, 4);
        Assert.Equal(move.Y, state.move.Y, 4);
        Assert.Equal(buttons, state.held);
        // On the first frame the pressed and held buttons are the same set. They part from the
        // second frame on.
        Assert.Equal(buttons, state.pressed);
        Assert.Equal(0, state.flick);
    }

    [Fact]
    public void Pressed_only_on_the_first_frame_held_until_released()
    {
        var source = new FakeControls();
        var mapper = new ControlMapper(ControlBindings.Defaults);
        source.Keys.Add(KeyboardKey.J);
        Assert.True(Frame(mapper, source, 0.00).IsPressed(ControlButton.Attack));
        var second = Frame(mapper, source, 0.02);
        // The key was never let go, so the second frame reports it as held but not as a new press.
        Assert.True(second.IsHeld(ControlButton.Attack) && !second.IsPressed(ControlButton.Attack));
        source.Keys.Clear();
        Assert.False(Frame(mapper, source, 0.04).IsHeld(ControlButton.Attack));
    }

    [Fact]
    public void A_tap_between_two_frames_is_not_lost()
    {
        var source = new FakeControls();
        var mapper = new ControlMapper(ControlBindings.Defaults);
        source.Keys.Add(KeyboardKey.K);
        mapper.Sample(source, 0.000);
        source.Keys.Clear();
        // By this sample the key is up again. The press seen 8 ms earlier must be stored until
        // Take, or a tap shorter than a frame would vanish. Take then clears it, so the next one
        // reports nothing.
        mapper.Sample(source, 0.008);
        var state = mapper.Take();
        Assert.True(state.IsPressed(ControlButton.Jump));
        Assert.False(mapper.Take().IsPressed(ControlButton.Jump));
    }

    // Each step: time, keys down. Expected: the flick of each frame.
    [Theory]
    [InlineData("0:Right 0.1: 0.2:Right", "0 0 1")]                    // double tap right
    [InlineData("0:Left 0.1: 0.25:Left", "0 0 -1")]                    // double tap left
    [InlineData("0:Right 0.1: 0.5:Right", "0 0 0")]                    // too slow for a double tap
    [InlineData("0:Right 0.1: 0.2:Right 0.3: 0.4:Right", "0 0 1 0 0")] // a third tap starts over
    [InlineData("0:Right 0.1: 0.2:Left", "0 0 0")]                     // two different directions
    [InlineData("0:LeftShift,D", "1")]                                  // Shift and a direction at once
    [InlineData("0:LeftShift 0.1:LeftShift,Left", "0 -1")]             // a direction while Shift is held
    [InlineData("0:Right 0.5:Right,RightShift", "0 1")]                // Shift while a direction is held
    [InlineData("0:Up 0.1: 0.2:Up", "0 0 0")]                          // vertical taps never flick
    public void Keyboard_flicks(string steps, string flicks)
    {
        var source = new FakeControls();
        // One mapper serves all the steps, since a double tap can only be recognised from what
        // earlier frames left in it. Taps 0.2 and 0.25 s apart count and 0.5 s apart do not. With
        // taps at 0, 0.2 and 0.4 the second completes the pair and uses it up, so the third is a
        // first tap again.
        var mapper = new ControlMapper(ControlBindings.Defaults);
        var got = new List<int>();
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            // Each step names the full set of keys that are down, so '0.1:' with nothing after the
            // colon means all are released.
            source.Keys.Clear();
            foreach (var key in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
                source.Keys.Add(Enum.Parse<KeyboardKey>(key));
            // The invariant culture keeps '0.25' readable on a machine whose language writes
            // decimals with a comma.
            got.Add(Frame(mapper, source, double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)).flick);
        }
        Assert.Equal(flicks, string.Join(' ', got));
    }

    [Fact]
    public void Pads_move_press_and_flick_and_may_come_and_go()
    {
        var source = new FakeControls();
        var mapper = new ControlMapper(ControlBindings.Defaults);
        // Pad 1 is present and pad 0 is not, so the mapper has to look beyond the first pad.
        source.Pads.Add(1);
        // The library reports an upward stick as negative Y, while move has positive Y for up, so
        // the mapper must turn the sign: -1 becomes (0, 1).
        source.Axes[(1, GamepadAxis.LeftY)] = -1f;                       // stick up
        source.Buttons.Add((1, GamepadButton.RightFaceDown));           // A
        var s = Frame(mapper, source, 0);
        Assert.Equal(new Vector2(0, 1), s.move);
        Assert.Equal(ControlButton.Attack, s.pressed);

        source.Axes.Clear();
        // If the 0.1 got through the dead zone, the move would not be exactly (-1, 0) from the
        // d-pad alone.
        source.Axes[(1, GamepadAxis.LeftY)] = 0.1f;                      // inside the dead zone
        source.Buttons.Clear();
        source.Buttons.Add((1, GamepadButton.LeftFaceLeft));            // d-pad left
        source.Buttons.Add((1, GamepadButton.MiddleRight));             // Start
        s = Frame(mapper, source, 0.05);
        Assert.Equal(new Vector2(-1, 0), s.move);
        Assert.Equal(ControlButton.Pause, s.pressed);

        source.Buttons.Clear();
        source.Axes.Clear();
        // Gives the flick a starting point: the stick goes from 0 at 0.10 to the edge at 0.15, a
        // rise within 0.05 s.
        Frame(mapper, source, 0.10);                                     // stick at rest
        source.Axes[(1, GamepadAxis.LeftX)] = 1f;
        Assert.Equal(1, Frame(mapper, source, 0.15).flick);              // pushed to the edge quickly: flick
        // The stick stays at half from 0.20 and reaches the edge only at 0.60. The 0.4 s between
        // them make this a slow push.
        source.Axes[(1, GamepadAxis.LeftX)] = 0.5f;
        Frame(mapper, source, 0.20);
        source.Axes[(1, GamepadAxis.LeftX)] = 1f;
        Assert.Equal(0, Frame(mapper, source, 0.60).flick);              // eased over: a walk, no flick

        // The axis still reads 1 here. Only the pad's absence may bring the move to zero,
        // otherwise the hero would keep walking after the cable is pulled.
        source.Pads.Clear();                                             // unplugged with the stick held
        Assert.Equal(Vector2.Zero, Frame(mapper, source, 0.7).move);
    }

    [Fact]
    public void The_device_in_use_is_the_one_touched_last_and_rest_changes_nothing()
    {
        var source = new FakeControls();
        var mapper = new ControlMapper(ControlBindings.Defaults);
        source.Pads.Add(0);
        Frame(mapper, source, 0);
        Assert.False(mapper.PadInUse);                                   // a pad plugged in is not yet in use
        // 0.9 is well outside the dead zone and counts as a touch of the pad, unlike the 0.1
        // further down.
        source.Axes[(0, GamepadAxis.LeftX)] = 0.9f;
        Frame(mapper, source, 0.05);
        Assert.True(mapper.PadInUse);
        source.Axes.Clear();
        Frame(mapper, source, 0.10);
        Assert.True(mapper.PadInUse);                                    // let go: still the pad
        source.Axes[(0, GamepadAxis.LeftX)] = 0.1f;                      // a resting stick's drift is no use
        // Key and drift arrive in the same sample, so the keyboard takes over only if the drift is
        // ignored.
        source.Keys.Add(KeyboardKey.J);
        Frame(mapper, source, 0.15);
        Assert.False(mapper.PadInUse);
    }

    [Fact]
    public void Bindings_come_from_settings_names_and_bad_names_warn()
    {
        var warnings = new List<string>();
        // Three names are unknown: the key 'Nope', the action 'fly' and the pad button 'Q'. Each
        // costs one warning, and the good names beside them are still used.
        var keys = new Dictionary<string, string[]> { ["attack"] = new[] { "Space", "Nope" }, ["fly"] = new[] { "F" } };
        var pad = new Dictionary<string, string[]> { ["jump"] = new[] { "RB", "Q" } };
        var bindings = ControlBindings.From(keys, pad, warnings.Add);
        // The named keys replace the defaults instead of joining them: J and Z no longer attack.
        Assert.Equal(new[] { KeyboardKey.Space }, bindings.Keys(ControlAction.Attack).ToArray());
        Assert.Equal(new[] { GamepadButton.RightTrigger1 }, bindings.Buttons(ControlAction.Jump).ToArray());
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'Nope'"));
        Assert.Contains(warnings, w => w.Contains("'fly'"));
        Assert.Contains(warnings, w => w.Contains("'Q'"));
    }
}
