/*
 * Runs the loot chain from the content templates: a drop table is rolled, a prop is broken into
 * pieces and items, and a pickup is applied to the hero. Most tests drive a headless TestWorld,
 * while the gold test uses PlayUi because it follows the coin as far as the on-screen counter.
 * Drop rolls are pinned with ForceNext, which has to be called before the action that draws.
 * Results that need the simulation, such as destruction, landing and pickup, are read only after
 * stepping frames.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Game.Tests.presentation;

namespace SideBrawl.Game.Tests.loot;

/// <summary>
/// The street's loot as the content builds it: crates and barrels that shatter and drop, the drop tables of the
/// props and the roster at their bounds, and the gold and potion pickups, down to the coin reaching the purse.
/// </summary>
public class BreakableTests
{
    static List<Item> Items(TestWorld w) => w.World.FindAll<Item>();

    public static readonly TheoryData<string> Droppers = new()
    {
        "props/crate", "props/barrel", "enemies/thug", "enemies/brawler", "enemies/jumper", "enemies/kicker",
        "enemies/archer", "enemies/caster", "enemies/shade", "enemies/heavy", "enemies/barbarian",
    };

    /// <summary>Every row of a drop table at both ends of its roll: a draw equal to the chance drops, one above does not.</summary>
    [Theory]
    [MemberData(nameof(Droppers))]
    public void Each_drop_row_drops_on_a_draw_at_its_chance_and_not_above_in_its_own_counts(string template)
    {
        // The table is read from the template itself, so these bounds test the shipped data;
        // nothing has to be spawned or killed.
        var rows = TestWorld.Content.LoadTemplate(template).Get<ItemMaker>()!.dropInfo;
        Assert.NotEmpty(rows);
        for (int row = 0; row < rows.Length; row++)
        {
            var info = rows[row];
            Assert.NotNull(info.itemObj!.Get<Item>());
            Assert.InRange(info.min, 0, info.max);
            Assert.True(info.destroyTime > 0f);
            // BitIncrement gives the next float above the chance, the smallest draw that must
            // fail. Together with the draw equal to the chance it pins the comparison as "draw <=
            // chance"; 0 is the low end of the roll.
            foreach (var (draw, drops) in new[] { (info.chance, true), (MathF.BitIncrement(info.chance), false), (0f, true) })
            {
                if (draw > 1f) continue;   // a chance of 1 drops on every draw
                var seen = new HashSet<int>();
                // A new world for each draw, seeded by row, keeps the counts repeatable: only the
                // drop roll is forced, the rest comes from the seeded generator.
                using var w = TestWorld.Headless(seed: 7 + row);
                for (int n = 0; n < 40; n++)
                {
                    var maker = w.World.CreateObject("Loot").AddComponent<ItemMaker>();
                    maker.dropInfo = new[] { info };   // one row at a time: the scatter of a row draws too
                    // Items from earlier rounds stay in the world, so the drop is measured as the
                    // difference between two counts.
                    int before = Items(w).Count;
                    w.World.Random.ForceNext(draw);
                    maker.dropItem(new Vector3(n * 5, 50, 0), Vector3.UnitY);
                    seen.Add(Items(w).Count - before);
                }
                // All counts from min to max must turn up within the 40 rounds, and no others: a
                // row of 1 to 3 has to give exactly {1, 2, 3}. On a failed draw the only count
                // seen may be 0.
                if (drops) Assert.Equal(Enumerable.Range(info.min, info.max - info.min + 1), seen.OrderBy(c => c));
                else Assert.Equal(new[] { 0 }, seen);
            }
        }
    }

    /// <summary>
    /// The two barrel rows bracket its life: two hits of 15 leave it standing and two of 16 break
    /// it, so it lies above 30 and at most 32. Changing the barrel's life in the content means
    /// reworking both rows.
    /// </summary>
    [Theory]
    [InlineData("props/crate", 10f, 2)]   // hp 20: two hits of 10, the second breaks it
    [InlineData("props/barrel", 16f, 2)]
    [InlineData("props/barrel", 15f, 3)]
    public void A_prop_shatters_on_the_hit_that_empties_it_into_fragments_and_loot_and_refuses_more(string template, float power, int hits)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var prop = w.Spawn(template, new Vector3(3, 0, 0)).Get<FieldObj>()!;
        var maker = prop.Get<ItemMaker>()!;
        w.StepFrames(1);
        // Set before the first hit, though the loot is rolled on the last one: a hit that made a
        // random draw without breaking the prop would use the forced value up.
        w.World.Random.ForceNext(0f);   // the gold row drops
        for (int i = 1; i < hits; i++)
        {
            Assert.True(prop.takeDamage(TestWorld.Hit(power), Vector3.UnitX));
            Assert.False(prop.Owner.IsDestroyed);
        }
        Assert.True(prop.takeDamage(TestWorld.Hit(power), -Vector3.UnitX));
        // The prop's object is checked as gone only after the next step, so it can still be
        // reached by a second hit in this one. That hit must return false, or the loot could be
        // dropped twice.
        Assert.False(prop.takeDamage(TestWorld.Hit(power), Vector3.UnitX));   // reported in the same step
        Assert.True(maker.IsDestroyed);
        w.StepFrames(1);
        Assert.True(prop.Owner.IsDestroyed);

        // Fragments are told from other primitives by their Corpse layer. The limits are still
        // readable from the component after its object was destroyed.
        int pieces = w.World.FindAll<Engine.Rendering.Primitive>().Count(p => p.Owner.Layer == w.World.Layers.IndexOf("Corpse"));
        Assert.InRange(pieces, prop.fregCountMin, prop.fregCountMax);
        Assert.NotEmpty(Items(w).FindAll(i => i.itemType == Item.Type.Gold));
        w.StepFrames(70);
        Assert.Equal(0, w.World.FindAll<Engine.Rendering.Primitive>().Count(p => p.Owner.Layer == w.World.Layers.IndexOf("Corpse")));   // gone after a second
        foreach (var item in Items(w)) Assert.InRange(item.Transform.Position.Y, -0.05f, 0.3f);      // resting on the road
    }

    [Theory]
    [InlineData("PlayerAttack", true)]
    [InlineData("EnemyAttack", false)]   // enemies' swings pass props by
    public void Only_the_heros_attacks_break_props_and_enemies_walk_round_them(string layer, bool breaks)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var prop = w.Spawn("props/crate", new Vector3(2, 0, 0)).Get<FieldObj>()!;
        w.StepFrames(1);
        // The first line runs through the crate at x = 2, z = 0. The second is the same walk moved
        // two units aside, and shows that the check isn't simply true everywhere.
        Assert.True(TIUtil.checkTrap(w.World, new Vector3(0, 0.3f, 0), new Vector3(4, 0.3f, 0)));   // in the way of a walk
        Assert.False(TIUtil.checkTrap(w.World, new Vector3(0, 0.3f, 2), new Vector3(4, 0.3f, 2)));

        var swing = w.Spawn("attacks/slash", new Vector3(2, 0.4f, 0));
        // The layer is the only thing that differs between the two cases, and it's set before the
        // first step so that the contact is judged by it.
        swing.Layer = w.World.Layers.IndexOf(layer);
        swing.Get<AttackObj>()!.setInfo(TestWorld.Hit(5), Vector3.UnitX);
        w.StepFrames(3);
        // 20 - 5 = 15 after three steps of overlap, so one swing hurts the prop once and not on
        // each frame.
        Assert.Equal(breaks ? 15f : 20f, prop.hp);
    }

    [Theory]
    [InlineData(190f, 200f, 200f)]   // never above the maximum
    [InlineData(100f, 200f, 140f)]
    [InlineData(200f, 200f, 200f)]
    public void A_potion_heals_its_value_up_to_the_maximum_and_is_drunk_once(float hp, float max, float after)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var hero = w.Fighter<Player>(Vector3.Zero, s => s.bornHP = max);
        hero.centerPos = hero.Owner;
        hero.stats!.curHP = hp;
        var potion = w.Spawn("loot/potion", new Vector3(0, 0.5f, 0)).Get<Item>()!;
        // The expected values are worked from this 40: 100 + 40 = 140, while 190 + 40 = 230 is cut
        // to 200.
        Assert.Equal(40, potion.value);
        w.StepFrames(10);
        Assert.Equal(after, (float)hero.stats.curHP, 3);
        // This holds for the row at full life too: the potion is used up even when it heals
        // nothing.
        Assert.True(potion.Owner.IsDestroyed);
        Assert.NotEmpty(w.World.FindAll<Engine.Effects.ParticleEmitter>().FindAll(p => p.Owner.Name.StartsWith("Heal", StringComparison.Ordinal)));
    }

    [Fact]
    public void Gold_is_paid_once_and_its_coin_flies_to_the_counter_which_then_shows_it()
    {
        using var ui = new PlayUi();
        var w = ui.World;
        var ground = w.CreateObject("Ground");
        ground.Layer = w.Layers.IndexOf("Ground");
        // The box is 1 high and centred at -0.5, which puts its top, the road surface, at y = 0.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(100, 1, 40);
        var hero = w.Instantiate(PlayUi.Content.LoadTemplate("heroes/knight"), Vector3.Zero, Quaternion.Identity).Get<Player>()!;
        ui.Step(2);
        ui.Data.init();
        Assert.Equal(0, (int)w.Report.GetNumber("gold"));

        var gold = w.Instantiate(PlayUi.Content.LoadTemplate("loot/gold"), new Vector3(0, 0.3f, 0), Quaternion.Identity);
        int value = gold.Get<Item>()!.value;
        ui.Step(2);
        Assert.True(gold.IsDestroyed);
        Assert.Equal(value, ui.Data.getCurGold());
        // Purse and report already hold the gold while the coin is still in flight; the counter's
        // text is checked only after the coin has landed.
        Assert.Equal(value, (int)w.Report.GetNumber("gold"));
        var flying = ui.Manager.coins.FindAll(c => c.Owner.ActiveSelf);
        Assert.Single(flying);
        ui.Step(60);
        // Coins stay in the manager's list when they're done and are only switched off, so being
        // active is what marks one as flying.
        Assert.Empty(ui.Manager.coins.FindAll(c => c.Owner.ActiveSelf));
        Assert.Equal(value.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture), ui.Hud.textGold!.text);

        // Two more, dropped on the hero together: each pays once.
        var a = w.Instantiate(PlayUi.Content.LoadTemplate("loot/gold"), new Vector3(0.1f, 0.3f, 0), Quaternion.Identity);
        var b = w.Instantiate(PlayUi.Content.LoadTemplate("loot/gold"), new Vector3(-0.1f, 0.3f, 0), Quaternion.Identity);
        ui.Step(30);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        // The first pickup plus these two. A pickup paid on more than one frame of contact would
        // push the sum above three.
        Assert.Equal(3 * value, ui.Data.getCurGold());
        _ = hero;
        w.DestroyNow(ui.Data.Owner);
    }
}
