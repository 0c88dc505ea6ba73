namespace SideBrawl.Engine;

/// <summary>
/// What the run was started with, for game code to read: the hero class, the measuring arena's enemy count,
/// invulnerability, the autoplay driver. Filled by the host from its command line.
/// </summary>
public sealed class LaunchOptions
{
    public const string DefaultScene = "First";

    public string Scene { get; set; } = DefaultScene;
    public int Seed { get; set; } = 1;
    /// <summary>"Knight" or "Berserker"; null when not given.</summary>
    public string? HeroClass { get; set; }
    /// <summary>Enemy count for the measuring arena; null when not given.</summary>
    public int? Enemies { get; set; }
    public bool God { get; set; }
    /// <summary>Name of the input driver that plays, or null for the player.</summary>
    public string? Autoplay { get; set; }
    public bool Headless { get; set; }
    /// <summary>An interface panel to open at start (galleries and screenshots); null for none.</summary>
    public string? Panel { get; set; }
    /// <summary>The config folder for preferences and their key; null keeps no preferences (tests).</summary>
    public string? ConfigDirectory { get; set; }
    /// <summary>The simulated advertising network: off (no network, the default of a bare world), filling or failing.</summary>
    public Ads.AdMode Ads { get; set; } = Engine.Ads.AdMode.Off;
    /// <summary>The advertisement identifiers and fill rate, from the settings.</summary>
    public Ads.AdSettings AdSettings { get; set; } = new();
}
