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

    /// <summary>Awake and in the fight: given its foe by its area, out of its waiting pose, not dead.</summary>
    public bool Fighting => fighter.Alive() && fighter!.target is not null
        && fighter.curState is not (Character.State.NoBattle or Character.State.Dead);

    public override void OnFrame()
    {
        var panel = PanelBossBar.instance;
        if (panel.Alive() && panel!.boss != this && Fighting) panel.track(this);
    }
}
