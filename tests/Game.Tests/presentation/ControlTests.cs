using System.Globalization;
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.presentation;

public class ControlTests
{
    /// <summary>The play interface with a hero; the on-screen buttons forced on unless a test says otherwise.</summary>
    static (PlayUi, Player) Play(TouchControlsMode buttons = TouchControlsMode.On)
    {
        var ui = new PlayUi();
        ui.World.Settings.TouchControls = buttons;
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
    public void The_focus_is_the_pause_menus_one_highlight_and_a_ring_only_where_rows_have_no_plate()
    {
        var (ui, _) = Play();
        using var __ = ui;
        var pause = ui.Manager.pause!;
        pause.open();
        ui.Step();
        var nav = pause.Get<MenuNav>()!;
        Assert.Null(nav.focus);
        string[] items = { "Resume", "How", "Settings", "Home" };
        void OnlyLit(int lit)
        {
            for (int i = 0; i < items.Length; i++)
            {
                var plate = ui.Find("Pause/Card/" + items[i]).Get<Image>()!;
                var label = ui.Find("Pause/Card/" + items[i] + "/Label").Get<Text>()!;
                Assert.Equal(i == lit ? nav.accent : nav.plain, plate.color);
                Assert.Equal(i == lit ? nav.accentInk : nav.plainInk, label.color);
            }
        }
        OnlyLit(0);                                          // a mouse player sees the default lit, nothing else
        ui.Controls(new ControlState { move = -Vector2.UnitY });
        Assert.Equal(1, nav.index);
        OnlyLit(1);

        ui.Step();                                            // let go
        ui.World.Input.Controls = new ControlState { move = -Vector2.UnitY };   // held: one step, a pause, repeats
        ui.Step(20);
        Assert.Equal(2, nav.index);
        ui.Step(6);
        Assert.Equal(3, nav.index);
        ui.Step(8);
        Assert.Equal(0, nav.index);                          // and wraps round
        OnlyLit(0);
        ui.World.Input.Controls = default;

        // The settings rows have no plate to light: there a ring shows once the keys are used, and the
        // accent stays for what is chosen.
        pause.settings();
        ui.Step();
        var rows = ui.Manager.settings!.Get<MenuNav>()!;
        Assert.False(rows.focus!.Owner.ActiveSelf);
        ui.Controls(new ControlState { move = -Vector2.UnitY });
        Assert.True(rows.focus.Owner.ActiveSelf);
        Assert.Equal(ui.RectOf(ui.Find("Settings/Card/Music/Label")).Center.Y, ui.RectOf(rows.focus.Owner).Center.Y, 0.05f);
        Assert.NotEqual(rows.focus.Get<Image>()!.color, ui.Find("Settings/Card/Back").Get<Image>()!.color);
    }

    [Fact]
    public void The_buttons_show_once_a_finger_plays_and_go_after_some_seconds_of_keys()
    {
        var (ui, _) = Play(TouchControlsMode.Auto);
        using var _ui = ui;
        var control = ui.Manager.control!;
        var buttons = ui.Find("Control/Buttons");
        Assert.False(control.ButtonsShown);                  // a desktop player starts on the keys
        Assert.False(ui.IsDrawn(ui.Find("Control/Buttons/Attack")));

        ui.Touch(TouchPhase.Began, new Vector2(300f, 300f)); // the mouse goes down on the play area
        Assert.True(control.ButtonsShown);
        Assert.True(ui.IsDrawn(ui.Find("Control/Buttons/Attack")));
        Assert.True(ui.IsDrawn(ui.Find("Control/Stick")));   // and the stick sits under it
        ui.Touch(TouchPhase.Ended, new Vector2(300f, 300f));
        Assert.False(ui.Find("Control/Stick").ActiveSelf);
        Assert.Equal(ControlDevice.Touch, control.DeviceInUse);

        ui.World.Input.Controls = new ControlState { move = Vector2.UnitX };
        ui.StepSeconds(control.hideAfter - 0.1f);
        Assert.True(control.ButtonsShown);                   // a few seconds' grace
        Assert.Equal(ControlDevice.Keys, control.DeviceInUse);
        ui.StepSeconds(0.3f);
        Assert.InRange(buttons.Get<CanvasGroup>()!.alpha, 0.01f, 0.99f);   // fading, not snapped
        ui.StepSeconds(1f);
        Assert.False(buttons.ActiveSelf);
        ui.World.Input.Controls = default;

        // Hidden, they take no touches: a tap where the attack button was is a tap on the street, and
        // brings them back at once.
        ui.Touch(TouchPhase.Began, attackButton);
        Assert.True(control.ButtonsShown);
        Assert.Equal(1f, buttons.Get<CanvasGroup>()!.alpha);
        Assert.Equal(Character.State.Normal, Player.instance!.curState);

        // A click on the HUD's pause button is no touch play.
        ui.Touch(TouchPhase.Ended, attackButton);
        ui.World.Input.Controls = new ControlState { move = Vector2.UnitX };
        ui.StepSeconds(control.hideAfter + 1.5f);
        ui.World.Input.Controls = default;
        Assert.False(control.ButtonsShown);
        var pauseButton = ui.RectOf(ui.Find("Hud/PauseButton")).Center;
        ui.Touch(TouchPhase.Began, pauseButton);
        Assert.False(control.ButtonsShown);
    }

    [Theory]
    [InlineData(TouchControlsMode.On, true, true)]
    [InlineData(TouchControlsMode.Off, false, false)]
    [InlineData(TouchControlsMode.Auto, false, true)]
    public void The_setting_forces_the_buttons_on_or_off(TouchControlsMode mode, bool atStart, bool afterATouch)
    {
        var (ui, _) = Play(mode);
        using var _ui = ui;
        var control = ui.Manager.control!;
        Assert.Equal(atStart, control.ButtonsShown);
        ui.Touch(TouchPhase.Began, new Vector2(300f, 300f));
        Assert.Equal(afterATouch, control.ButtonsShown);
        Assert.Equal(mode != TouchControlsMode.Off, ui.Find("Control/Stick").ActiveSelf);
        ui.Touch(TouchPhase.Ended, new Vector2(300f, 300f));
        ui.World.Input.Controls = new ControlState { move = Vector2.UnitX };
        ui.StepSeconds(control.hideAfter + 2f);
        Assert.Equal(mode == TouchControlsMode.On, control.ButtonsShown);   // on stays on through the keys
    }

    [Fact]
    public void The_panel_is_the_one_gate_whatever_the_buttons_show()
    {
        var (ui, hero) = Play(TouchControlsMode.Off);
        using var _ = ui;
        var control = ui.Manager.control!;
        Assert.False(control.ButtonsShown);

        // On with the buttons hidden: keys and pad buttons play.
        ui.Controls(new ControlState { move = Vector2.UnitX });
        Assert.Equal(Vector3.UnitX, hero.moveDir);
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.Equal(Character.State.MainAttack, hero.curState);
        hero.initState();

        // Off (as the run does for a clear, a boss's entrance, death and the ending): nothing reaches the hero.
        control.Owner.SetActive(false);
        ui.Controls(new ControlState { move = -Vector2.UnitX });
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        ui.Controls(new ControlState { move = Vector2.UnitX, flick = 1 });
        ui.Controls(PlayUi.Press(ControlButton.Jump | ControlButton.Special | ControlButton.Secondary));
        Gesture(ui, "B 100,100; M 100,300; E");
        Assert.Equal(Vector3.Zero, hero.moveDir);
        Assert.Equal(Character.State.Normal, hero.curState);

        control.Owner.SetActive(true);                       // back on: the keys play again
        ui.Controls(new ControlState { move = new Vector2(0f, 1f) });
        Assert.Equal(Vector3.UnitZ, hero.moveDir);
    }

    [Theory]
    [InlineData("0,0", "Normal", "0,0,0")]        // let go: the run stops where it is
    [InlineData("1,0", "Run", "0,0,0")]           // still held: it runs on
    [InlineData("0.7,0.7", "Run", "0,0,0")]       // held with a touch of depth: still the run's direction
    [InlineData("-1,0", "Normal", "-1,0,0")]      // turned round: walks back
    [InlineData("0,1", "Normal", "0,0,1")]        // steered off: walks there
    public void A_run_from_the_keys_lasts_while_its_direction_is_held(string heldAfter, string state, string moveDir)
    {
        var (ui, hero) = Play();
        using var _ = ui;
        ui.Controls(new ControlState { move = Vector2.UnitX, flick = 1 });
        Assert.Equal(Character.State.Run, hero.curState);
        ui.World.Input.Controls = new ControlState { move = Vector2.UnitX };
        ui.Step(10);
        Assert.Equal(Character.State.Run, hero.curState);

        var held = heldAfter.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        ui.World.Input.Controls = new ControlState { move = new Vector2(held[0], held[1]) };
        ui.Step(3);
        ui.World.Input.Controls = default;
        Assert.Equal(Enum.Parse<Character.State>(state), hero.curState);
        var d = moveDir.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(Vector3.Distance(new Vector3(d[0], d[1], d[2]), hero.moveDir) < 1e-4f, $"moveDir {hero.moveDir}");
    }

    [Fact]
    public void A_swipe_still_dashes_on_with_no_finger_down_and_a_run_ended_by_an_attack_walks_on_with_the_key()
    {
        var (ui, hero) = Play();
        using var _ = ui;
        Gesture(ui, "B 100,100; M 160,110; E; w 20");
        Assert.Equal(Character.State.Run, hero.curState);    // the touch rule: the dash runs until steered
        hero.initState();
        ui.Step();

        ui.Controls(new ControlState { move = Vector2.UnitX, flick = 1 });
        ui.World.Input.Controls = new ControlState { move = Vector2.UnitX, held = ControlButton.Attack, pressed = ControlButton.Attack };
        ui.Step();                                            // the dash attack
        ui.World.Input.Controls = new ControlState { move = Vector2.UnitX };
        ui.Step();
        Assert.NotEqual(Character.State.Run, hero.curState);
        Assert.Equal(Vector3.UnitX, hero.moveDir);           // the key still held walks on once it is done
    }
}
