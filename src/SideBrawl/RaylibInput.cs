using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;

namespace SideBrawl.Host;

/// <summary>Keys and pads as Raylib sees them at the last poll.</summary>
public sealed class RaylibControlSource : IControlSource
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
    public bool IsButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}

/// <summary>
/// Fills a frame's input from the window: the mapper's control state, the back key, and touches (the left
/// mouse button is finger 0; real touch points pass through with ids from 1).
/// </summary>
public sealed class RaylibInput
{
    const int MaxPoints = 10;

    readonly ControlMapper mapper;
    readonly RaylibControlSource source = new();
    readonly TouchTracker tracker = new();
    readonly (int Id, Vector2 Position)[] points = new (int, Vector2)[MaxPoints + 1];

    public RaylibInput(ControlBindings bindings) => mapper = new ControlMapper(bindings);

    public ControlMapper Mapper => mapper;

    /// <summary>Call after every poll of the window's events.</summary>
    public void Sample(double now) => mapper.Sample(source, now);

    /// <param name="swallowControls">The keys went to something else (a rebind): the frame sees no control input.</param>
    public void Fill(Input input, bool swallowControls = false)
    {
        input.Controls = mapper.Take();
        input.PadInUse = mapper.PadInUse;
        if (swallowControls) input.Controls = default;
        input.BackPressed = input.Controls.IsPressed(ControlButton.Pause);

        int height = Raylib.GetScreenHeight();
        int n = 0;
        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouseDown) points[n++] = (0, CanvasMapping.WindowToCanvas(mouse, height));
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxPoints);
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On desktops Raylib mirrors the mouse as touch point 0; that one is finger 0 already.
            if (mouseDown && i == 0 && p == mouse) continue;
            points[n++] = (Raylib.GetTouchPointId(i) + 1, CanvasMapping.WindowToCanvas(p, height));
        }
        tracker.Update(points.AsSpan(0, n), input.Touches);
    }
}
