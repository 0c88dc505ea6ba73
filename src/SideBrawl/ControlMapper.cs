using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;

namespace SideBrawl.Host;

/// <summary>Where the mapper reads keys and pads: Raylib in the game, a table in tests.</summary>
public interface IControlSource
{
    bool IsKeyDown(KeyboardKey key);
    bool IsGamepadAvailable(int pad);
    bool IsButtonDown(int pad, GamepadButton button);
    float Axis(int pad, GamepadAxis axis);
}

/// <summary>Keys and pad buttons per action, resolved from the settings' names.</summary>
public sealed class ControlBindings
{
    /// <summary>The settings file's names: the actions in lower case, with the engine's default keys and buttons.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> DefaultKeyNames = Named(MemorySettingsStore.DefaultKeys);
    public static readonly IReadOnlyDictionary<string, string[]> DefaultPadNames = Named(MemorySettingsStore.DefaultPad);

    public static string SettingName(ControlAction action) => action.ToString().ToLowerInvariant();

    static Dictionary<string, string[]> Named(IReadOnlyDictionary<ControlAction, string[]> defaults)
    {
        var named = new Dictionary<string, string[]>();
        foreach (var action in Enum.GetValues<ControlAction>())
            if (defaults.TryGetValue(action, out var names)) named[SettingName(action)] = names;
        return named;
    }

    /// <summary>Pad buttons by the names printed on the common layout.</summary>
    static readonly Dictionary<string, GamepadButton> padButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = GamepadButton.RightFaceDown,
        ["B"] = GamepadButton.RightFaceRight,
        ["X"] = GamepadButton.RightFaceLeft,
        ["Y"] = GamepadButton.RightFaceUp,
        ["Start"] = GamepadButton.MiddleRight,
        ["Back"] = GamepadButton.MiddleLeft,
        ["LB"] = GamepadButton.LeftTrigger1,
        ["RB"] = GamepadButton.RightTrigger1,
        ["LT"] = GamepadButton.LeftTrigger2,
        ["RT"] = GamepadButton.RightTrigger2,
        ["LeftStick"] = GamepadButton.LeftThumb,
        ["RightStick"] = GamepadButton.RightThumb,
        ["DpadUp"] = GamepadButton.LeftFaceUp,
        ["DpadDown"] = GamepadButton.LeftFaceDown,
        ["DpadLeft"] = GamepadButton.LeftFaceLeft,
        ["DpadRight"] = GamepadButton.LeftFaceRight,
    };

    readonly KeyboardKey[][] keys = new KeyboardKey[ActionCount][];
    readonly GamepadButton[][] buttons = new GamepadButton[ActionCount][];

    const int ActionCount = (int)ControlAction.Character + 1;

    public ControlBindings()
    {
        for (int i = 0; i < ActionCount; i++) { keys[i] = Array.Empty<KeyboardKey>(); buttons[i] = Array.Empty<GamepadButton>(); }
    }

    public ReadOnlySpan<KeyboardKey> Keys(ControlAction action) => keys[(int)action];
    public ReadOnlySpan<GamepadButton> Buttons(ControlAction action) => buttons[(int)action];

    public static ControlBindings Defaults => From(DefaultKeyNames, DefaultPadNames, _ => { });

    /// <summary>Unknown action or key names are dropped with a warning; the rest still bind.</summary>
    public static ControlBindings From(IReadOnlyDictionary<string, string[]> keyNames, IReadOnlyDictionary<string, string[]> padNames, Action<string> warn)
    {
        var b = new ControlBindings();
        foreach (var (actionName, names) in keyNames)
        {
            if (!TryAction(actionName, out var action)) { warn($"settings: no action '{actionName}' to bind keys to"); continue; }
            var list = new List<KeyboardKey>();
            foreach (var name in names ?? Array.Empty<string>())
            {
                if (Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var key) && key != KeyboardKey.Null && !int.TryParse(name, out _))
                    list.Add(key);
                else warn($"settings: unknown key '{name}' for {actionName}");
            }
            b.keys[(int)action] = list.ToArray();
        }
        foreach (var (actionName, names) in padNames)
        {
            if (!TryAction(actionName, out var action) || action == ControlAction.Dash) { warn($"settings: no pad action '{actionName}'"); continue; }
            var list = new List<GamepadButton>();
            foreach (var name in names ?? Array.Empty<string>())
            {
                if (padButtons.TryGetValue(name, out var button)) list.Add(button);
                else warn($"settings: unknown pad button '{name}' for {actionName} (known: {string.Join(", ", padButtons.Keys)})");
            }
            b.buttons[(int)action] = list.ToArray();
        }
        return b;
    }

    static bool TryAction(string name, out ControlAction action) =>
        Enum.TryParse(name, ignoreCase: true, out action) && Enum.IsDefined(action) && !int.TryParse(name, out _);
}

/// <summary>
/// Keyboard and pads onto the control paths: arrows/WASD and stick/d-pad move, Shift+direction, a double tap
/// or a quick stick flick dash, four buttons and pause. Sampled at every poll so a short press between two
/// frames is not lost; <see cref="Take"/> hands one frame's state over.
/// </summary>
public sealed class ControlMapper
{
    public const int MaxPads = 4;
    /// <summary>Two taps of one direction at most this far apart make a flick.</summary>
    public const double DoubleTapSeconds = 0.3;
    /// <summary>A stick pushed from rest to the edge within this time is a flick.</summary>
    public const double StickFlickSeconds = 0.12;
    public const float StickDeadZone = 0.25f;
    const float StickRest = 0.3f, StickEdge = 0.85f;

    static readonly (ControlAction Action, ControlButton Button)[] buttonActions =
    {
        (ControlAction.Attack, ControlButton.Attack),
        (ControlAction.Jump, ControlButton.Jump),
        (ControlAction.Special, ControlButton.Special),
        (ControlAction.Secondary, ControlButton.Secondary),
        (ControlAction.Pause, ControlButton.Pause),
        (ControlAction.Character, ControlButton.Character),
    };

    ControlBindings bindings;
    ControlButton held, pendingPressed;
    int pendingFlick;
    Vector2 move;
    bool leftWas, rightWas, dashWas;
    double lastLeftTap = double.NegativeInfinity, lastRightTap = double.NegativeInfinity;
    readonly double[] stickRestTime = new double[MaxPads];
    readonly bool[] stickWasEdge = new bool[MaxPads];

    /// <summary>The latest input came from a pad rather than the keyboard.</summary>
    public bool PadInUse { get; private set; }

    /// <summary>Rebinding in the settings panel swaps these between two samples.</summary>
    public ControlBindings Bindings
    {
        get => bindings;
        set => bindings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ControlMapper(ControlBindings bindings)
    {
        this.bindings = bindings;
        Array.Fill(stickRestTime, double.NegativeInfinity);
    }

    /// <summary>Reads the source now (at real time <paramref name="now"/> seconds) and keeps the edges for the next frame.</summary>
    public void Sample(IControlSource source, double now)
    {
        bool left = AnyKey(source, ControlAction.Left), right = AnyKey(source, ControlAction.Right);
        bool up = AnyKey(source, ControlAction.Up), down = AnyKey(source, ControlAction.Down);
        bool dash = AnyKey(source, ControlAction.Dash);

        var buttonsDown = ControlButton.None;
        foreach (var (action, button) in buttonActions)
            if (AnyKey(source, action)) buttonsDown |= button;
        bool anyKey = left || right || up || down || dash || buttonsDown != ControlButton.None;
        bool anyPad = false;

        var stick = Vector2.Zero;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!source.IsGamepadAvailable(pad)) { stickRestTime[pad] = double.NegativeInfinity; stickWasEdge[pad] = false; continue; }
            bool padLeft = AnyButton(source, pad, ControlAction.Left), padRight = AnyButton(source, pad, ControlAction.Right);
            bool padUp = AnyButton(source, pad, ControlAction.Up), padDown = AnyButton(source, pad, ControlAction.Down);
            left |= padLeft; right |= padRight; up |= padUp; down |= padDown;
            anyPad |= padLeft || padRight || padUp || padDown;
            foreach (var (action, button) in buttonActions)
                if (AnyButton(source, pad, action)) { buttonsDown |= button; anyPad = true; }

            // Pads report y down; the control paths take y up the screen.
            var s = new Vector2(source.Axis(pad, GamepadAxis.LeftX), -source.Axis(pad, GamepadAxis.LeftY));
            if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) s = Vector2.Zero;
            StickFlick(pad, s.X, now);
            if (s.Length() > StickDeadZone) { stick += s; anyPad = true; }
        }
        // A key held while the pad rests counts as the keyboard, and the other way round.
        if (anyKey != anyPad) PadInUse = anyPad;

        // Keyboard: a direction's press edge with Shift held, or its second tap, flicks.
        if (left && !leftWas) { if (dash || now - lastLeftTap <= DoubleTapSeconds) { pendingFlick = -1; lastLeftTap = double.NegativeInfinity; } else lastLeftTap = now; }
        if (right && !rightWas) { if (dash || now - lastRightTap <= DoubleTapSeconds) { pendingFlick = 1; lastRightTap = double.NegativeInfinity; } else lastRightTap = now; }
        if (dash && !dashWas && left != right && (left ? leftWas : rightWas)) pendingFlick = left ? -1 : 1;
        leftWas = left; rightWas = right; dashWas = dash;

        var keys = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        var total = keys + stick;
        move = total.LengthSquared() > 1f ? Vector2.Normalize(total) : total;

        pendingPressed |= buttonsDown & ~held;
        held = buttonsDown;
    }

    void StickFlick(int pad, float x, double now)
    {
        float ax = MathF.Abs(x);
        if (ax < StickRest) stickRestTime[pad] = now;
        bool edge = ax > StickEdge;
        if (edge && !stickWasEdge[pad] && now - stickRestTime[pad] <= StickFlickSeconds) pendingFlick = x > 0 ? 1 : -1;
        stickWasEdge[pad] = edge;
    }

    /// <summary>The state for the next logical frame; presses and flicks are handed over once.</summary>
    public ControlState Take()
    {
        var state = new ControlState
        {
            move = move,
            flick = pendingFlick,
            held = held | pendingPressed,
            pressed = pendingPressed,
        };
        pendingPressed = ControlButton.None;
        pendingFlick = 0;
        return state;
    }

    bool AnyKey(IControlSource source, ControlAction action)
    {
        foreach (var k in bindings.Keys(action)) if (source.IsKeyDown(k)) return true;
        return false;
    }

    bool AnyButton(IControlSource source, int pad, ControlAction action)
    {
        foreach (var b in bindings.Buttons(action)) if (source.IsButtonDown(pad, b)) return true;
        return false;
    }
}
