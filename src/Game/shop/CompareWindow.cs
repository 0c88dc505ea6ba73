/*
 * Opening a slot stores its index in curSelectedSlot, and both halves of the display and the
 * purchase then read that index against the shop window's live slot list. Indices below
 * ShopWindow.RolledSlots are gear, priced from the item; the potion and quiver slots show fixed
 * text. A purchase is checked, then paid through Pay, then applied, and the window closes; when
 * the gold is short it stays open with a message. Closing brings back the character window that
 * opening had shut.
 */
using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The shop's comparison, in the character window's place: the worn item of the same kind beside the offered
/// one (or what the quiver and the potion give), the price and the buy button. Buying spends the run's gold and
/// equips the item, drinks the potion or fills the quiver.
/// </summary>
public sealed class CompareWindow : Behaviour
{
    /// <summary>
    /// The effect texts in openSelectWindow spell these amounts out as literals, so a change here
    /// has to be repeated there.
    /// </summary>
    const int PotionHeal = 50, QuiverArrows = 10;

    /// <summary>
    /// Read from the device at each open, before any label is filled, so a language change shows
    /// the next time the window opens.
    /// </summary>
    [NotContent] public bool isKorean;
    public ShopWindow? shopWindow;
    public CharWindow? charWindow;
    public SceneObject? powerupFX;
    public SoundInfo openSound = new();
    public SoundInfo buySound = new();
    public SoundInfo potionSound = new();
    public SoundInfo arrowSound = new();
    public SceneObject? equipWindow;
    public Image? imageEquipIcon;
    public Text? textEquipped;
    public Text? textEquipName;
    public Text? textEquipDamage;
    public List<Text> textEquipOption = new();
    public SceneObject? selectWindow;
    public Image? imageSelectedIcon;
    public Text? textSelectedItemName;
    public Text? textSelectedItemDamage;
    public List<Text> textSelectedItemOption = new();
    public Text? textCost;
    public Text? textBuyValue;
    public Text? textBuy;
    /// <summary>
    /// Stays at -1 until the first successful open. Closing does not reset it, which is why buy
    /// also tests that the window is active.
    /// </summary>
    [NotContent] public int curSelectedSlot = -1;
    /// <summary>The offered half's heading, the close control's caption, and the keys' focus (buy first).</summary>
    public Text? textOffered;
    public Text? textClose;
    public MenuNav? nav;
    public Button? buyButton;

    public void open(int index)
    {
        if (!shopWindow.Alive() || index < 0 || index >= shopWindow!.shopSlot.Count) return;
        if (index < ShopWindow.RolledSlots && !shopWindow.shopSlot[index].gear.Alive()) return;   // bought, or never rolled
        isKorean = World.Device.IsKorean;
        Owner.SetActive(true);
        Play(openSound);
        if (charWindow.Alive()) charWindow!.close();
        // Set before the two fill calls below, since both take the slot from this field and not
        // from a parameter.
        curSelectedSlot = index;
        openEquipped();
        openSelectWindow();
        Labels.Set(textClose, isKorean ? "닫기" : "Close");
        if (nav.Alive())
            for (int i = 0; i < nav!.items.Count; i++)
                if (nav.items[i]?.button == buyButton) nav.focusOn(i);
    }

    public void openEquipped()
    {
        // The potion and the quiver replace nothing worn, so the equipped half is hidden; the gear
        // path shows it again.
        if (curSelectedSlot >= ShopWindow.RolledSlots)
        {
            if (equipWindow.Alive()) equipWindow!.SetActive(false);
            return;
        }
        if (equipWindow.Alive()) equipWindow!.SetActive(true);
        Labels.Set(textEquipped, isKorean ? "착용중" : "Equipped");
        var offered = Offered();
        int slot = InvenSlot.slotFor(offered);
        // The character window is closed by now, but its slots are still read for the worn item. A
        // slot number outside the list leaves both inventory and worn null, and ItemText then gets
        // the null item.
        var inventory = charWindow.Alive() && slot >= 0 && slot < charWindow!.invenSlot.Count ? charWindow.invenSlot[slot] : null;
        var worn = inventory.Alive() ? inventory!.gear : null;
        // The name already shown in the inventory slot is preferred, so both windows word it
        // alike.
        Labels.Set(textEquipName, inventory.Alive() && inventory!.textItemName.Alive() ? inventory.textItemName!.text : ItemText.Name(worn, isKorean));
        ItemText.Fill(worn, isKorean, textEquipDamage, imageEquipIcon, textEquipOption);
    }

    public void openSelectWindow()
    {
        if (selectWindow.Alive()) selectWindow!.SetActive(true);
        Labels.Set(textOffered, isKorean ? "상품" : "For sale");
        bool ko = isKorean;
        // Relies on open having checked the index: at -1 the first case would match and index the
        // list out of range.
        switch (curSelectedSlot)
        {
            case < ShopWindow.RolledSlots:
                var slot = shopWindow!.shopSlot[curSelectedSlot];
                var item = slot.gear;
                Labels.Set(textSelectedItemName, slot.textItemName.Alive() ? slot.textItemName!.text : ItemText.Name(item, ko));
                ItemText.Fill(item, ko, textSelectedItemDamage, imageSelectedIcon, textSelectedItemOption);
                Labels.Set(textBuyValue, UIFormat.Gold(ItemText.Price(item)));
                break;
            case ShopWindow.PotionSlot:
                ShowFixed(ko ? "생명 물약" : "Health Potion", ko ? "생명력 회복 +50" : "Restores Life +50", "50");
                break;
            default:
                ShowFixed(ko ? "화살통" : "Quiver", ko ? "화살 +10" : "Arrows +10", "25");
                break;
        }
        Labels.Set(textCost, ko ? "가격:" : "Cost:");
        Labels.Set(textBuy, ko ? "구입" : "Buy");
    }

    public void close()
    {
        // PanelShop.open also calls this to start with the comparison hidden, so the character
        // window's open runs from here then too.
        Play(openSound);
        if (charWindow.Alive()) charWindow!.open();
        Owner.SetActive(false);
    }

    public void buy()
    {
        if (curSelectedSlot < 0 || !Owner.ActiveSelf || !shopWindow.Alive()) return;
        var hero = Player.instance;
        var stats = hero.Alive() ? hero!.stats : null;
        if (curSelectedSlot < ShopWindow.RolledSlots)
        {
            var slot = shopWindow!.shopSlot[curSelectedSlot];
            var item = slot.gear;
            // The stock may have been reset under the window: nothing the player has not seen is sold.
            if (!item.Alive() || !stats.Alive())
            {
                close();
                return;
            }
            int price = ItemText.Price(item);
            if (!Pay(price)) return;
            // Taken before equipping, because the hero is healed by whatever the item adds to the
            // maximum: from 100 to 120 gives 20 life, while an equal or lower maximum gives none.
            float before = stats!.maxHP;
            if (ItemText.Weapon(item) is { } weapon) stats.equipWeapon(weapon);
            else if (ItemText.Piece(item) is { } piece) stats.equipGear(piece);
            if (powerupFX is not null) World.Instantiate(powerupFX, hero!.Transform.Position, Quaternion.Identity);
            Play(buySound);
            World.Report.Add("itemsEquipped", 1);
            float after = stats.maxHP;
            if (before < after) hero!.addHP(after - before);
            // Done before closing, while slot still names what was sold; open turns away a gear
            // slot that holds no item.
            shopWindow.clearSlot(slot);
            close();
            return;
        }
        switch (curSelectedSlot)
        {
            case ShopWindow.PotionSlot:
                // Gold is tested here without spending, because full health must still be able to
                // refuse the sale free of charge. With both problems at once, the gold message is
                // the one shown.
                if (Gold() - ShopWindow.PotionPrice < 0) { NotEnoughGold(); return; }
                if (stats.Alive() && stats!.curHP >= stats.maxHP)
                {
                    Message(isKorean ? "체력이 최고치입니다" : "Full Health Already");
                    return;
                }
                // The result can be ignored, as the same gold test has just passed.
                Pay(ShopWindow.PotionPrice);
                if (hero.Alive()) hero!.addHP(PotionHeal);
                Play(potionSound);
                close();
                break;
            case ShopWindow.QuiverSlot:
                if (!Pay(ShopWindow.QuiverPrice)) return;
                if (hero.Alive()) hero!.addSecWeaponCount(QuiverArrows);
                Play(arrowSound);
                close();
                break;
            default:
                close();
                break;
        }
    }

    SceneObject? Offered() =>
        shopWindow.Alive() && curSelectedSlot >= 0 && curSelectedSlot < shopWindow!.shopSlot.Count ? shopWindow.shopSlot[curSelectedSlot].gear : null;

    void ShowFixed(string name, string effect, string price)
    {
        // The icon is borrowed from the shop slot, and the image is switched off when there is
        // none. Option lines are blanked because gear viewed earlier may have left its text in
        // them.
        var slot = shopWindow!.shopSlot[curSelectedSlot];
        if (imageSelectedIcon.Alive())
        {
            imageSelectedIcon!.icon = slot.imageIcon.Alive() ? slot.imageIcon!.icon : null;
            imageSelectedIcon.Enabled = imageSelectedIcon.icon is not null;
        }
        Labels.Set(textSelectedItemName, name);
        Labels.Set(textSelectedItemDamage, effect);
        foreach (var line in textSelectedItemOption) Labels.Set(line, ItemText.Blank);
        Labels.Set(textBuyValue, price);
    }

    /// <summary>Spends the price, or says the gold is short and changes nothing.</summary>
    bool Pay(int price)
    {
        // Spending down to exactly zero is allowed: 50 gold buys at 50, while 49 is refused.
        if (Gold() - price < 0)
        {
            NotEnoughGold();
            return false;
        }
        // The gold is changed before the HUD is told to update, so the HUD can show the new sum.
        if (DataManager.instance.Alive()) DataManager.instance!.addGold(-price);
        World.Report.Add("goldSpent", price);
        if (UIManager.instance.Alive() && UIManager.instance!.hud.Alive()) UIManager.instance.hud!.updateGold();
        return true;
    }

    /// <summary>
    /// A missing data manager counts as no gold, so any price above zero is refused.
    /// </summary>
    static int Gold() => DataManager.instance.Alive() ? DataManager.instance!.getCurGold() : 0;

    void NotEnoughGold() => Message(isKorean ? "골드가 부족합니다" : "Not Enough Gold");

    static void Message(string text)
    {
        if (UIManager.instance.Alive() && UIManager.instance!.msg.Alive()) UIManager.instance.msg!.fuckingMsg(text);
    }

    static void Play(SoundInfo sound)
    {
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(sound);
    }
}
