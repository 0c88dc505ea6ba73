/*
 * Plays hero moves from command to recovery and checks their timing, damage and cost frame by
 * frame. Start builds a Fight with an armed hero and a passive thug, Begin brings the hero into
 * the right state and gives the command, and the main test steps frames, noting strikes and lost
 * hit points until the hero stands again. It compares these notes with the expected table. Two
 * further tests use the same Start for the price of the special and for the stagger. The Fight
 * owns the world, so disposing of it disposes of the simulation.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.fighters;

/// <summary>
/// Both hero templates in their starting kit, driven by their own commands against a street thug: every
/// move strikes on its clip's frames, lands, and hands the hero back standing.
/// </summary>
public class HeroMoveTests
{
    public enum Move { Combo, DashAttack, JumpAttack, DashJumpAttack, Special, Bow }

    /// <summary>
    /// Cases is built from these keys, so a class added here gets a full set of move tests.
    /// </summary>
    static readonly Dictionary<CharClass, (string Hero, string Gear)> kits = new()
    {
        [CharClass.Knight] = ("heroes/knight", "gear/knight_gear"),
        [CharClass.Berserker] = ("heroes/berserker", "gear/berserker_gear"),
    };

    sealed class Fight(TestWorld w, Player hero, Enemy thug) : IDisposable
    {
        public readonly TestWorld W = w;
        public readonly Player Hero = hero;
        public readonly Enemy Thug = thug;
        public Animator Ani => Hero.ani!;
        public void Dispose() => W.Dispose();

        /// <summary>The thug a step in front of the hero, counting the way the hero is travelling.</summary>
        public void ThugAhead(float distance) =>
            Thug.Transform.Position = Hero.Transform.Position with { Y = 0f } + Hero.eyeDir * distance;
    }

    /// <summary>The hero as a run starts it (weapon 0 and the bow), and a sturdy thug with no target, so it only takes blows.</summary>
    static Fight Start(CharClass charClass)
    {
        var w = TestWorld.Headless();
        w.Ground();
        var (heroTemplate, gearTemplate) = kits[charClass];
        var hero = w.Spawn(heroTemplate, Vector3.Zero).Get<Player>()!;
        var stats = hero.stats!;
        // The gear template is spawned for its GearMaker, which hands out the bow and the main
        // weapon by index.
        var maker = w.Spawn(gearTemplate, Vector3.Zero).Get<GearMaker>()!;
        stats.equipGear(maker.getGear(GearType.SecWeapon, 0)!.Get<Gear>()!);
        stats.equipWeapon(maker.getWeapon(0)!.Get<WeaponBase>()!);
        // Done after equipping, since gear bonuses count towards the maximum. The move test
        // expects a full bar to begin with.
        stats.curHP = stats.maxHP;
        hero.showWeapon(true, false, true);

        var thug = w.Spawn("enemies/thug", new Vector3(3f, 0f, 0f)).Get<Enemy>()!;
        // With 5000 hit points the thug outlasts a whole combo, and without block a landed blow
        // shows as lost hit points, which the counting of hits relies on. Both are set before the
        // first frame runs.
        thug.stats!.bornHP = 5000;
        thug.stats.bornBlock = 0;
        // Gives both fighters time to settle; the two checks after it make sure a move starts from
        // standing.
        w.StepFrames(20);
        Assert.Equal(State.Normal, hero.curState);
        Assert.Equal("Base Layer.Idle", hero.ani!.CurrentStateName);
        return new Fight(w, hero, thug);
    }

    /// <summary>
    /// Seconds into the current state: half of a 0.8 s state gives 0.4. Event times are in seconds
    /// too, so the two compare directly.
    /// </summary>
    static float ClipTime(Animator ani)
    {
        var info = ani.GetCurrentStateInfo();
        return info.NormalizedTime * info.Length;
    }

    static List<float> StrikeTimes(Animator ani, string state) =>
        ani.controller!.FindState(state, out _)!.Clip!.Events.Where(e => e.Function == "attackEvent").Select(e => e.Time).ToList();

    /// <summary>Starts the move with the hero's own commands, the thug placed in front where the blow will fall.</summary>
    static void Begin(Fight f, Move move)
    {
        var hero = f.Hero;
        // attackCommand starts four of these moves; the state the hero is in when it is called
        // picks the combo, the dash attack or an air attack. The frames stepped and the states
        // checked before it are therefore part of the move. The thug is placed last, because the
        // hero has travelled by then.
        switch (move)
        {
            case Move.Combo:
                f.ThugAhead(1.1f);
                hero.attackCommand();
                break;
            case Move.DashAttack:
                hero.startRun(Vector3.UnitX);
                f.W.StepFrames(12);
                Assert.Equal(State.Run, hero.curState);
                f.ThugAhead(2.2f);            // the run carries the lunge on
                hero.attackCommand();
                break;
            case Move.JumpAttack:
                hero.jumpCommand();
                f.W.StepFrames(8);
                Assert.Equal(State.Jump, hero.curState);
                f.ThugAhead(1f);
                hero.attackCommand();
                break;
            case Move.DashJumpAttack:
                hero.startRun(Vector3.UnitX);
                f.W.StepFrames(12);
                hero.jumpCommand();
                f.W.StepFrames(4);
                Assert.Equal(State.Jump, hero.curState);
                f.ThugAhead(2.2f);            // the leap carries on forward
                hero.attackCommand();
                break;
            case Move.Special:
                f.ThugAhead(1.2f);
                hero.specialCommand();
                break;
            case Move.Bow:
                f.ThugAhead(2.5f);
                hero.secWeaponCommand();
                break;
        }
    }

    /// <summary>
    /// The state is the one right after the command, the names are the animator states that strike,
    /// in order. Both air attacks share State.JumpAttack, so only the animator state tells them
    /// apart.
    /// </summary>
    static readonly Dictionary<Move, (State State, string[] Strikes)> expected = new()
    {
        [Move.Combo] = (State.MainAttack, new[] { "Base Layer.Attack1", "Base Layer.Attack2", "Base Layer.Attack3" }),
        [Move.DashAttack] = (State.DashAttack, new[] { "Base Layer.DashAttack" }),
        [Move.JumpAttack] = (State.JumpAttack, new[] { "Base Layer.JumpAttack" }),
        [Move.DashJumpAttack] = (State.JumpAttack, new[] { "Base Layer.DashJumpAttack" }),
        [Move.Special] = (State.Special, new[] { "Base Layer.Special" }),
        [Move.Bow] = (State.SecAttack, new[] { "Base Layer.Bow" }),
    };

    /// <summary>
    /// Pairs both classes with the six moves, which makes twelve cases.
    /// </summary>
    public static TheoryData<CharClass, Move> Cases()
    {
        var data = new TheoryData<CharClass, Move>();
        foreach (var c in kits.Keys)
            foreach (var m in Enum.GetValues<Move>()) data.Add(c, m);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_move_strikes_on_its_clip_frames_lands_on_the_thug_in_front_and_ends_standing(CharClass charClass, Move move)
    {
        using var f = Start(charClass);
        var hero = f.Hero;
        var ani = f.Ani;
        // Read before Begin, because the special takes its price as soon as the command is given.
        float maxHP = hero.stats!.maxHP;
        int arrows = hero.secondWeaponCount;
        Begin(f, move);
        // No frame has run since the command, so the state must change within the command itself.
        Assert.Equal(expected[move].State, hero.curState);

        // A volume may live for several frames and is found again on each; the set lets it count
        // once, on the frame it appears.
        var seen = new HashSet<AttackObj>();
        var strikes = new List<string>();
        var strikeFrames = new List<int>();
        var hurtFrames = new List<int>();
        float thugHP = f.Thug.stats!.curHP, lastDrop = 0f;
        int heroLayer = f.W.World.Layers.IndexOf("PlayerAttack");
        // 240 frames are a ceiling; a finished move leaves through the break. If the ceiling is
        // reached, the checks for Normal and Idle after the loop decide.
        for (int frame = 0; frame < 240; frame++)
        {
            // Presses fall on frames 5, 15, 25 and so on, and stop once the hero leaves
            // MainAttack.
            if (move == Move.Combo && hero.curState == State.MainAttack && frame % 10 == 5) hero.attackCommand();   // keep the combo going
            // State and clip time are taken before the step, so that together with the time after
            // it they span what this frame played.
            string state = ani.CurrentStateName;
            float before = ClipTime(ani);
            f.W.World.StepFrame();
            foreach (var hit in f.W.World.FindAll<AttackObj>())
            {
                // The layer is tested first, so volumes of the enemy side never enter the set.
                if (hit.Owner.Layer != heroLayer || !seen.Add(hit)) continue;
                // Spawned on the frame the clip crossed one of its strikes, from the state that was playing.
                Assert.Equal(state, ani.CurrentStateName);
                var times = StrikeTimes(ani, state);
                float now = ClipTime(ani);
                // The start is inclusive and the end has a small margin for rounding: a step from
                // 0.28 to 0.30 accepts a strike at 0.29, but not one at 0.31.
                Assert.True(times.Any(t => before <= t && t < now + 1e-4f), $"{state}: struck between {before} and {now}, its strikes are at {string.Join(", ", times)}");
                strikes.Add(state);
                strikeFrames.Add(frame);
            }
            float hp = f.Thug.stats.curHP;
            // A frame counts as one hurt however many blows land in it, so two landing together
            // would make the counts differ below.
            if (hp < thugHP)
            {
                hurtFrames.Add(frame);
                lastDrop = thugHP - hp;
            }
            thugHP = hp;
            // The character's state and the animator need not return on the same frame, so both
            // are waited for.
            if (strikes.Count > 0 && hero.curState == State.Normal && ani.CurrentStateName == "Base Layer.Idle") break;
        }

        // The table lists one strike for the special; the berserker's comes three times from the
        // same state, so its name is repeated.
        var want = charClass == CharClass.Berserker && move == Move.Special
            ? Enumerable.Repeat("Base Layer.Special", 3).ToArray()     // three turns of the whirlwind
            : expected[move].Strikes;
        Assert.Equal(want, strikes);
        // Every blow lands: the thug loses hit points soon after each strike (an arrow has to fly there first).
        Assert.Equal(strikes.Count, hurtFrames.Count);
        // Pairs the first strike with the first loss, the second with the second, and so on. A
        // blow may take 3 frames to show, an arrow 30.
        for (int i = 0; i < strikes.Count; i++)
            Assert.InRange(hurtFrames[i] - strikeFrames[i], 0, move == Move.Bow ? 30 : 3);
        Assert.Equal(State.Normal, hero.curState);
        Assert.Equal("Base Layer.Idle", ani.CurrentStateName);

        switch (move)
        {
            case Move.Special:   // paid with a tenth of the maximum, and nothing hurt the hero since
                Assert.Equal(maxHP * 0.9f, (float)hero.stats.curHP, 3);
                break;
            case Move.Bow:       // one arrow gone, landing with the bow's power
                Assert.Equal(arrows - 1, (int)hero.secondWeaponCount);
                // The thug has no block, so the loss equals the bow's power unreduced.
                Assert.Equal((float)hero.stats.secWeaponPower, lastDrop, 3);
                Assert.True(hero.stats.secWeaponPower > 0f);
                Assert.True(hero.mainWeapons[0].ActiveSelf, "the sword or axe is back in hand");
                break;
            default:
                Assert.Equal(maxHP, (float)hero.stats.curHP);
                Assert.Equal(arrows, (int)hero.secondWeaponCount);
                break;
        }
        Assert.Equal(0, f.W.World.ExceptionCount);
    }

    [Theory]
    [InlineData(CharClass.Knight)]
    [InlineData(CharClass.Berserker)]
    public void The_special_is_refused_with_a_tenth_of_the_hit_points_left_and_hits_pass_it_by(CharClass charClass)
    {
        using var f = Start(charClass);
        var hero = f.Hero;
        var stats = hero.stats!;
        // Exactly a tenth is the boundary, and it is refused: paying would leave nothing. With a
        // maximum of 100, the hero keeps its 10 and is charged nothing.
        stats.curHP = stats.maxHP * 0.1f;
        hero.specialCommand();
        Assert.Equal(State.Normal, hero.curState);
        Assert.Equal(stats.maxHP * 0.1f, (float)stats.curHP);

        // From half, the price comes off within the command: 50 of 100 becomes 40 before a frame
        // has run.
        stats.curHP = stats.maxHP * 0.5f;
        hero.specialCommand();
        Assert.Equal(State.Special, hero.curState);
        Assert.Equal(stats.maxHP * 0.4f, (float)stats.curHP, 3);
        f.W.StepFrames(10);
        Assert.False(hero.takeDamage(TestWorld.Hit(50f), Vector3.UnitX));   // nothing gets through while it plays
        Assert.Equal(stats.maxHP * 0.4f, (float)stats.curHP, 3);
    }

    [Theory]
    [InlineData(CharClass.Knight, 0)]
    [InlineData(CharClass.Berserker, 1)]
    public void A_stagger_shows_its_own_pose_until_control_returns_and_the_next_move_plays_at_once(CharClass charClass, int damageType)
    {
        using var f = Start(charClass);
        var hero = f.Hero;
        // Set on the worked-out value, not on bornBlock, so it holds only until the stats are next
        // recalculated.
        hero.stats!.block = 0f;   // every blow lands
        float t0 = f.W.Now;
        hero.takeDamage(TestWorld.Hit(5f), Vector3.UnitX);
        // Set after the blow but before the next frame, so that the graph enters the pose under
        // test.
        f.Ani.SetInteger("damageType", damageType);
        string stagger = "Base Layer.Damage" + damageType;
        int frames = 0;
        while (hero.curState == State.Damage)
        {
            // Frame 24 is 0.4 s in at 60 frames a second. The second blow starts the 0.9 s over,
            // so the stagger lasts 0.4 + 0.9 = 1.3 s, neither 0.9 nor 1.8.
            if (frames == 24) hero.takeDamage(TestWorld.Hit(5f), Vector3.UnitX);   // a second blow stretches the stagger
            f.W.StepFrames(1);
            frames++;
            // The step may just have ended the stagger, and then its pose no longer has to show.
            if (hero.curState != State.Damage) break;
            // During a blend the state being blended in counts as the one shown; otherwise the
            // first frames would still report the old pose.
            string shown = f.Ani.IsInTransition ? f.Ani.NextStateName : f.Ani.CurrentStateName;
            Assert.True(shown == stagger, $"frame {frames} of the stagger shows {shown}");
        }
        Assert.InRange(f.W.Now - t0, 0.4f + 0.9f, 0.4f + 0.9f + 0.05f);

        // Given as soon as control returns: one frame later Attack1 must already be playing or
        // blending in, so a stagger that held the animator longer would fail.
        hero.attackCommand();
        f.W.StepFrames(1);
        Assert.Equal("Base Layer.Attack1", f.Ani.IsInTransition ? f.Ani.NextStateName : f.Ani.CurrentStateName);
    }
}
