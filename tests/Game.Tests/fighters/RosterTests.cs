using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Effects;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.fighters;

/// <summary>
/// Every enemy of the roster as its template builds it: it loads, plays a controller built on the shared
/// fighter graph, holds a weapon on the enemy side, and every strike its clips raise names a hit moment of its
/// own skills. Then the moves that are theirs alone: arrows, spells, blinking away, jumping in, the boss.
/// </summary>
public class RosterTests
{
    public static readonly TheoryData<string> Roster = new()
    {
        "enemies/thug", "enemies/brawler", "enemies/jumper", "enemies/kicker", "enemies/archer",
        "enemies/caster", "enemies/shade", "enemies/heavy", "enemies/barbarian",
    };

    static readonly string[] StrikeStates =
    {
        "Base Layer.Attack1", "Base Layer.Attack2", "Base Layer.Attack3", "Base Layer.Kick", "Base Layer.JumpAttack",
        "Base Layer.DashJumpAttack", "Base Layer.Spell1", "Base Layer.Spell2",
    };

    static Enemy Spawn(TestWorld w, string template, Vector3 at) => w.Spawn(template, at).Get<Enemy>()!;

    [Theory]
    [MemberData(nameof(Roster))]
    public void Each_enemy_loads_on_the_fighter_graph_armed_on_the_enemy_side_and_its_strikes_name_its_skills(string template)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var enemy = Spawn(w, template, Vector3.Zero);
        w.StepFrames(2);

        var controller = enemy.ani!.controller!;
        bool onFighter = false;
        for (var c = controller; c is not null; c = c.Base) onFighter |= c.AssetPath == "shared/fighter";
        Assert.True(onFighter, $"{template}: {controller.AssetPath} is not built on the shared fighter graph");

        var weapon = enemy.stats!.curWeapon;
        Assert.True(weapon.Alive(), $"{template}: no weapon in hand");
        Assert.Equal(w.World.Layers.IndexOf("EnemyAttack"), weapon!.getLayer());
        Assert.Same(enemy, weapon.master);
        Assert.True(enemy.getTotalRange() > 0.6f, $"{template}: a reach of {enemy.getTotalRange()} never uses the reach band");
        Assert.Equal(enemy.stats.maxHP, enemy.stats.curHP);

        // A strike whose skill or moment is missing hits nothing: the enemy would swing at air.
        foreach (var stateName in StrikeStates)
        {
            if (stateName.EndsWith("Spell1") || stateName.EndsWith("Spell2"))
                if (enemy.spellInfo.Count == 0) continue;
            if (stateName.EndsWith("Kick") && !enemy.enableKick) continue;
            if (stateName.EndsWith("JumpAttack") && !enemy.enableJump) continue;
            if (stateName.EndsWith("Attack2") && enemy.maxCombo < 2) continue;
            if (stateName.EndsWith("Attack3") && enemy.maxCombo < 3) continue;
            var clip = controller.FindState(stateName, out _)!.Clip!;
            foreach (var e in clip.Events.Where(e => e.Function == "attackEvent"))
            {
                var skill = enemy.skillInfo.Find(s => s.skillName == e.StringParameter);
                Assert.True(skill is not null, $"{template}: {clip.SourceFile} strikes with '{e.StringParameter}', which it has no skill for");
                Assert.InRange(e.IntParameter, 0, skill!.skillEvent.Count - 1);
                Assert.All(skill.skillEvent[e.IntParameter].damageInfo, d => Assert.NotNull(d.attackObj));
            }
        }
        foreach (var spell in enemy.spellInfo)
            Assert.True(controller.ParameterIndex(spell.triggerName) >= 0, $"{template}: spell trigger '{spell.triggerName}' is not a parameter");
    }

    [Fact]
    public void Armed_fighters_pick_from_their_weapons_so_brawlers_differ()
    {
        using var w = TestWorld.Headless(seed: 3);
        w.Ground();
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++) seen.Add(Spawn(w, "enemies/brawler", new Vector3(i * 3, 0, 0)).Owner.Name);
        w.StepFrames(2);
        foreach (var b in w.World.FindAll<Enemy>()) seen.Add(b.stats!.curWeapon!.Owner.Name);
        Assert.Superset(new HashSet<string> { "Sword", "Axe", "Club" }, seen.Where(n => n != "Brawler").ToHashSet());
        Assert.True(seen.Count(n => n != "Brawler") >= 2, "twelve brawlers all picked the same weapon");
        foreach (var b in w.World.FindAll<Enemy>())
            Assert.Same(b.rightHand, b.stats!.curWeapon!.Owner.Transform.Parent!.Owner);   // in the hand, not at the origin
    }

    /// <summary>Runs frames until the test holds or the frames run out; returns whether it held.</summary>
    static bool StepUntil(TestWorld w, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            w.World.StepFrame();
        }
        return done();
    }

    [Fact]
    public void The_archer_keeps_its_x_lines_up_in_depth_and_shoots_an_arrow_that_hurts_the_hero()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var archer = Spawn(w, "enemies/archer", Vector3.Zero);
        var hero = w.Fighter<Player>(new Vector3(4.5f, 0, 1.5f), s => s.bornBlock = 0);
        w.StepFrames(80);
        archer.setTarget(hero.Owner);
        archer.ChangeState(State.Normal);   // in reach but out of line: a Range enemy walks in depth only
        Assert.Equal(State.Goto, archer.curState);
        Assert.True(StepUntil(w, () => archer.curState == State.Stop, 120));
        Assert.Equal(0f, archer.Transform.Position.X, 3);
        Assert.InRange(archer.Transform.Position.Z, 1.4f, 1.6f);

        float full = hero.stats!.curHP;
        Assert.True(StepUntil(w, () => archer.curState == State.MainAttack, 30));
        Assert.True(StepUntil(w, () => w.World.FindAll<AttackObj>().Count > 0, 60), "no arrow");
        var arrow = w.World.FindAll<AttackObj>()[0];
        Assert.Equal(w.World.Layers.IndexOf("EnemyAttack"), arrow.Owner.Layer);
        Assert.True(StepUntil(w, () => hero.stats.curHP < full, 60), "the arrow never reached the hero");
    }

    [Fact]
    public void The_caster_throws_a_fireball_and_lays_a_ring_of_fire_that_burns_only_the_hero()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var caster = Spawn(w, "enemies/caster", Vector3.Zero);
        var hero = w.Fighter<Player>(new Vector3(2f, 0, 0), s => s.bornBlock = 0);
        var friend = Spawn(w, "enemies/thug", new Vector3(2f, 0, 0.6f));
        w.StepFrames(80);
        caster.setTarget(hero.Owner);
        foreach (var spell in caster.spellInfo) spell.lastUse = -100f;   // cooled down from the start

        // Both spells are ready and the hero is within both ranges: the draw picks the second, the ring.
        w.World.Random.ForceNext(0.99f);
        caster.ChangeState(State.Normal);
        caster.setTarget(null);   // it casts this one and then stands, so the ring is all the hero meets
        Assert.Equal(State.Spell, caster.curState);
        Assert.True(StepUntil(w, () => w.World.FindAll<DOTObj>().Count > 0, 90), "no ring of fire");
        var ring = w.World.FindAll<DOTObj>()[0];
        Assert.Equal(w.World.Layers.IndexOf("EnemyAttack"), ring.Owner.Layer);
        Assert.Equal(2f, ring.Transform.Position.X, 1);   // on the road two steps ahead of the caster

        float heroHP = hero.stats!.curHP, friendHP = friend.stats!.curHP;
        hero.ChangeState(State.Stop, 10f);   // stands in it
        w.StepFrames(200);
        Assert.True(ring.IsDestroyed);
        Assert.Equal(heroHP - 3 * ring.damage.power, (float)hero.stats.curHP, 2);   // three ticks
        Assert.Equal(friendHP, (float)friend.stats.curHP);                    // the caster's side is spared

        // Later, with the ring cooling down, the fireball is the one spell ready.
        caster.spellInfo[1].lastUse = w.Now;
        caster.spellInfo[0].lastUse = -100f;
        caster.setTarget(hero.Owner);
        caster.ChangeState(State.Stop, 0f);
        hero.Transform.Position = new Vector3(4f, 0f, 0f);
        w.StepFrames(2);
        Assert.True(StepUntil(w, () => caster.curState == State.Spell, 400), "the caster never cast again");
        Assert.True(StepUntil(w, () => w.World.FindAll<AttackObj>().Any(a => a.Owner.Name.StartsWith("Fireball")), 90), "no fireball");
    }

    [Fact]
    public void A_staggered_shade_blinks_elsewhere_in_its_area_once_per_cool_down()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = w.World.CreateObject("Area").AddComponent<Area>();
        area.Transform.Position = new Vector3(10f, 0f, 0f);
        var shade = Spawn(w, "enemies/shade", new Vector3(10f, 0, 0));
        shade.myArea = area;
        w.StepFrames(200);   // past the first cool-down (3 s from the clock's start)
        shade.stats!.bornBlock = 0;
        shade.stats.updateStats();

        var before = shade.Transform.Position;
        shade.takeDamage(TestWorld.Hit(1), Vector3.UnitX);
        var after = shade.Transform.Position;
        Assert.NotEqual(before, after);
        Assert.InRange(after.X, 4f, 16f);
        Assert.InRange(after.Z, -5.7f, 5.7f);
        Assert.Equal(State.Normal, shade.curState);
        w.StepFrames(1);
        Assert.Contains(w.World.FindAll<ParticleEmitter>(), p => p.Owner.Name.StartsWith("TeleportSmoke", StringComparison.Ordinal));

        shade.takeDamage(TestWorld.Hit(1), Vector3.UnitX);   // within the cool-down: an ordinary stagger
        Assert.Equal(after, shade.Transform.Position);
        Assert.Equal(State.Damage, shade.curState);
    }

    [Fact]
    public void The_leaper_springs_in_from_a_few_steps_and_dives_blade_first_knocking_the_hero_down()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var jumper = Spawn(w, "enemies/jumper", Vector3.Zero);
        var hero = w.Fighter<Player>(new Vector3(3f, 0, 0), s => s.bornBlock = 0);
        w.StepFrames(80);
        jumper.setTarget(hero.Owner);
        w.World.Random.ForceNext(0.9f, 0.1f);   // not the approach (0.7), then the jump (0.5)
        jumper.ChangeState(State.Normal);
        Assert.True(State.Jump == jumper.curState, $"{jumper.curState} at {jumper.Transform.Position}, reach {jumper.getTotalRange()}");

        float top = 0f;
        bool dived = StepUntil(w, () =>
        {
            top = MathF.Max(top, jumper.Transform.Position.Y);
            return jumper.ani!.CurrentStateName == "Base Layer.JumpAttack";
        }, 60);
        Assert.True(dived, "no dive out of the jump");
        Assert.True(top > 0.3f, $"the leaper only rose {top}");
        Assert.True(StepUntil(w, () => hero.curState == State.Down, 60), "the dive did not floor the hero");
        Assert.True(StepUntil(w, () => jumper.curState != State.JumpAttack, 120), "the leaper never landed");
        w.StepFrames(30);
        Assert.InRange(jumper.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Knocked_down_and_out_of_the_air_a_fighter_lies_still_on_the_road_not_under_it()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var jumper = Spawn(w, "enemies/jumper", Vector3.Zero);   // free to leave the ground, unlike the walkers
        var hero = w.Fighter<Player>(new Vector3(6f, 0, 0));
        w.StepFrames(5);
        jumper.stats!.bornBlock = 0;
        jumper.stats.updateStats();
        jumper.takeDamage(TestWorld.Hit(1, DamageEffect.Down, 100), Vector3.UnitX);
        hero.ChangeState(State.Jump, false);
        w.StepFrames(8);
        hero.takeDamage(TestWorld.Hit(1), Vector3.UnitX);   // out of the air
        Assert.Equal(State.JumpDown, hero.curState);
        w.StepFrames(100);
        Assert.Equal(State.Down, jumper.curState);
        Assert.Equal(State.JumpDown, hero.curState);
        Assert.InRange(jumper.Transform.Position.Y, -0.02f, 0.02f);
        Assert.InRange(hero.Transform.Position.Y, -0.02f, 0.02f);

        // The push of the blow carries the body a little way, then it lies still instead of sliding on.
        float lying = jumper.Transform.Position.X;
        Assert.True(lying > 0.05f, "the blow pushed the body nowhere");
        w.StepFrames(20);
        Assert.InRange(jumper.Transform.Position.X, lying - 0.01f, lying + 0.01f);
    }

    [Fact]
    public void The_Barbarian_is_big_unstoppable_in_his_swings_and_his_death_slows_the_world()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var run = w.World.CreateObject("Run").AddComponent<GameManager>();
        var boss = Spawn(w, "enemies/barbarian", Vector3.Zero);
        var thug = Spawn(w, "enemies/thug", new Vector3(4f, 0, 0));
        w.StepFrames(80);
        Assert.True(boss.bulletTimeWhenDie && boss.ironWill);
        Assert.True(boss.stats!.maxHP > 4 * thug.stats!.maxHP);
        Assert.True(boss.mesh!.Transform.LocalScale.Y > 1.3f);

        var hero = w.Fighter<Player>(new Vector3(1.5f, 0, 0));
        boss.setTarget(hero.Owner);
        boss.stats.bornBlock = 0;
        boss.stats.updateStats();
        boss.ChangeState(State.Normal);
        Assert.Equal(State.MainAttack, boss.curState);
        boss.takeDamage(TestWorld.Hit(5), -Vector3.UnitX);   // a hit mid-swing costs blood, not the swing
        Assert.Equal(State.MainAttack, boss.curState);

        thug.takeDamageUnconditional(TestWorld.Hit(10000), Vector3.UnitX);   // an ordinary death: no slow motion
        Assert.Equal(1f, w.World.Clock.TimeScale);
        boss.takeDamageUnconditional(TestWorld.Hit(10000), Vector3.UnitX);
        Assert.True(run.isBullet);
        Assert.InRange(w.World.Clock.TimeScale, 0.02f, 0.025f);
        w.StepFrames(100);
        float midway = w.World.Clock.TimeScale;
        run.bulletTime();   // asked again while it runs: nothing starts over
        w.StepFrames(1);
        Assert.True(w.World.Clock.TimeScale > midway);
        // It climbs by the physics step, 0.0008 a frame, to 0.25 after 288 frames, then snaps back.
        w.StepFrames(280 - 101);
        Assert.InRange(w.World.Clock.TimeScale, 0.2f, 0.25f);
        w.StepFrames(20);
        Assert.Equal(1f, w.World.Clock.TimeScale);
        Assert.False(run.isBullet);
    }
}
