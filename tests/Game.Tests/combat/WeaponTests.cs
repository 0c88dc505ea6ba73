/*
 * Checks the attack volumes that melee and ranged weapons create, and the random arming of
 * enemies. Most tests follow one path: Held puts a weapon on a fighter, createAttackObject copies
 * the template from VolumeTemplate, and Spawned fetches that single copy so its place, shape,
 * layer, rotation or lifetime can be read. The weapon has to be equipped first, since without a
 * wielder nothing is created. An anchor, if given, decides the position; a melee volume without
 * one is shaped around the wielder. The last test lets RandomWeaponEquip replace the weapon in an
 * enemy's hand.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game.Tests.combat;

public class WeaponTests
{
    static readonly Damage Cut = TestWorld.Hit(12f, DamageEffect.Stun, 1f);

    /// <summary>
    /// The tag is how Tag.All finds the copies later; the template itself is not counted. The odd
    /// depth of 0.7 shows what was kept: a melee box without an anchor takes over only the depth,
    /// an anchored volume the whole shape.
    /// </summary>
    static SceneObject VolumeTemplate(bool withBody = false)
    {
        var template = Tag.Template("volume");
        var box = template.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.4f, 0.4f, 0.7f);
        template.AddComponent<AttackObj>();
        // Gravity is off so that the velocity measured later comes from the weapon's push alone.
        if (withBody) template.AddComponent<Rigidbody>().useGravity = false;
        return template;
    }

    /// <summary>
    /// Equipping is what gives the weapon its master and its attack layer. Power defaults to 0, so
    /// the weapon adds nothing to the wielder's own power unless a test asks for it.
    /// </summary>
    static T Held<T>(TestWorld w, Character c, float range = 1.5f, float power = 0f) where T : WeaponBase, new()
    {
        var weapon = w.World.CreateObject(typeof(T).Name, c.Owner).AddComponent<T>();
        weapon.range = range;
        weapon.power = power;
        c.stats!.equipWeapon(weapon);
        return weapon;
    }

    /// <summary>
    /// This is a check as well as a lookup: Assert.Single fails when there is no volume or more
    /// than one.
    /// </summary>
    static SceneObject Spawned(TestWorld w) => Assert.Single(Tag.All(w, "volume")).Owner;

    // ---- melee ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 1.5f, 0.5f, -1f, 2.0f, -1.0f)]   // weapon reach plus arm, reaching left
    [InlineData(3f, 1.5f, 0.5f, 1f, 3.0f, 1.5f)]     // the skill's own reach wins
    [InlineData(-1f, 1f, 0.2f, 1f, 1.2f, 0.6f)]
    public void A_melee_box_reaches_forwards_by_its_length_and_up_by_the_wielders_height(
        float otherRange, float range, float armLength, float facing, float length, float centreX)
    {
        // The length is otherRange when that is positive, otherwise range plus armLength, and the
        // centre lies half the length ahead, signed by facing. First row: 1.5 + 0.5 = 2.0, centre
        // -1.0. Second row: 3 alone, without the arm, centre 1.5. Third row: a negative otherRange
        // counts as not given, so 1 + 0.2 = 1.2, centre 0.6.
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(new Vector3(2f, 0f, 1f));
        var sword = Held<MeleeWeapon>(w, hero, range);
        // The upward 0.3 is kept in damageDir but neither tilts the box nor shifts its centre,
        // which stays at half the capsule height, 0.9.
        var shot = new Vector3(facing, 0.3f, 0f);
        sword.createAttackObject(VolumeTemplate(), null, armLength, otherRange, false, 0.25f, 0f, 0f, Cut, shot);

        var hit = Spawned(w);
        Assert.Equal(new Vector3(2f, 0.25f, 1f), hit.Position);   // the wielder's feet raised by the offset
        var box = hit.Get<BoxCollider>()!;
        Assert.Equal(length, box.size.X, 4);
        Assert.Equal(1.8f, box.size.Y, 4);   // the wielder's capsule
        Assert.Equal(0.7f, box.size.Z, 4);   // the template's depth
        Assert.Equal(centreX, box.center.X, 4);
        Assert.Equal(0.9f, box.center.Y, 4);
        Assert.Equal(Quaternion.Identity, hit.Transform.Rotation);
        Assert.Equal("PlayerAttack", w.World.Layers.NameOf(hit.Layer));
        var volume = hit.Get<AttackObj>()!;
        Assert.Equal(Cut, volume.damage);
        Assert.Equal(shot, volume.damageDir);
    }

    /// <summary>
    /// With an anchor the volume sits exactly on it: the 0.25 height offset, the range and the arm
    /// length change nothing. isChild decides whether it is parented to the anchor or stands free
    /// in the world.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_melee_volume_at_an_anchor_keeps_its_template_shape(bool isChild)
    {
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(Vector3.Zero);
        var anchor = w.World.CreateObject("Fist", hero.Owner);
        anchor.Transform.LocalPosition = new Vector3(0.6f, 1.2f, 0f);
        var sword = Held<MeleeWeapon>(w, hero);
        sword.createAttackObject(VolumeTemplate(), anchor, 0.5f, 0f, isChild, 0.25f, 0f, 0f, Cut, Vector3.UnitX);

        var hit = Spawned(w);
        Assert.Equal(anchor.Position, hit.Position);
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.7f), hit.Get<BoxCollider>()!.size);
        Assert.Equal(Vector3.Zero, hit.Get<BoxCollider>()!.center);
        Assert.Equal(isChild ? anchor : null, hit.Parent);
    }

    /// <summary>
    /// Covers two reasons to do nothing: a weapon without a wielder, and a held weapon given no
    /// template. Both calls run before the one check for volumes at the end.
    /// </summary>
    [Fact]
    public void A_weapon_not_yet_in_a_hand_swings_nothing()
    {
        using var w = TestWorld.Headless();
        var loose = w.World.CreateObject("Sword").AddComponent<MeleeWeapon>();
        loose.createAttackObject(VolumeTemplate(), null, 0.5f, 0f, false, 0f, 0f, 0f, Cut, Vector3.UnitX);
        var hero = w.Fighter<Player>(Vector3.Zero);
        Held<MeleeWeapon>(w, hero).createAttackObject(null, null, 0.5f, 0f, false, 0f, 0f, 0f, Cut, Vector3.UnitX);
        Assert.Empty(Tag.All(w, "volume"));
        Assert.Equal(0, w.World.ExceptionCount);
    }

    // ---- both kinds ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, 0f, 1f)]   // no lifetime given: one second
    [InlineData(false, -2f, 1f)]
    [InlineData(false, 0.4f, 0.4f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 2.5f, 2.5f)]
    public void A_volume_lives_its_lifetime_or_one_second(bool ranged, float life, float seconds)
    {
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(Vector3.Zero);
        var anchor = w.World.CreateObject("Muzzle", hero.Owner);
        WeaponBase weapon = ranged ? Held<RangeWeapon>(w, hero) : Held<MeleeWeapon>(w, hero);
        // Taken before the volume exists, so the lifetime can be bracketed by 0.05 s: one of 0.4 s
        // must still be there at 0.35 and be gone at 0.45.
        float t0 = w.Now;
        weapon.createAttackObject(VolumeTemplate(), anchor, 0.5f, 0f, false, 0f, 0f, life, Cut, Vector3.UnitX);
        var hit = Spawned(w);

        w.StepUntil(t0 + seconds - 0.05f);
        Assert.False(hit.IsDestroyed);
        w.StepUntil(t0 + seconds + 0.05f);
        Assert.True(hit.IsDestroyed);
    }

    [Theory]
    [InlineData(false, 0f, false, false)]   // a melee box is only turned when thrown
    [InlineData(false, 100f, true, true)]
    [InlineData(true, 0f, true, false)]     // a missile always turns along its shot
    [InlineData(true, 100f, true, true)]
    public void Volumes_turn_along_the_shot_and_are_pushed_once_by_their_speed(bool ranged, float speed, bool turned, bool pushed)
    {
        using var w = TestWorld.Headless();
        var hero = w.Fighter<Player>(new Vector3(0f, 5f, 0f));
        // There is no ground in this world, so without gravity the hero, and the anchor parented
        // to it, stay where they are.
        hero.rigidBody!.useGravity = false;
        var anchor = w.World.CreateObject("Muzzle", hero.Owner);
        anchor.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        WeaponBase weapon = ranged ? Held<RangeWeapon>(w, hero) : Held<MeleeWeapon>(w, hero);
        // Deliberately not of unit length. The facing is compared with the normalised direction,
        // while the push uses the vector as it is: at speed 100 the force is (-100, 50, 0).
        var shot = new Vector3(-1f, 0.5f, 0f);
        weapon.createAttackObject(VolumeTemplate(withBody: true), anchor, 0.5f, 0f, false, 0f, speed, 2f, Cut, shot);
        var hit = Spawned(w);

        var forward = Vector3.Transform(Vector3.UnitZ, hit.Transform.Rotation);
        if (turned) Assert.True(Vector3.Distance(Vector3.Normalize(shot), forward) < 1e-4f, $"faces {forward}");
        else Assert.Equal(Quaternion.Identity, hit.Transform.Rotation);

        // A frame need not contain a physics step, so frames run until two steps have passed. A
        // push repeated on each step would have doubled the velocity by then.
        long steps = w.World.PhysicsStepCount;
        while (w.World.PhysicsStepCount < steps + 2) w.StepFrames(1);
        var expected = pushed ? shot * speed * Clock.FixedDeltaTime : Vector3.Zero;   // force × one step ÷ mass 1
        var v = hit.Get<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"velocity {v}, expected {expected}");
    }

    [Fact]
    public void A_missile_leaves_from_its_anchor_on_the_wielders_attack_layer()
    {
        using var w = TestWorld.Headless();
        var thug = w.Fighter<Enemy>(new Vector3(3f, 0f, 0f));
        var anchor = w.World.CreateObject("Muzzle", thug.Owner);
        anchor.Transform.LocalPosition = new Vector3(-0.4f, 1.3f, 0f);
        var bow = Held<RangeWeapon>(w, thug);
        // If any of the nines were used, the volume would be metres off or far too large.
        bow.createAttackObject(VolumeTemplate(), anchor, 9f, 9f, true, 9f, 0f, 0f, Cut, -Vector3.UnitX);

        var hit = Spawned(w);
        Assert.Equal(anchor.Position, hit.Position);   // arm length, reach, offset and attaching do not apply
        Assert.Null(hit.Parent);
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.7f), hit.Get<BoxCollider>()!.size);
        Assert.Equal("EnemyAttack", w.World.Layers.NameOf(hit.Layer));
    }

    // ---- random enemy weapons ------------------------------------------------------------------------

    [Fact]
    public void An_enemy_with_a_random_weapon_list_drops_the_one_in_hand_and_any_entry_can_come_up()
    {
        // The three powers differ, so a power identifies the entry drawn. Fixed seeds make the
        // outcome repeatable, and 30 of them leave little room for chance: with even odds, about 1
        // in 64,000 such sets would miss an entry.
        var picked = new HashSet<float>();
        for (int seed = 1; seed <= 30; seed++)
        {
            using var w = TestWorld.Headless(seed);
            var thug = w.Fighter<Enemy>(Vector3.Zero);
            var held = Held<MeleeWeapon>(w, thug, power: 5f);
            var templates = new[] { 7f, 9f, 11f }.Select(p =>
            {
                // Built outside the world, as a pattern only: the enemy must end up with a copy
                // that carries over power and price.
                var t = new SceneObject("Axe");
                var axe = t.AddComponent<MeleeWeapon>();
                axe.power = p;
                axe.price = 30;
                return t;
            }).ToArray();
            // Has to be attached before the first frame, because that is when the arming happens.
            var equip = w.World.CreateObject("Armoury", thug.Owner).AddComponent<RandomWeaponEquip>();
            equip.weapon = templates;

            w.StepFrames(1);   // the enemy arms itself on its first frame
            var weapon = thug.stats!.curWeapon!;
            Assert.True(held.Owner.IsDestroyed);
            Assert.NotSame(held, weapon);
            Assert.DoesNotContain(weapon.Owner, templates);
            Assert.Same(thug, weapon.master);
            Assert.Equal("EnemyAttack", w.World.Layers.NameOf(weapon.attackLayer));
            Assert.Equal(30, (int)weapon.price);
            // Drawing the 7 gives 17; a result of 22 would mean the destroyed weapon's 5 still
            // counts.
            Assert.Equal(10f + weapon.power, thug.stats.power, 4);   // counted in the wielder's power
            picked.Add(weapon.power);
        }
        Assert.Equal(3, picked.Count);
    }
}
