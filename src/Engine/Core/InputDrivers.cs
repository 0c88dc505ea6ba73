using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>What a driver factory gets: the world it will drive and the run's seed (for its own generator).</summary>
public readonly record struct InputDriverContext(World World, int Seed);

/// <summary>
/// Named input drivers for <c>--autoplay NAME</c>. The engine brings "monkey"; the game registers its bot
/// (the host calls the game's registration at start).
/// </summary>
public static class InputDrivers
{
    static readonly Dictionary<string, Func<InputDriverContext, IInputDriver>> factories = new(StringComparer.Ordinal)
    {
        ["monkey"] = context => new MonkeyDriver(context.Seed),
    };

    public static void Register(string name, Func<InputDriverContext, IInputDriver> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (factories) factories[name] = factory;
    }

    public static bool IsRegistered(string name)
    {
        lock (factories) return factories.ContainsKey(name);
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (factories)
            {
                var names = new List<string>(factories.Keys);
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    public static IInputDriver? Create(string name, InputDriverContext context)
    {
        Func<InputDriverContext, IInputDriver>? factory;
        lock (factories) factories.TryGetValue(name, out factory);
        return factory?.Invoke(context);
    }
}

/// <summary>
/// Seeded random input on every control path and on finger 0. It draws from a generator of its own, so the
/// world's draws stay what they would be under any other input.
/// </summary>
public sealed class MonkeyDriver : IInputDriver
{
    // Odds per frame, tuned so a run sees walks, combos, flicks, drags and the odd pause.
    const float NewDirectionChance = 0.04f, StandStillChance = 0.2f;
    const float PressChance = 0.08f, ReleaseChance = 0.3f, FlickChance = 0.01f;
    const float PauseChance = 0.002f;
    const float TouchDownChance = 0.02f, TouchMoveChance = 0.5f, TouchLiftChance = 0.05f;
    const float TouchStep = 60f;

    static readonly ControlButton[] buttons =
        { ControlButton.Attack, ControlButton.Jump, ControlButton.Special, ControlButton.Secondary };

    readonly GameRandom random;
    readonly Vector2 canvas;
    Vector2 move;
    ControlButton held;
    bool fingerDown;
    Vector2 finger;
    int unpauseIn;

    /// <param name="canvasSize">Where the finger may land, in canvas pixels (the reference canvas by default).</param>
    public MonkeyDriver(int seed, Vector2? canvasSize = null)
    {
        random = new GameRandom(unchecked(seed * 31 + 0x5EED));
        canvas = canvasSize ?? new Vector2(1280, 720);
    }

    public void Drive(World world, Input input)
    {
        input.Clear();

        if (random.Value() < NewDirectionChance)
            move = random.Value() < StandStillChance ? Vector2.Zero : Normalized(random.InsideUnitCircle());

        var pressed = ControlButton.None;
        foreach (var b in buttons)
        {
            if ((held & b) != 0) { if (random.Value() < ReleaseChance) held &= ~b; }
            else if (random.Value() < PressChance) { held |= b; pressed |= b; }
        }

        // A pause is answered by another press a little later, so the run does not sit paused.
        if (unpauseIn > 0 && --unpauseIn == 0) pressed |= ControlButton.Pause;
        else if (unpauseIn == 0 && random.Value() < PauseChance)
        {
            pressed |= ControlButton.Pause;
            unpauseIn = random.RangeInclusive(20, 90);
        }

        int flick = random.Value() < FlickChance ? (random.Value() < 0.5f ? -1 : 1) : 0;
        input.Controls = new ControlState { move = move, flick = flick, held = held | (pressed & ControlButton.Pause), pressed = pressed };
        input.BackPressed = (pressed & ControlButton.Pause) != 0;

        DriveFinger(input);
    }

    void DriveFinger(Input input)
    {
        TouchPhase phase;
        if (!fingerDown)
        {
            if (random.Value() >= TouchDownChance) return;
            fingerDown = true;
            finger = new Vector2(random.Range(0f, canvas.X), random.Range(0f, canvas.Y));
            phase = TouchPhase.Began;
        }
        else if (random.Value() < TouchLiftChance)
        {
            fingerDown = false;
            phase = TouchPhase.Ended;
        }
        else if (random.Value() < TouchMoveChance)
        {
            finger = Vector2.Clamp(finger + random.InsideUnitCircle() * TouchStep, Vector2.Zero, canvas);
            phase = TouchPhase.Moved;
        }
        else phase = TouchPhase.Stationary;
        input.Touches.Add(new Touch { id = 0, position = finger, phase = phase });
    }

    /// <summary>A pause it pressed waits for its answering press.</summary>
    public bool PausePending => unpauseIn > 0;

    /// <summary>Lifts the finger and lets go of every button and the stick, as a hand leaving the controls.</summary>
    public void LetGo(Input input)
    {
        move = Vector2.Zero;
        held = ControlButton.None;
        unpauseIn = 0;
        input.Controls = new ControlState();
        input.BackPressed = false;
        if (!fingerDown) return;
        fingerDown = false;
        input.Touches.Clear();
        input.Touches.Add(new Touch { id = 0, position = finger, phase = TouchPhase.Ended });
    }

    static Vector2 Normalized(Vector2 v) => v.LengthSquared() < 1e-10f ? Vector2.Zero : Vector2.Normalize(v);
}
