using System.Globalization;

namespace SideBrawl.Game;

/// <summary>
/// The game's own launch options and the flags that set them: the hero class, the measuring arena's enemy
/// count and invulnerability, and the gallery's panel. The host lists the flags beside its own; game code reads
/// the values through <see cref="Of"/>.
/// </summary>
public sealed class GameOptions
{
    /// <summary>More enemies than this only measure the machine running out of memory.</summary>
    public const int MaxEnemies = 200;

    static readonly GameOptions none = new();

    /// <summary>The class given at launch; null when none was.</summary>
    public CharClass? HeroClass { get; set; }
    /// <summary>Enemy count for the measuring arena and the interface gallery; null when not given.</summary>
    public int? Enemies { get; set; }
    public bool God { get; set; }
    /// <summary>An interface panel to open at start (one of <see cref="UIGallery.Panels"/>); null for none.</summary>
    public string? Panel { get; set; }
    /// <summary>The stage (counted from 1) a run starts on, to look at a late stage without playing to it; null for the first.</summary>
    public int? Stage { get; set; }

    /// <summary>The options the world was launched with; empty ones when the launch gave none.</summary>
    public static GameOptions Of(World world) => world.Launch.Game as GameOptions ?? none;

    /// <summary>The flags that fill these options, in the order --help lists them.</summary>
    public IReadOnlyList<LaunchFlag> Flags() => new LaunchFlag[]
    {
        new("--class", "Knight|Berserker", "hero class to start with (the Berserker is the Warrior; locked until the Barbarian falls)",
            v => HeroClass = ClassOf(v!)),
        new("--enemies", "N", $"number of enemies in the measuring arena and the interface gallery (0 to {MaxEnemies})",
            v => Enemies = EnemyCount(v!)),
        new("--god", "", "the hero takes no damage in the measuring arena", _ => God = true),
        new("--panel", "NAME", $"open an interface panel in the interface gallery ({string.Join(", ", UIGallery.Panels)})",
            v => Panel = Array.IndexOf(UIGallery.Panels, v) >= 0
                ? v : throw new FormatException($"--panel: no panel '{v}' (panels: {string.Join(", ", UIGallery.Panels)})")),
        new("--stage", "N", "start the run on stage N (from 1) in the starting kit, to look at a late stage",
            v => Stage = StageNumber(v!)),
    };

    static CharClass ClassOf(string name) =>
        name.Equals(nameof(CharClass.Knight), StringComparison.OrdinalIgnoreCase) ? CharClass.Knight
        : name.Equals(nameof(CharClass.Berserker), StringComparison.OrdinalIgnoreCase) ? CharClass.Berserker
        : throw new FormatException($"--class must be Knight or Berserker (the Warrior), not '{name}'");

    static int StageNumber(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new FormatException($"--stage: '{text}' is not a stage number (1 or more)");
        return n;
    }

    static int EnemyCount(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"--enemies: '{text}' is not a whole number");
        if (n < 0) throw new FormatException($"--enemies must be at least 0, not {n}");
        if (n > MaxEnemies) throw new FormatException($"--enemies: at most {MaxEnemies}, not {n}");
        return n;
    }
}
