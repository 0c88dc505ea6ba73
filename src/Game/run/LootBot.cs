using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The menu bot's hands between stages, on the keys a player has: it opens the chest and takes its item when
/// that raises the hero's damage or hit points (else leaves it), and in the shop buys a potion when hurt,
/// arrows when low and an item it can afford that is better than the worn one, then leaves. Before that it takes
/// the gold offer when it stands (once a visit: a video that does not come is not asked for again).
/// </summary>
sealed class LootBot
{
    const int StepFrames = 8;
    const float HurtBelow = 0.7f;
    const int ArrowsLow = 6;

    int lastAction = -StepFrames;
    int frame;
    /// <summary>The comparison's buy was pressed and the window stayed (gold short, health full): close it instead.</summary>
    bool buyRefused;
    int buyPressedAt = -1;
    /// <summary>The gold offer was taken up on this visit.</summary>
    bool goldAsked;

    /// <summary>True when a loot window is up and the bot worked it this frame.</summary>
    public bool Drive(ref ControlState controls)
    {
        frame++;
        var ui = UIManager.instance;
        if (!ui.Alive()) return false;
        if (Shown(ui!.reward)) { DriveReward(ui.reward!, ref controls); return true; }
        if (Shown(ui.shop)) { DriveShop(ui.shop!, ref controls); return true; }
        buyRefused = false;
        goldAsked = false;
        return false;
    }

    void DriveReward(PanelReward reward, ref ControlState controls)
    {
        if (frame - lastAction < StepFrames) return;
        var offer = reward.gearWindow;
        if (reward.curState == WindowState.None || offer is null || !offer.Owner.ActiveInHierarchy)
        {
            Press(ref controls);   // the shut chest, or the small window's OK
            return;
        }
        var want = Better(offer.newGear) ? offer.takeButton : ButtonCalling(offer.nav, "closeGear");
        Toward(offer.nav, want, ref controls);
    }

    void DriveShop(PanelShop shop, ref ControlState controls)
    {
        if (frame - lastAction < StepFrames) return;
        var compare = shop.compareWindow;
        var window = shop.shopWindow;
        if (compare.Alive() && compare!.Owner.ActiveInHierarchy)
        {
            if (buyPressedAt >= 0 && frame - buyPressedAt >= StepFrames) buyRefused = true;
            if (buyRefused) Toward(compare.nav, ButtonCalling(compare.nav, "close"), ref controls);
            else if (Toward(compare.nav, compare.buyButton, ref controls)) buyPressedAt = frame;
            return;
        }
        buyPressedAt = -1;
        if (!window.Alive()) return;
        if (Shown(window!.rewardDoneWindow) || Shown(window.goldAskWindow) || Shown(window.listAskWindow))
        {
            DriveAsk(window, ref controls);
            return;
        }
        var goal = buyRefused ? window.leaveButton : GoldOffer(window) ?? Goal(window);
        if (Toward(window.nav, goal, ref controls) && goal == GoldOffer(window)) goldAsked = true;
    }

    /// <summary>The gold offer's button while the offer stands and advertisements are served, unless already taken up.</summary>
    Button? GoldOffer(ShopWindow window) =>
        !goldAsked && window.enableGoldAd && AdmobReward.instance.Alive() && window.goldAd.Alive() && window.goldAd!.ActiveInHierarchy
            ? window.goldAd.Get<Button>() : null;

    /// <summary>The shop's small dialogs: watch for gold, decline the stock reset, confirm the reward.</summary>
    void DriveAsk(ShopWindow window, ref ControlState controls)
    {
        if (Shown(window.rewardDoneWindow)) { Press(ref controls); return; }
        var ask = Shown(window.goldAskWindow) ? window.goldAskWindow! : window.listAskWindow!;
        var nav = ask.Get<MenuNav>();
        Toward(nav, ButtonCalling(nav, ask == window.goldAskWindow ? "goldWatchYes" : "listWatchNo"), ref controls);
    }

    /// <summary>What to go for: a potion when hurt, arrows when low, a better item within the purse, else the way out.</summary>
    static Button? Goal(ShopWindow window)
    {
        var hero = Player.instance;
        var stats = hero.Alive() ? hero!.stats : null;
        int gold = DataManager.instance.Alive() ? DataManager.instance!.getCurGold() : 0;
        if (stats.Alive() && stats!.curHP < stats.maxHP * HurtBelow && gold >= ShopWindow.PotionPrice)
            return SlotButton(window, ShopWindow.PotionSlot);
        if (hero.Alive() && hero!.secondWeaponCount < ArrowsLow && gold >= ShopWindow.QuiverPrice)
            return SlotButton(window, ShopWindow.QuiverSlot);
        for (int i = 0; i < ShopWindow.RolledSlots && i < window.shopSlot.Count; i++)
        {
            var item = window.shopSlot[i].gear;
            if (item.Alive() && ItemText.Price(item) <= gold && Better(item)) return SlotButton(window, i);
        }
        return window.leaveButton;
    }

    /// <summary>An offer raises the hero's damage or hit points over the item worn in its slot.</summary>
    static bool Better(SceneObject? item)
    {
        if (!item.Alive()) return false;
        var hero = Player.instance;
        var worn = InvenSlot.worn(hero.Alive() ? hero!.stats : null, InvenSlot.slotFor(item));
        var (damage, life) = Worth(item);
        var (wornDamage, wornLife) = Worth(worn);
        return damage > wornDamage || life > wornLife;
    }

    /// <summary>The damage an item adds (a weapon's power, a bow's shots, power bonuses) and the life it adds.</summary>
    static (float damage, float life) Worth(SceneObject? item)
    {
        float damage = 0f, life = 0f;
        if (ItemText.Weapon(item) is { } weapon) damage += weapon.power;
        var bonuses = ItemText.Bonuses(item);
        if (bonuses is null) return (damage, life);
        foreach (var b in bonuses)
        {
            if (b.statType is StatType.Power or StatType.SecPower) damage += (int)b.value;
            else if (b.statType == StatType.HP) life += (int)b.value;
        }
        return (damage, life);
    }

    static Button? SlotButton(ShopWindow window, int index) => index < window.shopSlot.Count ? window.shopSlot[index].button : null;

    static Button? ButtonCalling(MenuNav? nav, string method)
    {
        if (nav is null) return null;
        foreach (var item in nav.items)
            if (item?.button is { } b)
                foreach (var call in b.onClick)
                    if (call?.method == method) return b;
        return null;
    }

    /// <summary>One key at a time: a step of the focus towards the button, or a press once it is there. True when it pressed.</summary>
    bool Toward(MenuNav? nav, Button? button, ref ControlState controls)
    {
        if (nav is null || button is null) { Press(ref controls); return true; }
        int target = -1;
        for (int i = 0; i < nav.items.Count; i++)
            if (nav.items[i]?.button == button) target = i;
        lastAction = frame;
        if (target < 0 || target == nav.index)
        {
            Press(ref controls);
            return true;
        }
        controls.move = new Vector2(0f, target < nav.index ? 1f : -1f);
        return false;
    }

    void Press(ref ControlState controls)
    {
        controls.pressed |= ControlButton.Attack;
        controls.held |= ControlButton.Attack;
        lastAction = frame;
    }

    static bool Shown(Behaviour? panel) => panel.Alive() && panel!.Owner.ActiveInHierarchy;
    static bool Shown(SceneObject? window) => window.Alive() && window!.ActiveInHierarchy;
}
