/*
 * Covers breakable props, loot rolls and pickups in headless worlds. Pickups begin as hand-built
 * templates that are either put in an ItemMaker row, which makes the drops when dropItem is
 * called, or instantiated directly at the hero. The random source is forced where the draw decides
 * the result, and frames are stepped where contact, breaking or expiry needs time to happen.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game.Tests.loot;

public class DropTests
{
    /// <summary>
    /// The template is built with new and not through a world, so FindAll&lt;Item&gt; does not
    /// count it; the cases that expect zero drops rely on that.
    /// </summary>
    static SceneObject PickupTemplate(Item.Type type, int value)
    {
        var t = new SceneObject("Pickup");
        t.Layer = 0;
        var item = t.AddComponent<Item>();
        item.itemType = type;
        item.value = value;
        var box = t.AddComponent<SphereCollider>();
        box.radius = 0.3f;
        box.isTrigger = true;
        t.AddComponent<Rigidbody>().useGravity = false;
        return t;
    }

    [Fact]
    public void A_prop_breaks_on_the_hit_that_empties_it_and_refuses_hits_after()
    {
        using var w = TestWorld.Headless();
        var prop = w.World.CreateObject("Crate").AddComponent<FieldObj>();
        // Three hits of 4 take the prop from 10 to 6, 2 and below zero, so the third is the one
        // that empties it.
        prop.hp = 10;
        var hit = new Damage { power = 4 };
        Assert.True(prop.takeDamage(hit, Vector3.UnitX));
        Assert.True(prop.takeDamage(hit, Vector3.UnitX));
        Assert.True(prop.takeDamage(hit, -Vector3.UnitX));
        Assert.False(prop.takeDamage(hit, Vector3.UnitX));   // reported in the same step: refused
        // The direction kept is that of the emptying hit; the refused fourth hit must not
        // overwrite it.
        Assert.Equal(-Vector3.UnitX, prop.popDir);
        w.StepFrames(1);
        Assert.True(prop.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData(1f, 1f, true)]     // chance 1 always drops, even on a draw of 1
    [InlineData(0.5f, 0.5f, true)] // r equal to the chance drops
    [InlineData(0.5f, 0.51f, false)]
    [InlineData(0f, 0f, true)]
    public void A_row_drops_when_the_draw_is_at_most_its_chance(float chance, float r, bool drops)
    {
        using var w = TestWorld.Headless();
        var maker = w.World.CreateObject("Barrel").AddComponent<ItemMaker>();
        maker.dropInfo = new[] { new ItemMakeInfo { itemObj = PickupTemplate(Item.Type.Gold, 5), chance = chance, min = 1, max = 1, destroyTime = 5 } };
        // With min and max both 1 the count is fixed, so this draw alone decides the result.
        w.World.Random.ForceNext(r);
        maker.dropItem(Vector3.Zero, Vector3.UnitY);
        Assert.Equal(drops ? 1 : 0, w.World.FindAll<Item>().Count);
        Assert.True(maker.IsDestroyed);   // the loot goes once
    }

    [Fact]
    public void Counts_range_inclusively_and_pickups_expire()
    {
        using var w = TestWorld.Headless();
        var seen = new HashSet<int>();
        var template = PickupTemplate(Item.Type.Gold, 5);
        // Each maker is spent by one dropItem, so every round needs a new one. Sixty rounds make
        // it very unlikely that one of the three counts never turns up.
        for (int i = 0; i < 60; i++)
        {
            var maker = w.World.CreateObject("Barrel").AddComponent<ItemMaker>();
            maker.dropInfo = new[] { new ItemMakeInfo { itemObj = template, chance = 1, min = 0, max = 2, destroyTime = 0.5f } };
            int before = w.World.FindAll<Item>().Count;
            maker.dropItem(new Vector3(i * 3, 5, 0), Vector3.UnitY);
            seen.Add(w.World.FindAll<Item>().Count - before);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(n => n));
        // A life of 0.5 seconds is 30 frames at 60 per second; one more lets the last drops
        // expire.
        w.StepFrames(31);
        Assert.Empty(w.World.FindAll<Item>());
    }

    [Fact]
    public void A_potion_heals_up_to_the_maximum_and_is_taken_once()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var hero = w.Fighter<Player>(Vector3.Zero, s => s.bornHP = 200);
        // 190 + 30 would be 220, so the expected 200 shows the cap.
        hero.stats!.curHP = 190;
        var potion = w.World.Instantiate(PickupTemplate(Item.Type.HealingPotion, 30), new Vector3(0, 1, 0), Quaternion.Identity);
        w.StepFrames(3);
        Assert.Equal(200f, hero.stats.curHP, 3);
        Assert.True(potion.IsDestroyed);
    }

    [Fact]
    public void Gold_goes_to_the_purse_once()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var data = w.World.CreateObject("Data").AddComponent<DataManager>();
        var hero = w.Fighter<Player>(Vector3.Zero);
        w.World.Instantiate(PickupTemplate(Item.Type.Gold, 7), new Vector3(0, 1, 0), Quaternion.Identity);
        // The extra frames leave time for a second pickup, which would show as 14.
        w.StepFrames(10);
        Assert.Equal(7, data.getCurGold());
        w.World.DestroyNow(data.Owner);
    }
}
