using System.Globalization;
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.presentation;

public class ControlTests
{
    static (PlayUi, Player) Play()
    {
        var ui = new PlayUi();
        var hero = ui.Spawn<Player>("gallery/hero", Vector3.Zero);
        ui.Step(2);                               // the hero is in Normal after its first frame
        hero.stats!.updateStats();
        hero.stats.curHP = hero.stats.maxHP;
        return (ui, hero);
    }

    /// <summary>
    /// Plays a gesture written as steps separated by ';': "B x,y" (down), "M x,y" (moved), "S" (held still),
    /// "E" or "E x,y" (lifted; without a point, where it last was), "w n" (n frames with no touch in the list).
    /// One frame per touch step.
    /// </summary>
    static void Gesture(PlayUi ui, string script)
    {
        var at = Vector2.Zero;
        foreach (var raw in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = raw.Split(' ', 2);
            if (parts.Length == 2 && parts[0] != "w")
            {
                var xy = parts[1].Split(',');
                at = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
            switch (parts[0])
            {
                case "B": ui.Touch(TouchPhase.Began, at); break;
                case "M": ui.Touch(TouchPhase.Moved, at); break;
                case "S": ui.Touch(TouchPhase.Stationary, at); break;
                case "E": ui.Touch(TouchPhase.Ended, at); break;
                case "w": ui.Step(int.Parse(parts[1], CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException($"unknown gesture step '{raw}'");
            }
        }
    }

    [Theory]
    [InlineData("B 100,100; E", "0,0,0", 0)]                                   // a tap stops and never dashes
    [InlineData("B 100,100; M 160,110; E", "0,0,0", 1)]                        // a quick swipe right dashes right
    [InlineData("B 300,300; M 200,290; E", "0,0,0", -1)]                       // and left, left
    [InlineData("B 100,100; M 150,150; E", "0,0,0", 0)]                        // |dx| equal to |dy|: no dash
    [InlineData("B 100,100; M 160,100; w 12; E", "0,0,0", 1)]                  // lifted 0.23 s after down
    [InlineData("B 100,100; M 160,100; w 14; E", "0,0,0", 0)]                  // 0.27 s: it only walked
    [InlineData("B 100,100; M 100.4,100; E", "0,0,0", 0)]                      // 0.4 pixel is no swipe
    [InlineData("B 100,100; M 100.6,100; E", "0,0,0", 1)]                      // 0.6 pixel is one
    [InlineData("B 100,100; M 160,100; E 40,100", "0,0,0", 1)]                 // the last moved point counts, not the lift
    [InlineData("B 100,100; M 100,300", "0,0,1", 0)]                           // dragging up walks into depth
    [InlineData("B 100,100; M 103,104", "0.6,0,0.8", 0)]                       // any drag is full speed in its direction
    [InlineData("B 100,100; M 300,100; S; S; w 30", "1,0,0", 0)]               // held still (or nothing) keeps walking
    public void Touch_gestures(string script, string moveDir, int dash)
    {
        var (ui, hero) = Play();
        using var _ = ui;
        Gesture(ui, script);
        var expected = moveDir.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(Vector3.Distance(new Vector3(expected[0], expected[1], expected[2]), hero.moveDir) < 1e-4f, $"moveDir {hero.moveDir}");
        Assert.Equal(dash != 0, hero.curState == Character.State.Run);
        if (dash != 0) Assert.Equal(dash, MathF.Sign(hero.eyeDir.X));
    }

    // The attack button's centre on a 1280 x 720 canvas (bottom right, 130 in from each side).
    static readonly Vector2 attackButton = new(1150, 130);

    [Fact]
    public void A_touch_lifted_over_a_widget_is_ignored_entirely()
    {
        var (ui, hero) = Play();
        using var _ = ui;
        Gesture(ui, "B 100,100; M 160,100");
        ui.Touch(TouchPhase.Ended, attackButton);
        Assert.Equal(Vector3.UnitX, hero.moveDir);     // neither stopped nor dashed
        Assert.Equal(Character.State.Normal, hero.curState);

        // A touch that went down on a button is the button's: dragging off it never walks.
        Gesture(ui, "B 1150,130; M 600,130; E");
        Assert.Equal(Vector3.UnitX, hero.moveDir);
    }

    [Fact]
    public void Only_the_first_finger_steers()
    {
        var (ui, hero) = Play();
        using var _ = ui;
        var touches = ui.World.Input.Touches;
        touches.Add(new Touch { id = 0, position = new(100, 100), phase = TouchPhase.Began });
        touches.Add(new Touch { id = 1, position = new(500, 500), phase = TouchPhase.Began });
        ui.Step();
        touches.Clear();
        touches.Add(new Touch { id = 0, position = new(100, 100), phase = TouchPhase.Stationary });
        touches.Add(new Touch { id = 1, position = new(500, 900), phase = TouchPhase.Moved });
        ui.Step();
        touches.Clear();
        Assert.Equal(Vector3.Zero, hero.moveDir);
    }

    [Fact]
    public void The_dash_window_runs_on_the_slowed_game_clock()
    {
        var (ui, hero) = Play();
        using var _ = ui;
        ui.World.Clock.TimeScale = 0.5f;
        Gesture(ui, "B 100,100; M 160,100; w 20; E");   // 22 frames: 0.37 s of real time, 0.18 s of game time
        Assert.Equal(Character.State.Run, hero.curState);
    }

    [Fact]
    public void A_key_a_pad_button_and_the_on_screen_button_reach_the_same_command()
    {
        // The host turns J and pad A into the same Attack press (its own tests pin that); here the press, the
        // touch on the on-screen button and a direct call of the button's operation must all start the combo.
        var results = new List<(Character.State, int)>();
        foreach (var way in new[] { "press", "touch", "call" })
        {
            var (ui, hero) = Play();
            using var _ = ui;
            switch (way)
            {
                case "press": ui.Controls(PlayUi.Press(ControlButton.Attack)); break;
                case "touch": ui.Touch(TouchPhase.Began, attackButton); ui.Touch(TouchPhase.Ended, attackButton); break;
                case "call": ui.Manager.control!.buttonAttack(); ui.Step(); break;
            }
            results.Add((hero.curState, hero.attackIndex));
        }
        Assert.All(results, r => Assert.Equal((Character.State.MainAttack, 1), r));
    }

    [Fact]
    public void Keys_move_normalised_flick_into_a_dash_and_leave_a_drag_alone_at_rest()
    {
        var (ui, hero) = Play();
        using var _ = ui;
        ui.Controls(new ControlState { move = new Vector2(0.3f, 0.4f) });
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), hero.moveDir) < 1e-5f);
        ui.World.Input.Controls = new ControlState { move = new Vector2(0.3f, 0.4f) };
        ui.Step(5);
        ui.World.Input.Controls = default;
        ui.Step();
        Assert.Equal(Vector3.Zero, hero.moveDir);

        Gesture(ui, "B 100,100; M 100,300");          // keys at rest do not fight a finger
        ui.Step(5);
        Assert.Equal(Vector3.UnitZ, hero.moveDir);
        Gesture(ui, "E");

        ui.Controls(new ControlState { move = Vector2.UnitX, flick = 1 });
        Assert.Equal(Character.State.Run, hero.curState);
        Assert.Equal(Vector3.Zero, hero.moveDir);       // the dash is not steered off at once
        ui.World.Input.Controls = new ControlState { move = Vector2.UnitX };
        ui.Step(10);
        Assert.Equal(Character.State.Run, hero.curState);   // still holding the key: still dashing
        ui.Controls(new ControlState { move = -Vector2.UnitX });
        ui.Step();
        Assert.Equal(Character.State.Normal, hero.curState); // steering ends it
    }

    [Fact]
    public void The_pause_key_opens_and_closes_the_menus_and_their_keys_never_reach_the_hero()
    {
        var (ui, hero) = Play();
        using var _ = ui;
        var pause = ui.Manager.pause!;
        ui.Controls(PlayUi.Press(ControlButton.Pause));
        Assert.True(pause.Owner.ActiveSelf);
        Assert.Equal(0f, ui.World.Clock.TimeScale);

        ui.Controls(PlayUi.Press(ControlButton.Attack));   // the focus is on Resume: this resumes...
        Assert.False(pause.Owner.ActiveSelf);
        Assert.Equal(1f, ui.World.Clock.TimeScale);
        Assert.Equal(Character.State.Normal, hero.curState);   // ...and does not attack as well

        ui.Controls(PlayUi.Press(ControlButton.Pause));
        ui.Controls(new ControlState { move = -Vector2.UnitY });   // down to the how-to-play item
        ui.Controls(default);
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.True(ui.Manager.tutor!.Owner.ActiveSelf);
        Assert.Equal(Vector3.Zero, hero.moveDir);               // the menu's arrow never walked the hero

        ui.Controls(PlayUi.Press(ControlButton.Pause));         // back out one panel at a time
        Assert.False(ui.Manager.tutor.Owner.ActiveSelf);
        Assert.True(pause.Owner.ActiveSelf);
        ui.Controls(PlayUi.Press(ControlButton.Pause));
        Assert.False(pause.Owner.ActiveSelf);
        Assert.Equal(Character.State.Normal, hero.curState);

        // With the player's control switched off (a cut scene), the key does not pause.
        ui.Manager.control!.Owner.SetActive(false);
        ui.Controls(PlayUi.Press(ControlButton.Pause));
        Assert.False(pause.Owner.ActiveSelf);
    }

    [Fact]
    public void The_focus_ring_shows_once_keys_are_used_and_sits_on_the_focused_item()
    {
        var (ui, _) = Play();
        using var __ = ui;
        var pause = ui.Manager.pause!;
        pause.open();
        ui.Step();
        var nav = pause.Get<MenuNav>()!;
        Assert.False(nav.focus!.Owner.ActiveSelf);          // a mouse player sees no ring
        ui.Controls(new ControlState { move = -Vector2.UnitY });
        Assert.True(nav.focus.Owner.ActiveSelf);
        Assert.Equal(1, nav.index);
        var item = ui.RectOf(ui.Find("Pause/Card/How"));
        UiAssert.Near(item.Center, ui.RectOf(nav.focus.Owner).Center, 0.05f);

        ui.Step();                                            // let go
        ui.World.Input.Controls = new ControlState { move = -Vector2.UnitY };   // held: one step, a pause, repeats
        ui.Step(20);
        Assert.Equal(2, nav.index);
        ui.Step(6);
        Assert.Equal(3, nav.index);
        ui.Step(8);
        Assert.Equal(0, nav.index);                          // and wraps round
    }

    [Fact]
    public void Keys_send_the_on_screen_buttons_faint_and_a_finger_brings_them_back_at_once()
    {
        var (ui, _) = Play();
        using var _ui = ui;
        var group = ui.Manager.control!.buttons!;
        Assert.Equal(1f, group.alpha);

        ui.Controls(new ControlState { move = new Vector2(1f, 0f) });
        ui.StepSeconds(0.1f);
        Assert.InRange(group.alpha, 0.6f, 0.99f);    // fading, not snapped
        ui.StepSeconds(1f);
        Assert.Equal(0.35f, group.alpha, 3);

        ui.Touch(TouchPhase.Began, new Vector2(300f, 300f));
        Assert.Equal(1f, group.alpha);
    }
}
