/*
 * Runs the shop screen: it fills the rolled slots with parked items, labels the two fixed-price
 * slots, and offers a stock reset and gold through rewarded videos. open() sets the language and
 * the gold offer, then calls setShop(), which rolls only while isEmpty is true; reloadShop()
 * discards the stock, raises isEmpty and goes through setShop() again. The gold offer rests on
 * enableGoldAd and lastGoldWatch, which showGoldRewardDone() sets before it starts the countdown
 * coroutine that brings the offer back. setShop(), clearSlot() and the end of the countdown call
 * RefreshNav(), which rebuilds the keys' list from what can be chosen at that moment.
 */
using System.Collections;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The shop's stock: four rolled items, rolled once per run and kept from stage to stage (a bought slot stays
/// empty), the quiver and the health potion; a stock reset and 100 gold, each for a rewarded video, the gold
/// offer resting 300 seconds of game time after it paid.
/// </summary>
public sealed class ShopWindow : Behaviour
{
    /// <summary>
    /// Indices into shopSlot: 0 to 3 are rolled, 4 and 5 are fixed. RolledSlots equals QuiverSlot
    /// because the fixed slots start right after the rolled ones.
    /// </summary>
    public const int RolledSlots = 4, QuiverSlot = 4, PotionSlot = 5;
    /// <summary>
    /// setShop() writes these prices as literal text, so a change here needs the same change there.
    /// </summary>
    public const int QuiverPrice = 25, PotionPrice = 50;
    /// <summary>
    /// A draw below 0.6 gives armor, the rest a weapon. GoldAdRest also sizes the timerTexts cache.
    /// </summary>
    const float ArmorChance = 0.6f, GoldAdRest = 300f;
    const int WeaponTier = 0;

    [NotContent] public bool isKorean;
    /// <summary>
    /// True means the stock has to be rolled, not that the slots are bought out: after four
    /// purchases it is still false, so reopening the shop does not refill them.
    /// </summary>
    [NotContent] public MaskedBool isEmpty = true;
    public List<ShopSlot> shopSlot = new();
    public Text? textList;
    /// <summary>
    /// -1 stands for no selection; setShop() puts it back on each call, even when the stock is
    /// kept.
    /// </summary>
    [NotContent] public int curSelectedSlot = -1;
    public SceneObject? goldAskWindow;
    public Text? textGoldMent;
    public Text? textWatchNo;
    public Text? textWatchYes;
    public SceneObject? listAskWindow;
    public Text? textListMent;
    public Text? textListNo;
    public Text? textListYes;
    public SoundInfo listSound = new();
    public SceneObject? rewardDoneWindow;
    public Text? textRewardOK;
    public SoundInfo goldSound = new();
    /// <summary>
    /// Clock.Time at the last gold reward; the end of the rest is derived from it, so no separate
    /// counter has to be kept.
    /// </summary>
    [NotContent] public MaskedFloat lastGoldWatch;
    public SceneObject? goldAd;
    public Text? textGoldTime;
    [NotContent] public MaskedBool enableGoldAd = true;
    /// <summary>The comparison window, closed when the stock it may show is reset.</summary>
    public CompareWindow? compareWindow;
    /// <summary>The keys' focus over the slots and buttons; the leave button, the forward choice, has it first.</summary>
    public MenuNav? nav;
    public Button? listButton;
    public Button? leaveButton;
    public Text? textTitle;
    public Text? textGoldAd;
    public Text? textLeave;
    /// <summary>The run's gold, kept in view while the shop covers the HUD; the gold confirmation's words.</summary>
    public Text? textGold;
    public Text? textGoldDone;

    /// <summary>
    /// Countdown texts by whole second, made on first use and shared by all shops. The extra entry
    /// is for index 300, the full rest.
    /// </summary>
    static readonly string[] timerTexts = new string[(int)GoldAdRest + 1];
    SceneObject? stockHolder;
    /// <summary>
    /// The second last written by the countdown; -1 makes the first pass write.
    /// </summary>
    int shownSeconds = -1;
    /// <summary>
    /// Starts at a value no real amount has, so the first frame writes the label even for 0 gold.
    /// </summary>
    int shownGold = int.MinValue;
    RoutineHandle goldTimer;

    public void open()
    {
        // Read before the labels and setShop(), which choose their words by it.
        isKorean = World.Device.IsKorean;
        Owner.SetActive(true);
        Labels.Set(textTitle, isKorean ? "상점" : "SHOP");
        Labels.Set(textGoldAd, isKorean ? "+100 골드" : "+100 GOLD");
        Labels.Set(textLeave, isKorean ? "나가기" : "Leave");
        ShowGoldOffer(enableGoldAd);
        // The time left comes from lastGoldWatch, so starting the countdown again does not
        // lengthen the rest: opening 100 seconds after the reward leaves 200.
        if (!enableGoldAd) StartRoutine(OnGoldAdTime(), ref goldTimer);
        // Comes after ShowGoldOffer(), because RefreshNav() lists the gold button only while
        // goldAd is active.
        setShop();
    }

    public void close() => Owner.SetActive(false);

    /// <summary>Gold changes by purchases and by the video's reward: the number is written only when it changed.</summary>
    public override void OnFrame()
    {
        int gold = DataManager.instance.Alive() ? DataManager.instance!.getCurGold() : 0;
        // While the label is missing shownGold stays as it was, so the amount is still written
        // once the label is there.
        if (gold == shownGold || !textGold.Alive()) return;
        shownGold = gold;
        textGold!.text = UIFormat.Gold(gold);
    }

    public void setShop()
    {
        curSelectedSlot = -1;
        // The stock is already rolled: keep it and only rebuild the keys' list.
        if (!isEmpty)
        {
            RefreshNav(focusLeave: true);
            return;
        }
        for (int i = 0; i < RolledSlots && i < shopSlot.Count; i++)
        {
            var slot = shopSlot[i];
            if (!slot.Alive()) continue;
            // Hidden first, as ShowItem() turns the icon on only for an item it can show.
            if (slot.imageIcon.Alive()) slot.imageIcon!.Owner.SetActive(false);
            if (!slot.gear.Alive()) slot.gear = Roll();
            ShowItem(slot);
        }
        SetFixed(QuiverSlot, isKorean ? "화살통" : "Quiver", "25");
        SetFixed(PotionSlot, isKorean ? "생명 물약" : "Health Potion", "50");
        Labels.Set(textList, isKorean ? "목록 갱신" : "Reset Items");
        // Lowered only after the slots are filled; from here the stock stays until reloadShop().
        isEmpty = false;
        RefreshNav(focusLeave: true);
    }

    public void reloadShop()
    {
        // The comparison may show an item about to go: close it, so nothing unseen can be bought.
        if (compareWindow.Alive() && compareWindow!.Owner.ActiveSelf) compareWindow.close();
        Play(listSound);
        for (int i = 0; i < RolledSlots && i < shopSlot.Count; i++)
        {
            var slot = shopSlot[i];
            if (!slot.Alive()) continue;
            Loot.Discard(World, slot.gear);
            // The null makes setShop() roll this slot again, so it must follow the discard, which
            // needs the reference.
            slot.gear = null;
        }
        // Without this setShop() would take its early return and roll nothing.
        isEmpty = true;
        setShop();
    }

    public void showAskGoldWindow()
    {
        // Refused during the rest, so a late press cannot open the question.
        if (!enableGoldAd || !goldAskWindow.Alive()) return;
        goldAskWindow!.SetActive(true);
        Labels.Set(textGoldMent, isKorean ? "광고를 시청하면 100골드를 얻습니다" : "Reward 100 GOLD");
        Labels.Set(textWatchNo, isKorean ? "취소" : "Cancel");
        Labels.Set(textWatchYes, isKorean ? "광고 시청" : "Watch");
    }

    public void goldWatchNo() => Hide(goldAskWindow);

    public void goldWatchYes()
    {
        Hide(goldAskWindow);
        // Only asks for the video and pays nothing itself; without an AdmobReward the question
        // just closes.
        if (AdmobReward.instance.Alive()) AdmobReward.instance!.showGoldAd();
    }

    /// <summary>
    /// Announces the reward and starts the rest; the gold itself is not added here.
    /// </summary>
    public void showGoldRewardDone()
    {
        if (rewardDoneWindow.Alive()) rewardDoneWindow!.SetActive(true);
        Labels.Set(textRewardOK, isKorean ? "확인" : "OK");
        Labels.Set(textGoldDone, isKorean ? "+100 골드" : "+100 GOLD");
        Play(goldSound);
        // Stamped before the coroutine starts, since its first pass already computes the time left
        // from it.
        lastGoldWatch = Clock.Time;
        enableGoldAd = false;
        ShowGoldOffer(false);
        StartRoutine(OnGoldAdTime(), ref goldTimer);
    }

    public void rewardWindowClose() => Hide(rewardDoneWindow);

    public void showAskListWindow()
    {
        if (!listAskWindow.Alive()) return;
        listAskWindow!.SetActive(true);
        Labels.Set(textListMent, isKorean ? "광고를 시청하고 상품 목록을 갱신합니다" : "Shop items reset");
        Labels.Set(textListNo, isKorean ? "취소" : "Cancel");
        Labels.Set(textListYes, isKorean ? "광고 시청" : "Watch");
    }

    public void listWatchNo() => Hide(listAskWindow);

    public void listWatchYes()
    {
        Hide(listAskWindow);
        if (AdmobReward.instance.Alive()) AdmobReward.instance!.showListAd();
    }

    /// <summary>The gold offer's rest, counted on the game clock (it stands still while the game is paused).</summary>
    IEnumerator OnGoldAdTime()
    {
        // Forgets what an earlier countdown wrote, so this one writes its first text.
        shownSeconds = -1;
        while (true)
        {
            // With a reward at 1000 and the clock at 1120.5, 1000 + 300 - 1120.5 leaves 179.5
            // seconds.
            float remaining = lastGoldWatch + GoldAdRest - Clock.Time;
            if (remaining <= 0f)
            {
                enableGoldAd = true;
                ShowGoldOffer(true);
                // Runs after the offer is shown so that its button is listed; the player's focus
                // stays where it was.
                RefreshNav(focusLeave: false);
                yield break;
            }
            int r = UIFormat.Truncate(remaining);
            if (r != shownSeconds)
            {
                shownSeconds = r;
                Labels.Set(textGoldTime, TimerText(r));
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>A slot was bought: it shows empty and leaves the keys' round.</summary>
    public void clearSlot(ShopSlot slot)
    {
        // Cleared before RefreshNav(), which skips rolled slots without gear. Only the reference
        // is dropped; the item is not discarded as in reloadShop().
        slot.gear = null;
        if (slot.imageIcon.Alive()) slot.imageIcon!.Owner.SetActive(false);
        Labels.Set(slot.textItemName, ItemText.Blank);
        Labels.Set(slot.textItemPrice, ItemText.Blank);
        RefreshNav(focusLeave: false);
    }

    SceneObject? Roll()
    {
        var maker = Loot.Maker;
        if (!maker.Alive()) return null;
        var item = Random.Value() < ArmorChance
            ? maker!.getRandomGear(Loot.Tier, Loot.ArmorList(Loot.HeroClass))
            : maker!.getRandomWeapon(WeaponTier);
        // Made at the first roll and then reused as the holder of the parked stock.
        stockHolder ??= World.CreateObject("Shop stock", null, Owner.Scene);
        Loot.Park(item, stockHolder);
        return item;
    }

    /// <summary>A roll that came back empty shows as a bought slot does.</summary>
    void ShowItem(ShopSlot slot)
    {
        var item = slot.gear;
        // An item that is neither a piece nor a weapon cannot be sold; clearing gear also keeps
        // its slot out of the keys' list.
        if (ItemText.Piece(item) is null && ItemText.Weapon(item) is null)
        {
            slot.gear = null;
            Labels.Set(slot.textItemName, ItemText.Blank);
            Labels.Set(slot.textItemPrice, ItemText.Blank);
            return;
        }
        if (slot.imageIcon.Alive())
        {
            slot.imageIcon!.Owner.SetActive(true);
            ItemText.SetIcon(slot.imageIcon, item);
        }
        Labels.Set(slot.textItemName, ItemText.Name(item, isKorean));
        Labels.Set(slot.textItemPrice, UIFormat.Gold(ItemText.Price(item)));
    }

    void SetFixed(int index, string name, string price)
    {
        if (index >= shopSlot.Count || !shopSlot[index].Alive()) return;
        var slot = shopSlot[index];
        // The fixed slots carry no item; RefreshNav() lists them by their index instead.
        slot.gear = null;
        Labels.Set(slot.textItemName, name);
        Labels.Set(slot.textItemPrice, price);
    }

    void ShowGoldOffer(bool available)
    {
        if (goldAd.Alive()) goldAd!.SetActive(available);
        // The countdown shows exactly when the offer does not.
        if (textGoldTime.Alive()) textGoldTime!.Owner.SetActive(!available);
    }

    /// <summary>The slots that hold something, the reset, the gold offer while it stands, and the way out.</summary>
    void RefreshNav(bool focusLeave)
    {
        if (!nav.Alive()) return;
        // Remembers the button rather than its index, because indices shift when an entry before
        // it goes.
        var focused = nav!.index >= 0 && nav.index < nav.items.Count ? nav.items[nav.index]?.button : null;
        nav.clearItems();
        for (int i = 0; i < shopSlot.Count; i++)
        {
            var slot = shopSlot[i];
            if (!slot.Alive() || !slot.button.Alive()) continue;
            // Only rolled slots drop out when empty; the quiver and potion have no gear and stay
            // listed.
            if (i < RolledSlots && !slot.gear.Alive()) continue;
            nav.items.Add(new MenuNavItem { button = slot.button });
        }
        if (listButton.Alive()) nav.items.Add(new MenuNavItem { button = listButton });
        if (goldAd.Alive() && goldAd!.ActiveSelf && goldAd.Get<Button>() is { } gold) nav.items.Add(new MenuNavItem { button = gold });
        // Added last, because the fallback focus below is the last entry.
        if (leaveButton.Alive()) nav.items.Add(new MenuNavItem { button = leaveButton });
        int keep = focusLeave ? -1 : IndexOf(focused);
        // When the focused button is gone, as after buying its slot, the focus falls to the last
        // entry, the leave button if there is one.
        nav.focusOn(keep >= 0 ? keep : nav.items.Count - 1);
    }

    int IndexOf(Button? button)
    {
        // A null must not be searched for, as it would match an entry that has no button.
        if (button is null || !nav.Alive()) return -1;
        for (int i = 0; i < nav!.items.Count; i++)
            if (nav.items[i]?.button == button) return i;
        return -1;
    }

    static string TimerText(int seconds)
    {
        // Seconds outside the cache are formatted afresh instead of indexing past it.
        if (seconds < 0 || seconds >= timerTexts.Length) return UIFormat.Timer(seconds);
        return timerTexts[seconds] ??= UIFormat.Timer(seconds);
    }

    static void Hide(SceneObject? window)
    {
        if (window.Alive()) window!.SetActive(false);
    }

    static void Play(SoundInfo sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }
}
