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

    const float BulletStart = 0.02f, BulletGrowth = 0.04f, BulletSnap = 0.25f;

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A body is handed to the stage, so it goes when the stage goes; meanwhile it sinks out of the way.</summary>
    public void addTrash(SceneObject t)
    {
        if (curStage.Alive()) t.SetParent(curStage!.Owner, keepWorld: true);
        if (BodySink.instance.Alive()) BodySink.instance!.add(t);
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
