using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The reward chest of a cleared stage: the chest the chosen map node promised drops in; a tap (or the attack
/// key, while it is still shut) opens it, and its content, by reward type and chance, shows in the small-reward
/// window or, for an item, beside the item the hero wears. The run driver waits until it reports Close.
/// </summary>
public sealed class PanelReward : Behaviour
{
    // The mystery chest's bands, each drawn against one uniform roll.
    const float QuestionGold = 0.3f, QuestionEmpty = 0.4f, QuestionHeal = 0.7f, BossArmor = 0.5f;
    const int GoldPerStage = 10, GoldBase = 80;
    const int QuestionGoldMin = 20, QuestionGoldMax = 50, QuestionHealMin = 25, QuestionHealMax = 35;

    static readonly int drop = Animator.ParameterId("drop");
    static readonly int gold = Animator.ParameterId("gold");
    static readonly int gearTrigger = Animator.ParameterId("gear");

    public SceneObject? chest;
    public RewardGold? goldWindow;
    public RewardGear? gearWindow;
    [NotContent] public WindowState curState;
    public SceneObject? powerupFX;
    [NotContent] public StageSlot.RewardType rewardType;
    [NotContent] public SceneObject? gear;
    [NotContent] public SceneObject? weapon;
    [NotContent] public GearMaker? gm;
    [NotContent] public Animator? ani;
    public SoundInfo chestSound = new();
    public SoundInfo goldSound = new();
    public SoundInfo potionSound = new();
    public SoundInfo gearSound = new();
    public SoundInfo takeSound = new();
    /// <summary>The words over and under the shut chest.</summary>
    public Text? textTitle;
    public Text? textChestHint;

    public void open(StageSlot.RewardType rt)
    {
        if (rt == StageSlot.RewardType.None)
        {
            Owner.SetActive(false);
            curState = WindowState.Close;
            return;
        }
        Owner.SetActive(true);
        ani = Get<Animator>();
        rewardType = rt;
        curState = WindowState.None;
        gm = Loot.Maker;
        if (goldWindow.Alive()) goldWindow!.close();
        if (gearWindow.Alive()) gearWindow!.close();
        if (chest.Alive()) chest!.SetActive(true);
        WriteChestTexts();
        Trigger(drop);
        Play(chestSound);
    }

    /// <summary>The attack key opens a shut chest; once it is open the windows' own keys take over.</summary>
    public override void OnFrame()
    {
        if (curState == WindowState.None && chest.Alive() && chest!.ActiveInHierarchy
            && World.Input.Controls.IsPressed(ControlButton.Attack))
            openChest();
    }

    public void openChest()
    {
        // A tap and the key in one frame, or a second tap, must not grant twice.
        if (curState != WindowState.None) return;
        if (chest.Alive()) chest!.SetActive(false);
        curState = WindowState.Open;
        switch (rewardType)
        {
            case StageSlot.RewardType.Gold:
            case StageSlot.RewardType.Boss:
                int stage = GameManager.instance.Alive() ? GameManager.instance!.curStageIndex : 0;
                ShowGold(stage * GoldPerStage + GoldBase);
                break;
            case StageSlot.RewardType.Weapon:
                OfferWeapon();
                break;
            case StageSlot.RewardType.Armor:
                OfferGear(Loot.ArmorList(Loot.HeroClass));
                break;
            case StageSlot.RewardType.Question:
                OpenQuestion();
                break;
        }
    }

    void OpenQuestion()
    {
        float r = Random.Value();
        if (r < QuestionGold) ShowGold(Random.RangeInclusive(QuestionGoldMin, QuestionGoldMax));
        else if (r < QuestionEmpty)
        {
            if (goldWindow.Alive()) goldWindow!.openEmpty();
            Trigger(gold);
        }
        else if (r < QuestionHeal)
        {
            Play(potionSound);
            if (goldWindow.Alive()) goldWindow!.openHP(Random.RangeInclusive(QuestionHealMin, QuestionHealMax));
            Trigger(gold);
        }
        else OfferGear(Loot.SecWeapons);
    }

    public void closeGold()
    {
        if (goldWindow.Alive()) goldWindow!.close();
        if (rewardType == StageSlot.RewardType.Boss && gear is null && weapon is null)
        {
            if (Random.Value() < BossArmor) OfferGear(Loot.ArmorList(Loot.HeroClass));
            else OfferWeapon();
            return;
        }
        Finish();
    }

    public void closeGear()
    {
        Loot.Discard(World, gear);
        Loot.Discard(World, weapon);
        gear = null;
        weapon = null;
        if (gearWindow.Alive()) gearWindow!.close();
        Finish();
    }

    public void takeGear()
    {
        if (curState != WindowState.Open) return;
        var hero = Player.instance;
        var stats = hero.Alive() ? hero!.stats : null;
        float before = stats.Alive() ? stats!.maxHP : 0f;
        if (weapon.Alive() && stats.Alive() && weapon!.Get<WeaponBase>() is { } w) stats!.equipWeapon(w);
        weapon = null;
        if (gear.Alive() && stats.Alive() && gear!.Get<Gear>() is { } piece) stats!.equipGear(piece);
        gear = null;
        if (hero.Alive())
        {
            if (powerupFX is not null) World.Instantiate(powerupFX, hero!.Transform.Position, Quaternion.Identity);
            World.Report.Add("itemsEquipped", 1);
        }
        Play(takeSound);
        float after = stats.Alive() ? stats!.maxHP : 0f;
        if (after > before) hero!.addHP(after - before);
        if (gearWindow.Alive()) gearWindow!.close();
        Finish();
    }

    void ShowGold(int amount)
    {
        Play(goldSound);
        if (goldWindow.Alive()) goldWindow!.openGold(amount);
        Trigger(gold);
    }

    void OfferWeapon()
    {
        weapon = gm.Alive() ? gm!.getRandomWeapon(Loot.Tier) : null;
        Offer(weapon);
    }

    void OfferGear(GearType[] typeList)
    {
        gear = gm.Alive() ? gm!.getRandomGear(Loot.Tier, typeList) : null;
        Offer(gear);
    }

    /// <summary>The item beside the worn one; a table that had nothing to give ends the chest rather than leaving it open on nothing.</summary>
    void Offer(SceneObject? item)
    {
        if (!item.Alive())
        {
            Finish();
            return;
        }
        Loot.Park(item, null);
        Play(gearSound);
        if (gearWindow.Alive()) gearWindow!.open(item);
        Trigger(gearTrigger);
    }

    void WriteChestTexts()
    {
        var d = World.Device;
        var s = World.Settings;
        bool ko = d.IsKorean;
        string key = KeyLabels.First(s, ControlAction.Attack, ko);
        Labels.Set(textTitle, d.Text("보상 상자", "REWARD CHEST"));
        Labels.Set(textChestHint, s.GamepadConnected
            ? (ko ? "상자를 누르거나 " + key + " 버튼으로 열기" : "Tap the chest or press " + key + " to open it")
            : (ko ? "상자를 누르거나 " + key + " 키로 열기" : "Click the chest or press " + key + " to open it"));
    }

    void Finish()
    {
        curState = WindowState.Close;
        Owner.SetActive(false);
    }

    void Trigger(int trigger)
    {
        if (ani.Alive()) ani!.SetTrigger(trigger);
    }

    static void Play(SoundInfo sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }
}
