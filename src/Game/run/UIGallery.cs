using System.Collections;
using System.Numerics;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// Drives the interface gallery scene: fills the HUD, hurts the enemies so their bars show, floats texts,
/// flies coins, shows the messages and opens the panel the launch asks for (<c>--panel pause|settings|how|banners</c>,
/// <c>map|dead|dead0|ask|victory</c> for the stage map a few steps into a run and the end-of-fight screens,
/// <c>reward|offer|gold|shop|stock|char|charitem</c> for the chest shut, its item beside the worn one, its gold,
/// the shop with the comparison open or not, the character window on its stat page or an item's, and
/// <c>adreward|adinter</c> for the simulated network's sample video and interstitial, as soon as one has loaded).
/// With <c>--enemies N</c> it fills the street with N enemies and keeps every bar, the HUD and the texts busy,
/// for measuring the interface's drawing time. Only galleries use it.
/// </summary>
public sealed class UIGallery : Behaviour
{
    /// <summary>What <c>--panel</c> may name.</summary>
    public static readonly string[] Panels =
    {
        "pause", "settings", "how", "banners", "map", "dead", "dead0", "ask", "victory",
        "reward", "offer", "gold", "shop", "stock", "char", "charitem", "adreward", "adinter",
    };

    public Player? hero;
    public List<Enemy> enemies = new();
    public SceneObject? enemyTemplate;
    public int stage = 3;
    public int gold = 12345;
    /// <summary>The frame the requested panel opens, once the opening fade and banners are under way.</summary>
    public int panelFrame = 100;
    /// <summary>Enemies built on the hero's demo figure get this shirt colour, so the fighters tell apart.</summary>
    public Color enemyShirt = new(0.3f, 0.42f, 0.3f);
    public Color heroShirt = new(0.69f, 0.29f, 0.23f);

    /// <summary>The run's figures the end-of-fight screens show in the gallery.</summary>
    public int galleryLife = 3;
    public float galleryPlaySeconds = 754f;
    public float galleryDamage = 1234f;
    public int galleryKills = 37;
    /// <summary>The loot the chest offers and the shop sells in the gallery (four items, the first the chest's).</summary>
    public List<SceneObject> galleryLoot = new();

    readonly List<Enemy> all = new();
    bool busy;
    bool focusVictory;
    bool wantAd;

    public override void OnFirstFrame()
    {
        if (!hero.Alive()) hero = Player.instance;   // a hero start put it there
        all.AddRange(enemies);
        if (GameOptions.Of(World).Enemies is int count && enemyTemplate is not null)
        {
            busy = true;
            foreach (var e in enemies) if (e.Alive()) World.Destroy(e.Owner);
            all.Clear();
            for (int i = 0; i < count; i++)
            {
                // A few rows deep along the street, so thirty still fit the view.
                var at = new Vector3(-6.5f + (i % 10) * 1.5f, 0f, -1.2f + (i / 10) * 1.6f);
                var obj = World.Instantiate(enemyTemplate, at, Quaternion.Identity);
                if (obj.Get<Enemy>() is { } enemy) all.Add(enemy);
            }
        }
        foreach (var e in all)
        {
            Recolour(e.Owner);
            e.look(-Vector3.UnitX);                  // facing the hero
        }
        StartRoutine(OnShow());
    }

    IEnumerator OnShow()
    {
        var ui = UIManager.instance;
        if (!ui.Alive()) yield break;
        var d = World.Device;
        if (hero.Alive() && hero!.stats.Alive())
        {
            hero.stats!.updateStats();
            hero.stats.curHP = hero.stats.maxHP * 0.62f;
        }
        if (DataManager.instance.Alive()) { DataManager.instance!.init(); DataManager.instance.addGold(gold); }
        if (ui!.hud.Alive())
        {
            ui.hud!.setStageName("STAGE " + UIFormat.Plain(stage));
            if (hero.Alive() && hero!.stats.Alive()) ui.hud.setHP(hero.stats!.curHP, hero.stats.maxHP);
            ui.hud.updateGold();
            ui.hud.updateArrowCount();
        }
        yield return Wait.Frame;   // the enemies make their bars on their first frame
        yield return Wait.Frame;
        HurtEnemies(0.35f);
        ShowBlock(0);
        if (ui.msg.Alive()) ui.msg!.fuckingMsg(d.Text("골드가 부족합니다", "Not enough gold"));
        FlyCoin(0);
        yield return Wait.Seconds(0.4f);
        if (GameOptions.Of(World).Panel == "banners" && ui.msg.Alive())
        {
            ui.msg!.showClearMsg("LEVEL CLEAR");
            ui.msg.showBossName(d.Text("바바리안", "The Barbarian"));
        }
        if (ui.hud.Alive()) ui.hud!.showGoMsg();

        int frame = 0;
        while (true)
        {
            frame++;
            if (Clock.FrameCount == panelFrame) OpenPanel(ui);
            if (wantAd) AskForAd();
            if (focusVictory && ui.clear.Alive() && ui.clear!.buttonNext.Alive() && ui.clear.buttonNext!.ActiveSelf)
            {
                focusVictory = false;
                ui.clear.victoryWindow?.Get<MenuNav>()?.focusOn(0);
            }
            if (busy) Busy(ui, frame);
            else
            {
                // The bars stay up for the pictures, and a text and a coin are always in the air.
                if (frame % 90 == 0) HurtEnemies(0.02f);
                if (frame % 40 == 0) { ShowBlock(frame / 40); FlyCoin(frame / 40 + 1); }
            }
            yield return Wait.Frame;
        }
    }

    void Busy(UIManager ui, int frame)
    {
        // Every bar and the hit points change every frame; gold, texts and coins a few times a second.
        HurtEnemies(frame % 2 == 0 ? 0.004f : -0.004f);
        if (hero.Alive() && hero!.stats.Alive() && ui.hud.Alive())
        {
            hero.addHP(frame % 60 < 30 ? -0.5f : 0.5f);
        }
        if (frame % 6 == 0) ShowBlock(frame / 6);
        if (frame % 10 == 0)
        {
            if (DataManager.instance.Alive()) DataManager.instance!.addGold(7);
            FlyCoin(frame / 10);
        }
        if (frame % 240 == 0 && ui.msg.Alive()) ui.msg!.fuckingMsg(World.Device.Text("골드가 부족합니다", "Not enough gold"));
    }

    void OpenPanel(UIManager ui)
    {
        switch (GameOptions.Of(World).Panel)
        {
            case "pause":
                if (ui.pause.Alive()) ui.pause!.open();
                // The pictures show the ring a key or pad player sees.
                ui.pause?.Get<MenuNav>()?.focusOn(1);
                break;
            case "settings":
                if (ui.pause.Alive()) ui.pause!.open();
                if (ui.settings.Alive()) ui.settings!.open();
                ui.settings?.Get<MenuNav>()?.focusOn(1);
                break;
            case "how":
                if (ui.pause.Alive()) ui.pause!.open();
                if (ui.tutor.Alive()) ui.tutor!.open();
                break;
            case "map":
                if (ui.map.Alive()) ShowMapAfterSteps(ui.map!);
                break;
            case "dead" or "dead0" or "ask":
                if (!ui.dead.Alive()) break;
                RunFigures().life = GameOptions.Of(World).Panel == "dead0" ? 0 : galleryLife;
                ui.dead!.open();
                if (GameOptions.Of(World).Panel == "ask")
                {
                    ui.dead.revive();
                    ui.dead.askWindow?.Get<MenuNav>()?.focusOn(1);
                }
                else ui.dead.deadWindow?.Get<MenuNav>()?.focusOn(GameOptions.Of(World).Panel == "dead0" ? 0 : 1);
                break;
            case "adreward" or "adinter":
                if (AdmobReward.instance.Alive()) AdmobReward.instance!.init();
                wantAd = true;
                break;
            case "reward" or "offer" or "gold":
                OpenReward(ui);
                break;
            case "shop" or "stock":
                if (!ui.shop.Alive()) break;
                var stock = ui.shop!.shopWindow;
                for (int i = 0; stock.Alive() && i < ShopWindow.RolledSlots && i < stock!.shopSlot.Count; i++)
                    stock.shopSlot[i].gear = GalleryItem(i);
                if (hero.Alive()) hero!.secondWeaponCount = 4;
                ui.shop.open();
                if (GameOptions.Of(World).Panel == "shop" && ui.shop.compareWindow.Alive()) ui.shop.compareWindow!.open(0);
                break;
            case "char" or "charitem":
                if (!ui.character.Alive()) break;
                ui.character!.open();
                if (GameOptions.Of(World).Panel == "charitem" && ui.character.charWindow.Alive())
                {
                    ui.character.charWindow!.openItemInfoWindow(0);
                    ui.character.nav?.focusOn(0);
                }
                else ui.character.nav?.focusOn(2);
                break;
            case "victory":
                if (!ui.clear.Alive()) break;
                var run = RunFigures();
                run.startTime = Clock.Time - galleryPlaySeconds;
                run.damageTaken = galleryDamage;
                run.killCount = galleryKills;
                ui.clear!.openVictory();
                focusVictory = true;
                break;
        }
    }

    /// <summary>Asks every frame until the advertisement has loaded and is on screen.</summary>
    void AskForAd()
    {
        var ads = AdmobReward.instance;
        if (!ads.Alive()) { wantAd = false; return; }
        if (World.Ads is Engine.Ads.SimulatedAdNetwork { Showing: not null }) { wantAd = false; return; }
        if (GameOptions.Of(World).Panel == "adreward") ads!.showReviveAd();
        else ads!.showFullscreen();
    }

    /// <summary>The chest of a gold or an armour node; for the offer, the gallery's first piece of loot stands in for the gear maker's roll.</summary>
    void OpenReward(UIManager ui)
    {
        if (!ui.reward.Alive()) return;
        var reward = ui.reward!;
        bool gold = GameOptions.Of(World).Panel == "gold";
        reward.open(gold ? StageSlot.RewardType.Gold : StageSlot.RewardType.Armor);
        if (GameOptions.Of(World).Panel == "reward") return;
        if (gold) { reward.openChest(); return; }
        reward.curState = WindowState.Open;
        if (reward.chest.Alive()) reward.chest!.SetActive(false);
        reward.gear = GalleryItem(0);
        if (reward.gearWindow.Alive()) reward.gearWindow!.open(reward.gear);
        reward.ani?.SetTrigger(Engine.Animation.Animator.ParameterId("gear"));
    }

    SceneObject? GalleryItem(int i) =>
        i < galleryLoot.Count && galleryLoot[i] is { } template ? World.Instantiate(template, Loot.ParkedAt, Quaternion.Identity) : null;

    /// <summary>The map as a run sees it two choices in: the second road, then the first.</summary>
    static void ShowMapAfterSteps(PanelMap map)
    {
        map.genMap();
        map.open();
        for (int pick = 1; pick >= 0; pick--)
        {
            var next = map.curStage?.nextSlot;
            if (next is null || next.Length == 0) break;
            map.selectStage(next[Math.Min(pick, next.Length - 1)]);
            map.open();
        }
        map.Get<MenuNav>()?.focusOn(0);
    }

    /// <summary>
    /// The run's figures without its driver: a switched-off run manager holds lives, time and damage for the
    /// screens to read, and never starts a run of its own.
    /// </summary>
    GameManager RunFigures()
    {
        if (GameManager.instance.Alive()) return GameManager.instance!;
        var run = World.CreateObject("Run figures").AddComponent<GameManager>();
        run.Enabled = false;
        return run;
    }

    void HurtEnemies(float share)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (!e.Alive() || !e.stats.Alive()) continue;
            // Each enemy a little differently, so the bars do not all read the same.
            float hp = e.stats!.curHP - e.stats.maxHP * share * (1f + (i % 3) * 0.6f);
            if (hp < e.stats.maxHP * 0.15f) hp = e.stats.maxHP;
            e.addHP(hp - e.stats.curHP);
        }
    }

    void ShowBlock(int n)
    {
        if (all.Count == 0 || !TDTextMananger.instance.Alive()) return;
        var e = all[n % all.Count];
        if (e.Alive() && e.textPos.Alive()) TDTextMananger.instance!.show(e.textPos!.Transform.Position, "Block");
    }

    void FlyCoin(int n)
    {
        if (all.Count == 0 || !UIManager.instance.Alive()) return;
        var e = all[n % all.Count];
        if (e.Alive() && e.centerPos.Alive()) UIManager.instance!.getCoin(e.centerPos!.Transform.Position);
    }

    void Recolour(SceneObject enemy)
    {
        var parts = enemy.GetAllInChildren<Primitive>(includeInactive: true);
        foreach (var p in parts)
            if (Near(p.color, heroShirt)) p.color = enemyShirt;
    }

    static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f;
}
