using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The boss's hit points across the bottom of the screen with its name, shown while a boss fights: the red
/// fill follows its hit points at once, a pale trail behind it catches up, and the bar goes a moment after
/// the boss falls.
/// </summary>
public sealed class PanelBossBar : Behaviour
{
    public static PanelBossBar? instance;

    /// <summary>What shows and hides; the panel itself stays on to watch.</summary>
    public SceneObject? frame;
    public RectTransform? fill;
    public RectTransform? trail;
    public Text? label;
    /// <summary>Seconds the emptied bar stays after the boss falls.</summary>
    public float lingerTime = 1.2f;
    public float trailSpeed = 0.6f;

    [NotContent] public BossBar? boss;
    float fullWidth, trailShare, goneAt = -1f;

    public override void OnCreate()
    {
        instance = this;
        fullWidth = fill is not null ? fill.Size.X : 0f;
        if (frame.Alive()) frame!.SetActive(false);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A boss that fights takes the bar (the latest one to ask, when two do).</summary>
    public void track(BossBar fighter)
    {
        if (boss == fighter && goneAt < 0f) return;
        boss = fighter;
        goneAt = -1f;
        trailShare = 1f;
        if (frame.Alive()) frame!.SetActive(true);
    }

    public override void OnFrame()
    {
        if (boss is null) return;
        float share = boss.Alive() ? boss!.HealthShare : 0f;
        if (share > 0f && !boss!.Fighting)
        {
            // Back in a waiting pose (or never really up): no bar until it fights.
            boss = null;
            if (frame.Alive()) frame!.SetActive(false);
            return;
        }
        if (label.Alive() && boss.Alive())
        {
            var name = World.Device.IsKorean ? boss!.nameKor : boss!.nameEng;
            if (!ReferenceEquals(label!.text, name)) label.text = name ?? "";
        }
        SetWidth(fill, share);
        trailShare = MathF.Max(share, trailShare - trailSpeed * Clock.DeltaTime);
        SetWidth(trail, trailShare);

        if (share > 0f) return;
        if (goneAt < 0f) goneAt = Clock.Time + lingerTime;
        else if (Clock.Time >= goneAt)
        {
            boss = null;
            goneAt = -1f;
            if (frame.Alive()) frame!.SetActive(false);
        }
    }

    void SetWidth(RectTransform? bar, float share)
    {
        if (bar is null) return;
        bar.SetSize(new Vector2(fullWidth * Math.Clamp(share, 0f, 1f), bar.Size.Y));
    }
}
