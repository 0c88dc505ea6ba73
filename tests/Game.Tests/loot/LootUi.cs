using SideBrawl.Engine;
using System.Numerics;
using SideBrawl.Game.Tests.presentation;

namespace SideBrawl.Game.Tests.loot;

/// <summary>
/// The play interface with a hero of plain numbers (born values only, no level growth) and a run driver holding
/// the stage index, and items made by hand: the chest's and the shop's windows as a run shows them.
/// </summary>
sealed class LootUi : IDisposable
{
    public readonly PlayUi Ui;
    public readonly Player Hero;
    public readonly GameManager Run;

    public LootUi(string language = "en", int seed = 1)
    {
        Ui = new PlayUi(language, seed);
        Run = Ui.World.CreateObject("Run").AddComponent<GameManager>();
        Hero = Ui.Spawn<Player>("gallery/hero", Vector3.Zero);
        Ui.Step();
        Stats.updateStats();
        Stats.curHP = Stats.maxHP;
    }

    public World World => Ui.World;
    public Stats Stats => Hero.stats!;
    public PanelReward Reward => Ui.Manager.reward!;
    public PanelShop Shop => Ui.Manager.shop!;
    public int Gold => Ui.Data.getCurGold();
    public string Message => Ui.Manager.msg!.textTest!.text;

    public SceneObject Piece(GearType type, params (StatType type, int value)[] bonuses) => Piece(type, 0, bonuses);

    public SceneObject Piece(GearType type, int price, params (StatType type, int value)[] bonuses)
    {
        var obj = World.CreateObject(type + " piece");
        var gear = obj.AddComponent<Gear>();
        gear.gearType = type;
        gear.gearNameEng = type + " of test";
        gear.gearNameKor = "시험용 " + type;
        gear.price = price;
        foreach (var (t, v) in bonuses) gear.addStat.Add(new AddStat { statType = t, value = v });
        return obj;
    }

    public SceneObject Weapon(float power, int price = 0, params (StatType type, int value)[] bonuses)
    {
        var obj = World.CreateObject("Weapon");
        var weapon = obj.AddComponent<WeaponBase>();
        weapon.power = power;
        weapon.price = price;
        weapon.weaponNameEng = "Blade of test";
        weapon.weaponNameKor = "시험용 검";
        foreach (var (t, v) in bonuses) weapon.addStat.Add(new AddStat { statType = t, value = v });
        return obj;
    }

    /// <summary>Puts an item on the hero as the run start does.</summary>
    public SceneObject Wear(SceneObject item)
    {
        if (item.Get<WeaponBase>() is { } w) Stats.equipWeapon(w);
        else Stats.equipGear(item.Get<Gear>()!);
        return item;
    }

    public void Dispose() => Ui.Dispose();
}
