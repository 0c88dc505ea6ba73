/*
 * Checks the run driver, GameManager, against a hand-built world instead of the real run scene.
 * Tests of the stage draw and reward tier need only a bare manager; the others use Run, which
 * wires manager, hero, stage and interface together. The clear sequence, death and slow motion
 * unfold over frames, so those tests call the driver and then step the world to a time or a frame
 * count. Panels, pits and areas are called directly, without waiting for input or collisions. A
 * Run owns its TestWorld and disposes of it.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.run;

/// <summary>
/// The run driver's pieces on a small fixture: the stage draw, the reward tiers, the clear sequence's waits,
/// death and revival (in place, at the start, inside a closed area) and slow motion against the pause.
/// </summary>
public sealed class GameManagerTests
{
    /// <summary>A run driver with a hero of its own, a stage with its start, and an interface registry holding the map.</summary>
    sealed class Run : IDisposable
    {
        public readonly TestWorld W = TestWorld.Headless();
        public readonly GameManager Manager;
        public readonly Player Hero;
        public readonly Stage Stage;
        public readonly UIManager Ui;
        public readonly PanelMap Map;
        public readonly StageSlot Slot;

        public Run()
        {
            var world = W.World;
            W.Ground();
            Manager = world.CreateObject("Run").AddComponent<GameManager>();
            Ui = world.CreateObject("Interface").AddComponent<UIManager>();
            Map = world.CreateObject("Map").AddComponent<PanelMap>();
            Slot = world.CreateObject("Slot").AddComponent<StageSlot>();
            // The clear sequence reads the promised reward from the map's current slot, so a test
            // sets rewardType on Slot. The chest and shop are left unset here; tests that need
            // them add their own.
            Map.curStage = Slot;
            Ui.map = Map;
            Ui.control = world.CreateObject("Control").AddComponent<PanelControl>();
            Manager.uiManger = Ui;

            var street = world.CreateObject("Street");
            var start = world.CreateObject("Start", street);
            // Far from the hero's place at x = 5, so a revival at the start cannot be mistaken for
            // one on the spot.
            start.Position = new Vector3(-30f, 0f, 0f);
            Stage = street.AddComponent<Stage>();
            Stage.startPos = start.Transform;

            Hero = W.Fighter<Player>(new Vector3(5f, 0f, 0f));
            Manager.curPlayer = Hero;
            W.StepFrames(2);
        }

        public void Dispose() => W.Dispose();
    }

    // ---- the stage draw ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, -1)]  // one name: always that one
    [InlineData(1, 1)]   // even when the last draw was index 1 of a larger group
    [InlineData(2, 0)]   // two names: the other one
    [InlineData(2, 1)]
    [InlineData(3, 2)]   // three names: never the last index
    [InlineData(3, 0)]
    [InlineData(2, 2)]   // a last index past this group's end rules nothing out
    public void The_stage_draw_avoids_the_index_drawn_last(int names, int previous)
    {
        var seen = new HashSet<int>();
        // The draw is random, so one world per seed from 1 to 40 gives 40 repeatable samples.
        // Together they show both that the ruled-out index never comes and that the rest do.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var w = TestWorld.Headless(seed);
            var manager = w.World.CreateObject("Run").AddComponent<GameManager>();
            manager.stageGroups = new[] { Group(names) };
            manager.oldStageIndex = previous;
            manager.loadStage();
            int k = manager.oldStageIndex;
            Assert.InRange(k, 0, names - 1);
            Assert.Equal("S" + k, manager.curSceneName);
            // With a single name there is nothing else to draw, so a repeat is allowed.
            if (names > 1) Assert.NotEqual(previous, k);
            seen.Add(k);
        }
        // The last index takes one name away only if it exists in this group. Three names after
        // index 2 leave 0 and 1, so two; two names after index 2 lose nothing and leave two; a
        // single name always leaves one.
        int allowed = names == 1 ? 1 : previous >= 0 && previous < names ? names - 1 : names;
        Assert.Equal(allowed, seen.Count);   // every allowed index does come up
    }

    [Fact]
    public void Consecutive_stages_of_two_names_alternate_across_groups_of_other_sizes()
    {
        using var w = TestWorld.Headless(7);
        var manager = w.World.CreateObject("Run").AddComponent<GameManager>();
        // What is remembered is an index, not a name, and it carries over from group to group. The
        // single name forces 0, so the next pair must give 1, and the group of three after it 0 or
        // 2. If that gives 2, the last pair is free to give either index.
        manager.stageGroups = new[] { Group(2), Group(2), Group(1), Group(2), Group(3), Group(2) };
        var drawn = new List<int>();
        for (int i = 0; i < manager.stageGroups.Length; i++)
        {
            manager.curStageIndex = i;
            manager.loadStage();
            drawn.Add(manager.oldStageIndex);
        }
        // No comparison is made between draws 1 and 2: the single name gives 0 even when the draw
        // before it was 0.
        Assert.NotEqual(drawn[0], drawn[1]);
        Assert.Equal(0, drawn[2]);
        Assert.Equal(1, drawn[3]);           // after the single name's 0
        Assert.NotEqual(drawn[3], drawn[4]);
        Assert.NotEqual(drawn[4], drawn[5]);
    }

    static StageGroup Group(int names)
    {
        var group = new StageGroup { loadSceneName = new MaskedString[names] };
        // The index is part of the name, so a test can tell from curSceneName which entry was
        // taken. The plain strings convert to MaskedString on assignment.
        for (int i = 0; i < names; i++) group.loadSceneName[i] = "S" + i;
        return group;
    }

    /// <summary>
    /// The tier does not simply rise with the index: 4 gives tier 2 between stages of tier 1, and 9
    /// gives tier 3 between stages of tier 2. A rule made of plain thresholds would fail these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] [InlineData(1, 1)] [InlineData(2, 1)] [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 1)] [InlineData(6, 1)]
    [InlineData(7, 2)] [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 2)] [InlineData(11, 2)] [InlineData(12, 2)]
    [InlineData(13, 3)] [InlineData(14, 3)] [InlineData(15, 3)]
    public void Reward_tier_by_stage_index(int index, int tier)
    {
        using var w = TestWorld.Headless();
        var manager = w.World.CreateObject("Run").AddComponent<GameManager>();
        manager.curStageIndex = index;
        Assert.Equal(tier, manager.getRewardTier());
    }

    // ---- the clear sequence ------------------------------------------------------------------------------

    [Theory]
    [InlineData(StageSlot.RewardType.None)]
    [InlineData(StageSlot.RewardType.Weapon)]
    public void The_clear_sequence_opens_the_chest_then_the_shop_then_the_map_each_after_the_last_closed(StageSlot.RewardType promised)
    {
        using var run = new Run();
        var world = run.W.World;
        var clock = world.Clock;
        var chest = world.CreateObject("Reward").AddComponent<PanelReward>();
        var shop = world.CreateObject("Shop").AddComponent<PanelShop>();
        // Both panels start switched off, so that being active can be taken as a sign of having
        // been opened.
        chest.Owner.SetActive(false);
        shop.Owner.SetActive(false);
        run.Ui.reward = chest;
        run.Ui.shop = shop;
        run.Slot.rewardType = promised;
        var line = world.CreateObject("Finish").AddComponent<FinishLine>();
        float t0 = clock.Time;
        line.StartRoutine(run.Manager.OnStageFinish());
        // Holds without a single step, so the routine runs up to its first wait as soon as it is
        // started.
        Assert.False(run.Ui.control!.Owner.ActiveSelf);   // the controls go at once

        // With no reward promised, the chest opens and shuts again before the test can look, so
        // being active is not enough; a closed state also proves that it was opened.
        bool ChestOpened() => chest.Owner.ActiveSelf || chest.curState == WindowState.Close;
        run.W.StepUntil(t0 + 0.95f);
        Assert.False(ChestOpened());                       // the banner has its second
        float chestOpened = StepUntilTrue(run.W, ChestOpened, t0 + 1.1f);
        Assert.Equal(t0 + 1f, chestOpened, 2);

        float chestClosed;
        if (promised == StageSlot.RewardType.None)
        {
            Assert.Equal(WindowState.Close, chest.curState);   // nothing promised: the chest shuts itself
            Assert.False(chest.Owner.ActiveSelf);
            chestClosed = chestOpened;
        }
        else
        {
            Assert.Equal(WindowState.None, chest.curState);    // the chest waits to be opened
            Assert.Equal(promised, chest.rewardType);
            // Well past t0 + 2, when the shop would be due by time alone, so only the open chest
            // can be holding it back.
            run.W.StepUntil(t0 + 6f);
            Assert.NotEqual(WindowState.Open, shop.curState);  // the shop waits for the chest, however long
            chest.openChest();
            chest.closeGear();                                 // no gear maker here: nothing to take
            Assert.Equal(WindowState.Close, chest.curState);
            chestClosed = clock.Time;
        }
        float shopOpened = StepUntilTrue(run.W, () => shop.curState == WindowState.Open, chestClosed + 1.2f);
        // With nothing promised the chest closes at about t0 + 1, but its second runs on and the
        // shop is due at t0 + 2. With a weapon it closes at about t0 + 6, and the shop is due
        // right then.
        float shopDue = MathF.Max(chestClosed, t0 + 2f);   // the chest's own second, or its closing, whichever is later
        // The upper margin of 0.05 s allows three frames for the routine to notice; the lower one
        // only absorbs rounding.
        Assert.InRange(shopOpened, shopDue - 0.001f, shopDue + 0.05f);
        Assert.True(shop.Owner.ActiveSelf);
        run.W.StepUntil(shopOpened + 4f);
        Assert.Equal(WindowState.None, run.Map.curState);   // the map waits for the shop
        shop.close();
        run.W.StepFrames(1);
        Assert.Equal(WindowState.Open, run.Map.curState);
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>Steps until the condition holds (or the time runs out) and returns the game time it first held.</summary>
    static float StepUntilTrue(TestWorld w, Func<bool> condition, float deadline)
    {
        while (!condition() && w.Now < deadline) w.World.StepFrame();
        // Running out of time gives NaN, which equals no expected time and lies below any range,
        // so the caller's assertion fails. The condition is evaluated again here and must
        // therefore not change anything.
        return condition() ? w.Now : float.NaN;
    }

    /// <summary>
    /// The fixture has neither panel, yet their waits still count: the map opens at the same third
    /// second as it would after a chest and a shop that close at once.
    /// </summary>
    [Fact]
    public void Without_a_chest_or_shop_the_map_opens_three_seconds_after_the_finish()
    {
        using var run = new Run();
        var line = run.W.World.CreateObject("Finish").AddComponent<FinishLine>();
        float t0 = run.W.Now;
        line.StartRoutine(run.Manager.OnStageFinish());
        run.W.StepUntil(t0 + 2.9f);
        Assert.Equal(WindowState.None, run.Map.curState);
        run.W.StepUntil(t0 + 3.05f);
        Assert.Equal(WindowState.Open, run.Map.curState);
    }

    // ---- death and revival -------------------------------------------------------------------------------

    static DeadZone Pit(TestWorld w) => w.World.CreateObject("Pit").AddComponent<DeadZone>();

    /// <summary>
    /// takeDamage can be blocked or refused, as the tally test below shows, so a certain death goes
    /// through the unconditional call with far more damage than the hero has health.
    /// </summary>
    static void Kill(Run run, Character c) => c.takeDamageUnconditional(TestWorld.Hit(100000f), Vector3.UnitX);

    [Theory]
    [InlineData(false, false)]  // killed by a hit: revived where it lies
    [InlineData(true, false)]   // fell: revived at the stage's start
    [InlineData(false, true)]   // an enemy fell into the pit before the hero was hit: nothing changes
    public void The_hero_is_revived_in_place_after_a_hit_and_at_the_start_after_a_fall(bool heroFell, bool enemyFell)
    {
        using var run = new Run();
        if (enemyFell)
        {
            var enemy = run.W.Fighter<Enemy>(new Vector3(8f, 0f, 0f));
            run.W.StepFrames(1);
            Pit(run.W).OnTriggerEnter(enemy.damageCollider!);
            // Only the hero's own fall may set this flag. If an enemy's did, the later death by a
            // hit would send the hero back to the start.
            Assert.False(run.Manager.isFallDead);
        }
        if (heroFell) Pit(run.W).OnTriggerEnter(run.Hero.damageCollider!);
        else Kill(run, run.Hero);
        run.W.StepFrames(2);
        Assert.Equal(State.Dead, run.Hero.curState);
        // Read after the hero is dead, since this is the place where a revival after a hit must
        // put it.
        var lying = run.Hero.Transform.Position;

        run.Manager.playerRevive();
        Assert.Equal(State.Revive, run.Hero.curState);
        var expected = heroFell ? run.Stage.startPos!.Position : lying;
        Assert.Equal(expected.X, run.Hero.Transform.Position.X, 3);
        // The flag has to be cleared by the revival, or the next death by a hit would count as a
        // fall too.
        Assert.False(run.Manager.isFallDead);
        Assert.Equal(4, (int)run.Manager.life);
        Assert.True(run.Ui.control!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_hero_that_falls_inside_a_closed_area_is_revived_inside_it()
    {
        using var run = new Run();
        var area = run.W.Spawn("templates/areas/street_gang", new Vector3(10f, 0f, 0f));
        // The area becomes part of the stage but keeps its place at x = 10.
        area.SetParent(run.Stage.Owner, keepWorld: true);
        var fight = area.Get<Area>()!;
        fight.init();
        run.W.StepFrames(1);
        // Stands in for the hero walking in; it is still at x = 5. The start trigger being gone
        // afterwards shows that the fight has begun.
        fight.OnTriggerEnter(run.Hero.damageCollider!);   // walked in: the walls close
        Assert.Null(fight.eventStart);

        Pit(run.W).OnTriggerEnter(run.Hero.damageCollider!);
        run.W.StepFrames(2);
        run.Manager.playerRevive();
        // The area's own position, not the stage's start at -30, which lies outside the walls.
        Assert.Equal(10f, run.Hero.Transform.Position.X, 3);
        Assert.True(run.Hero.Transform.Position.X > fight.walls[0].Transform.Position.X);
        Assert.True(run.Hero.Transform.Position.X < fight.walls[1].Transform.Position.X);
    }

    [Fact]
    public void Five_revivals_use_up_the_lives_and_each_death_takes_the_controls_away_for_the_death_screen()
    {
        using var run = new Run();
        Assert.Equal(5, (int)run.Manager.life);
        // Each round goes through death, controls off, wait and revival. A revival costs one life,
        // so five rounds take the count from 5 to 0, and the fifth still succeeds.
        for (int i = 0; i < 5; i++)
        {
            Kill(run, run.Hero);
            run.W.StepFrames(2);
            Assert.False(run.Ui.control!.Owner.ActiveSelf);
            run.W.StepUntil(run.W.Now + 2.1f);
            run.Manager.playerRevive();
            run.W.StepFrames(1);
        }
        Assert.Equal(0, (int)run.Manager.life);
        Assert.True(run.W.World.Report.TryGet("lifeLeft", out var left) && (double)left == 0);
    }

    [Fact]
    public void Hits_the_hero_accepts_are_tallied_blocked_ones_in_full_and_refused_ones_not()
    {
        using var run = new Run();
        run.Hero.takeDamage(TestWorld.Hit(12f), Vector3.UnitX);
        run.Hero.stats!.block = 1f;   // every roll blocks
        run.Hero.takeDamage(TestWorld.Hit(5f), Vector3.UnitX);
        run.Hero.ChangeState(State.Special);   // a special refuses hits
        run.Hero.takeDamage(TestWorld.Hit(100f), Vector3.UnitX);
        // 12 from the plain hit plus the blocked 5 in full; the 100 refused during the special is
        // left out.
        Assert.Equal(17f, (float)run.Manager.damageTaken, 3);
    }

    // ---- slow motion -------------------------------------------------------------------------------------

    [Fact]
    public void Slow_motion_climbs_back_to_full_speed_and_a_second_call_changes_nothing()
    {
        using var run = new Run();
        var clock = run.W.World.Clock;
        run.Manager.bulletTime();
        Assert.True(run.Manager.isBullet);
        float first = clock.TimeScale;
        // The scale drops to 0.02 and the first step of 0.0008 is added within the call itself,
        // giving 0.0208 before any frame has run.
        Assert.Equal(0.02f + 0.02f * 0.04f, first, 5);
        run.W.StepFrames(10);
        float later = clock.TimeScale;
        run.Manager.bulletTime();
        run.W.StepFrames(1);
        // A restart would fall back to about 0.02, and a second climb beside the first would add
        // 0.0016 in this frame.
        Assert.Equal(later + 0.02f * 0.04f, clock.TimeScale, 4);   // the same climb, not a new one
        // Steps of 0.0008 would gain only 0.24 in 300 frames, so the climb has to quicken later
        // on. It must end at exactly 1.
        run.W.StepFrames(300);
        Assert.Equal(1f, clock.TimeScale);
        Assert.False(run.Manager.isBullet);
    }

    [Fact]
    public void A_pause_during_slow_motion_stays_paused_and_slow_motion_goes_on_after_it()
    {
        using var run = new Run();
        var clock = run.W.World.Clock;
        run.Manager.bulletTime();
        run.W.StepFrames(20);
        float before = clock.TimeScale;
        // Written straight to the clock, as a pause would do, so slow motion has to notice it
        // there and hold still.
        clock.TimeScale = 0f;          // the pause panel opens
        run.W.StepFrames(120);
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(run.Manager.isBullet);
        clock.TimeScale = 1f;          // and closes
        run.W.StepFrames(1);
        // The climb resumes from its own remembered value: the 1 just written is replaced, and the
        // 120 paused frames have added nothing.
        Assert.Equal(before + 0.02f * 0.04f, clock.TimeScale, 4);
    }
}
