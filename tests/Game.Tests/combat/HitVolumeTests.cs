/*
 * Checks the two ways an attack reaches its victims: a trigger volume that hits on contact, and an
 * area that ticks damage within a radius. Volume, Target and Area build the smallest objects
 * needed in a headless world, with the layer deciding the side. Tests step frames and then read
 * the hits recorded by the Dummy targets and whether the attacking object has been destroyed,
 * which is how a volume shows that it is spent.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game.Tests.combat;

public class HitVolumeTests
{
    /// <summary>
    /// An uneven direction, so the contact test can see that it reaches the victim unchanged.
    /// </summary>
    static readonly Vector3 Push = new(1f, 0.25f, 0f);

    /// <summary>
    /// Builds a trigger box carrying 5 damage, a unit cube unless a size is given. The layer is
    /// given by name and has to exist in the world's layers, as it decides what the volume can
    /// meet.
    /// </summary>
    static AttackObj Volume(TestWorld w, string layer, Vector3 at, bool pierce, Vector3? size = null)
    {
        var obj = w.World.CreateObject("Volume");
        obj.Layer = w.World.Layers.IndexOf(layer);
        obj.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size ?? new Vector3(1f, 1f, 1f);
        var hit = obj.AddComponent<AttackObj>();
        var damage = TestWorld.Hit(5f);
        damage.isPierce = pierce;
        hit.setInfo(damage, Push);
        return hit;
    }

    /// <summary>
    /// A box of a standing figure's proportions that is not a trigger. The Dummy on it logs the
    /// hits it is given, with their damage, direction and time.
    /// </summary>
    static Dummy Target(TestWorld w, string layer, Vector3 at)
    {
        var obj = w.World.CreateObject("Target");
        obj.Layer = w.World.Layers.IndexOf(layer);
        obj.Position = at;
        obj.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.8f, 0.6f);
        return obj.AddComponent<Dummy>();
    }

    // ---- contact -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("PlayerAttack", "Enemy", true)]
    [InlineData("PlayerAttack", "Player", false)]   // never its own side
    [InlineData("EnemyAttack", "Player", true)]
    [InlineData("EnemyAttack", "Enemy", false)]
    [InlineData("PlayerAttack", "FieldObj", true)]  // breakable props
    [InlineData("PlayerAttack", "Prop", true)]
    [InlineData("EnemyAttack", "Prop", true)]
    [InlineData("PlayerAttack", "Ground", false)]   // a swing at the feet is not spent on the floor
    public void A_volume_hurts_only_what_its_layer_meets(string attackLayer, string victimLayer, bool hurt)
    {
        using var w = TestWorld.Headless();
        var victim = Target(w, victimLayer, Vector3.Zero);
        var volume = Volume(w, attackLayer, Vector3.Zero, pierce: false);
        w.StepFrames(10);

        Assert.Equal(hurt ? 1 : 0, victim.hits.Count);
        // A volume that met nothing it may hurt must outlive the ten frames, so being spent goes
        // together with having hit.
        Assert.Equal(hurt, volume.Owner.IsDestroyed);
        // With no hit recorded, indexing hits below would throw.
        if (!hurt) return;
        Assert.Equal(5f, victim.hits[0].damage.power);
        Assert.Equal(Push, victim.hits[0].dir);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_targets_touched_in_one_step_are_both_hurt_only_by_a_piercing_volume(bool pierce)
    {
        using var w = TestWorld.Headless();
        // The boxes are 0.6 wide and the volume reaches 0.5 to each side, so both targets overlap
        // it from the first step.
        var a = Target(w, "Enemy", new Vector3(-0.2f, 0, 0));
        var b = Target(w, "Enemy", new Vector3(0.2f, 0, 0));
        var volume = Volume(w, "PlayerAttack", Vector3.Zero, pierce);
        w.StepFrames(60);   // still overlapping all along: one hit each at most

        Assert.Equal(pierce ? 2 : 1, a.hits.Count + b.hits.Count);
        // Which target a non-piercing volume hits is left open: either may have 0 or 1 as long as
        // the sum is 1. A piercing one must give exactly 1 to each, although the overlap lasts all
        // 60 frames.
        Assert.InRange(a.hits.Count, pierce ? 1 : 0, 1);
        Assert.InRange(b.hits.Count, pierce ? 1 : 0, 1);
        Assert.Equal(!pierce, volume.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 1, 1, 1)]
    [InlineData(false, 1, 0, 0)]
    public void A_missile_through_a_line_of_enemies(bool pierce, int first, int second, int third)
    {
        using var w = TestWorld.Headless();
        var targets = new[] { Target(w, "Enemy", new Vector3(2, 0, 0)), Target(w, "Enemy", new Vector3(4, 0, 0)), Target(w, "Enemy", new Vector3(6, 0, 0)) };
        var missile = Volume(w, "PlayerAttack", Vector3.Zero, pierce, new Vector3(0.3f, 0.3f, 0.3f));
        var body = missile.Owner.AddComponent<Rigidbody>();
        // Without gravity the missile stays level and meets the targets in order at x = 2, 4 and
        // 6.
        body.useGravity = false;
        body.Velocity = new Vector3(8f, 0f, 0f);
        w.StepFrames(90);

        Assert.Equal(new[] { first, second, third }, targets.Select(t => t.hits.Count).ToArray());
        // The last target's box ends at x = 6.3, so a position past 8 shows the missile left the
        // whole line behind.
        if (pierce) Assert.True(missile.Transform.Position.X > 8f, "the targets did not stop it");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_touching_something_that_cannot_be_hurt_is_spent(bool pierce)
    {
        using var w = TestWorld.Headless();
        var crate = w.World.CreateObject("Crate");
        crate.Layer = w.World.Layers.IndexOf("Prop");
        crate.AddComponent<BoxCollider>();
        // Piercing carries a volume through targets, not through things that take no damage: it is
        // destroyed in both cases, and finding no target on the crate must not throw.
        var volume = Volume(w, "PlayerAttack", Vector3.Zero, pierce);
        w.StepFrames(3);
        Assert.True(volume.Owner.IsDestroyed);
        Assert.Equal(0, w.World.ExceptionCount);
    }

    [Fact]
    public void A_refused_hit_still_spends_a_non_piercing_volume()
    {
        using var w = TestWorld.Headless();
        var victim = Target(w, "Enemy", Vector3.Zero);
        // The Dummy still logs a hit it refuses, so one entry means the hit was offered, and the
        // volume is spent whatever the answer.
        victim.refuse = true;
        var volume = Volume(w, "PlayerAttack", Vector3.Zero, pierce: false);
        w.StepFrames(3);
        Assert.Single(victim.hits);
        Assert.True(volume.Owner.IsDestroyed);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Struck { Target, Crate }

    [Theory]
    [InlineData(AttackObj.ImpactPos.Center, true, Struck.Target)]        // at the volume, unattached
    [InlineData(AttackObj.ImpactPos.EnemyCenter, true, Struck.Target)]   // on the target's centre, attached
    [InlineData(AttackObj.ImpactPos.EnemyCenter, false, Struck.Target)]
    [InlineData(AttackObj.ImpactPos.EnemyCenter, true, Struck.Crate)]    // no centre to find: the world origin
    [InlineData(AttackObj.ImpactPos.Center, false, Struck.Crate)]
    public void The_impact_effect_shows_on_every_contact_where_its_placement_says(AttackObj.ImpactPos placement, bool isChild, Struck struck)
    {
        using var w = TestWorld.Headless();
        // The offsets keep the possible places apart: the volume at (3, 1, 0), the target's centre
        // at (3.3, 1.4, 0) and the world origin. An effect put at the wrong one cannot pass by
        // chance.
        var at = new Vector3(3f, 1f, 0f);
        SceneObject? centre = null;
        if (struck == Struck.Target)
        {
            var victim = Target(w, "Enemy", at + new Vector3(0.3f, 0f, 0f));
            centre = w.World.CreateObject("Centre", victim.Owner);
            centre.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            victim.centerPos = centre;
        }
        else
        {
            var crate = w.World.CreateObject("Crate");
            crate.Layer = w.World.Layers.IndexOf("Prop");
            crate.Position = at;
            crate.AddComponent<BoxCollider>();
        }
        var volume = Volume(w, "PlayerAttack", at, pierce: false);
        volume.impactFX = Tag.Template("impact");
        volume.impactPos = placement;
        volume.isChild = isChild;
        w.StepFrames(3);

        var impact = Assert.Single(Tag.All(w, "impact")).Owner;
        // A crate leaves centre null, so EnemyCenter falls back to the origin there.
        var expected = placement == AttackObj.ImpactPos.Center ? at : centre?.Position ?? Vector3.Zero;
        Assert.True(Vector3.Distance(expected, impact.Position) < 1e-4f, $"impact at {impact.Position}, expected {expected}");
        // Attaching takes all three: placement on the target's centre, isChild set, and a centre
        // to attach to. In the other cases the effect has no parent.
        bool attached = placement == AttackObj.ImpactPos.EnemyCenter && isChild && centre is not null;
        Assert.Equal(attached ? centre : null, impact.Parent);
    }

    // ---- area damage ---------------------------------------------------------------------------------

    static DOTObj Area(TestWorld w, string layer, int count, float term, float radius = 2f)
    {
        // The area has no collider and finds its victims by radius. Its values are filled in after
        // AddComponent but before a frame is stepped, so they are in place when it starts ticking.
        var obj = w.World.CreateObject("Poison");
        obj.Layer = w.World.Layers.IndexOf(layer);
        var dot = obj.AddComponent<DOTObj>();
        dot.damage = TestWorld.Hit(3f, DamageEffect.Knockback, 50f);
        dot.count = count;
        dot.term = term;
        dot.radius = radius;
        return dot;
    }

    [Fact]
    public void Area_damage_ticks_its_count_at_its_term_after_its_first_frame_then_goes()
    {
        using var w = TestWorld.Headless();
        var victim = Target(w, "Enemy", new Vector3(1f, 0f, 0f));
        var dot = Area(w, "PlayerAttack", 3, 0.5f);
        dot.impactFX = Tag.Template("bubbles");
        // Shorter than the 0.5 between ticks, so an earlier effect is gone when the next appears
        // and only the last one is left to count.
        dot.impactFXLife = 0.2f;
        w.StepFrames(1);
        // Tick times are measured from the end of the first frame, which gives 0.5, 1.0 and 1.5;
        // rounding to three decimals hides float error.
        float first = w.Now;

        // The cap ends the loop if a tick is missing, so the assertions fail instead of the test
        // hanging.
        int frames = 0;
        while (victim.hits.Count < 3 && frames++ < 200) w.StepFrames(1);
        Assert.True(dot.Owner.IsDestroyed, "gone in the frame of its last tick");
        Assert.Equal(new[] { 0.5f, 1.0f, 1.5f }, victim.hits.Select(h => MathF.Round(h.time - first, 3)).ToArray());
        // The damage asks for a knockback of 50, yet the direction handed over is zero.
        Assert.All(victim.hits, h => Assert.Equal(Vector3.Zero, h.dir));   // no push from area damage

        var bubbles = Tag.All(w, "bubbles");
        Assert.Single(bubbles);   // the earlier ones have had their time
        Assert.Same(victim.Owner, bubbles[0].Owner.Parent);
        // The last effect runs out its 0.2 even though the area that made it is already destroyed.
        w.StepUntil(w.Now + 0.25f);
        Assert.Empty(Tag.All(w, "bubbles"));
        w.StepUntil(w.Now + 2f);
        Assert.Equal(3, victim.hits.Count);
    }

    [Theory]
    [InlineData(0, 1)]   // at least one tick
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Area_damage_ticks_at_least_once(int count, int ticks)
    {
        using var w = TestWorld.Headless();
        var victim = Target(w, "Enemy", Vector3.Zero);
        Area(w, "PlayerAttack", count, 0.25f);
        // Far beyond the two ticks due by about 0.5, so a surplus tick would be counted too.
        w.StepUntil(3f);
        Assert.Equal(ticks, victim.hits.Count);
    }

    [Theory]
    [InlineData("EnemyAttack", true, false)]
    [InlineData("PlayerAttack", false, true)]
    [InlineData("Default", false, true)]   // any layer but the enemies' hurts enemies
    public void Area_damage_hurts_only_the_other_side_within_its_radius(string layer, bool heroHurt, bool enemyHurt)
    {
        using var w = TestWorld.Headless();
        var hero = Target(w, "Player", new Vector3(-1f, 0f, 0f));
        var enemy = Target(w, "Enemy", new Vector3(1f, 0f, 0f));
        // The near pair stands 1 unit away, inside the radius of 2, and the far pair 4 units away,
        // outside it. Only the near one on the opposing side may be hit, by the single tick at
        // 0.1.
        var farHero = Target(w, "Player", new Vector3(-4f, 0f, 0f));
        var farEnemy = Target(w, "Enemy", new Vector3(4f, 0f, 0f));
        Area(w, layer, 1, 0.1f);
        w.StepUntil(1f);
        Assert.Equal(heroHurt ? 1 : 0, hero.hits.Count);
        Assert.Equal(enemyHurt ? 1 : 0, enemy.hits.Count);
        Assert.Empty(farHero.hits);
        Assert.Empty(farEnemy.hits);
    }
}
