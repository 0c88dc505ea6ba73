using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

public enum GenSide { Left = 0, Right = 1 }
public enum GenCondition { Allkill = 0, Time = 1 }

/// <summary>Enemies of one kind in a wave.</summary>
public sealed class EnemyInfo
{
    public SceneObject? obj;
    public int count;
    public GenSide genSide;
}

/// <summary>One wave: who comes, and what it waits for.</summary>
public sealed class GenInfo
{
    public EnemyInfo[] enemyInfo = Array.Empty<EnemyInfo>();
    public GenCondition genCondition;
    /// <summary>Seconds after the previous wave, for <see cref="GenCondition.Time"/> only.</summary>
    public float condition;
}

/// <summary>
/// A stretch of street with an entry trigger: the hero walks in, the walls close, waves come from both
/// sides until all are beaten, then the way opens and the area removes itself.
/// </summary>
public sealed class Area : Behaviour
{
    [NotContent] public BoxCollider? eventStart;
    public SceneObject[] walls = Array.Empty<SceneObject>();
    public Transform? top;
    public Transform? bottom;
    public GenInfo[] genInfo = Array.Empty<GenInfo>();
    [NotContent] public MaskedInt curGenIndex;
    public SceneObject[] startEnemy = Array.Empty<SceneObject>();
    /// <summary>Living enemies of this area.</summary>
    [NotContent] public int enemyCount;
    [NotContent] public float lastGen;
    public SoundInfo enterSound = new();
    public AreaBgmPlayer? bgm;
    public UnlockEvent? unlockEvent;

    const float SpawnGapMin = 1f, SpawnGapMax = 2f, WalkIn = 3f, NextWaveDelay = 0.5f, ClearDelay = 1f;
    const float ProbeUp = 0.3f, SpotRadius = 0.5f;

    int groundMask, trapMask, blockMask;
    readonly List<Collider> overlaps = new();

    public override void OnFirstFrame()
    {
        foreach (var wall in walls) wall?.SetActive(false);
    }

    public void init()
    {
        // A run that clears nothing still reports its count.
        if (!World.Report.TryGet("areasCleared", out _)) World.Report.Set("areasCleared", 0);
        eventStart = Get<BoxCollider>();
        var layers = World.Layers;
        groundMask = layers.Mask("Ground");
        trapMask = layers.Mask("Trap", "FieldObj");
        blockMask = layers.Mask("Trap", "FieldObj", "Prop", "DeadZone", "Wall");
        enemyCount = startEnemy.Length;
        var hero = Player.instance.Alive() ? Player.instance!.Owner : null;
        foreach (var obj in startEnemy)
        {
            var enemy = obj?.Get<Enemy>();
            if (enemy is null) continue;
            enemy.myArea = this;
            enemy.target = hero;
            enemy.ChangeState(Character.State.NoBattle);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (eventStart is null) return;
        World.DestroyNow(eventStart);   // the entry runs once
        eventStart = null;
        if (TICam.instance.Alive()) TICam.instance!.MoveTo(Transform.Position);
        foreach (var wall in walls) wall?.SetActive(true);
        foreach (var obj in startEnemy) obj?.Get<Enemy>()?.setBattleState();
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(enterSound);
        if (bgm.Alive()) bgm!.play();
        genEnemy();
    }

    public void genEnemy()
    {
        if (genInfo.Length == 0)
        {
            StartRoutine(OnFinishCheck());
            return;
        }
        var hero = Player.instance.Alive() ? Player.instance!.Owner : null;
        foreach (var info in genInfo[curGenIndex].enemyInfo)
        {
            if (info.obj is null) continue;
            for (int i = 0; i < info.count; i++) Spawn(info, hero);
        }
        lastGen = Clock.Time;
        curGenIndex = curGenIndex + 1;
        StartRoutine(curGenIndex < genInfo.Length ? OnWaitNextGen() : OnFinishCheck());
    }

    void Spawn(EnemyInfo info, SceneObject? hero)
    {
        bool left = info.genSide == GenSide.Left;
        var wall = walls[left ? 0 : 1];
        float r = Random.Range(SpawnGapMin, SpawnGapMax);
        var w = wall.Transform.Position;
        float z = Random.Range(bottom?.Position.Z ?? 0f, top?.Position.Z ?? 0f);
        var nearSpot = new Vector3(left ? w.X - r : w.X + r, w.Y, z);
        var goal = new Vector3(left ? nearSpot.X + WalkIn : nearSpot.X - WalkIn, w.Y, z);
        var at = OffPicture(left, r, nearSpot, goal) ?? nearSpot;
        var copy = World.Instantiate(info.obj!, at, Quaternion.Identity);
        var enemy = copy.Get<Enemy>();
        if (enemy is null) return;
        enemy.target = hero;
        enemy.ChangeState(Character.State.Goto, goal);
        enemyCount++;
        enemy.myArea = this;
    }

    /// <summary>
    /// A spot <paramref name="gap"/> past the edge of the picture the camera frames now and comes to frame on this area, on
    /// the same line as <paramref name="nearSpot"/>, so the enemy walks in from off screen; none where the
    /// street does not go on that far (a stage limit, no road, something standing there) or a trap or a
    /// breakable lies across the walk in (enemies stop short of those and the area would never clear).
    /// </summary>
    Vector3? OffPicture(bool left, float gap, Vector3 nearSpot, Vector3 goal)
    {
        if (!TICam.instance.Alive() || World.GetSystem<PhysicsSystem>() is not { } physics) return null;
        var cam = TICam.instance!;
        // The first wave comes while the rig still glides from the hero to the area: off both pictures, it
        // is off every one between.
        float rest = cam.RestFor(Transform.Position).X - cam.offset.X, now = cam.Transform.Position.X - cam.offset.X;
        float half = cam.HalfViewAt(nearSpot);
        float x = left ? MathF.Min(rest, now) - half - gap : MathF.Max(rest, now) + half + gap;
        if (left ? x >= nearSpot.X : x <= nearSpot.X) return null;   // the near spot is off the picture already
        if (x - gap < cam.leftLimit || x + gap > cam.rightLimit) return null;
        var at = nearSpot with { X = x };
        var up = new Vector3(0f, ProbeUp, 0f);
        if (!physics.Raycast(at + up, -Vector3.UnitY, 2f * ProbeUp, groundMask, includeTriggers: false)) return null;
        if (physics.OverlapSphere(at + up, SpotRadius, blockMask, overlaps) > 0) return null;
        var path = goal - at;
        float length = path.Length();
        if (physics.Raycast(at + up, path / length, length, trapMask)) return null;
        return at;
    }

    public void enemyDead(int count) => enemyCount = Math.Max(0, enemyCount - count);

    IEnumerator OnWaitNextGen()
    {
        var next = genInfo[curGenIndex];
        while (true)
        {
            bool ready = next.genCondition switch
            {
                GenCondition.Allkill => enemyCount == 0,
                GenCondition.Time => Clock.Time > lastGen + next.condition,
                _ => false,
            };
            if (ready)
            {
                StartRoutine(OnEnemyGen());
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    IEnumerator OnEnemyGen()
    {
        yield return Wait.Seconds(NextWaveDelay);
        genEnemy();
    }

    IEnumerator OnFinishCheck()
    {
        while (enemyCount != 0) yield return Wait.Frame;
        if (bgm.Alive()) bgm!.stop();
        yield return Wait.Seconds(ClearDelay);
        if (TICam.instance.Alive()) TICam.instance!.followTarget();
        if (UIManager.instance.Alive() && UIManager.instance!.hud.Alive()) UIManager.instance.hud!.showGoMsg();
        if (unlockEvent.Alive()) unlockEvent!.unlock();
        World.Report.Add("areasCleared", 1);
        World.Destroy(Owner);
    }
}
