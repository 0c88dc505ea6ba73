namespace SideBrawl.Engine;

/// <summary>What a player can bind to keys and pad buttons: the control paths, by name.</summary>
public enum ControlAction { Left, Right, Up, Down, Dash, Attack, Jump, Special, Secondary, Pause, Character }

/// <summary>When the on-screen buttons show: once a finger or the mouse plays (until keys or a pad take over), always, or never.</summary>
public enum TouchControlsMode { Auto, On, Off }

/// <summary>
/// The player's settings as the game's settings panel sees them: volumes, window mode, how hits and bodies
/// show, language and key bindings. The host implements it over its settings file and applies each change at once; a change is
/// written through, so there is no separate save.
/// </summary>
public interface ISettingsStore
{
    /// <summary>0..1; values outside are pulled into range.</summary>
    float MasterVolume { get; set; }
    float MusicVolume { get; set; }
    float EffectsVolume { get; set; }
    bool Fullscreen { get; set; }
    /// <summary>A landed hit stops the poses for a moment and flashes the one hit.</summary>
    bool HitImpact { get; set; }
    /// <summary>Bodies stay on the road for the whole stage instead of sinking into it.</summary>
    bool KeepBodies { get; set; }
    /// <summary>"ko" or "en", or null to follow the system.</summary>
    string? Language { get; set; }
    TouchControlsMode TouchControls { get; set; }

    /// <summary>The keys bound to an action, the main one first, as key names ("J", "Left", "LeftShift").</summary>
    IReadOnlyList<string> KeyNames(ControlAction action);
    /// <summary>The pad buttons bound to an action ("A", "DpadLeft"); empty for actions a pad does not have.</summary>
    IReadOnlyList<string> PadNames(ControlAction action);
    /// <summary>A gamepad is plugged in, so help texts show its buttons rather than keys.</summary>
    bool GamepadConnected { get; }

    /// <summary>The action waiting for the next key press to become its main key, or null.</summary>
    ControlAction? Rebinding { get; }
    /// <summary>The next key pressed becomes the action's main key (Escape cancels).</summary>
    void BeginRebind(ControlAction action);
    void CancelRebind();
    /// <summary>Every key and pad binding back to the defaults.</summary>
    void ResetBindings();

    /// <summary>Goes up with every change, so a panel rewrites its texts only when something changed.</summary>
    int Version { get; }
}

/// <summary>
/// Settings held in memory: what headless runs and tests get. Key presses for a rebind are handed in with
/// <see cref="PressKey"/>, as the host does with real keys.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public static readonly IReadOnlyDictionary<ControlAction, string[]> DefaultKeys = new Dictionary<ControlAction, string[]>
    {
        [ControlAction.Left] = new[] { "Left", "A" },
        [ControlAction.Right] = new[] { "Right", "D" },
        [ControlAction.Up] = new[] { "Up", "W" },
        [ControlAction.Down] = new[] { "Down", "S" },
        [ControlAction.Dash] = new[] { "LeftShift", "RightShift" },
        [ControlAction.Attack] = new[] { "J", "Z" },
        [ControlAction.Jump] = new[] { "K", "X" },
        [ControlAction.Special] = new[] { "L", "C" },
        [ControlAction.Secondary] = new[] { "I", "V" },
        [ControlAction.Pause] = new[] { "Escape" },
        [ControlAction.Character] = new[] { "Tab", "E" },
    };

    public static readonly IReadOnlyDictionary<ControlAction, string[]> DefaultPad = new Dictionary<ControlAction, string[]>
    {
        [ControlAction.Left] = new[] { "DpadLeft" },
        [ControlAction.Right] = new[] { "DpadRight" },
        [ControlAction.Up] = new[] { "DpadUp" },
        [ControlAction.Down] = new[] { "DpadDown" },
        [ControlAction.Attack] = new[] { "A" },
        [ControlAction.Jump] = new[] { "B" },
        [ControlAction.Special] = new[] { "Y" },
        [ControlAction.Secondary] = new[] { "X" },
        [ControlAction.Pause] = new[] { "Start" },
        [ControlAction.Character] = new[] { "Back" },
    };

    readonly Dictionary<ControlAction, List<string>> keys = new();
    readonly Dictionary<ControlAction, List<string>> pad = new();
    float master = 1f, music = 0.8f, effects = 1f;
    bool fullscreen, gamepad, hitImpact = true, keepBodies;
    string? language;
    TouchControlsMode touchControls;

    public MemorySettingsStore() => ResetBindings();

    public float MasterVolume { get => master; set { master = Volume(value); Version++; } }
    public float MusicVolume { get => music; set { music = Volume(value); Version++; } }
    public float EffectsVolume { get => effects; set { effects = Volume(value); Version++; } }
    public bool Fullscreen { get => fullscreen; set { fullscreen = value; Version++; } }
    public bool HitImpact { get => hitImpact; set { hitImpact = value; Version++; } }
    public bool KeepBodies { get => keepBodies; set { keepBodies = value; Version++; } }
    public string? Language
    {
        get => language;
        set { language = value is "ko" or "en" ? value : null; Version++; }
    }

    public TouchControlsMode TouchControls
    {
        get => touchControls;
        set { touchControls = Enum.IsDefined(value) ? value : TouchControlsMode.Auto; Version++; }
    }

    public bool GamepadConnected
    {
        get => gamepad;
        set { if (gamepad != value) { gamepad = value; Version++; } }
    }

    public ControlAction? Rebinding { get; private set; }
    public int Version { get; private set; }

    public IReadOnlyList<string> KeyNames(ControlAction action) => keys[action];
    public IReadOnlyList<string> PadNames(ControlAction action) => pad[action];

    public void BeginRebind(ControlAction action) { Rebinding = action; Version++; }
    public void CancelRebind() { Rebinding = null; Version++; }

    /// <summary>A key went down: it becomes the waiting action's main key and leaves any other action.</summary>
    public void PressKey(string keyName)
    {
        if (Rebinding is not { } action) return;
        Rebinding = null;
        if (keyName != "Escape") Bind(keys, action, keyName);
        Version++;
    }

    /// <summary>The rebinding rule the host shares: the key becomes the action's first and is taken off every other action.</summary>
    public static void Bind(Dictionary<ControlAction, List<string>> bindings, ControlAction action, string keyName)
    {
        foreach (var (other, list) in bindings)
            if (other != action) list.Remove(keyName);
        var own = bindings[action];
        own.Remove(keyName);
        if (own.Count > 0) own[0] = keyName;
        else own.Add(keyName);
    }

    public void ResetBindings()
    {
        keys.Clear();
        pad.Clear();
        foreach (var action in Enum.GetValues<ControlAction>())
        {
            keys[action] = new List<string>(DefaultKeys.TryGetValue(action, out var k) ? k : Array.Empty<string>());
            pad[action] = new List<string>(DefaultPad.TryGetValue(action, out var p) ? p : Array.Empty<string>());
        }
        Version++;
    }

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
