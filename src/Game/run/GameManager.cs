using System.Collections;
using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// The run driver: creates the hero of the chosen class in its starting kit, loads the stages one after
/// another and places their areas, and runs every transition of the run (the stage-clear sequence, the
/// change of stage, slow motion, death and revival, the ending). A scene with no hero templates (the
/// sandbox) starts no run: the manager only keeps slow motion, the bodies and the fall flag there.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string EndScene = "End";

    public static GameManager? instance;

    /// <summary>Hero templates by class: Knight, then Berserker.</summary>
    public SceneObject[] players = Array.Empty<SceneObject>();
    /// <summary>The equipment tables by class, in the same order: the starting kit and every reward and ware.</summary>
    public GearMaker[] gearMakers = Array.Empty<GearMaker>();
    [NotContent] public Player? curPlayer;
    /// <summary>The gear maker of the hero's class; the chest and the shop roll their items with it.</summary>
    [NotContent] public GearMaker? curGearMaker;
    [NotContent] public CharClass selectedClass = CharClass.Knight;
    public TICam? curCam;
    public UIManager? uiManger;
    public StageGroup[] stageGroups = Array.Empty<StageGroup>();
    [NotContent] public MaskedInt curStageIndex;
    [NotContent] public string? curSceneName;
    [NotContent] public int oldStageIndex = -1;
    /// <summary>The loaded stage; a stage sets itself here when it is created.</summary>
    [NotContent] public Stage? curStage;
    public AreaManager? areaManager;
    public SoundInfo clearSound = new();
    public SoundInfo bossSound = new();
    [NotContent] public MaskedInt life = 5;
    [NotContent] public bool isFallDead;
    /// <summary>When the run began, in game seconds; the victory window measures the play time from it.</summary>
    [NotContent] public MaskedFloat startTime;
    [NotContent] public MaskedFloat damageTaken;
    [NotContent] public bool isBullet;
    public Stage? testStage;
    public float testPower;
    public int testGold;
    /// <summary>Enemies killed in this run, for the victory window's score.</summary>
    [NotContent] public int killCount;

    const float BulletStart = 0.02f, BulletGrowth = 0.04f, BulletSnap = 0.25f;
    const string ClearText = "LEVEL CLEAR";
    const float StageFadeTime = 0.2f, ArrivalFadeTime = 1f;
    const float BossGlideLimit = 4f;
    static readonly string[] stageNames = new string[32];

    /// <summary>A run is on once the hero of the run has been made; the sandbox never has one.</summary>
    public bool IsRunning => curPlayer.Alive();

    UIManager? UI => uiManger.Alive() ? uiManger : UIManager.instance;
    TICam? Cam => curCam.Alive() ? curCam : TICam.instance;

    public override void OnCreate()
    {
        instance = this;
        if (!World.Report.TryGet("revivesUsed", out _)) World.Report.Set("revivesUsed", 0);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public override void OnFirstFrame()
    {
        if (players.Length == 0) return;
        if (AdmobReward.instance.Alive()) AdmobReward.instance!.init();
        if (DataManager.instance.Alive()) DataManager.instance!.init();
        gameStart();
    }

    public void gameStart()
    {
        if (Cam.Alive()) Cam!.setPos(Vector3.Zero);
        StartRoutine(OnGameStart());
    }

    IEnumerator OnGameStart()
    {
        selectedClass = HeroSpawn.ChosenClass(World);
        if (UI.Alive() && UI!.fade.Alive()) UI.fade!.fadein(true);
        startTime = Clock.Time;
        CreateHero();
        if (!curPlayer.Alive()) yield break;
        if (testPower > 0f && curPlayer!.stats.Alive()) curPlayer.stats!.power = testPower;
        if (testGold > 0 && DataManager.instance.Alive()) DataManager.instance!.addGold(testGold);
        World.Report.Set("lifeLeft", (int)life);
        World.Report.Set("damageTaken", 0f);
        World.Report.Set("itemsEquipped", 0);
        World.Report.Set("goldSpent", 0);
        // A stage beyond the run's last is its last.
        if (GameOptions.Of(World).Stage is { } stage && stageGroups.Length > 0) curStageIndex = Math.Min(stage, stageGroups.Length) - 1;
        if (testStage.Alive())
        {
            curStage = testStage;
            testStage!.Owner.SetActive(true);
            testStage.Owner.GetInChildren<Area>()?.init();
        }
        else loadStage();
        yield return Wait.Frame;

        while (!curStage.Alive()) yield return Wait.Frame;
        genArea();
        var ui = UI;
        if (ui.Alive() && ui!.map.Alive()) ui.map!.genMap();
        if (ui.Alive() && ui!.hud.Alive())
        {
            ui.hud!.setStageName(StageName(curStageIndex));
            ui.hud.Owner.SetActive(true);
        }
        ShowControls(true);
        PlaceHero();
        var cam = Cam;
        if (cam.Alive())
        {
            cam!.setPos(Vector3.Zero);
            SetCameraLimits(cam);
            cam.setTarget(curPlayer!.Transform);
            cam.curState = TICam.State.TargetFollow;
        }
        yield return Wait.Frame;

        var stats = curPlayer!.stats;
        if (ui.Alive() && ui!.hud.Alive() && stats.Alive())
        {
            ui.hud!.setHP(stats!.curHP, stats.maxHP);
            ui.hud.updateArrowCount();
            ui.hud.updateGold();
        }
        if (SoundManager.instance.Alive()) SoundManager.instance!.openingFade();
    }

    /// <summary>The hero of the chosen class from its template, in its class's starting kit.</summary>
    void CreateHero()
    {
        int index = (int)selectedClass;
        if (index < 0 || index >= players.Length || players[index] is null) return;
        var hero = World.Instantiate(players[index], Vector3.Zero, Quaternion.Identity);
        curPlayer = hero.Get<Player>();
        curGearMaker = index < gearMakers.Length ? gearMakers[index] : null;
        if (!curPlayer.Alive()) return;
        curPlayer!.charClass = selectedClass;
        if (curGearMaker.Alive()) curGearMaker!.EquipStartingKit(curPlayer, withShield: selectedClass == CharClass.Knight);
    }

    /// <summary>Loads the scene of the current stage, never the index within its group that was drawn last time.</summary>
    public void loadStage()
    {
        var names = stageGroups[curStageIndex].loadSceneName;
        int n = names.Length;
        int k = 0;
        if (n > 1)
        {
            do k = Random.Range(0, n); while (k == oldStageIndex);
        }
        oldStageIndex = k;
        curSceneName = names[k];
        World.Report.Set("stageIndex", (int)curStageIndex);
        World.LoadSceneAdditive(curSceneName!);
    }

    /// <summary>Prepares the area placed by hand in the stage and one drawn area at each of its markers.</summary>
    public void genArea()
    {
        if (!curStage.Alive()) return;
        // What the stage spawns from now on (enemies, drops, hit volumes) belongs to its scene and goes with it.
        if (curStage!.Owner.Scene is { } stageScene) World.SetActiveScene(stageScene);
        AreaManager.placeAreas(curStage!, areaManager, curStageIndex);
    }

    /// <summary>The quality tier of the gear rolled for the current stage.</summary>
    public int getRewardTier() => (int)curStageIndex switch
    {
        < 4 => 1,
        4 => 2,
        5 or 6 => 1,
        7 or 8 => 2,
        9 => 3,
        10 or 11 or 12 => 2,
        _ => 3,
    };

    public void nextStage()
    {
        if (UI.Alive() && UI!.clear.Alive()) UI.clear!.close();
        StartRoutine(OnReadyNext());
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

    public void playerDead()
    {
        if (IsRunning) StartRoutine(OnPlayerDead());
    }

    public void addDamage(float dam)
    {
        damageTaken = damageTaken + dam;
        World.Report.Set("damageTaken", (float)damageTaken);
    }

    // ---- the clear sequence ----------------------------------------------------------------------------

    /// <summary>Run on the finish line: the banner, the chest the chosen node promised, the shop, then the map.</summary>
    public IEnumerator OnStageFinish()
    {
        var ui = UI;
        if (curPlayer.Alive()) curPlayer!.initState();
        ShowControls(false);
        if (ui.Alive() && ui!.msg.Alive()) ui.msg!.showClearMsg(ClearText);
        PlaySound(clearSound);
        yield return Wait.Seconds(1f);

        var map = ui.Alive() ? ui!.map : null;
        var reward = ui.Alive() ? ui!.reward : null;
        if (reward.Alive())
            reward!.open(map.Alive() && map!.curStage.Alive() ? map.curStage!.rewardType : StageSlot.RewardType.None);
        yield return Wait.Seconds(1f);

        while (reward.Alive() && reward!.curState != WindowState.Close) yield return Wait.Frame;
        var shop = ui.Alive() ? ui!.shop : null;
        if (shop.Alive()) shop!.open();
        yield return Wait.Seconds(1f);

        while (shop.Alive() && shop!.curState != WindowState.Close) yield return Wait.Frame;
        World.Report.Add("stagesCleared", 1);
        if (map.Alive()) map!.open();
    }

    // ---- changing stage --------------------------------------------------------------------------------

    IEnumerator OnReadyNext()
    {
        var cam = Cam;
        if (cam.Alive()) cam!.curState = TICam.State.Stop;
        Fade(StageFadeTime, toBlack: true);
        ShowControls(false);
        WalkOffRight();
        yield return Wait.Seconds(1f);

        UnloadStage();
        World.ReleaseUnusedAssets();
        curStage = null;
        if (curPlayer.Alive())
        {
            curPlayer!.initState();
            curPlayer.Transform.Position = Vector3.Zero;
            if (curPlayer.rigidBody.Alive()) curPlayer.rigidBody!.useGravity = false;
        }
        yield return Wait.Frame;

        if (curStageIndex > 0 && AdmobReward.instance.Alive()) AdmobReward.instance!.showFullscreen();
        StartRoutine(OnNextStageLoad());
    }

    /// <summary>The stage scene goes with everything in it; a test stage of the play scene is switched off instead.</summary>
    void UnloadStage()
    {
        if (!string.IsNullOrEmpty(curSceneName)) World.UnloadScene(curSceneName!);
        else if (curStage.Alive()) curStage!.Owner.SetActive(false);
    }

    IEnumerator OnNextStageLoad()
    {
        curStageIndex = curStageIndex + 1;
        loadStage();
        yield return Wait.Frame;

        while (!curStage.Alive()) yield return Wait.Frame;
        genArea();
        var ui = UI;
        if (ui.Alive() && ui!.hud.Alive()) ui.hud!.setStageName(StageName(curStageIndex));
        PlaceHero();
        if (curPlayer.Alive() && curPlayer!.rigidBody.Alive()) curPlayer.rigidBody!.useGravity = true;
        yield return Wait.Frame;

        Fade(ArrivalFadeTime, toBlack: false);
        var cam = Cam;
        if (cam.Alive())
        {
            cam!.eventFinish();
            cam.setPos(Vector3.Zero);
            SetCameraLimits(cam);
            cam.curState = TICam.State.TargetFollow;
        }
        PlaceHero();
        yield return Wait.Seconds(0.5f);

        ShowControls(true);
    }

    // ---- the boss entrance -----------------------------------------------------------------------------

    /// <summary>
    /// Run here on the run driver (its host outlives the event): the hero stands, the camera glides to the
    /// boss, the name shows, and after two seconds the camera and the controls come back.
    /// </summary>
    public IEnumerator OnBossScene(BossEvent be)
    {
        // Read at once: the boss's marker may go with the event's object while the glide runs.
        var bossAt = be.bossPos is not null && be.bossPos.Owner.Alive() ? be.bossPos.Position : be.Transform.Position;
        string name = (World.Device.IsKorean ? be.bossNameKor : be.bossNameEng) ?? "";
        if (curPlayer.Alive()) curPlayer!.initState();
        ShowControls(false);
        yield return Wait.Seconds(1f);

        var cam = Cam;
        if (cam.Alive()) cam!.MoveTo(bossAt);
        // A glide that cannot end (the rig held off its goal) is given up after a few seconds, so the run
        // never stays without controls.
        float glideEnds = Clock.Time + BossGlideLimit;
        while (cam.Alive() && cam!.curState != TICam.State.Stop && Clock.Time < glideEnds) yield return Wait.Frame;
        PlaySound(bossSound);
        var ui = UI;
        if (ui.Alive() && ui!.msg.Alive()) ui.msg!.showBossName(name);
        World.Report.Add("bossEntrances", 1);
        yield return Wait.Seconds(2f);

        if (cam.Alive()) cam!.followTarget();
        ShowControls(true);
        yield return Wait.Frame;
    }

    // ---- slow motion -----------------------------------------------------------------------------------

    IEnumerator OnBulletTime()
    {
        isBullet = true;
        float s = BulletStart;
        while (true)
        {
            // The pause panel owns the clock while it is open: slow motion waits, and goes on after it.
            if (Clock.TimeScale == 0f)
            {
                yield return Wait.Frame;
                continue;
            }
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

    // ---- death and revival -----------------------------------------------------------------------------

    IEnumerator OnPlayerDead()
    {
        ShowControls(false);
        yield return Wait.Seconds(2f);
        var ui = UI;
        if (ui.Alive() && ui!.dead.Alive()) ui.dead!.open();
    }

    /// <summary>
    /// Revives the hero where it lies, or after a fall at the stage's start; a fall inside an area that has
    /// closed its walls puts it back inside that area, where the fight and the camera are.
    /// </summary>
    public void playerRevive()
    {
        var ui = UI;
        if (ui.Alive() && ui!.dead.Alive()) ui.dead!.Owner.SetActive(false);
        if (curPlayer.Alive())
        {
            if (isFallDead)
            {
                curPlayer!.stop();
                var fight = EnteredArea();
                if (fight is not null) curPlayer.Transform.Position = fight.Transform.Position;
                else if (curStage.Alive() && curStage!.startPos is not null) curPlayer.Transform.Position = curStage.startPos.Position;
            }
            curPlayer!.ChangeState(Character.State.Revive);
        }
        ShowControls(true);
        isFallDead = false;
        life = life - 1;
        World.Report.Set("lifeLeft", (int)life);
        World.Report.Add("revivesUsed", 1);
    }

    /// <summary>The area of the stage whose walls are closed: entered (its entry trigger spent) and not yet cleared.</summary>
    Area? EnteredArea()
    {
        if (!curStage.Alive()) return null;
        foreach (var area in curStage!.Owner.GetAllInChildren<Area>())
            if (area.Alive() && area.eventStart is null && area.Owner.ActiveInHierarchy) return area;
        return null;
    }

    // ---- the ending ------------------------------------------------------------------------------------

    /// <summary>Started by the ending trigger: the banner, the victory window until the player goes on, then "End".</summary>
    public IEnumerator OnEnding()
    {
        var ui = UI;
        var cam = Cam;
        if (cam.Alive()) cam!.curState = TICam.State.Stop;
        if (curPlayer.Alive()) curPlayer!.initState();
        ShowControls(false);
        if (ui.Alive() && ui!.msg.Alive()) ui.msg!.showClearMsg(ClearText);
        PlaySound(clearSound);
        yield return Wait.Seconds(1f);

        var victory = ui.Alive() ? ui!.clear : null;
        if (victory.Alive())
        {
            victory!.openVictory();
            while (victory.Alive() && victory.curState != WindowState.Close) yield return Wait.Frame;
        }

        Fade(StageFadeTime, toBlack: true);
        WalkOffRight();
        yield return Wait.Seconds(3f);

        World.LoadScene(EndScene);
    }

    // ---- pieces the routines share ---------------------------------------------------------------------

    /// <summary>The hero walks on to the right while the screen goes black.</summary>
    void WalkOffRight()
    {
        if (!curPlayer.Alive()) return;
        curPlayer!.moveDir = curPlayer.moveDir with { X = 1f };
        curPlayer.eyeDir = curPlayer.eyeDir with { X = 1f };
    }

    void PlaceHero()
    {
        if (curPlayer.Alive() && curStage.Alive() && curStage!.startPos is not null)
            curPlayer!.Transform.Position = curStage.startPos.Position;
    }

    void SetCameraLimits(TICam cam)
    {
        if (curStage.Alive() && curStage!.limitLeft is not null && curStage.limitRight is not null)
            cam.setLimit(curStage.limitLeft.Position.X, curStage.limitRight.Position.X);
        if (curStage.Alive()) cam.zFollow = curStage!.zFollow;
    }

    void ShowControls(bool on)
    {
        var ui = UI;
        if (ui.Alive() && ui!.control.Alive()) ui.control!.Owner.SetActive(on);
    }

    void Fade(float time, bool toBlack)
    {
        var ui = UI;
        if (!ui.Alive() || !ui!.fade.Alive()) return;
        ui.fade!.fadeTime = time;
        if (toBlack) ui.fade.fadeout(false);
        else ui.fade.fadein(true);
    }

    void PlaySound(SoundInfo sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }

    /// <summary>"STAGE " and the stage's number, made once per number.</summary>
    static string StageName(int index)
    {
        if (index < 0 || index >= stageNames.Length) return "STAGE " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return stageNames[index] ??= "STAGE " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
