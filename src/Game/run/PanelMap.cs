using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;
using static SideBrawl.Game.StageSlot;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// The branching stage map between two stages. The graph is laid out by hand; each run draws the rewards of
/// the open nodes once, then the map marks the way taken and lets the player pick one of the current node's
/// successors, by touch or with the keys (the first successor has the focus, so the attack key alone goes on).
/// </summary>
public sealed class PanelMap : Behaviour
{
    // The reward draw: v picks the band, w splits the middle band between a question mark and nothing.
    const float WeaponUpTo = 0.15f, QuestionUpTo = 0.7f, GoldUpTo = 0.85f, QuestionShare = 0.8f;

    static readonly int show = Animator.ParameterId("show");
    static readonly int color = Animator.ParameterId("color");

    [NotContent] public WindowState curState;
    public Icon? question;
    public Icon? gold;
    public Icon? armor;
    public Icon? weapon;
    public Icon? boss;
    public RectTransform? runMan;
    [NotContent] public StageSlot? curStage;
    [NotContent] public StageSlot[] allSlot = Array.Empty<StageSlot>();
    public SoundInfo? mapOpenSnd;
    /// <summary>The disc of the node the run stands on or passed through, and of its passed rivals.</summary>
    public Color chosenTint = new(0.898f, 0.282f, 0.302f);
    public Color rivalTint = Color.White;
    public Text? title;
    public Text? hint;
    public Text? legendGold;
    public Text? legendWeapon;
    public Text? legendArmor;
    public Text? legendQuestion;
    public Text? legendBoss;
    public Text? legendFight;

    readonly List<StageSlot> found = new();
    Animator? windowAni;
    CanvasGroup? group;
    MenuNav? nav;
    TextsWritten texts;

    public override void OnCreate()
    {
        windowAni = Get<Animator>();
        group = Get<CanvasGroup>();
        nav = Get<MenuNav>();
    }

    public void genMap()
    {
        found.Clear();
        Owner.GetAllInChildren(found);   // depth first, active nodes only
        allSlot = found.ToArray();
        int index = GameManager.instance.Alive() ? GameManager.instance!.curStageIndex : 0;
        var last = RewardType.None;
        foreach (var slot in allSlot)
        {
            if (slot.rewardType == RewardType.None)
            {
                var draw = Draw();
                if (last is RewardType.Gold or RewardType.Weapon or RewardType.Armor && draw == last) draw = RewardType.Question;
                slot.rewardType = draw;
                last = draw;
            }
            ShowReward(slot);
            if (slot.step == index) curStage = slot;
        }
        // Shown (and so seen by the walk above) until the run has its map; out of view until the first open.
        close();
    }

    public void open()
    {
        curState = WindowState.Open;
        Owner.SetActive(true);
        if (group is not null) group.blocksRaycasts = true;
        if (!curStage.Alive()) return;
        var at = curStage!.Get<RectTransform>();
        if (runMan.Alive() && at is not null) runMan!.anchoredPosition = at.anchoredPosition;
        if (windowAni.Alive()) windowAni!.SetTrigger(show);

        foreach (var slot in allSlot)
        {
            if (!slot.Alive() || slot.step != curStage.step) continue;
            if (slot.ani.Alive())
            {
                slot.ani!.Enabled = false;
                World.Destroy(slot.ani);
                slot.ani = null;
            }
            slot.selectEnable = false;
            if (slot.imageSlot.Alive()) slot.imageSlot!.color = rivalTint;
        }
        if (curStage.imageSlot.Alive()) curStage.imageSlot!.color = chosenTint;
        if (curStage.way.Alive()) curStage.way!.SetActive(true);

        nav?.items.Clear();
        foreach (var next in curStage.nextSlot)
        {
            if (!next.Alive()) continue;
            next.selectEnable = true;
            if (next.ani.Alive()) next.ani!.SetBool(color, true);
            if (nav is not null && next.Get<Button>() is { } button) nav.items.Add(new MenuNavItem { button = button });
        }
        if (nav is not null) nav.index = 0;   // the first successor: the attack key alone moves the run on
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(mapOpenSnd);
    }

    public void selectStage(StageSlot sel)
    {
        if (!sel.Alive() || !sel.selectEnable) return;
        // A second choice in the same frame (a tap and a key) must not move the run on twice.
        if (curStage.Alive())
            foreach (var next in curStage!.nextSlot)
                if (next.Alive()) next.selectEnable = false;
        sel.selectEnable = false;
        curStage = sel;
        close();
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(mapOpenSnd);
        if (GameManager.instance.Alive()) GameManager.instance!.nextStage();
    }

    /// <summary>
    /// The run moves on without the map (an event that ends a stage on the spot): the current node follows it
    /// to its first successor, so the next chest pays that node's promise and the next map starts from it.
    /// </summary>
    public void passStage()
    {
        if (!curStage.Alive()) return;
        foreach (var next in curStage!.nextSlot)
        {
            if (!next.Alive()) continue;
            foreach (var rival in curStage.nextSlot)
                if (rival.Alive()) rival.selectEnable = false;
            curStage = next;
            return;
        }
    }

    public void close()
    {
        curState = WindowState.Close;
        Owner.SetActive(false);
    }

    /// <summary>The language may change while the map is open.</summary>
    public override void OnFrame()
    {
        if (texts.Due(World)) WriteTexts();
    }

    RewardType Draw()
    {
        float v = World.Random.Value();
        if (v <= WeaponUpTo) return RewardType.Weapon;
        if (v <= QuestionUpTo) return World.Random.Value() < QuestionShare ? RewardType.Question : RewardType.None;
        if (v <= GoldUpTo) return RewardType.Gold;
        return RewardType.Armor;
    }

    void ShowReward(StageSlot slot)
    {
        if (!slot.rewardIcon.Alive()) return;
        var icon = slot.rewardIcon!;
        icon.Owner.SetActive(true);
        switch (slot.rewardType)
        {
            case RewardType.None: icon.Owner.SetActive(false); break;
            case RewardType.Gold: icon.icon = gold; break;
            case RewardType.Weapon: icon.icon = weapon; break;
            case RewardType.Armor: icon.icon = armor; break;
            case RewardType.Question: icon.icon = question; break;
            case RewardType.Boss: icon.icon = boss; break;
        }
    }

    void WriteTexts()
    {
        var d = World.Device;
        var s = World.Settings;
        bool ko = d.IsKorean;
        string choose = KeyLabels.First(s, ControlAction.Attack, ko);
        Set(title, d.Text("다음 스테이지", "NEXT STAGE"));
        Set(hint, s.GamepadConnected
            ? (ko ? "빛나는 곳을 스틱으로 고르고 " + choose + " 버튼으로 출발" : "Pick a glowing stop with the stick, " + choose + " to go")
            : (ko ? "빛나는 곳을 누르거나, 방향키로 고르고 " + choose + " 키로 출발" : "Click a glowing stop, or pick one with the arrows and press " + choose));
        Set(legendGold, d.Text("골드", "Gold"));
        Set(legendWeapon, d.Text("무기", "Weapon"));
        Set(legendArmor, d.Text("방어구", "Armor"));
        Set(legendQuestion, d.Text("무작위", "Mystery"));
        Set(legendBoss, d.Text("보스", "Boss"));
        Set(legendFight, d.Text("전투", "Fight"));
    }
}
