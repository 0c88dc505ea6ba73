using System.Globalization;
using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// The hero's sheet: a stat page with the six derived stats and an inventory of ten slots with every worn
/// item; choosing a slot swaps the stat page for that item's page. Its contents are written when it opens.
/// </summary>
public sealed class CharWindow : Behaviour
{
    static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    public SceneObject? statInfoWindow;
    public Text? textMaxLife;
    public Text? textDamage;
    public Text? textCri;
    public Text? textAttackSpeed;
    public Text? textBlock;
    public Text? textSpeed;
    public Text? textMaxLifeValue;
    public Text? textDamageValue;
    public Text? textCriValue;
    public Text? textAttackSpeedValue;
    public Text? textBlockValue;
    public Text? textSpeedValue;
    public List<InvenSlot> invenSlot = new();
    public SceneObject? itemInfoWindow;
    public Image? imageInvenSelectIcon;
    public Text? textItemName;
    public Text? textItemDamage;
    public List<Text> textOption = new();
    [NotContent] public bool isKorean;
    /// <summary>The headings of the two halves and the item page's back control.</summary>
    public Text? textTitle;
    public Text? textInventory;
    public Text? textBack;

    public void open()
    {
        isKorean = World.Device.IsKorean;
        Owner.SetActive(true);
        if (statInfoWindow.Alive()) statInfoWindow!.SetActive(true);
        if (itemInfoWindow.Alive()) itemInfoWindow!.SetActive(false);
        Set(textTitle, isKorean ? "능력치" : "STATS");
        Set(textInventory, isKorean ? "장비" : "EQUIPMENT");
        Set(textBack, isKorean ? "돌아가기" : "Back");
        setCharStats();
        setInven();
    }

    public void close() => Owner.SetActive(false);

    public void setCharStats()
    {
        var stats = HeroStats();
        if (stats is null) return;
        bool ko = isKorean;
        Set(textMaxLife, ko ? "최대 생명력:" : "Maximum Life:");
        Set(textDamage, ko ? "공격력:" : "Damage:");
        Set(textCri, ko ? "극대화 확률:" : "Critical Chance:");
        Set(textAttackSpeed, ko ? "공격 속도:" : "Attack Speed:");
        Set(textBlock, ko ? "방어 확률:" : "Block Chance:");
        Set(textSpeed, ko ? "이동 속도:" : "Movement Speed:");
        Set(textMaxLifeValue, UIFormat.Plain((float)stats.maxHP));
        Set(textDamageValue, ((float)stats.power).ToString("N2", invariant));
        Set(textCriValue, ((float)stats.critical * 100f).ToString("N2", invariant) + "%");
        Set(textAttackSpeedValue, UIFormat.Plain(Hundredths(stats.attackSpeed)));
        Set(textBlockValue, ((float)stats.block * 100f).ToString("N2", invariant) + "%");
        Set(textSpeedValue, UIFormat.Plain(Hundredths(stats.speed)));
    }

    public void setInven()
    {
        var stats = HeroStats();
        if (stats is null) return;
        foreach (var slot in invenSlot)
        {
            if (!slot.Alive()) continue;
            slot.gear = null;
            slot.Owner.SetActive(false);
        }
        for (int i = 0; i < invenSlot.Count && i < InvenSlot.Count; i++)
        {
            var slot = invenSlot[i];
            var item = InvenSlot.worn(stats, i);
            if (!slot.Alive() || item is null) continue;   // a Berserker carries no shield
            slot.Owner.SetActive(true);
            ItemText.SetIcon(slot.imageIcon, item);
            Set(slot.textItemName, ItemText.Name(item, isKorean));
            slot.gear = item;
        }
    }

    public void openItemInfoWindow(int index)
    {
        if (index < 0 || index >= invenSlot.Count) return;
        var slot = invenSlot[index];
        if (!slot.Alive() || !slot.Owner.ActiveSelf || !slot.gear.Alive()) return;   // only a shown slot
        if (statInfoWindow.Alive()) statInfoWindow!.SetActive(false);
        if (itemInfoWindow.Alive()) itemInfoWindow!.SetActive(true);
        Set(textItemName, slot.textItemName.Alive() ? slot.textItemName!.text : ItemText.Name(slot.gear, isKorean));
        ItemText.Fill(slot.gear, isKorean, textItemDamage, imageInvenSelectIcon, textOption);
    }

    public void closeItemInfoWindow()
    {
        if (statInfoWindow.Alive()) statInfoWindow!.SetActive(true);
        if (itemInfoWindow.Alive()) itemInfoWindow!.SetActive(false);
    }

    /// <summary>The item page is up (the back key closes it before the window).</summary>
    public bool ItemPageShown => itemInfoWindow.Alive() && itemInfoWindow!.ActiveSelf;

    /// <summary>
    /// A fraction back in the hundredths it was authored in, truncated: 1.05 (held as 1.0499999) shows 105, not 104,
    /// while 0.999 still shows 99.
    /// </summary>
    static int Hundredths(float fraction) => UIFormat.Truncate(MathF.Round(fraction * 100f, 2));

    static Stats? HeroStats()
    {
        var hero = Player.instance;
        return hero.Alive() && hero!.stats.Alive() ? hero.stats : null;
    }
}
