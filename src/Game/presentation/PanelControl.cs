using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>What plays the hero now: keys, a pad, or a finger (the mouse counts as one).</summary>
public enum ControlDevice { Keys, Pad, Touch }

/// <summary>
/// The play scene's input layer and the hero's one input gate: switched off, nothing reaches the hero. The
/// first finger is a floating stick anchored where it went down, and a short sideways swipe dashes; four
/// on-screen buttons forward to the hero's commands. Keys and pad buttons reach the same operations through
/// the engine's control paths, so every device ends in the same place. The buttons and the stick show only
/// while a finger or the mouse plays (or as the settings force them); hiding them never closes the gate.
/// </summary>
public sealed class PanelControl : Behaviour
{
    const float DashWindow = 0.25f;
    const float DashMinLength = 0.5f;
    const string ShownReport = "touchControlsShown";

    [NotContent] public Vector3 downPos;
    [NotContent] public Vector3 movePos;
    [NotContent] public float lastDown;
    /// <summary>The on-screen buttons, on an object of their own below this one.</summary>
    public CanvasGroup? buttons;
    /// <summary>The floating stick drawn under a dragging finger, and its knob, which leans at most stickReach.</summary>
    public RectTransform? stick;
    public RectTransform? stickKnob;
    public float stickReach = 48f;
    /// <summary>Seconds of keys or pad (real time) after the last touch before the buttons go.</summary>
    public float hideAfter = 4f;
    /// <summary>Alpha per second of real time while the buttons fade out.</summary>
    public float fadeSpeed = 3f;

    UiSystem? ui;
    Vector2 lastKeyMove;
    /// <summary>−1 or +1 while a run the keys or pad started lasts; it lasts while that direction is held.</summary>
    int keyRun;
    bool pointerPlays;
    bool fingerOnPlayArea;
    float keysSince = -1f;
    bool stickShown;

    ControlDevice? lastDevice;

    /// <summary>The device that played the hero last; before any input, a plugged-in pad or the keys.</summary>
    public ControlDevice DeviceInUse => lastDevice ?? (World.Settings.GamepadConnected ? ControlDevice.Pad : ControlDevice.Keys);

    /// <summary>The on-screen buttons are drawn (shown and not faded out).</summary>
    public bool ButtonsShown => buttons.Alive() && buttons!.Owner.ActiveInHierarchy && buttons.alpha > 0f;

    /// <summary>
    /// Whether the player has the hero: false while the run has put the controls panel away (an entrance, the
    /// clear sequence, death). With no play interface at all (a test street) the hero is always played.
    /// </summary>
    public static bool ControlsShown()
    {
        var ui = UIManager.instance;
        return !ui.Alive() || !ui!.control.Alive() || ui.control!.Owner.ActiveInHierarchy;
    }

    public override void OnCreate()
    {
        ui = World.GetSystem<UiSystem>();
        ShowStick(false);
    }

    public void buttonAttack() { if (Player.instance.Alive()) Player.instance!.attackCommand(); }
    public void buttonJump() { if (Player.instance.Alive()) Player.instance!.jumpCommand(); }
    public void buttonSpecial() { if (Player.instance.Alive()) Player.instance!.specialCommand(); }
    public void buttonSecAttack() { if (Player.instance.Alive()) Player.instance!.secWeaponCommand(); }

    public override void OnFrame()
    {
        TrackDevice();
        HandleTouch();
        HandleControls();
        ShowButtons();
        if (!World.Launch.Headless) World.Report.Set(ShownReport, ButtonsShown);
    }

    public override void OnDisabled()
    {
        keyRun = 0;
        // The run stops the hero while the panel is away (an entrance, a stage change): a key still held
        // when it comes back must walk him on, so it counts as newly pressed then.
        lastKeyMove = Vector2.Zero;
        fingerOnPlayArea = false;
        ShowStick(false);
        if (!World.Launch.Headless) World.Report.Set(ShownReport, false);
    }

    /// <summary>
    /// A finger or the mouse going down on the play area (not on the HUD or a menu) means touch plays; input on
    /// the keys or a pad while no finger is down means they do. Menus keep their own input out of it.
    /// </summary>
    void TrackDevice()
    {
        var input = World.Input;
        var manager = UIManager.instance;
        if (manager.Alive() && manager!.MenuHasKeys) return;
        var touches = input.Touches;
        if (touches.Count == 0) fingerOnPlayArea = false;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].phase == TouchPhase.Began && OnPlayArea(touches[i].position)) fingerOnPlayArea = true;
        if (fingerOnPlayArea)
        {
            pointerPlays = true;
            keysSince = -1f;
            lastDevice = ControlDevice.Touch;
            return;
        }
        var c = input.Controls;
        if (c.held == 0 && c.pressed == 0 && c.flick == 0 && c.move == Vector2.Zero) return;
        lastDevice = input.PadInUse ? ControlDevice.Pad : ControlDevice.Keys;
        float now = Clock.UnscaledTime;
        if (keysSince < 0f) keysSince = now;
        if (now - keysSince >= hideAfter) pointerPlays = false;
    }

    /// <summary>Over nothing that takes touches, or over the on-screen buttons themselves.</summary>
    bool OnPlayArea(Vector2 point)
    {
        var hit = ui?.Raycast(point);
        if (hit is null) return true;
        if (!buttons.Alive()) return false;
        for (var t = hit.Owner.Transform; t is not null; t = t.Parent)
            if (t.Owner == buttons!.Owner) return true;
        return false;
    }

    void ShowButtons()
    {
        if (!buttons.Alive()) return;
        var mode = World.Settings.TouchControls;
        bool show = mode == TouchControlsMode.On || (mode == TouchControlsMode.Auto && pointerPlays);
        var obj = buttons!.Owner;
        if (show)
        {
            // A finger brings them back at once; it must find them where it reaches.
            buttons.alpha = 1f;
            if (!obj.ActiveSelf) obj.SetActive(true);
            return;
        }
        if (!obj.ActiveSelf) return;
        buttons.alpha = mode == TouchControlsMode.Off ? 0f : MathF.Max(0f, buttons.alpha - fadeSpeed * Clock.UnscaledDeltaTime);
        if (buttons.alpha <= 0f) obj.SetActive(false);
    }

    void HandleTouch()
    {
        var touches = World.Input.Touches;
        if (touches.Count == 0) { ShowStick(false); return; }
        var touch = touches[0];
        if (touch.phase == TouchPhase.Cancelled) ShowStick(false);
        if (touch.phase is TouchPhase.Stationary or TouchPhase.Cancelled) return;
        if (ui is not null && ui.IsTouchOverWidget(touch.id)) return;

        var hero = Player.instance;
        var position = new Vector3(touch.position.X, touch.position.Y, 0f);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                downPos = position;
                movePos = position;
                lastDown = Clock.Time;
                ShowStick(World.Settings.TouchControls != TouchControlsMode.Off);
                PlaceStick();
                break;
            case TouchPhase.Moved:
                movePos = position;
                var d = Normalize(movePos - downPos);
                if (hero.Alive()) hero!.moveDir = new Vector3(d.X, 0f, d.Y);
                PlaceStick();
                break;
            case TouchPhase.Ended:
                ShowStick(false);
                if (!hero.Alive()) break;
                hero!.moveDir = Vector3.Zero;
                var swipe = movePos - downPos;
                if (Clock.Time < lastDown + DashWindow && swipe.Length() > DashMinLength && MathF.Abs(swipe.X) > MathF.Abs(swipe.Y))
                    hero.startRun(swipe.X > 0f ? Vector3.UnitX : -Vector3.UnitX);
                break;
        }
    }

    /// <summary>
    /// Keyboard and pad: the buttons call the same operations as the on-screen ones; the movement vector is
    /// written when it changes, so a finger's drag is not overwritten by keys at rest. A flick dashes, and
    /// unlike a swipe's dash it lasts only while its direction is held: letting go stops it, steering elsewhere
    /// walks that way. Nothing gets through while a menu has the keys.
    /// </summary>
    void HandleControls()
    {
        var controls = World.Input.Controls;
        var manager = UIManager.instance;
        if (manager.Alive() && manager!.MenuHasKeys) { lastKeyMove = controls.move; return; }

        if (controls.IsPressed(ControlButton.Attack)) buttonAttack();
        if (controls.IsPressed(ControlButton.Jump)) buttonJump();
        if (controls.IsPressed(ControlButton.Special)) buttonSpecial();
        if (controls.IsPressed(ControlButton.Secondary)) buttonSecAttack();

        var hero = Player.instance;
        if (!hero.Alive()) { lastKeyMove = controls.move; keyRun = 0; return; }
        var move = controls.move;
        if (controls.flick != 0)
        {
            hero!.moveDir = Vector3.Zero;
            hero.startRun(controls.flick > 0 ? Vector3.UnitX : -Vector3.UnitX);
            keyRun = hero.curState == Character.State.Run ? controls.flick : 0;
            if (keyRun == 0) hero.moveDir = Flat(move);   // no run to be had now: the keys walk on
        }
        else if (keyRun != 0)
        {
            if (hero!.curState != Character.State.Run) { keyRun = 0; hero.moveDir = Flat(move); }   // ended by a jump, an attack or a hit
            else if (move == Vector2.Zero) { keyRun = 0; hero.stopRun(); }
            else if (MathF.Sign(move.X) != keyRun || MathF.Abs(move.X) < MathF.Abs(move.Y)) { keyRun = 0; hero.moveDir = Flat(move); }
        }
        else if (move != lastKeyMove) hero!.moveDir = Flat(move);
        lastKeyMove = move;
    }

    void ShowStick(bool on)
    {
        stickShown = on;
        if (stick.Alive() && stick!.Owner.ActiveSelf != on) stick.Owner.SetActive(on);
    }

    void PlaceStick()
    {
        if (!stickShown || !stick.Alive()) return;
        stick!.SetCanvasPosition(new Vector2(downPos.X, downPos.Y));
        if (!stickKnob.Alive()) return;
        var lean = new Vector2(movePos.X - downPos.X, movePos.Y - downPos.Y);
        if (lean.Length() > stickReach) lean = Vector2.Normalize(lean) * stickReach;
        stickKnob!.SetCanvasPosition(new Vector2(downPos.X, downPos.Y) + lean);
    }

    static Vector3 Flat(Vector2 move)
    {
        var d = Normalize(new Vector3(move.X, move.Y, 0f));
        return new Vector3(d.X, 0f, d.Y);
    }

    static Vector3 Normalize(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
}
