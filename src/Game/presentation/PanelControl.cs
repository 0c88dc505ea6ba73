using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The play scene's input layer. The first finger is a floating stick anchored where it went down, and a
/// short sideways swipe dashes; four on-screen buttons forward to the hero's commands. Keys and pad buttons
/// reach the same operations through the engine's control paths, so every device ends in the same place.
/// </summary>
public sealed class PanelControl : Behaviour
{
    const float DashWindow = 0.25f;
    const float DashMinLength = 0.5f;

    [NotContent] public Vector3 downPos;
    [NotContent] public Vector3 movePos;
    [NotContent] public float lastDown;
    /// <summary>The on-screen buttons. While keys or a pad play they fade back, so the fight shows through them.</summary>
    public CanvasGroup? buttons;
    public float keysAlpha = 0.35f;
    /// <summary>Alpha per second of real time while fading either way.</summary>
    public float fadeSpeed = 3f;

    UiSystem? ui;
    Vector2 lastKeyMove;
    bool pointerPlays = true;

    public override void OnCreate() => ui = World.GetSystem<UiSystem>();

    public void buttonAttack() { if (Player.instance.Alive()) Player.instance!.attackCommand(); }
    public void buttonJump() { if (Player.instance.Alive()) Player.instance!.jumpCommand(); }
    public void buttonSpecial() { if (Player.instance.Alive()) Player.instance!.specialCommand(); }
    public void buttonSecAttack() { if (Player.instance.Alive()) Player.instance!.secWeaponCommand(); }

    public override void OnFrame()
    {
        HandleTouch();
        HandleControls();
        FadeButtons();
    }

    /// <summary>A finger or the mouse brings the buttons back at once; any key or pad input sends them faint.</summary>
    void FadeButtons()
    {
        var input = World.Input;
        var c = input.Controls;
        if (input.Touches.Count > 0) pointerPlays = true;
        else if (c.held != 0 || c.pressed != 0 || c.flick != 0 || c.move != Vector2.Zero) pointerPlays = false;
        if (!buttons.Alive()) return;
        buttons!.alpha = pointerPlays ? 1f : MathF.Max(keysAlpha, buttons.alpha - fadeSpeed * Clock.UnscaledDeltaTime);
    }

    void HandleTouch()
    {
        var touches = World.Input.Touches;
        if (touches.Count == 0) return;
        var touch = touches[0];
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
                break;
            case TouchPhase.Moved:
                movePos = position;
                var d = Normalize(movePos - downPos);
                if (hero.Alive()) hero!.moveDir = new Vector3(d.X, 0f, d.Y);
                break;
            case TouchPhase.Ended:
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
    /// written when it changes, so a finger's drag is not overwritten by keys at rest; a flick is the swipe.
    /// Nothing gets through while a menu has the keys.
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
        if (!hero.Alive()) { lastKeyMove = controls.move; return; }
        if (controls.flick != 0)
        {
            // As after a swipe: the walk stops and the dash runs until the player steers again.
            hero!.moveDir = Vector3.Zero;
            hero.startRun(controls.flick > 0 ? Vector3.UnitX : -Vector3.UnitX);
        }
        else if (controls.move != lastKeyMove)
        {
            var d = Normalize(new Vector3(controls.move.X, controls.move.Y, 0f));
            hero!.moveDir = new Vector3(d.X, 0f, d.Y);
        }
        lastKeyMove = controls.move;
    }

    static Vector3 Normalize(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
}
