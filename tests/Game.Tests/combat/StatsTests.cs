/*
 * Pins down how a fighter's stats are worked out from born values, level, gear and weapon, and
 * what equipping does to the scene. The tests create a fighter in a headless world, change its
 * equipment through equipGear or equipWeapon, and read the stats component. Both equip calls
 * refresh the totals by themselves. The expected sums rest on a plain test fighter bringing 100
 * hit points, 10 power and no critical or block.
 */
using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game.Tests.combat;

public class StatsTests
{
    /// <summary>
    /// Keeps the order of the bonuses, which matters for the bow slot because only its first entry
    /// is read. The piece starts without a parent; equipGear later moves it under the fighter.
    /// </summary>
    static Gear Piece(TestWorld w, GearType type, int meshIndex, params (StatType, int)[] bonuses)
    {
        var obj = w.World.CreateObject(type + " piece");
        var gear = obj.AddComponent<Gear>();
        gear.gearType = type;
        gear.meshIndex = meshIndex;
        foreach (var (statType, value) in bonuses) gear.addStat.Add(new AddStat { statType = statType, value = value });
        return gear;
    }

    [Theory]
    [InlineData(Character.RangeType.Melee, 3f, 121f, 14.5f, 0.121f)]
    [InlineData(Character.RangeType.Range, 3f, 112f, 15.4f, 0.10f)]   // no block from level for ranged fighters
    [InlineData(Character.RangeType.Melee, 0f, 100f, 10f, 0.10f)]
    public void Level_growth_follows_the_range_type(Character.RangeType range, float level, float maxHP, float power, float block)
    {
        using var w = TestWorld.Headless();
        // A born block of 10 makes the 0.10 base. Three levels add 21 HP, 4.5 power and 0.021
        // block to a melee fighter, but 12 HP, 5.4 power and no block to a ranged one.
        var c = w.Fighter<Enemy>(Vector3.Zero, s => { s.bornLevel = level; s.bornBlock = 10; });
        c.rangeType = range;
        // The range type was set after the fighter was created, so the totals are recalculated by
        // hand.
        c.stats!.updateStats();
        Assert.Equal(maxHP, c.stats.maxHP, 3);
        Assert.Equal(power, c.stats.power, 3);
        Assert.Equal(block, c.stats.block, 4);
    }

    [Fact]
    public void Hundredths_become_fractions_and_attack_speed_drives_aniSpeed()
    {
        using var w = TestWorld.Headless();
        var c = w.Fighter<Player>(Vector3.Zero, s => { s.bornCritical = 25; s.bornSpeed = 350; s.bornAttackSpeed = 120; });
        Assert.Equal(0.25f, c.stats!.critical, 4);
        Assert.Equal(3.5f, c.stats.speed, 4);
        Assert.Equal(1.2f, c.stats.attackSpeed, 4);
        Assert.Equal(1.2f, c.ani!.GetFloat("aniSpeed"), 4);
    }

    [Fact]
    public void Bonuses_sum_from_armour_and_weapon_but_the_bow_slot_only_gives_its_first_entry()
    {
        using var w = TestWorld.Headless();
        var c = w.Fighter<Player>(Vector3.Zero);
        var s = c.stats!;
        // SecPower on a chest piece must not leak into the bow: secWeaponPower ends at 30, not
        // 129.
        s.equipGear(Piece(w, GearType.Chest, 0, (StatType.HP, 20), (StatType.SecPower, 99), (StatType.Critical, 5)));
        s.equipGear(Piece(w, GearType.Shield, 0, (StatType.Block, 15)));
        s.equipGear(Piece(w, GearType.SecWeapon, 0, (StatType.HP, 30), (StatType.Power, 40)));

        var sword = w.World.CreateObject("Sword").AddComponent<WeaponBase>();
        sword.power = 7;
        sword.addStat.Add(new AddStat { statType = StatType.Power, value = 3 });
        s.equipWeapon(sword);

        Assert.Equal(120f, s.maxHP, 3);          // the bow's HP entry counts for nothing
        // Born 10, plus 3 from the sword's bonus list and 7 from its own power; the 40 on the bow
        // is left out.
        Assert.Equal(10f + 3f + 7f, s.power, 3);
        Assert.Equal(30f, s.secWeaponPower, 3);  // first entry, whatever its type
        Assert.Equal(0.05f, s.critical, 4);
        Assert.Equal(0.15f, s.block, 4);
    }

    [Fact]
    public void Equipping_over_a_piece_swaps_the_mesh_and_a_smaller_bonus_keeps_current_hit_points()
    {
        using var w = TestWorld.Headless();
        var c = w.Fighter<Player>(Vector3.Zero);
        var list = w.World.CreateObject("ChestList", c.Owner);
        var meshes = new SceneObject[3];
        // The meshes start hidden, so one that is active later was switched on by equipGear, which
        // picks it by meshIndex.
        for (int i = 0; i < 3; i++) { meshes[i] = w.World.CreateObject("Chest" + i, list); meshes[i].SetActive(false); }
        c.stats!.chestList = list;

        var strong = Piece(w, GearType.Chest, 1, (StatType.HP, 50));
        c.stats.equipGear(strong);
        // Full health at 100 + 50 = 150 gives the weaker piece something to leave above its new
        // maximum of 110.
        c.stats.curHP = c.stats.maxHP;
        Assert.True(meshes[1].ActiveSelf);
        Assert.Same(c.Owner, strong.Owner.Parent);

        c.stats.equipGear(Piece(w, GearType.Chest, 2, (StatType.HP, 10)));
        Assert.False(meshes[1].ActiveSelf);
        Assert.True(meshes[2].ActiveSelf);
        Assert.True(strong.IsDestroyed);
        Assert.Equal(110f, c.stats.maxHP, 3);
        Assert.Equal(150f, c.stats.curHP, 3);   // not clamped here

        // Old and new piece share a mesh here, so hiding the old one must come before showing the
        // new one; the other way round the chest would end up invisible.
        c.stats.equipGear(Piece(w, GearType.Chest, 2));
        Assert.True(meshes[2].ActiveSelf);      // same index: still shown
    }

    [Fact]
    public void A_weapon_goes_to_its_hand_and_takes_its_side_s_hit_layer()
    {
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(Vector3.Zero);
        hero.rightHand = w.World.CreateObject("RightHand", hero.mesh);
        hero.rightHand.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
        var sword = w.World.CreateObject("Sword").AddComponent<WeaponBase>();
        // The sword starts far from the hand, so a zero local position can only come from
        // equipWeapon resetting it.
        sword.Transform.Position = new Vector3(5, 5, 5);
        hero.stats!.equipWeapon(sword);

        Assert.Same(hero.rightHand, sword.Owner.Parent);
        Assert.Equal(Vector3.Zero, sword.Transform.LocalPosition);
        Assert.Equal("PlayerAttack", w.World.Layers.NameOf(sword.attackLayer));
        Assert.Same(hero, sword.master);

        var axe = w.World.CreateObject("Axe").AddComponent<WeaponBase>();
        hero.stats.equipWeapon(axe);
        Assert.True(sword.IsDestroyed);
        Assert.Same(axe, hero.stats.curWeapon);
    }
}
