/*
 * Checks how attacks turn into damage, arrows, health costs and state changes by calling a
 * fighter's commands and event handlers directly, without waiting for clips to raise them. Armed()
 * builds a grounded fighter whose RecordingWeapon notes the requested volumes, and Skill() packs
 * damage infos into one hit moment that eventAttack finds by name and index. Random rolls are
 * queued with ForceNext just before the call that consumes them. Enemy combos start from
 * EnemyReady(), which also waits until a first attack is allowed. The tests own the world they get
 * back and dispose it.
 */
using System.Numerics;
using SideBrawl.Engine;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.actors;

public class AttackTests
{
    /// <summary>A weapon that only notes what it was asked to build.</summary>
    sealed class RecordingWeapon : WeaponBase
    {
        /// <summary>
        /// Kept in the order of the requests. The fan test relies on this: the volumes of the first
        /// damage info come first, its middle one at index 0, followed by those of the next info.
        /// </summary>
        public readonly List<(Damage damage, Vector3 dir, float armLength, float range)> shots = new();

        /// <summary>
        /// Spawns nothing, so no volume can hit or expire; a test sees what the character asked for
        /// and not what a weapon made of it.
        /// </summary>
        public override void createAttackObject(SceneObject? attackObj, SceneObject? attackPos, float armLength, float otherRange,
            bool isChild, float yOffset, float speed, float life, Damage damage, Vector3 shootDir) =>
            shots.Add((damage, shootDir, armLength, otherRange));
    }

    /// <summary>
    /// The weapon must be equipped before a hit moment is raised, since bare hands spawn nothing.
    /// The optional callback adjusts the stats, for example the critical chance.
    /// </summary>
    static (TestWorld, T, RecordingWeapon) Armed<T>(Action<Stats>? stats = null) where T : Character, new()
    {
        var w = TestWorld.Headless();
        w.Ground();
        var c = w.Fighter<T>(Vector3.Zero, stats);
        var weapon = w.World.CreateObject("Weapon", c.Owner).AddComponent<RecordingWeapon>();
        c.stats!.equipWeapon(weapon);
        w.StepFrames(30);
        // A hero enters Normal by itself on its first frame, but an Enemy is still in None after
        // it. Without this push the enemy tests would not start from a state that accepts
        // commands.
        if (c.curState == State.None) c.ChangeState(State.Normal);
        return (w, c, weapon);
    }

    /// <summary>
    /// Builds a skill with a single moment, so 0 is its one valid moment index. Weapon index 0
    /// strikes with the main weapon, 1 uses arrows, and 2 is tried as an index that does no damage.
    /// </summary>
    static SkillInfo Skill(int weaponIndex, params DamageInfo[] infos)
    {
        var moment = new SkillEvent { weaponIndex = weaponIndex };
        moment.damageInfo.AddRange(infos);
        var skill = new SkillInfo { skillName = "slash" };
        skill.skillEvent.Add(moment);
        return skill;
    }

    // ---- hit moments ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(25f, 0.2499f, true)]
    [InlineData(25f, 0.25f, false)]   // the chance must exceed the roll
    [InlineData(0f, 0f, false)]
    [InlineData(100f, 0.9999f, true)]
    [InlineData(100f, 1f, false)]
    public void A_main_weapon_hit_is_critical_when_the_chance_exceeds_the_roll_and_then_doubles(float criticalHundredths, float r, bool critical)
    {
        // The chance is given in hundredths and the roll in 0 to 1: 25 against 0.2499 is critical,
        // while 25 against 0.25 is a tie and is not. The same strictness makes a chance of 0 fail
        // even on a roll of 0.
        var (w, hero, weapon) = Armed<Player>(s => s.bornCritical = criticalHundredths);
        using var _ = w;
        hero.skillInfo.Add(Skill(0, new DamageInfo { skillPower = 1.5f, damageEffect = DamageEffect.Stun, effectValue = 2f, isPierce = true }));
        // Must be queued before eventAttack, which takes the roll while it builds the damage.
        w.World.Random.ForceNext(r);
        hero.eventAttack("slash", 0);

        var (damage, _, _, _) = Assert.Single(weapon.shots);
        Assert.Equal(critical, damage.isCri);
        // Worked out: 1.5 × 10 = 15, and 30 when critical.
        Assert.Equal(critical ? 30f : 15f, damage.power, 4);   // skill power × stats power (10), doubled on a critical
        Assert.Equal(DamageEffect.Stun, damage.damageEffect);
        Assert.Equal(2f, damage.effectValue);
        Assert.True(damage.isPierce);
    }

    [Fact]
    public void Each_volume_rolls_its_own_critical_but_a_fan_shares_one()
    {
        var (w, hero, weapon) = Armed<Player>(s => s.bornCritical = 50);
        using var _ = w;
        // Facing left shows that the fan is built around the facing and not around a fixed
        // direction.
        hero.look(-Vector3.UnitX);
        hero.skillInfo.Add(Skill(0,
            new DamageInfo { skillPower = 1f, way = 5, damageYForce = 0.5f },
            new DamageInfo { skillPower = 1f }));
        // With a chance of 50 the first roll is critical and the second is not. Were the fan to
        // roll per volume, its second volume would take the 0.9 and the check on the first five
        // would fail.
        w.World.Random.ForceNext(0.1f, 0.9f);
        hero.eventAttack("slash", 0);

        Assert.Equal(6, weapon.shots.Count);
        Assert.All(weapon.shots.Take(5), s => Assert.True(s.damage.isCri));   // one roll for the whole fan
        Assert.False(weapon.shots[5].damage.isCri);                          // the next volume's own roll

        // Facing left, with the lift in y; the fan turns it about the vertical by −40, −20, +20, +40 degrees.
        var d = new Vector3(-1f, 0.5f, 0f);
        Assert.Equal(d, weapon.shots[0].dir);
        // Listed in the order the volumes are requested after the middle one. At −40 degrees (−1,
        // 0.5, 0) turns to about (−0.77, 0.5, −0.64), at +40 to (−0.77, 0.5, 0.64).
        float[] angles = { -40, -20, 20, 40 };
        for (int i = 0; i < 4; i++)
        {
            var turned = weapon.shots[i + 1].dir;
            var expected = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angles[i] * MathF.PI / 180f));
            Assert.True(Vector3.Distance(expected, turned) < 1e-4f, $"fan volume {i + 1}: {turned}, expected {expected}");
            // Turning about the vertical leaves the lift alone, so outer volumes rise as steeply
            // as the middle one.
            Assert.Equal(0.5f, turned.Y, 4);
        }
        Assert.Equal(weapon.shots[1].dir.Z, -weapon.shots[4].dir.Z, 4);   // symmetric about the facing
    }

    /// <summary>
    /// The way value is not a plain count: 4 falls back to a single volume, as do 0 and 1. Data
    /// with another number therefore fires one shot and not several.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(5, 5)]
    public void Only_three_and_five_make_fans(int way, int volumes)
    {
        var (w, hero, weapon) = Armed<Player>();
        using var _ = w;
        hero.skillInfo.Add(Skill(0, new DamageInfo { skillPower = 1f, way = way }));
        hero.eventAttack("slash", 0);
        Assert.Equal(volumes, weapon.shots.Count);
    }

    [Theory]
    [InlineData(10, 8)]
    [InlineData(1, 0)]   // the second volume still flies; the count stays at 0
    [InlineData(0, 0)]
    public void A_secondary_weapon_hit_uses_one_arrow_per_volume_at_the_bow_power(int arrows, int left)
    {
        // The stats and the forced rolls would make a main-weapon hit critical, so a plain result
        // proves that arrows take another path. With the main weapon's rule the power would be 3 ×
        // 10 = 30, doubled to 60, instead of 7.
        var (w, hero, weapon) = Armed<Player>(s => s.bornCritical = 100);
        using var _ = w;
        hero.stats!.secWeaponPower = 7f;
        hero.secondWeaponCount = arrows;
        hero.skillInfo.Add(Skill(1, new DamageInfo { skillPower = 3f }, new DamageInfo { skillPower = 3f }));
        w.World.Random.ForceNext(0f, 0f);   // a main-weapon roll would be critical
        hero.eventAttack("slash", 0);

        // Ten arrows less two volumes leave 8. Starting from 1, the first volume takes the last
        // arrow and the second must not push the count to −1.
        Assert.Equal(left, (int)hero.secondWeaponCount);
        Assert.Equal(2, weapon.shots.Count);
        Assert.All(weapon.shots, s => Assert.Equal(7f, s.damage.power));   // no skill power, never critical
        Assert.All(weapon.shots, s => Assert.False(s.damage.isCri));
    }

    [Fact]
    public void Other_weapon_indexes_hit_for_nothing()
    {
        // The volume is still requested, but with power 0 and no critical in spite of the full
        // chance. The arrow count stays at its starting 10, so index 2 does not draw on the bow
        // either.
        var (w, hero, weapon) = Armed<Player>(s => s.bornCritical = 100);
        using var _ = w;
        hero.skillInfo.Add(Skill(2, new DamageInfo { skillPower = 3f }));
        hero.eventAttack("slash", 0);
        Assert.Equal(0f, Assert.Single(weapon.shots).damage.power);
        Assert.False(weapon.shots[0].damage.isCri);
        Assert.Equal(10, (int)hero.secondWeaponCount);
    }

    [Fact]
    public void Unknown_skills_missing_moments_and_bare_hands_spawn_nothing()
    {
        // Three separate ways to find nothing: a wrong name, a moment index past the end, and no
        // weapon. None of them may throw, because clip events carry such names and numbers as
        // plain data.
        var (w, hero, weapon) = Armed<Player>();
        using var _ = w;
        var log = new MemoryLogSink();
        w.World.Log.AddSink(log);
        hero.skillInfo.Add(Skill(0, new DamageInfo { skillPower = 1f }));

        hero.eventAttack("Slash", 0);   // names match exactly
        hero.eventAttack("slash", 1);
        Assert.Empty(weapon.shots);
        Assert.True(log.Contains("slash"), "a missing hit moment is a data error worth a line");

        // The skill and the moment now both exist, so the missing weapon is the one reason left
        // for nothing to be spawned.
        hero.stats!.curWeapon = null;
        hero.eventAttack("slash", 0);
        Assert.Empty(weapon.shots);
        Assert.Equal(0, w.World.ExceptionCount);
    }

    [Theory]
    [InlineData(false)]   // raised to its lowest allowed height
    [InlineData(true)]    // attached at the anchor, which puts it back there
    public void Hit_effects_appear_at_their_anchor_no_lower_than_their_limit(bool isChild)
    {
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        var anchor = w.World.CreateObject("Hand", hero.Owner);
        // A height of 0.2 puts the anchor below the effect's limit of 0.5, so the limit has
        // something to do. An anchor above 0.5 would make both cases look alike.
        anchor.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 0f);
        var moment = new SkillEvent();
        moment.fxInfo.Add(new FXInfo { fx = Tag.Template("flash"), fxPos = anchor, yLimit = 0.5f, isChild = isChild });
        var skill = new SkillInfo { skillName = "slash" };
        skill.skillEvent.Add(moment);
        hero.skillInfo.Add(skill);
        hero.eventAttack("slash", 0);

        var flash = Assert.Single(Tag.All(w, "flash")).Owner;
        Assert.Equal(isChild ? anchor.Position.Y : 0.5f, flash.Position.Y, 4);
        Assert.Equal(anchor.Position.X, flash.Position.X, 4);
        // An effect that is not a child has no parent, so it stays where it was spawned when the
        // fighter moves on.
        Assert.Equal(isChild ? anchor : null, flash.Parent);
    }

    // ---- arrows --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(95, 4, 99)]
    [InlineData(95, 5, 99)]     // 100 or more becomes 99
    [InlineData(89, 10, 99)]
    [InlineData(50, 10, 60)]
    [InlineData(0, -1, 0)]
    [InlineData(3, -10, 0)]
    public void The_arrow_count_stays_within_0_and_99(int start, int change, int expected)
    {
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        // Sets the starting count directly, leaving addSecWeaponCount to apply the change and the
        // limits: 95 + 5 = 100 is cut to 99, and 3 − 10 = −7 is raised to 0.
        hero.secondWeaponCount = start;
        hero.addSecWeaponCount(change);
        Assert.Equal(expected, (int)hero.secondWeaponCount);
    }

    /// <summary>
    /// What the animation controller shows, as opposed to curState. The two can disagree for a
    /// frame, and shooting checks both.
    /// </summary>
    public enum Pose { Idle, Walk, SpecialStillShown }

    [Theory]
    [InlineData(1, Pose.Idle, State.Normal, State.SecAttack)]
    [InlineData(1, Pose.Walk, State.Normal, State.SecAttack)]
    [InlineData(0, Pose.Idle, State.Normal, State.Normal)]              // no arrows
    [InlineData(5, Pose.SpecialStillShown, State.Normal, State.Normal)] // Normal, but the controller is not standing or walking
    [InlineData(5, Pose.Idle, State.Damage, State.Damage)]
    [InlineData(5, Pose.Idle, State.Run, State.Run)]
    public void Shooting_needs_arrows_a_standing_or_walking_pose_and_Normal(int arrows, Pose pose, State from, State expected)
    {
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        hero.secondWeaponCount = arrows;
        if (pose == Pose.Walk)
        {
            hero.moveDir = Vector3.UnitX;
            w.StepFrames(2);
            Assert.Equal("Base Layer.Walk", hero.ani!.CurrentStateName);
        }
        else if (pose == Pose.SpecialStillShown)
        {
            // The order matters: two frames bring the controller into Special, then the finish
            // sets curState to Normal at once. No frame may be stepped before the shot, or the
            // controller would catch up and the case would be lost.
            hero.specialCommand();
            w.StepFrames(2);
            hero.eventSpecialAttackFinish();   // back in Normal; the controller leaves Special on its next update
        }
        if (from == State.Run) hero.startRun(Vector3.UnitX);
        else if (from != State.Normal) hero.ChangeState(from);

        hero.secWeaponCommand();
        Assert.Equal(expected, hero.curState);
        if (expected != State.SecAttack) return;
        Assert.True(hero.ani!.GetBool("isSecAttack"));
        // Matters for the row that starts from a walk: the shot must reset the walking speed on
        // the controller, not just raise its own bool.
        Assert.Equal(0, hero.ani.GetInteger("speed"));
    }

    // ---- special -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(10f, State.Normal, false)]     // exactly 10 % left: nothing would remain
    [InlineData(10.01f, State.Normal, true)]
    [InlineData(50f, State.MainAttack, true)]
    [InlineData(50f, State.Damage, true)]
    [InlineData(50f, State.Run, false)]
    [InlineData(50f, State.Jump, false)]
    [InlineData(50f, State.Stun, false)]
    public void The_special_costs_a_tenth_of_the_maximum_and_is_refused_where_it_must_be(float hp, State from, bool accepted)
    {
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        // The maximum is 100, so the cost is 10. At 10.01 a sliver of 0.01 remains and the move is
        // allowed; at exactly 10 it would leave 0, so the hero cannot kill itself with it.
        hero.stats!.curHP = hp;
        // States are entered through their own commands where they have one. For MainAttack this
        // also starts a combo, which gives the reset of attackIndex below something to clear.
        if (from == State.Run) hero.startRun(Vector3.UnitX);
        else if (from == State.Jump) hero.jumpCommand();
        else if (from == State.MainAttack) hero.attackCommand();
        else if (from == State.Stun) hero.ChangeState(State.Stun, 5f);
        else if (from != State.Normal) hero.ChangeState(from);
        Assert.Equal(from, hero.curState);

        hero.specialCommand();
        Assert.Equal(accepted ? State.Special : from, hero.curState);
        Assert.Equal(accepted ? hp - 10f : hp, hero.stats.curHP, 4);
        if (accepted) Assert.Equal(0, (int)hero.attackIndex);   // a combo it cut short is over
    }

    /// <summary>
    /// Pressing again in the frame after the finish must neither start a second special nor charge
    /// for it.
    /// </summary>
    [Fact]
    public void The_special_is_refused_while_its_animation_still_shows()
    {
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        hero.specialCommand();
        w.StepFrames(2);
        Assert.Equal("Base Layer.Special", hero.ani!.CurrentStateName);
        hero.eventSpecialAttackFinish();
        Assert.Equal(State.Normal, hero.curState);

        hero.specialCommand();
        Assert.Equal(State.Normal, hero.curState);
        // Still 100 − 10, so the refused press cost nothing. The accepted one below brings it to
        // 80.
        Assert.Equal(90f, hero.stats!.curHP, 4);
        w.StepFrames(1);   // the controller is back in Idle
        hero.specialCommand();
        Assert.Equal(State.Special, hero.curState);
        Assert.Equal(80f, hero.stats.curHP, 4);
    }

    // ---- combos --------------------------------------------------------------------------------------

    [Fact]
    public void With_one_combo_step_the_first_finish_always_ends_the_combo()
    {
        // The extra presses must not lift attackIndex above maxCombo. If they did, finishing step
        // 1 would look like the middle of a combo and the hero would stay in MainAttack.
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        hero.maxCombo = 1;
        hero.attackCommand();
        hero.attackCommand();
        hero.attackCommand();
        Assert.Equal(1, (int)hero.attackIndex);
        w.StepFrames(10);
        hero.eventAttackFinish(1);
        Assert.Equal(State.Normal, hero.curState);
        // The finish stamps the time, from which the rest before a next combo is counted.
        Assert.Equal(w.Now, hero.lastAttack);
        Assert.Equal(0, hero.ani!.GetInteger("attackIndex"));
        Assert.False(hero.ani.GetBool("isAttack"));
    }

    /// <summary>
    /// In the script an A is a press and a bar is the end of the step being played. "AA|A|" runs
    /// so: the second press asks for step 2, the first bar moves to it, the third press asks for
    /// step 3, the second bar moves there, and the closing block then ends step 3.
    /// </summary>
    [Theory]
    [InlineData("AAA|", 2)]      // three presses in step 1 give step 2 only
    [InlineData("A|", 1)]
    [InlineData("AA|", 2)]
    [InlineData("AA|A|", 3)]     // one press in each step reaches step 3
    [InlineData("AAA|AAA|", 3)]  // never past the last step
    public void A_hero_combo_buffers_at_most_one_step(string script, int lastStep)
    {
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        int step = 1;
        int reached = 0;
        foreach (var key in script)
        {
            if (key == 'A') { hero.attackCommand(); continue; }
            Assert.Equal(State.MainAttack, hero.curState);
            reached = step;
            w.StepFrames(5);
            // Passes the step that just ended and moves on to the next, so the check below
            // compares the controller with the new number.
            hero.eventAttackFinish(step++);
            // The combo ended here because no press was buffered; reached already holds its last
            // step.
            if (hero.curState != State.MainAttack) break;
            Assert.Equal(step, hero.ani!.GetInteger("attackIndex"));   // the controller is asked for the next step
        }
        // With no further press, the step being played ends the combo.
        if (hero.curState == State.MainAttack)
        {
            reached = step;
            hero.eventAttackFinish(step);
        }
        Assert.Equal(lastStep, reached);
        Assert.Equal(State.Normal, hero.curState);
        Assert.Equal(0, (int)hero.attackIndex);
    }

    [Fact]
    public void A_finish_event_outside_the_main_attack_is_ignored()
    {
        // A run is started so that the late finish has a state it could wrongly end. lastAttack
        // staying at 0 shows that no rest was started either.
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        hero.startRun(Vector3.UnitX);
        hero.eventAttackFinish(1);
        Assert.Equal(State.Run, hero.curState);
        Assert.Equal(0f, hero.lastAttack);
    }

    /// <summary>
    /// Prepares an enemy that will accept its first attack. The temper and the combo limit are set
    /// before the attack command, because they decide the length when the first step ends.
    /// </summary>
    static (TestWorld, Enemy) EnemyReady(Character.Aggressive aggressive, int maxCombo)
    {
        var (w, thug, _) = Armed<Enemy>();
        thug.aggressive = aggressive;
        thug.maxCombo = maxCombo;
        w.StepUntil(1.5f);   // past the rest after a combo that never was (lastAttack 0)
        return (w, thug);
    }

    /// <summary>
    /// For High a roll under 0.3 stops one step short of the maximum: 3 gives 2, and 2 gives 1.
    /// From 0.3 on it plays the full length. For Normal the roll of 0.65 is no longer under its
    /// chance, so one step is all it gets.
    /// </summary>
    [Theory]
    [InlineData(Character.Aggressive.High, 3, 0.29f, 2)]
    [InlineData(Character.Aggressive.High, 3, 0.3f, 3)]
    [InlineData(Character.Aggressive.High, 2, 0.29f, 1)]   // maxCombo − 1 is the first step: the combo ends
    [InlineData(Character.Aggressive.High, 1, 0f, 1)]
    [InlineData(Character.Aggressive.Normal, 3, 0.65f, 1)]
    [InlineData(Character.Aggressive.Random, 3, 0f, 1)]
    public void An_enemy_picks_its_combo_length_when_the_first_step_ends(Character.Aggressive aggressive, int maxCombo, float r, int lastStep)
    {
        var (w, thug) = EnemyReady(aggressive, maxCombo);
        using var _ = w;
        thug.attackCommand();
        Assert.Equal(State.MainAttack, thug.curState);

        int step = 1;
        // Queued after the attack command and before the first finish, which is where the length
        // is decided.
        w.World.Random.ForceNext(r);
        while (thug.curState == State.MainAttack && step <= 5) thug.eventAttackFinish(step++);
        // step has already moved past the last finished one, hence the minus one. The limit of
        // five in the loop keeps a combo that never ends from hanging the test.
        Assert.Equal(lastStep, step - 1);
        // An enemy goes to Stop after a combo, where a hero goes straight back to Normal.
        Assert.Equal(State.Stop, thug.curState);
    }

    [Fact]
    public void A_normal_enemy_under_the_chance_picks_any_length_from_one_to_its_maximum()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var (w, thug) = EnemyReady(Character.Aggressive.Normal, 3);
            // Declared inside the loop, so the world of one seed is disposed before the next is
            // built.
            using var _ = w;
            w.World.Random.Reseed(seed);
            thug.attackCommand();
            // 0.64 lies just under the chance of 0.65 and forces the branch that draws a length;
            // the draw itself comes from the seeded stream. The seeds are fixed, so the set of
            // lengths seen is the same on each run.
            w.World.Random.ForceNext(0.64f);
            int step = 1;
            while (thug.curState == State.MainAttack && step <= 5) thug.eventAttackFinish(step++);
            Assert.InRange(step - 1, 1, 3);
            seen.Add(step - 1);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void An_enemy_rests_after_a_combo_and_backs_off_within_its_rest()
    {
        // With a maximum of 1 the first finish ends the combo whatever is rolled, which gives a
        // known moment to count from.
        var (w, thug) = EnemyReady(Character.Aggressive.Random, 1);
        using var _ = w;
        thug.attackCommand();
        thug.eventAttackFinish(1);
        float end = w.Now;
        Assert.Equal(State.Stop, thug.curState);
        Assert.Equal(end, thug.lastAttack);

        // The checks at 0.25 and 0.35 s bracket the short standstill. It is much shorter than the
        // rest itself, so the enemy can move again before it may attack again.
        w.StepUntil(end + 0.25f);
        Assert.Equal(State.Stop, thug.curState);
        w.StepUntil(end + 0.35f);
        Assert.Equal(State.Normal, thug.curState);

        w.StepUntil(end + 1.1f);
        thug.attackCommand();   // too soon: it backs off instead
        Assert.Equal(State.Backward, thug.curState);
        // Ends the backing off by hand, so that the second attempt at 1.25 s is judged by the rest
        // alone and not by the state.
        thug.ChangeState(State.Normal);
        w.StepUntil(end + 1.25f);
        thug.attackCommand();
        Assert.Equal(State.MainAttack, thug.curState);
    }

    /// <summary>
    /// Attack is pressed when curState is already Jump, so the run before it has to be remembered
    /// through the jump. The two bools exclude each other; with both set the controller would have
    /// two attacks to choose from.
    /// </summary>
    [Theory]
    [InlineData(false, "isJumpAttack")]
    [InlineData(true, "isDashJumpAttack")]
    public void A_jump_attack_out_of_a_run_is_the_dash_variant(bool fromRun, string flag)
    {
        var (w, hero, _) = Armed<Player>();
        using var __ = w;
        if (fromRun) hero.startRun(Vector3.UnitX);
        hero.jumpCommand();
        hero.attackCommand();
        Assert.Equal(State.JumpAttack, hero.curState);
        Assert.True(hero.ani!.GetBool(flag));
        Assert.False(hero.ani.GetBool(fromRun ? "isJumpAttack" : "isDashJumpAttack"));
    }
}
