/*
 * Checks GearMaker first on tables built from short tier lists, then on the tables the two classes
 * really use. In the small tables a row's list index is written into the made item's mesh index or
 * price, so Drawn can repeat a seeded draw and collect which rows were picked. The roll test
 * forces the random source to the ends of each range instead. The last two tests get a class's
 * maker and hero from Shipped and compare the tables with the draws and with the hero's mesh
 * lists.
 */
using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game.Tests.loot;

/// <summary>
/// The gear maker on small tables of its own (which template a draw may pick, the rolls at their bounds,
/// the shield's model) and on the two classes' shipped tables (every slot of every tier, meshes to show).
/// </summary>
public class GearMakerTests
{
    /// <summary>
    /// Shared by the tests and built outside any world, so its own Gear is not found by
    /// FindAll&lt;Gear&gt;. The check that a failed draw makes nothing depends on this.
    /// </summary>
    static readonly SceneObject piecePrefab = MakePrefab<Gear>("Piece");
    static readonly SceneObject swordPrefab = SwordPrefab();

    static SceneObject MakePrefab<T>(string name) where T : Component, new()
    {
        var t = new SceneObject(name);
        t.AddComponent<T>();
        return t;
    }

    static SceneObject SwordPrefab()
    {
        var t = MakePrefab<MeleeWeapon>("Sword");
        // No row built here gives a range, so finding 1.2 on a made weapon shows that the value
        // came through from the prefab.
        t.Get<MeleeWeapon>()!.range = 1.2f;
        return t;
    }

    static AddStatMakeInfo Range(StatType type, int min, int max) => new() { statType = type, minValue = min, maxValue = max };

    /// <summary>One template per tier given, its list index written into its mesh index and price so a made piece tells where it came from.</summary>
    static GearMakeInfo[] Slot(GearType type, params int[] tiers) =>
        tiers.Select((tier, i) => new GearMakeInfo
        {
            id = $"{type}{i}", tier = tier, gearType = type, gearNameEng = $"{type} {i}", gearNameKor = $"{type} {i}",
            meshIndex = i, price = 10 * i, addStatMakeInfo = new[] { Range(StatType.HP, 1, 9) },
        }).ToArray();

    /// <summary>
    /// The marker for weapons is the price, equal to the list index, since these rows have no mesh
    /// index. The power range of 10 to 12 is what the roll test expects at its two ends.
    /// </summary>
    static WeaponMakeInfo[] Weapons(params int[] tiers) =>
        tiers.Select((tier, i) => new WeaponMakeInfo
        {
            id = $"w{i}", tier = tier, nameEng = $"Sword {i}", nameKor = $"검 {i}", weaponPrefab = swordPrefab,
            minPower = 10, maxPower = 12, price = i,
        }).ToArray();

    /// <summary>
    /// Fills the head, secondary weapon, shield and weapon tables from the same tier list. The
    /// other slots are left as the component has them, so a test that draws from another slot must
    /// fill it first.
    /// </summary>
    static GearMaker Maker(TestWorld w, int[] tiers, SceneObject? shieldModel = null)
    {
        var maker = w.World.CreateObject("Gear").AddComponent<GearMaker>();
        maker.gearPrefab = piecePrefab;
        maker.head = Slot(GearType.Head, tiers);
        maker.secWeapon = Slot(GearType.SecWeapon, tiers);
        maker.shield = Slot(GearType.Shield, tiers);
        // Written to every shield row, and null when the test passes no model; head and secondary
        // rows never get one.
        foreach (var info in maker.shield) info.meshObj = shieldModel;
        maker.weapon = Weapons(tiers);
        return maker;
    }

    /// <summary>
    /// Null results are skipped, so an empty set means that every call returned nothing. Made
    /// objects stay in the world, which lets a caller look for leftovers afterwards.
    /// </summary>
    static HashSet<int> Drawn(int draws, Func<SceneObject?> make, Func<SceneObject, int> index)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < draws; i++)
            if (make() is { } made) seen.Add(index(made));
        return seen;
    }

    [Theory]
    [InlineData(new[] { 1, 2, 2, 3 }, 2, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2, 2, 3 }, 3, new[] { 3 })]
    [InlineData(new[] { 1, 2, 2, 3 }, 0, new[] { 1, 2, 3 })]   // tier 0 never draws the starting piece
    [InlineData(new[] { 0, 1, 1 }, 3, new int[0])]              // none of that tier: nothing
    [InlineData(new[] { 0 }, 0, new int[0])]                    // only the starting piece: nothing to draw
    public void Random_gear_draws_among_the_templates_of_its_tier(int[] tiers, int tier, int[] expected)
    {
        using var w = TestWorld.Headless(seed: 5);
        var maker = Maker(w, tiers);
        // The mesh index equals the row's place in the list: for tiers 1, 2, 2, 3 a draw at tier 2
        // may give only 1 or 2. With 300 draws both should turn up, so the set is compared for
        // equality and not just for membership.
        var seen = Drawn(300, () => maker.getRandomGear(tier, new[] { GearType.Head }), made => made.Get<Gear>()!.meshIndex);
        Assert.Equal(expected.ToHashSet(), seen);
        if (expected.Length == 0) Assert.Empty(w.World.FindAll<Gear>());      // and nothing was made on the way
    }

    /// <summary>
    /// Unlike gear, a weapon draw at tier 0 includes the starting row, so four rows of tiers 0 to 3
    /// all appear in the second case.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2, 3 }, 2, new[] { 1, 2 })]
    [InlineData(new[] { 0, 1, 2, 3 }, 0, new[] { 0, 1, 2, 3 })] // tier 0 may draw the starting weapon
    [InlineData(new[] { 0, 1, 1 }, 2, new int[0])]
    public void Random_weapons_draw_among_the_templates_of_their_tier(int[] tiers, int tier, int[] expected)
    {
        using var w = TestWorld.Headless(seed: 6);
        var maker = Maker(w, tiers);
        // The price carries the list index here, as set in Weapons.
        var seen = Drawn(300, () => maker.getRandomWeapon(tier), made => (int)made.Get<WeaponBase>()!.price);
        Assert.Equal(expected.ToHashSet(), seen);
    }

    [Fact]
    public void The_slot_comes_from_the_type_list_and_a_type_outside_the_nine_makes_nothing()
    {
        using var w = TestWorld.Headless(seed: 7);
        var maker = Maker(w, new[] { 0, 1, 1 });
        // The type list has one entry, so every draw must land on it, whichever of the two tier 1
        // rows is picked.
        for (int i = 0; i < 50; i++) Assert.Equal(GearType.SecWeapon, maker.getRandomGear(1, new[] { GearType.SecWeapon })!.Get<Gear>()!.gearType);
        var types = Drawn(100, () => maker.getRandomGear(1, new[] { GearType.Head, GearType.Shield }), made => (int)made.Get<Gear>()!.gearType);
        Assert.Equal(new[] { (int)GearType.Head, (int)GearType.Shield }.ToHashSet(), types);
        // The slots take the values 0 to 8, so 9 is the first value outside them. Both this and an
        // empty type list give null and do not throw, so a caller has to handle null.
        Assert.Null(maker.getRandomGear(1, new[] { (GearType)9 }));
        Assert.Null(maker.getRandomGear(1, Array.Empty<GearType>()));
    }

    /// <summary>
    /// A fraction of 0 gives the low end of a range and 1 the high end: Critical 3 to 5 gives 3 or
    /// 5, power 10 to 12 gives 10 or 12, and Block 7 to 7 gives 7 either way.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 7, 10f)]    // the lowest of every range
    [InlineData(1f, 5, 7, 12f)]    // the highest: both ends are in
    public void Bonuses_and_power_roll_inside_their_ranges_both_ends_included(float fraction, int ranged, int fixedValue, float power)
    {
        using var w = TestWorld.Headless();
        // With tiers 0 and 1 the row index and the tier are the same number, so row 1 edited below
        // is the one that the calls with 1 return.
        var maker = Maker(w, new[] { 0, 1 });
        var icon = new Engine.Interface.Icon("gear/test", new Vector2(100, 100), Array.Empty<Engine.Interface.IconShape>());
        var template = maker.head[1];
        template.gearIcon = icon;
        // These rows replace the single HP bonus from Slot. Their order counts, because the made
        // piece is compared as an ordered list.
        template.addStatMakeInfo = new[] { Range(StatType.Critical, 3, 5), Range(StatType.Block, 7, 7) };
        maker.weapon[1].weaponIcon = icon;
        maker.weapon[1].addStatMakeInfo = new[] { Range(StatType.Speed, 3, 5) };

        w.World.Random.ForceNextRange(fraction);                // the 7-7 bonus needs no draw
        var piece = maker.getGear(GearType.Head, 1)!.Get<Gear>()!;
        Assert.Equal(new[] { (StatType.Critical, ranged), (StatType.Block, fixedValue) }, piece.addStat.Select(s => (s.statType, (int)s.value)));
        Assert.Equal((GearType.Head, "Head 1", "Head 1", 1, 10), (piece.gearType, piece.gearNameEng, piece.gearNameKor, (int)piece.meshIndex, (int)piece.price));
        // The piece refers to the very same icon object as its template; it gets no copy.
        Assert.Same(icon, piece.icon);

        w.World.Random.ForceNextRange(fraction, fraction);     // power, then the bonus
        var weapon = maker.getWeapon(1)!.Get<WeaponBase>()!;
        Assert.Equal(power, (float)weapon.power);
        Assert.Equal(ranged, (int)Assert.Single(weapon.addStat).value);
        Assert.Equal(("Sword 1", "검 1", 1), (weapon.weaponNameEng, weapon.weaponNameKor, (int)weapon.price));
        Assert.Same(icon, weapon.icon);
        Assert.Equal(1.2f, (float)weapon.range);                // the rest is the template's own
    }

    [Fact]
    public void A_shield_carries_its_own_model_rolled_ones_out_of_sight()
    {
        using var w = TestWorld.Headless();
        // The odd position lets the test tell the model's own placement from the one given to
        // rolled shields.
        var model = new SceneObject("Shield Model") { Position = new Vector3(1, 2, 3) };
        var maker = Maker(w, new[] { 0, 1 }, model);

        var start = maker.getGear(GearType.Shield, 0)!.Get<Gear>()!;
        Assert.Equal(new Vector3(1, 2, 3), start.meshObj!.Position);    // the template's own placement
        Assert.NotSame(model, start.meshObj);
        // Only one row has tier 1, so this draw has a single possible result and needs no forced
        // value.
        var rolled = maker.getRandomGear(1, new[] { GearType.Shield })!.Get<Gear>()!;
        // getRandomGear moves the model to a distant spot and clears its rotation, while getGear
        // above left it where the template had it.
        Assert.Equal(new Vector3(0, 0, 100), rolled.meshObj!.Position);
        Assert.Equal(Quaternion.Identity, rolled.meshObj.Transform.Rotation);
        // Each shield owns a separate copy of the model, so moving or destroying one leaves the
        // other alone.
        Assert.NotSame(start.meshObj, rolled.meshObj);
        Assert.Null(maker.getGear(GearType.Head, 0)!.Get<Gear>()!.meshObj);
    }

    // ---- the shipped tables ------------------------------------------------------------------------------

    public static TheoryData<CharClass> Classes => new() { CharClass.Knight, CharClass.Berserker };

    /// <summary>
    /// Spawns both objects into the given world, which the caller must keep alive while it uses
    /// them. A class other than Knight gets the berserker's content.
    /// </summary>
    static (GearMaker Maker, Stats Hero) Shipped(TestWorld w, CharClass charClass)
    {
        var name = charClass == CharClass.Knight ? "knight" : "berserker";
        var maker = w.Spawn($"gear/{name}_gear", Vector3.Zero).Get<GearMaker>()!;
        var hero = w.Spawn($"heroes/{name}", Vector3.Zero).Get<Stats>()!;
        return (maker, hero);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_list_of_a_class_starts_with_its_kit_and_holds_every_tier(CharClass charClass)
    {
        using var w = TestWorld.Headless();
        var (maker, _) = Shipped(w, charClass);
        // Each table is paired with the slot it should serve, so rows filed under the wrong slot
        // are caught by the gearType check below.
        var lists = new (GearType Type, GearMakeInfo[] List)[]
        {
            (GearType.Head, maker.head), (GearType.Shoulders, maker.shoulder), (GearType.Chest, maker.chest),
            (GearType.Gloves, maker.glove), (GearType.Pants, maker.pants), (GearType.Boots, maker.boots),
            (GearType.Cape, maker.cape), (GearType.SecWeapon, maker.secWeapon), (GearType.Shield, maker.shield),
        };
        bool carriesShield = charClass == CharClass.Knight;
        foreach (var (type, list) in lists)
        {
            if (type == GearType.Shield && !carriesShield)
            {
                Assert.Empty(list);         // never rolled for him: the chest and the shop leave the shield out
                continue;
            }
            // The starting piece must be the first row, not just somewhere in the list.
            Assert.Equal(0, (int)list[0].tier);
            // Distinct and sorted, the tiers must be exactly 0 to 3: a missing tier fails, and so
            // does a stray 4.
            Assert.Equal(new[] { 0, 1, 2, 3 }, list.Select(t => (int)t.tier).Distinct().Order());
            Assert.All(list, t => Assert.Equal(type, t.gearType));
            Assert.All(list, t => Assert.All(t.addStatMakeInfo, b => Assert.True(b.minValue <= b.maxValue, $"{t.id}: {b.statType}")));
            Assert.All(list, t => Assert.True(t.gearIcon is not null && t.gearNameEng.Length > 0 && t.gearNameKor.Length > 0, t.id));
            // The item text takes a secondary weapon's first bonus as its damage, so SecPower has
            // to lead the list.
            if (type == GearType.SecWeapon) Assert.All(list, t => Assert.Equal(StatType.SecPower, t.addStatMakeInfo[0].statType));
            // A shield shows a model of its own, so each of its rows must bring one.
            if (type == GearType.Shield) Assert.All(list, t => Assert.NotNull(t.meshObj));
        }
        Assert.Equal(0, (int)maker.weapon[0].tier);
        Assert.Equal(new[] { 0, 1, 2, 3 }, maker.weapon.Select(t => (int)t.tier).Distinct().Order());
        Assert.All(maker.weapon, t => Assert.True(t.minPower <= t.maxPower && t.weaponPrefab is not null && t.weaponIcon is not null, t.id));
        // Tier 0 is left out because a random gear draw there skips the starting piece and has its
        // own cases above. One draw per slot is enough, since null comes back only when no row
        // fits.
        foreach (int tier in new[] { 1, 2, 3 })
        {
            Assert.NotNull(maker.getRandomWeapon(tier));
            // The berserker's empty shield table must give null here, and every filled table must
            // give a piece.
            foreach (var (type, list) in lists)
                Assert.Equal(list.Length > 0, maker.getRandomGear(tier, new[] { type }) is not null);
        }
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_mesh_index_a_table_uses_shows_a_mesh_on_the_hero(CharClass charClass)
    {
        using var w = TestWorld.Headless();
        var (maker, hero) = Shipped(w, charClass);
        // Only the slots whose look is a child mesh of the hero are paired; secondary weapons and
        // shields are not checked this way.
        var lists = new (GearMakeInfo[] Table, SceneObject? Meshes)[]
        {
            (maker.head, hero.headList), (maker.shoulder, hero.shoulderList), (maker.chest, hero.chestList),
            (maker.glove, hero.gloveList), (maker.pants, hero.pantsList), (maker.boots, hero.bootsList), (maker.cape, hero.capeList),
        };
        foreach (var (table, meshes) in lists)
        {
            Assert.NotNull(meshes);
            // The index is a zero-based child position, so with four meshes 3 is the last one
            // allowed.
            foreach (var t in table)
                Assert.True(t.meshIndex < meshes!.Transform.ChildCount, $"{t.id}: no mesh {t.meshIndex} under {meshes.Name}");
            // each tier its own look: the kit and tiers 1-3 never share a mesh
            var meshesByTier = table.GroupBy(t => (int)t.tier).Select(g => g.Select(t => (int)t.meshIndex).ToHashSet()).ToList();
            Assert.Equal(4, meshesByTier.Count);
            // The two counts agree only if no index appears under two tiers. Sets {0, 1} and {1,
            // 2} would sum to 4 but hold 3 distinct values. Rows of the same tier may share a
            // mesh, as each set counts it once.
            Assert.Equal(meshesByTier.Sum(m => m.Count), meshesByTier.SelectMany(m => m).Distinct().Count());
        }
    }
}
