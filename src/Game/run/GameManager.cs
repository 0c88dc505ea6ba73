using System.Collections;

namespace SideBrawl.Game;

/// <summary>
/// The run driver. For now it holds what fights already ask of it: slow motion when a flagged character
/// falls, the stage that keeps the bodies, and whether the hero's last death was a fall.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    /// <summary>The loaded stage; a stage sets itself here when it is created.</summary>
    [NotContent] public Stage? curStage;
    [NotContent] public bool isFallDead;
    [NotContent] public bool isBullet;
    /// <summary>Enemies killed in this run, for the victory window's score.</summary>
    [NotContent] public int killCount;
    /// <summary>Index of the stage being played, counted from 0.</summary>
    [NotContent] public MaskedInt curStageIndex;
    /// <summary>Revivals left in this run.</summary>
    [NotContent] public MaskedInt life = 5;
    /// <summary>Game-clock time the run began, for the victory window's play time.</summary>
    [NotContent] public MaskedFloat startTime;
    /// <summary>Damage the hero has taken in this run.</summary>
    [NotContent] public MaskedFloat damageTaken;

    const float BulletStart = 0.02f, BulletGrowth = 0.04f, BulletSnap = 0.25f;

    public override void OnCreate()
    {
        instance = this;
        startTime = Clock.Time;
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A body is handed to the stage, so it goes when the stage goes.</summary>
    public void addTrash(SceneObject t)
    {
        if (curStage.Alive()) t.SetParent(curStage!.Owner, keepWorld: true);
    }

    /// <summary>Moves the run on to the next stage; the stage map calls it once a node is chosen.</summary>
    public void nextStage() { }

    /// <summary>The death screen goes, the hero gets up, the controls come back; it costs one life.</summary>
    public void playerRevive()
    {
        var ui = UIManager.instance;
        if (ui.Alive() && ui!.dead.Alive()) ui.dead!.Owner.SetActive(false);
        var hero = Player.instance;
        if (hero.Alive())
        {
            if (isFallDead && curStage.Alive() && curStage!.startPos is { } start) hero!.Owner.Position = start.Position;
            hero!.ChangeState(Character.State.Revive);
        }
        if (ui.Alive() && ui!.control.Alive()) ui.control!.Owner.SetActive(true);
        isFallDead = false;
        life -= 1;
    }

    public void bulletTime()
    {
        if (!isBullet) StartRoutine(OnBulletTime());
    }

    IEnumerator OnBulletTime()
    {
        isBullet = true;
        float s = BulletStart;
        while (true)
        {
            // Grows by the physics step, not the frame time: the slow-down lasts a fixed number of frames.
            s += Clock.FixedDelta * BulletGrowth;
            if (s >= BulletSnap) s = 1f;
            Clock.TimeScale = s;
            if (s == 1f) break;
            yield return Wait.Frame;
        }
        Clock.TimeScale = 1f;
        isBullet = false;
    }
}
