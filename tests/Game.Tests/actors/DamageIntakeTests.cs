/*
 * Checks how a character takes damage: the block roll, the reaction to each effect, falls,
 * absorbed hits, death, loot, revival and dead zones. A typical test builds a headless TestWorld,
 * brings a Player or Enemy to a known state, hits it and then compares state, hit points, animator
 * flags and colliders. The world moves only when it is stepped, so an assertion straight after the
 * hit sees what the call itself did, and one after StepFrames or StepUntil sees what time did.
 * Fighters start with 100 hit points, so a hit of 10 that lands leaves 90. Each test disposes its
 * own world, including those that get it from OnGround.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.actors;

public class DamageIntakeTests
{
    static readonly Vector3 FromLeft = Vector3.UnitX;   // a hit travelling right, as from an attacker on the left

    /// <summary>
    /// Hands back a world that is still open: the caller owns it and has to dispose it, which the
    /// tests do with "using var _ = w". The stats callback goes to the fighter's creation, so its
    /// values are in place before the first frame runs.
    /// </summary>
    static (TestWorld, T) OnGround<T>(Action<Stats>? stats = null) where T : Character, new()
    {
        var w = TestWorld.Headless();
        w.Ground();
        var c = w.Fighter<T>(Vector3.Zero, stats);
        w.StepFrames(30);   // settle; the hero enters Normal on its first frame
        // A character that is still in None after settling is put in Normal by hand, so that hits
        // start from the same state for any T.
        if (c.curState == State.None) c.ChangeState(State.Normal);
        return (w, c);
    }

    static float HP(Character c) => c.stats!.curHP;

    // ---- block ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(50f, 0.4999f, true)]
    [InlineData(50f, 0.5f, false)]    // r equal to the block chance lands
    [InlineData(50f, 0f, true)]
    [InlineData(0f, 0f, false)]       // no block chance never blocks, even at r = 0
    [InlineData(100f, 1f, false)]     // a full block chance still lets r = 1 through
    public void The_block_roll_blocks_only_below_the_block_chance(float blockHundredths, float r, bool blocked)
    {
        // bornBlock is in hundredths: 50 gives a chance of 0.5, so a roll of 0.4999 blocks and a
        // roll of 0.5 lands.
        var (w, hero) = OnGround<Player>(s => s.bornBlock = blockHundredths);
        using var _ = w;
        var fx = w.World.CreateObject("FX").AddComponent<TIFXManager>();
        fx.blockSpark = Tag.Template("spark");
        hero.shieldPos = w.World.CreateObject("Shield", hero.Owner);

        // The roll is queued right before the hit, after all the set-up, so that the block check
        // is the next to draw from Random.
        w.World.Random.ForceNext(r);
        Assert.True(hero.takeDamage(TestWorld.Hit(10), FromLeft));   // blocked or not, the hit counts

        // A block shows in three ways at once: no hit points lost, no stagger and exactly one
        // spark. A hit that lands must leave no spark.
        Assert.Equal(blocked ? 100f : 90f, HP(hero));
        Assert.Equal(blocked ? State.Normal : State.Damage, hero.curState);
        Assert.Equal(blocked ? 1 : 0, Tag.All(w, "spark").Count);
    }

    // ---- reactions -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(DamageEffect.None, 0f, State.Damage, 0.9f)]
    [InlineData(DamageEffect.Slow, 0f, State.Damage, 0.9f)]
    [InlineData(DamageEffect.Freeze, 0f, State.Damage, 0.9f)]
    [InlineData(DamageEffect.Knockback, 50f, State.Damage, 0.9f)]
    [InlineData(DamageEffect.Stun, 0.5f, State.Stun, 0.5f)]
    [InlineData(DamageEffect.Stun, 2f, State.Stun, 2f)]
    public void A_grounded_hit_reacts_by_its_effect_and_returns_to_Normal_on_time(DamageEffect effect, float value, State reaction, float seconds)
    {
        var (w, hero) = OnGround<Player>();
        using var _ = w;
        // Taken before the hit, because the reaction's time runs from it. The two checks sit 0.05
        // s either side of the end: a stun of 0.5 s must still hold at t0 + 0.45 and be over by t0
        // + 0.55. Only for Stun is the hit's value a duration; the 50 of the Knockback case leaves
        // the stagger at 0.9 s.
        float t0 = w.Now;
        Assert.True(hero.takeDamage(TestWorld.Hit(10, effect, value), FromLeft));
        Assert.Equal(reaction, hero.curState);
        Assert.Equal(90f, HP(hero));

        w.StepUntil(t0 + seconds - 0.05f);
        Assert.Equal(reaction, hero.curState);
        w.StepUntil(t0 + seconds + 0.05f);
        Assert.Equal(State.Normal, hero.curState);
    }

    [Theory]
    [InlineData(DamageEffect.Knockback, 1.0f, 0.5f)]   // pushed along the hit, lift included
    [InlineData(DamageEffect.Down, 1.0f, 0f)]          // pushed along the ground only
    [InlineData(DamageEffect.None, 0f, 0f)]
    public void Knockback_and_down_push_along_the_hit_for_one_physics_step(DamageEffect effect, float vx, float vy)
    {
        using var w = TestWorld.Headless();   // no ground: no friction on the push
        var hero = w.Fighter<Player>(new Vector3(0, 5, 0));
        hero.rigidBody!.useGravity = false;
        hero.moveDir = -Vector3.UnitX;   // moving against the hit: the hit stops that first
        w.StepFrames(2);
        // A frame need not contain a physics step, so the test counts steps and runs frames until
        // one has passed. Reading the velocity after a fixed number of frames could come before
        // the push has acted.
        long steps = w.World.PhysicsStepCount;
        // The direction is deliberately not of unit length. Its X of 1 gives 50 × 1 × 0.02 = 1.0
        // and its Y of 0.5 gives 0.5; a normalised direction would give about 0.894 for X and
        // fail. Down drops the Y part.
        hero.takeDamage(TestWorld.Hit(1, effect, 50f), new Vector3(1f, 0.5f, 0f));
        while (w.World.PhysicsStepCount == steps) w.StepFrames(1);
        Assert.Equal(vx, hero.rigidBody.Velocity.X, 3);   // 50 × 0.02 s on a body of mass 1
        Assert.Equal(vy, hero.rigidBody.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(DamageEffect.None, State.Damage)]
    [InlineData(DamageEffect.Stun, State.Stun)]
    [InlineData(DamageEffect.Down, State.Down)]
    public void A_second_hit_during_a_stagger_extends_it_or_switches_reaction(DamageEffect second, State expected)
    {
        var (w, hero) = OnGround<Player>();
        using var _ = w;
        float t0 = w.Now;
        hero.takeDamage(TestWorld.Hit(10), FromLeft);
        w.StepUntil(t0 + 0.5f);
        // The second hit's own start, about 0.5 s after t0. A stagger restarted here ends near t0
        // + 1.4, so still being in Damage at t0 + 1.1 proves that the first end, t0 + 0.9, no
        // longer counts.
        float t1 = w.Now;
        hero.takeDamage(TestWorld.Hit(10, second, 3f), FromLeft);
        Assert.Equal(expected, hero.curState);

        w.StepUntil(t0 + 1.1f);   // past the first hit's stagger
        Assert.Equal(expected, hero.curState);
        // The exact end is followed for the repeated stagger alone; 0.85 and 0.95 bracket its 0.9
        // s counted from the second hit.
        if (second != DamageEffect.None) return;
        w.StepUntil(t1 + 0.85f);
        Assert.Equal(State.Damage, hero.curState);
        w.StepUntil(t1 + 0.95f);
        Assert.Equal(State.Normal, hero.curState);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void A_knock_down_lasts_its_time_then_dies_or_waits_for_the_get_up(bool inAir, bool fatal, bool enemy)
    {
        var w = TestWorld.Headless();
        using var _ = w;
        w.Ground();
        Character c = enemy ? w.Fighter<Enemy>(Vector3.Zero) : w.Fighter<Player>(Vector3.Zero);
        w.StepFrames(30);
        c.ChangeState(State.Normal);
        if (inAir) c.ChangeState(State.Jump, false);
        // The fall's length depends on where the hit found the character, not on the hit's value,
        // which is 2 in all the cases.
        float seconds = inAir ? 2.5f : 2f;
        var downFlag = inAir ? "isJumpDown" : "isDown";

        float t0 = w.Now;
        // In the air any effect knocks down; on the ground it takes a Down hit.
        c.takeDamage(TestWorld.Hit(fatal ? 100 : 10, inAir ? DamageEffect.Stun : DamageEffect.Down, 2f), -Vector3.UnitX);
        Assert.Equal(inAir ? State.JumpDown : State.Down, c.curState);
        // The damage collider goes off with the hit itself, before any frame has run, and has to
        // stay off until the get-up is done.
        Assert.False(c.damageCollider!.enabled);
        Assert.Equal(Vector3.UnitX, c.eyeDir);   // turned to face the attacker on its right
        Assert.True(c.ani!.GetBool(downFlag));

        w.StepUntil(t0 + seconds - 0.05f);
        Assert.Equal(inAir ? State.JumpDown : State.Down, c.curState);
        w.StepUntil(t0 + seconds + 0.05f);
        // A fatal knock-down is not a death at once: the character was still in its fall just
        // before the time ran out, and only then becomes Dead.
        if (fatal)
        {
            Assert.Equal(State.Dead, c.curState);
            return;
        }
        // The animator flag and the state part ways here: the flag clears when the time is up,
        // while the state waits for eventGetupDone.
        Assert.False(c.ani.GetBool(downFlag));
        w.StepFrames(120);   // no get-up event: it stays down, and unhittable
        Assert.Equal(inAir ? State.JumpDown : State.Down, c.curState);
        Assert.False(c.damageCollider.enabled);

        // Called by hand in place of the animation's event. It is what ends the fall, turns the
        // collider back on and picks the next state, Patrol for an enemy and Normal for the hero.
        c.eventGetupDone();
        Assert.Equal(enemy ? State.Patrol : State.Normal, c.curState);
        Assert.True(c.damageCollider.enabled);
    }

    [Theory]
    [InlineData(State.Jump)]
    [InlineData(State.JumpAttack)]
    public void A_hit_in_the_air_is_never_blocked_nor_absorbed(State air)
    {
        // A full block chance, noDown and ironWill are all set together, so if one of them still
        // worked in the air, the state or the hit points would give it away.
        var (w, hero) = OnGround<Player>(s => s.bornBlock = 100);
        using var _ = w;
        hero.noDown = true;
        hero.ironWill = true;
        hero.ChangeState(State.Jump, false);
        // The air attack is reached through the attack command given during a jump; the assertion
        // below makes sure the hit really meets that state.
        if (air == State.JumpAttack) hero.attackCommand();
        Assert.Equal(air, hero.curState);

        w.World.Random.ForceNext(0f);   // a grounded hit would be blocked by this roll
        Assert.True(hero.takeDamage(TestWorld.Hit(10), FromLeft));
        Assert.Equal(State.JumpDown, hero.curState);
        Assert.Equal(90f, HP(hero));
        Assert.False(hero.ani!.GetBool("isJump"));
        Assert.False(hero.ani.GetBool("isJumpAttack"));
    }

    [Theory]
    [InlineData(true, false, State.MainAttack, DamageEffect.Down, State.MainAttack)]
    [InlineData(true, false, State.Spell, DamageEffect.Stun, State.Spell)]
    [InlineData(true, false, State.Normal, DamageEffect.None, State.Damage)]        // iron will holds only while attacking
    [InlineData(true, false, State.DashAttack, DamageEffect.None, State.Damage)]
    [InlineData(false, true, State.Normal, DamageEffect.Down, State.Normal)]
    [InlineData(false, true, State.MainAttack, DamageEffect.Stun, State.MainAttack)]
    [InlineData(false, false, State.MainAttack, DamageEffect.None, State.Damage)]
    public void Iron_will_absorbs_hits_during_attacks_and_no_down_absorbs_every_grounded_hit(
        bool ironWill, bool noDown, State from, DamageEffect effect, State expected)
    {
        var (w, hero) = OnGround<Player>();
        using var _ = w;
        hero.ironWill = ironWill;
        hero.noDown = noDown;
        // Each starting state is entered by its own route: a spell needs its SpellInfo, the main
        // attack comes from the command, and the rest are set directly. The check that follows
        // stops a failed entry from passing as an absorbed hit.
        if (from == State.Spell) hero.ChangeState(State.Spell, new SpellInfo { triggerName = "" });
        else if (from == State.MainAttack) hero.attackCommand();
        else hero.ChangeState(from);
        Assert.Equal(from, hero.curState);

        Assert.True(hero.takeDamage(TestWorld.Hit(10, effect, 1f), FromLeft));
        Assert.Equal(expected, hero.curState);
        Assert.Equal(90f, HP(hero));   // absorbed or not, the hit costs hit points
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_absorbed_hit_that_empties_the_hit_points_kills_at_once(bool ironWill, bool noDown)
    {
        var (w, hero) = OnGround<Player>();
        using var _ = w;
        hero.ironWill = ironWill;
        hero.noDown = noDown;
        // Attacking is what lets ironWill absorb; noDown would do so without it. On the ground a
        // Down hit normally means a two-second fall before death, so Dead straight after the call
        // shows that absorption skips the fall. The 150 damage against 100 hit points also shows
        // that they stop at 0.
        hero.attackCommand();
        Assert.True(hero.takeDamage(TestWorld.Hit(150, DamageEffect.Down, 1f), FromLeft));
        Assert.Equal(State.Dead, hero.curState);   // no fall first
        Assert.Equal(0f, HP(hero));
        Assert.False(hero.ani!.GetBool("isDown"));
    }

    [Theory]
    [InlineData(State.Dead)]
    [InlineData(State.Special)]
    public void Dead_and_special_characters_refuse_hits(State state)
    {
        var (w, hero) = OnGround<Player>();
        using var _ = w;
        hero.ChangeState(state);
        // A refused hit returns false, unlike a blocked or absorbed one, which returns true.
        // Neither state nor hit points may change.
        Assert.False(hero.takeDamage(TestWorld.Hit(10, DamageEffect.Down, 1f), FromLeft));
        Assert.Equal(state, hero.curState);
        Assert.Equal(100f, HP(hero));
    }

    [Theory]
    [InlineData(false, DamageEffect.None, State.Damage)]
    [InlineData(true, DamageEffect.None, State.Damage)]
    [InlineData(false, DamageEffect.Stun, State.Stun)]    // a second stun does not restart the stun either
    [InlineData(true, DamageEffect.Stun, State.Stun)]
    public void A_fatal_hit_during_a_stagger_or_a_stun_kills_on_the_next_frame(bool enemy, DamageEffect effect, State reaction)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        Character who = enemy ? w.Fighter<Enemy>(Vector3.Zero) : w.Fighter<Player>(Vector3.Zero);
        w.StepFrames(30);
        // With no block chance, neither hit depends on a random roll. From 30 hit points the first
        // hit of 20 leaves 10, which the character survives, and the second is the fatal one.
        who.stats!.bornBlock = 0;
        who.stats.updateStats();
        who.stats.curHP = 30f;
        if (enemy) who.ChangeState(State.Normal);
        who.takeDamage(TestWorld.Hit(20, effect, 3f), FromLeft);
        Assert.Equal(reaction, who.curState);
        // Ten frames are well inside both the 0.9 s stagger and the 3 s stun, so the second hit
        // finds the reaction still running.
        w.StepFrames(10);
        who.takeDamage(TestWorld.Hit(20, effect, 3f), FromLeft);   // the reaction goes on, the hit points do not
        w.StepFrames(1);
        Assert.Equal(State.Dead, who.curState);
    }

    [Theory]
    [InlineData(DamageEffect.None, "isDamage")]
    [InlineData(DamageEffect.Stun, "isStun")]
    public void A_fatal_stagger_or_stun_dies_at_once(DamageEffect effect, string reactionFlag)
    {
        var (w, hero) = OnGround<Player>();
        using var _ = w;
        hero.takeDamage(TestWorld.Hit(120, effect, 3f), FromLeft);
        // No frame is stepped between hit and check: a fatal first hit from Normal kills inside
        // takeDamage, whereas one during a running reaction is given a frame.
        Assert.Equal(State.Dead, hero.curState);
        Assert.True(hero.ani!.GetBool("isDead"));
        Assert.Equal(effect == DamageEffect.None, hero.ani.GetBool(reactionFlag));   // the stagger pose stays under the fall; no stun pose
    }

    // ---- death ---------------------------------------------------------------------------------------

    static (Enemy, Area) EnemyInArea(TestWorld w, Vector3 at, int enemyCount)
    {
        var thug = w.Fighter<Enemy>(at);
        thug.centerPos = w.World.CreateObject("Center", thug.mesh);   // on the model, so it stays with the body
        thug.centerPos.Transform.LocalPosition = new Vector3(0, 1, 0);
        var area = w.World.CreateObject("Area").AddComponent<Area>();
        area.enemyCount = enemyCount;
        // Ties the enemy to the area, whose enemyCount the tests read to see how many times a
        // death was counted.
        thug.myArea = area;
        return (thug, area);
    }

    /// <summary>
    /// Makes a hit that arrives through physics: a trigger box on the PlayerAttack layer with an
    /// AttackObj. Nothing happens until the world steps and the box overlaps a target, so callers
    /// have to run frames afterwards.
    /// </summary>
    static SceneObject Slash(TestWorld w, Vector3 at, float power)
    {
        var slash = w.World.CreateObject("Slash");
        slash.Layer = w.World.Layers.IndexOf("PlayerAttack");
        slash.Position = at;
        var box = slash.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1, 2, 1);
        slash.AddComponent<AttackObj>().damage = TestWorld.Hit(power);
        return slash;
    }

    [Fact]
    public void Several_killing_hits_in_one_step_kill_once()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var fx = w.World.CreateObject("FX").AddComponent<TIFXManager>();
        fx.bloodDrip = Tag.Template("drip");
        // The count starts at 3 so that repeated deaths would show: one death leaves 2, while
        // three would leave 0.
        var (thug, area) = EnemyInArea(w, new Vector3(2, 0, 0), 3);
        w.StepFrames(30);
        thug.ChangeState(State.Normal);

        // All three boxes stand on the enemy before the world steps again, so their contacts come
        // up together, and each is enough to kill by itself.
        for (int i = 0; i < 3; i++) Slash(w, new Vector3(2, 1, 0), 500);
        w.StepFrames(3);

        Assert.True(thug.Owner.IsDestroyed);
        Assert.Equal(2, area.enemyCount);
        Assert.Single(Tag.All(w, "drip"));
        Assert.Equal(0, w.World.ExceptionCount);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, 0)]   // never below zero
    public void A_dead_enemy_leaves_its_body_and_goes_at_the_end_of_the_frame(int count, int after)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var (thug, area) = EnemyInArea(w, new Vector3(2, 0, 0), count);
        w.StepFrames(30);
        thug.ChangeState(State.Normal);
        // The model and its place are kept before the hit, because death detaches the model from
        // the enemy and the enemy itself is destroyed a frame later.
        var body = thug.mesh!;
        var where = body.Position;

        thug.takeDamage(TestWorld.Hit(500), FromLeft);
        Assert.Equal(State.Dead, thug.curState);
        Assert.Equal(after, area.enemyCount);
        Assert.False(thug.Owner.IsDestroyed);   // gone at the end of the frame, not at once
        Assert.Null(body.Parent);
        Assert.False(thug.aniEvent!.Enabled);

        w.StepFrames(1);
        Assert.True(thug.Owner.IsDestroyed);
        Assert.False(body.IsDestroyed);
        Assert.Equal(where, body.Position);
        // The animator lives on the model, so the death pose can outlast the enemy that set it.
        Assert.True(body.Get<Engine.Animation.Animator>()!.GetBool("isDead"));
    }

    [Theory]
    [InlineData(DamageEffect.Down)]   // along the hit, while it falls
    [InlineData(DamageEffect.None)]   // straight up, at death
    public void A_killed_enemy_drops_its_loot_once(DamageEffect effect)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var (thug, _) = EnemyInArea(w, new Vector3(2, 0, 0), 1);
        var coin = Tag.Template("coin");
        coin.AddComponent<SphereCollider>().radius = 0.1f;
        // Without gravity the coin keeps the direction it was launched in, which is what the test
        // compares later.
        coin.AddComponent<Rigidbody>().useGravity = false;
        // A chance of 1 with min and max of 1 makes the drop exactly one coin, and 30 s of life
        // keeps it there for the final count.
        thug.Owner.AddComponent<ItemMaker>().dropInfo = new[] { new ItemMakeInfo { itemObj = coin, chance = 1f, min = 1, max = 1, destroyTime = 30f } };
        w.StepFrames(30);
        thug.ChangeState(State.Normal);

        var dir = new Vector3(1f, 0.5f, 0f);
        thug.takeDamage(TestWorld.Hit(500, effect, 1f), dir);
        // The coin is there before any frame has run, for both effects. With Down the enemy is
        // still only falling, so the drop belongs to the fatal hit and not to the later change to
        // Dead.
        Assert.Single(Tag.All(w, "coin"));
        Assert.Equal(effect == DamageEffect.Down ? State.Down : State.Dead, thug.curState);
        long steps = w.World.PhysicsStepCount;
        while (w.World.PhysicsStepCount == steps) w.StepFrames(1);
        var coinBody = Tag.All(w, "coin")[0].Get<Rigidbody>()!;
        // Only the direction is compared, so both sides are normalised: (1, 0.5, 0) becomes about
        // (0.894, 0.447, 0). The launch speed is left open.
        var expected = effect == DamageEffect.Down ? Vector3.Normalize(dir) : Vector3.UnitY;
        Assert.True(Vector3.Distance(expected, Vector3.Normalize(coinBody.Velocity)) < 1e-3f, $"coin flies {coinBody.Velocity}");

        w.StepFrames(150);   // the fall ends in death: nothing more drops
        Assert.True(thug.Owner.IsDestroyed);
        Assert.Single(Tag.All(w, "coin"));
    }

    [Fact]
    public void Revival_restores_at_most_the_maximum_and_waits_for_the_get_up()
    {
        var (w, hero) = OnGround<Player>();
        using var _ = w;
        hero.takeDamage(TestWorld.Hit(100, DamageEffect.Down, 1f), FromLeft);
        // Long enough for the two-second fall to end in Dead, the state that the revival starts
        // from.
        w.StepFrames(150);
        Assert.Equal(State.Dead, hero.curState);

        hero.ChangeState(State.Revive);
        Assert.Equal(100f, HP(hero));   // 1000 is asked, the maximum is 100
        Assert.False(hero.ani!.GetBool("isDead"));
        Assert.False(hero.ani.GetBool("isDown"));
        // A second of frames changes nothing: like a knock-down, a revival ends by eventGetupDone
        // and not by time, and the character cannot be hit until then.
        w.StepFrames(60);
        Assert.Equal(State.Revive, hero.curState);
        Assert.False(hero.damageCollider!.enabled);
        hero.eventGetupDone();
        Assert.Equal(State.Normal, hero.curState);
        Assert.True(hero.damageCollider.enabled);
    }

    // ---- dead zone -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dead_zone_kills_any_character_whatever_its_defences(bool enemy)
    {
        using var w = TestWorld.Headless();
        // There is no ground in this world, so everything falls. The trigger is 2 high around y =
        // -10, so its top is at -9, two units below where the characters and the crate start.
        var pit = w.World.CreateObject("Pit");
        pit.Layer = w.World.Layers.IndexOf("DeadZone");
        pit.Position = new Vector3(0, -10, 0);
        var trigger = pit.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(50, 2, 50);
        pit.AddComponent<DeadZone>();

        var prop = w.World.CreateObject("Crate");   // things without a character fall through unharmed
        prop.Layer = w.World.Layers.IndexOf("Prop");
        prop.Position = new Vector3(5, -7, 0);
        prop.AddComponent<BoxCollider>();
        prop.AddComponent<Rigidbody>();

        Character c = enemy ? w.Fighter<Enemy>(new Vector3(0, -7, 0), s => s.bornBlock = 100)
                            : w.Fighter<Player>(new Vector3(0, -7, 0), s => s.bornBlock = 100);
        // Together with the full block chance, ironWill and the attack state, this gives the
        // character all the defences that the tests above show working against ordinary hits.
        c.noDown = true;
        w.StepFrames(1);
        c.ChangeState(State.MainAttack);
        c.ironWill = true;

        // Stops at the frame of death; the limit of 120 frames keeps a character that never dies
        // from hanging the test, and the assertion then fails.
        for (int i = 0; i < 120 && c.curState != State.Dead; i++) w.StepFrames(1);
        Assert.Equal(State.Dead, c.curState);
        Assert.Equal(0f, (float)c.stats!.curHP);
        // Runs on after the death so that the crate's fall and the dead character's further frames
        // are covered by the exception count too.
        w.StepFrames(60);
        Assert.Equal(0, w.World.ExceptionCount);
    }
}
