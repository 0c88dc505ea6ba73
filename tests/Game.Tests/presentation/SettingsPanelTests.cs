/*
 * Drives the settings and how-to-play panels through a PlayUi and checks both sides of a change:
 * the value kept in the settings store and what the interface then shows. Tests get the interface,
 * the settings panel and an in-memory store from Open, call the panel's methods as its buttons
 * would, and read the store straight after the call. Texts, fills and colours are compared after
 * ui.Step(), since the widgets catch up with a change during a frame. The key tests also feed
 * presses to the store, which ends a rebind that was begun from the panel or on the store itself.
 */
using SideBrawl.Engine;

namespace SideBrawl.Game.Tests.presentation;

public class SettingsPanelTests
{
    /// <summary>
    /// The store goes into the world before the pause menu opens, so the panel fills itself from
    /// this store from the start. The settings panel is reached through the pause menu, as in play.
    /// The caller owns the returned PlayUi and has to dispose it, which is why each test begins
    /// with a using on it.
    /// </summary>
    static (PlayUi, PanelSettings, MemorySettingsStore) Open(string language = "en")
    {
        var ui = new PlayUi(language);
        var store = new MemorySettingsStore();
        ui.World.Settings = store;
        ui.Manager.pause!.open();
        ui.Manager.pause.settings();
        return (ui, ui.Manager.settings!, store);
    }

    [Fact]
    public void Volume_steps_in_tenths_and_stops_at_the_ends()
    {
        var (ui, panel, store) = Open();
        using var _ = ui;
        panel.volumeDown(1);
        Assert.Equal(0.7f, store.MusicVolume, 5);
        // The first step left 0.7, so seven of these twelve reach zero and the other five push
        // against the end. The exact comparison with 0 then also rules out a small float
        // remainder.
        for (int i = 0; i < 12; i++) panel.volumeDown(1);
        Assert.Equal(0f, store.MusicVolume);
        panel.volumeUp(0);
        Assert.Equal(1f, store.MasterVolume);
        store.EffectsVolume = 0.333f;            // a hand-edited file
        // Adding a plain tenth would give 0.433. The expected 0.4 shows that a step lands back on
        // the grid of tenths, whatever value the file held.
        panel.volumeUp(2);
        Assert.Equal(0.4f, store.EffectsVolume, 5);
        ui.Step();
        Assert.Equal("0%", panel.musicValue!.text);
        Assert.Equal(0f, panel.musicFill!.fillAmount);
        Assert.Equal("40%", panel.effectsValue!.text);
    }

    [Theory]
    [InlineData(0, false)]   // fullscreen
    [InlineData(1, true)]    // hit-stop and flash, on by default
    [InlineData(2, false)]   // keep bodies
    public void A_switch_toggles_its_setting_and_shows_it(int which, bool before)
    {
        var (ui, panel, store) = Open("ko");
        using var _ = ui;
        var (value, plate, knob) = which switch
        {
            0 => (panel.fullscreenValue, panel.fullscreenSwitch, panel.fullscreenKnob),
            1 => (panel.hitImpactValue, panel.hitImpactSwitch, panel.hitImpactKnob),
            _ => (panel.keepBodiesValue, panel.keepBodiesSwitch, panel.keepBodiesKnob),
        };
        // A local function rather than a value, so that the store is read again after the toggle.
        bool Stored() => which switch { 0 => store.Fullscreen, 1 => store.HitImpact, _ => store.KeepBodies };
        // Read before any Step: opening the panel has already filled in the texts.
        Assert.Equal(before ? "켜짐" : "꺼짐", value!.text);

        if (which == 0) panel.toggleFullscreen();
        else if (which == 1) panel.toggleHitImpact();
        else panel.toggleKeepBodies();
        ui.Step();

        Assert.Equal(!before, Stored());
        Assert.Equal(before ? "꺼짐" : "켜짐", value.text);
        // The colours follow the new state: a switch that was on is now off and so plain, and one
        // that was off takes the accent. The knob sits right of centre, at a positive x, only when
        // on.
        Assert.Equal(before ? panel.plain : panel.accent, plate!.color);
        Assert.Equal(!before, knob!.anchoredPosition.X > 0);
    }

    [Theory]
    [InlineData("ko", "터치 버튼", "자동", "켜기", "끄기")]
    [InlineData("en", "Touch buttons", "Auto", "On", "Off")]
    public void The_touch_buttons_row_chooses_auto_on_or_off_and_lights_the_choice(string language, string label, string auto, string on, string off)
    {
        var (ui, panel, store) = Open(language);
        using var _ = ui;
        Assert.Equal(label, panel.touchLabel!.text);
        // Texts, plates and the argument of setTouchControls share one order: 0 auto, 1 on, 2 off.
        Assert.Equal(new[] { auto, on, off }, panel.touchTexts.Select(t => t.text));
        Assert.Equal(panel.accent, panel.touchChoices[0].color);     // auto by default

        panel.setTouchControls(2);
        ui.Step();
        Assert.Equal(TouchControlsMode.Off, store.TouchControls);
        Assert.Equal(new[] { panel.plain, panel.plain, panel.accent }, panel.touchChoices.Select(c => c.color));
        panel.touchControlsNext();                                    // wraps round to auto
        Assert.Equal(TouchControlsMode.Auto, store.TouchControls);
        panel.touchControlsPrevious();
        Assert.Equal(TouchControlsMode.Off, store.TouchControls);
        // The store holds Off here, so reading Auto proves that an index out of range falls back
        // to Auto and is not just ignored.
        panel.setTouchControls(7);                                    // a bad argument from content
        Assert.Equal(TouchControlsMode.Auto, store.TouchControls);
    }

    [Theory]
    [InlineData(1, "ko", "ko", "설정")]
    [InlineData(2, "en", "en", "SETTINGS")]
    public void A_chosen_language_is_kept_and_shown_at_once(int choice, string stored, string device, string title)
    {
        // Opens in the other language, so the title can only match if the choice really changed
        // it.
        var (ui, panel, store) = Open(choice == 1 ? "en" : "ko");
        using var _ = ui;
        panel.setLanguage(choice);
        ui.Step();
        Assert.Equal(stored, store.Language);
        Assert.Equal(device, ui.World.Device.Language);
        Assert.Equal(title, panel.title!.text);
        Assert.Equal(panel.accent, panel.languageChoices[choice].color);
        Assert.Equal(panel.plain, panel.languageChoices[0].color);

        panel.setLanguage(0);                     // back to the system's
        // Null means no choice of its own is stored, and the device then follows the system
        // language. Both hold without a frame in between.
        Assert.Null(store.Language);
        Assert.Equal(Device.SystemLanguage, ui.World.Device.Language);
    }

    [Fact]
    public void A_row_waits_for_a_key_which_becomes_the_main_key_and_leaves_other_actions()
    {
        var (ui, panel, store) = Open();
        using var _ = ui;
        var attack = panel.keyRows.Single(r => r.action == ControlAction.Attack);
        var jump = panel.keyRows.Single(r => r.action == ControlAction.Jump);
        Assert.Equal("J / Z", attack.value!.text);

        // The panel takes the action as an int, so the enum value has to be cast.
        panel.rebind((int)ControlAction.Attack);
        ui.Step();
        Assert.Equal(ControlAction.Attack, store.Rebinding);
        Assert.Equal("Press a key", attack.value.text);
        Assert.Equal(panel.accent, attack.plate!.color);

        store.PressKey("K");                      // jump's key: it moves over
        ui.Step();
        Assert.Null(store.Rebinding);
        // Only the main key is replaced, so J / Z becomes K / Z. Jump had K / X and loses K,
        // because a key serves one action at a time, which leaves X alone.
        Assert.Equal("K / Z", attack.value.text);
        Assert.Equal("X", jump.value!.text);

        panel.rebind((int)ControlAction.Jump);
        store.PressKey("Escape");                 // cancels, changes nothing
        ui.Step();
        Assert.Equal("X", jump.value.text);

        panel.rebind((int)ControlAction.Dash);
        panel.close();                            // leaving the panel drops a waiting rebind
        Assert.Null(store.Rebinding);

        panel.open();
        panel.resetKeys();
        ui.Step();
        // The rows found before closing are still the live ones, so reopening the panel does not
        // rebuild them.
        Assert.Equal("J / Z", attack.value.text);
        Assert.Equal("K / X", jump.value.text);
        panel.rebind(99);                         // a bad argument from content does nothing
        Assert.Null(store.Rebinding);
    }

    [Fact]
    public void The_how_to_play_panel_and_the_button_hints_show_the_bindings_in_use()
    {
        var (ui, _, store) = Open("ko");
        using var __ = ui;
        store.TouchControls = TouchControlsMode.On;   // the hints sit on the on-screen buttons
        var how = ui.Manager.tutor!;
        how.open();
        Assert.Equal("키보드", how.device!.text);
        Assert.Equal("J / Z", how.attackKeys!.text);
        Assert.Equal("방향키 · WASD", how.moveKeys!.text);
        Assert.Equal("왼쪽 Shift + 방향\n또는 방향 두 번 (누른 채)", how.dashKeys!.text);
        Assert.Equal("뛰는 중 J", how.jumpattackKeys!.text);

        // Begins the rebind on the store, without the settings panel, so the open how-to-play
        // panel has to notice the change by itself.
        store.BeginRebind(ControlAction.Attack);
        store.PressKey("Space");
        store.BeginRebind(ControlAction.Left);
        store.PressKey("Q");
        ui.Step();
        Assert.Equal("스페이스 / Z", how.attackKeys.text);
        // With ← replaced by Q the four main keys are no longer the plain arrow set, so the short
        // word for the arrow keys gives way to a list of keys.
        Assert.Equal("Q → ↑ ↓ · WASD", how.moveKeys.text);    // the main left key changed, A stays second
        Assert.Equal("스페이스", ui.Find("Control/Buttons/Attack/Key").Get<Engine.Interface.Text>()!.text);

        store.GamepadConnected = true;            // a pad plugged in while the panel is open
        ui.Step();
        Assert.Equal("게임패드", how.device.text);
        Assert.Equal("A", how.attackKeys.text);
        Assert.Equal("B", how.jumpKeys!.text);
        Assert.Equal("일시 정지  Start", how.pauseKeys!.text);
        // The hint on the on-screen button switches to the pad's name together with the panel.
        Assert.Equal("A", ui.Find("Control/Buttons/Attack/Key").Get<Engine.Interface.Text>()!.text);
    }
}
