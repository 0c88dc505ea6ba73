using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>The chest's item: the offered piece or weapon beside the one the hero wears in that slot.</summary>
public sealed class RewardGear : Behaviour
{
    [NotContent] public bool isKorean;
    public Image? imageEquipIcon;
    public Text? textEquipped;
    public Text? textEquipName;
    public Text? textEquipDamage;
    public List<Text> textEquipOption = new();
    public Image? imageRewardIcon;
    public Text? textRewardItemName;
    public Text? textRewardItemDamage;
    public List<Text> textRewardItemOption = new();
    public Text? textTake;
    [NotContent] public SceneObject? newGear;
    /// <summary>The offered side's heading and the decline control's caption.</summary>
    public Text? textReward;
    public Text? textDecline;
    public Text? textTitle;
    /// <summary>The keys' focus starts on taking the item.</summary>
    public MenuNav? nav;
    public Button? takeButton;

    public void open(SceneObject? item)
    {
        Owner.SetActive(true);
        isKorean = World.Device.IsKorean;
        newGear = item;
        Labels.Set(textTitle, isKorean ? "장비 발견!" : "ITEM FOUND");
        setEquip();
        setReward();
        if (nav.Alive())
            for (int i = 0; i < nav!.items.Count; i++)
                if (nav.items[i]?.button == takeButton) nav.focusOn(i);
    }

    public void close() => Owner.SetActive(false);

    /// <summary>The worn side: the hero's item in the slot the offer would take.</summary>
    public void setEquip()
    {
        Labels.Set(textEquipped, isKorean ? "착용중" : "Equipped");
        var hero = Player.instance;
        var worn = InvenSlot.worn(hero.Alive() ? hero!.stats : null, InvenSlot.slotFor(newGear));
        Labels.Set(textEquipName, ItemText.Name(worn, isKorean));
        ItemText.Fill(worn, isKorean, textEquipDamage, imageEquipIcon, textEquipOption);
    }

    public void setReward()
    {
        Labels.Set(textReward, isKorean ? "보상" : "Reward");
        Labels.Set(textRewardItemName, ItemText.Name(newGear, isKorean));
        ItemText.Fill(newGear, isKorean, textRewardItemDamage, imageRewardIcon, textRewardItemOption);
        Labels.Set(textTake, isKorean ? "교체" : "Take");
        Labels.Set(textDecline, isKorean ? "버리기" : "Leave it");
    }
}
