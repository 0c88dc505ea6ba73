using System.Numerics;

namespace SideBrawl.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

public struct Touch
{
    public int id;
    public Vector2 position;
    public TouchPhase phase;
}

/// <summary>The buttons of the control paths (one bit each), as keys, pads and drivers press them.</summary>
[Flags]
public enum ControlButton
{
    None = 0,
    Attack = 1,
    Jump = 2,
    Special = 4,
    Secondary = 8,
    Pause = 16,
    Character = 32,
}

/// <summary>
/// One frame of the control paths the touch layer also drives: a movement vector (x towards world +x,
/// y up the screen, i.e. towards world +z), a quick horizontal flick, and the buttons held and newly pressed.
/// </summary>
public struct ControlState : IEquatable<ControlState>
{
    public const ControlButton AllButtons =
        ControlButton.Attack | ControlButton.Jump | ControlButton.Special | ControlButton.Secondary | ControlButton.Pause;

    public Vector2 move;
    /// <summary>−1 or +1 on the frame a quick sideways flick happened, else 0.</summary>
    public int flick;
    public ControlButton held;
    public ControlButton pressed;

    public readonly bool IsHeld(ControlButton button) => (held & button) != 0;
    public readonly bool IsPressed(ControlButton button) => (pressed & button) != 0;

    /// <summary>The same state on a later frame of one poll: held stays, edges are gone.</summary>
    public readonly ControlState Continued() => new() { move = move, held = held };

    public readonly bool Equals(ControlState o) => move == o.move && flick == o.flick && held == o.held && pressed == o.pressed;
    public override readonly bool Equals(object? obj) => obj is ControlState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(move, flick, held, pressed);
}

/// <summary>
/// This frame's input as the host (or a driver) delivered it: touches in canvas pixels, the back key, and the
/// control paths filled from keyboard and gamepad.
/// </summary>
public sealed class Input
{
    public List<Touch> Touches { get; } = new();
    public bool BackPressed { get; set; }
    public ControlState Controls;
    /// <summary>The latest key-or-pad input came from a pad (so help shows pad buttons); kept across frames.</summary>
    public bool PadInUse { get; set; }

    /// <summary>
    /// A full-screen overlay that has the keys while it is shown (an advertisement): at the start of each frame
    /// the controls and the back key move to <see cref="OverlayControls"/> and <see cref="OverlayBack"/>, so
    /// nothing under it (the hero, the menus) sees them. Touches stay, for the interface: the overlay's own
    /// widgets cover the screen and take them.
    /// </summary>
    public SceneObject? Overlay { get; set; }
    public ControlState OverlayControls;
    public bool OverlayBack;

    public Vector2 Move => Controls.move;
    public int Flick => Controls.flick;
    public bool IsHeld(ControlButton button) => Controls.IsHeld(button);
    public bool IsPressed(ControlButton button) => Controls.IsPressed(button);

    internal void RouteToOverlay()
    {
        if (Overlay is null) return;
        if (!Overlay.Alive() || !Overlay.ActiveInHierarchy)
        {
            OverlayControls = default;
            OverlayBack = false;
            return;
        }
        OverlayControls = Controls;
        OverlayBack = BackPressed;
        Controls = default;
        BackPressed = false;
    }

    public void Clear()
    {
        Touches.Clear();
        BackPressed = false;
        Controls = default;
    }

    /// <summary>
    /// Turns this frame's input into the next frame's when one poll feeds several frames: edges (presses,
    /// flicks, touch-downs, lifts) happen once, held things persist.
    /// </summary>
    public void ContinueIntoNextFrame()
    {
        Controls = Controls.Continued();
        BackPressed = false;
        int w = 0;
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Cancelled) continue;
            t.phase = TouchPhase.Stationary;
            Touches[w++] = t;
        }
        Touches.RemoveRange(w, Touches.Count - w);
    }
}

/// <summary>Something that writes a frame's input instead of (or over) the player: the bot, the monkey, a replay.</summary>
public interface IInputDriver
{
    /// <summary>Called before each logical frame with that frame's input, already filled by the host.</summary>
    void Drive(World world, Input input);
}
