using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game.Tests.run;

/// <summary>
/// The play scene as data (its stage groups, the area levels, what each stage holds) and as a run: started
/// headless, stage 1 loaded, then moved from stage to stage by the map's call to the ending gate.
/// </summary>
public sealed class PlayRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sidebrawl-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static GameManager PlayManager() =>
        TestWorld.Content.LoadSceneRoots("Play").Select(r => r.Get<GameManager>()).Single(g => g is not null)!;

    [Fact]
    public void Every_stage_group_has_an_area_level_and_its_scenes_hold_a_stage_over_a_dead_zone()
    {
        var manager = PlayManager();
        Assert.Equal(12, manager.stageGroups.Length);
        Assert.Equal(manager.stageGroups.Length, manager.areaManager!.levels.Length);
        Assert.True(manager.stageGroups.Count(g => g.loadSceneName.Length >= 2) >= 2);
        Assert.Equal(2, manager.players.Length);
        Assert.All(manager.areaManager.levels, level => Assert.NotEmpty(level.areas));

        for (int index = 0; index < manager.stageGroups.Length; index++)
        {
            var names = manager.stageGroups[index].loadSceneName;
            Assert.InRange(names.Length, 1, 3);
            foreach (var name in names)
            {
                var roots = TestWorld.Content.LoadSceneRoots(name!);
                var stages = roots.Select(r => r.GetInChildren<Stage>()).Where(s => s is not null).ToList();
                var stage = Assert.Single(stages)!;
                Assert.NotNull(stage.startPos);
                Assert.NotNull(stage.limitLeft);
                Assert.NotNull(stage.limitRight);
                Assert.NotNull(stage.Owner.GetInChildren<DeadZone>());
                bool last = index == manager.stageGroups.Length - 1;
                // The last stage ends the run at its gate; every other one at a finish line.
                Assert.Equal(last, stage.Owner.GetInChildren<Ending>() is not null);
                Assert.Equal(!last, stage.Owner.GetInChildren<FinishLine>() is not null);
                var unlock = stage.Owner.GetInChildren<UnlockEvent>();
                Assert.Equal(index == 2, unlock is not null && unlock._type == UnlockEvent.Type.Warriro);
                // Only the first area placed by hand is prepared, so a stage holds at most one, and a boss's
                // ground stands in every scene of its group.
                var placed = stage.Owner.Transform.Children.Where(c => c.Owner.Get<Area>() is not null).ToList();
                Assert.True(placed.Count <= 1, $"{name} places {placed.Count} areas by hand");
                Assert.Equal(Bosses.GetValueOrDefault(index), placed.Select(c => BossOf(c.Owner.Get<Area>()!)).SingleOrDefault());
            }
        }
    }

    /// <summary>The boss of each stage that has one, by stage index.</summary>
    static readonly Dictionary<int, string> Bosses = new() { [2] = "Barbarian", [8] = "Captain", [11] = "Champion" };

    static string? BossOf(Area area)
    {
        // A boss may wait in its ground from the start (seated, shown by its entrance) or come in a wave.
        foreach (var waiting in area.startEnemy)
            if (waiting.Alive() && waiting.Get<Enemy>() is { bulletTimeWhenDie: true } seated) return seated.Owner.Name;
        foreach (var wave in area.genInfo)
            foreach (var info in wave.enemyInfo)
                if (info.obj.Alive() && info.obj!.Get<Enemy>() is { bulletTimeWhenDie: true } boss) return boss.Owner.Name;
        return null;
    }

    [Fact]
    public void The_map_has_a_step_per_stage_group_and_its_boss_nodes_stand_where_the_bosses_are()
    {
        var manager = PlayManager();
        var map = TestWorld.Content.LoadTemplate("ui/map");
        var slots = map.GetAllInChildren<StageSlot>(includeInactive: true);
        Assert.Equal(Enumerable.Range(0, manager.stageGroups.Length), slots.Select(s => s.step).Distinct().Order());
        foreach (var slot in slots)
        {
            Assert.All(slot.nextSlot, next => Assert.Equal(slot.step + 1, next!.step));
            Assert.Equal(slot.step == manager.stageGroups.Length - 1, slot.nextSlot.Length == 0);
            Assert.Equal(Bosses.ContainsKey(slot.step), slot.rewardType == StageSlot.RewardType.Boss);
        }
    }

    World Play(int seed, string? heroClass = null, int? stage = null)
    {
        var game = new GameOptions { HeroClass = heroClass is null ? null : Enum.Parse<CharClass>(heroClass, ignoreCase: true), Stage = stage };
        var world = WorldBuilder.Create(new LaunchOptions { Seed = seed, Scene = "Play", Headless = true, Game = game }, content: TestWorld.Content);
        world.Preferences = new Preferences(dir, world.Log);
        world.LoadSceneNow("Play");
        return world;
    }

    /// <summary>Steps until the run hands the controls back in a loaded stage.</summary>
    static void StepUntilPlaying(World world, GameManager run)
    {
        var controls = UIManager.instance!.control!.Owner;
        for (int i = 0; i < 600; i++)
        {
            world.StepFrame();
            if (run.curStage.Alive() && controls.ActiveSelf && world.Clock.TimeScale == 1f && i > 3) return;
        }
        Assert.Fail("the stage never became playable");
    }

    [Theory]
    [InlineData("Knight")]
    [InlineData("Berserker")]
    public void A_run_starts_in_stage_one_with_the_hero_of_the_class_in_its_kit(string heroClass)
    {
        using var world = Play(3, heroClass);
        var run = GameManager.instance!;
        StepUntilPlaying(world, run);

        Assert.Equal("Stage1", run.curSceneName);
        Assert.NotNull(world.GetScene("Stage1"));
        var hero = run.curPlayer!;
        Assert.Same(Player.instance, hero);
        Assert.Equal(Enum.Parse<CharClass>(heroClass), hero.charClass);
        var stats = hero.stats!;
        var maker = run.curGearMaker!;
        Assert.Same(run.gearMakers[(int)hero.charClass], maker);
        // index 0 of every table, the shield for the knight only, weapon 0
        var worn = new[] { stats.head, stats.shoulder, stats.chest, stats.glove, stats.pants, stats.boots, stats.cape, stats.secWeapon };
        var kit = new[] { maker.head, maker.shoulder, maker.chest, maker.glove, maker.pants, maker.boots, maker.cape, maker.secWeapon };
        Assert.Equal(kit.Select(list => list[0].gearNameEng), worn.Select(piece => piece!.gearNameEng));
        bool knight = hero.charClass == CharClass.Knight;
        Assert.Equal(knight, stats.shield.Alive());
        if (knight) Assert.True(stats.shield!.meshObj!.Transform.IsChildOf(hero.shieldPos!.Transform), "the shield's model is on his arm");
        Assert.Equal(maker.weapon[0].nameEng, stats.curWeapon!.weaponNameEng);
        Assert.Equal(stats.maxHP, stats.curHP);
        Assert.Equal(run.curStage!.startPos!.Position.X, hero.Transform.Position.X, 1);
        Assert.Equal(run.curStage.areaPos.Length, run.curStage.areaPos.Count(m => m.Owner.GetInChildren<Area>() is not null));
        Assert.Equal(TICam.State.TargetFollow, TICam.instance!.curState);
        Assert.Equal(run.curStage.limitRight!.Position.X, TICam.instance.rightLimit);
        Assert.Equal("STAGE 1", UIManager.instance!.hud!.textStageName!.text);
        Assert.True(world.Clock.Time - run.startTime < 1f);
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>
    /// A run launched on a boss's stage starts there, and the boss waits in his ground where his entrance
    /// looks: the glide once went to an empty deck and showed a name with nobody there.
    /// </summary>
    [Theory]
    [InlineData(3, "Stage3", "Barbarian")]
    [InlineData(9, "Stage9", "Captain")]
    [InlineData(12, "Stage12", "Champion")]
    [InlineData(40, "Stage12", "Champion")]   // beyond the last stage: the last
    public void A_run_launched_on_a_boss_stage_starts_there_with_the_boss_waiting_where_his_entrance_looks(int stage, string scene, string boss)
    {
        using var world = Play(2, stage: stage);
        var run = GameManager.instance!;
        StepUntilPlaying(world, run);
        Assert.Equal(scene, run.curSceneName);
        Assert.Equal("STAGE " + (run.curStageIndex + 1), UIManager.instance!.hud!.textStageName!.text);
        Assert.Equal(Math.Min(stage, run.stageGroups.Length) - 1, (int)run.curStageIndex);

        var entrance = world.FindAll<BossEvent>().Single();
        var waiting = world.FindAll<Enemy>().Single(e => e.bulletTimeWhenDie);
        Assert.Equal(boss, waiting.Owner.Name);
        Assert.Equal(Character.State.NoBattle, waiting.curState);
        float off = waiting.Transform.Position.X - entrance.bossPos!.Position.X;
        Assert.InRange(off, -3.5f, 3.5f);   // well inside the camera's half-view of 7
        Assert.True(entrance.Transform.Position.X < waiting.Transform.Position.X - 6f, "the entrance comes before his ground");
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void The_map_call_moves_the_run_through_every_stage_to_the_ending_gate()
    {
        using var world = Play(5);
        var run = GameManager.instance!;
        StepUntilPlaying(world, run);
        var visited = new List<string> { run.curSceneName! };

        for (int index = 1; index < run.stageGroups.Length; index++)
        {
            string previous = run.curSceneName!;
            var oldStage = run.curStage!;
            var leftover = world.CreateObject("Dropped potion");   // spawned during the stage, like drops and enemies
            run.nextStage();
            StepUntilPlaying(world, run);
            Assert.Equal(index, (int)run.curStageIndex);
            Assert.True(oldStage.IsDestroyed);
            Assert.True(leftover.IsDestroyed);
            if (run.curSceneName != previous) Assert.Null(world.GetScene(previous));   // unloaded, with everything in it
            Assert.NotNull(world.GetScene(run.curSceneName!));
            Assert.Single(world.FindAll<Stage>());
            Assert.Equal("STAGE " + (index + 1), UIManager.instance!.hud!.textStageName!.text);
            Assert.True(run.curPlayer!.rigidBody!.useGravity);
            Assert.Equal(run.curStage!.startPos!.Position.X, run.curPlayer.Transform.Position.X, 1);
            visited.Add(run.curSceneName!);
        }
        Assert.Equal("Stage12", visited[^1]);
        Assert.Equal("Stage3", visited[2]);
        Assert.Equal("Stage9", visited[8]);
        Assert.Equal(0, world.ExceptionCount);
        Assert.True(world.Report.TryGet("stageIndex", out var reported) && (double)reported == 11);

        // The hero walks into the gate: the banner, then the fade, then the ending scene.
        var gate = world.FindAll<Ending>().Single();
        var hero = run.curPlayer!;
        hero.Transform.Position = gate.Transform.Position with { Y = 0.1f };
        world.StepFrames(3);
        Assert.True(gate.enter);
        Assert.False(UIManager.instance!.control!.Owner.ActiveSelf);
        // The victory window opens after the banner and holds the run until its continue button.
        var victory = UIManager.instance.clear!;
        while (victory.curState != WindowState.Open) world.StepFrame();
        world.StepFrames(120);
        Assert.Equal(WindowState.Open, victory.curState);
        victory.next();
        float t0 = world.Clock.Time;
        var fade = UIManager.instance.fade!;
        while (world.Clock.Time < t0 + 2.9f) world.StepFrame();   // black before the ending loads
        Assert.True(fade.curAlpha > 0.99f);
        Assert.Equal(0, world.ExceptionCount);
        if (!world.SceneLoader!.HasScene(GameManager.EndScene)) return;   // the ending scene comes with the front end
        while (world.Clock.Time < t0 + 3.6f) world.StepFrame();
        Assert.Equal(GameManager.EndScene, world.ActiveScene.Name);
        Assert.Equal(0, world.ExceptionCount);
    }
}
