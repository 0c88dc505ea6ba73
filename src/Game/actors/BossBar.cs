namespace SideBrawl.Game;

/// <summary>
/// Marks an enemy as a boss: once it fights (awake, not dead) it takes the big bar at the bottom of the
/// screen, with its name in both languages.
/// </summary>
public sealed class BossBar : Behaviour
{
    public string? nameKor;
    public string? nameEng;

    Character? fighter;

    /// <summary>Its hit points as a share of the most it has; 0 once dead.</summary>
    public float HealthShare
    {
        get
        {
            if (!fighter.Alive() || !fighter!.stats.Alive() || fighter.curState == Character.State.Dead) return 0f;
            var stats = fighter.stats!;
            return stats.maxHP > 0f ? MathF.Max(0f, stats.curHP / stats.maxHP) : 0f;
        }
    }

    public override void OnCreate() => fighter = Get<Character>();

    public override void OnFrame()
    {
        var panel = PanelBossBar.instance;
        if (!panel.Alive() || !fighter.Alive()) return;
        if (fighter!.curState is Character.State.NoBattle or Character.State.Dead) return;
        if (panel!.boss != this) panel.track(this);
    }
}
