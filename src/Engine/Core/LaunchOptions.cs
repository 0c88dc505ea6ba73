namespace SideBrawl.Engine;

/// <summary>
/// What the run was started with: the scene, the seed, the autoplay driver, the simulated advertising network,
/// and the game's own options (its flags, which the engine does not look inside). Filled by the host from its
/// command line.
/// </summary>
public sealed class LaunchOptions
{
    public const string DefaultScene = "First";

    public string Scene { get; set; } = DefaultScene;
    public int Seed { get; set; } = 1;
    /// <summary>Name of the input driver that plays, or null for the player.</summary>
    public string? Autoplay { get; set; }
    public bool Headless { get; set; }
    /// <summary>The config folder for preferences and their key; null keeps no preferences (tests).</summary>
    public string? ConfigDirectory { get; set; }
    /// <summary>The game's options, read by game code only; null when the game was given none.</summary>
    public object? Game { get; set; }
    /// <summary>The simulated advertising network: off (no network, the default of a bare world), filling or failing.</summary>
    public Ads.AdMode Ads { get; set; } = Engine.Ads.AdMode.Off;
    /// <summary>The advertisement identifiers and fill rate, from the settings.</summary>
    public Ads.AdSettings AdSettings { get; set; } = new();
}

/// <summary>
/// A command-line flag the game owns: its name, the value it takes ("" for none), its help line, and how its
/// value is read (null for a flag without one). A bad value throws <see cref="FormatException"/> with the one
/// line to show.
/// </summary>
public sealed record LaunchFlag(string Name, string Value, string Help, Action<string?> Read);
