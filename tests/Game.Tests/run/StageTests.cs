/*
 * Runs the Sandbox scene headless and checks it through the world's objects, the static instances
 * and the report. One test inspects the layout straight after loading; the other moves the hero
 * from area to area, using Clear to empty them, and ends at the finish line. Both get their world
 * from Sandbox, which keeps preferences in a temporary directory that Dispose removes after the
 * world is gone. Both destroy the DataManager's owner as their last step, while the world still
 * exists.
 */
using System.Numerics;
using SideBrawl.Engine;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.run;

/// <summary>
/// The sandbox as a stage: its areas placed and prepared without a run driver, then played through by
/// script (the hero is moved, the enemies struck down) to the Barbarian, the unlock and the finish line,
/// with the report following along.
/// </summary>
public sealed class StageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid keeps one case's saved
    /// preferences out of another's.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sidebrawl-stage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, and a test may end without the directory
        // having been created.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    World Sandbox(int seed)
    {
        var world = WorldBuilder.Create(new LaunchOptions { Seed = seed, Scene = "Sandbox", Headless = true }, content: TestWorld.Content);
        // Preferences are replaced before the scene loads, so its objects start with this test's
        // directory. The two frames afterwards let the areas be placed and prepared before a test
        // looks at them.
        world.Preferences = new Preferences(dir, world.Log);
        world.LoadSceneNow("Sandbox");
        world.StepFrames(2);
        return world;
    }

    static List<Area> Areas(World w) => w.FindAll<Area>();

    /// <summary>
    /// The value is boxed, so callers check the returned bool first and let &amp;&amp; stop before
    /// the cast to double or bool.
    /// </summary>
    static bool Report(World w, string name, out object value) => w.Report.TryGet(name, out value);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_sandbox_places_three_areas_at_its_markers_and_ends_with_the_Barbarians_ground(int seed)
    {
        using var w = Sandbox(seed);
        var stage = w.FindAll<Stage>().Single();
        Assert.Same(stage, GameManager.instance!.curStage);
        Assert.Equal(-30f, Player.instance!.Transform.Position.X, 1);

        var areas = Areas(w);
        // Three areas at the markers plus the Barbarian's ground.
        Assert.Equal(4, areas.Count);
        Assert.All(areas, a => Assert.NotNull(a.eventStart));   // prepared
        for (int i = 0; i < 3; i++)
        {
            var marker = stage.areaPos[i];
            var placed = areas.Single(a => a.Transform.Parent == marker);
            Assert.Equal(marker.Position, placed.Transform.Position);
            Assert.Null(placed.unlockEvent);
        }
        // Only neighbours are compared, 1 with 0 and 2 with 1, so the first and third may share a
        // template.
        for (int i = 1; i < 3; i++)   // never the same template twice running
            Assert.NotEqual(areas.Single(a => a.Transform.Parent == stage.areaPos[i]).Owner.Name,
                            areas.Single(a => a.Transform.Parent == stage.areaPos[i - 1]).Owner.Name);
        var boss = areas.Single(a => a.unlockEvent is not null);
        Assert.Equal(UnlockEvent.Type.Warriro, boss.unlockEvent!._type);
        Assert.True(boss.Transform.Position.X > stage.areaPos[2].Position.X);
        Assert.Contains(boss.genInfo, g => g.enemyInfo.Any(e => e.obj!.Get<Enemy>()!.bulletTimeWhenDie));
        var finish = w.FindAll<FinishLine>().Single();
        Assert.True(finish.Transform.Position.X > boss.walls[1].Transform.Position.X);

        var cam = TICam.instance!;
        Assert.Equal(stage.limitLeft!.Position.X, cam.leftLimit);
        Assert.Equal(stage.limitRight!.Position.X, cam.rightLimit);
        Assert.True(Report(w, "gold", out var gold) && (double)gold == 0);
        Assert.True(Report(w, "warriorUnlocked", out var unlocked) && !(bool)unlocked);
        Assert.True(Report(w, "areasCleared", out var cleared) && (double)cleared == 0);
        w.DestroyNow(DataManager.instance!.Owner);
    }

    /// <summary>Strikes down every living enemy of the area each second until the area has cleared itself.</summary>
    static void Clear(World w, Area area, Player hero)
    {
        hero.Transform.Position = new Vector3(area.Transform.Position.X - 4f, 0f, 0f);
        // The cap is 3600 frames. Blows fall on frames 29, 59, 89 and so on, leaving time between
        // them for further enemies to come.
        for (int frame = 0; frame < 60 * 60 && !area.Owner.IsDestroyed; frame++)
        {
            if (frame % 30 == 29)
                foreach (var e in w.FindAll<Enemy>())
                    if (e.myArea == area && e.curState is not (State.Dead or State.NoBattle)) e.takeDamageUnconditional(new Damage { power = 10000 }, Vector3.UnitX);
            // Refilled before each step, so damage cannot add up over a long fight and end the
            // run.
            if (hero.stats!.curHP < hero.stats.maxHP) hero.stats.curHP = hero.stats.maxHP;
            w.StepFrame();
        }
        Assert.True(area.Owner.IsDestroyed, $"{area.Owner.Name} never cleared");
    }

    [Fact]
    public void Played_through_the_areas_clear_one_by_one_the_Barbarian_slows_time_and_unlocks_the_warrior()
    {
        using var w = Sandbox(3);
        var hero = Player.instance!;
        var stage = w.FindAll<Stage>().Single();
        // Left to right puts the marker areas at 0 to 2 and the Barbarian's ground at 3.
        var areas = Areas(w).OrderBy(a => a.Transform.Position.X).ToList();

        for (int i = 0; i < 3; i++)
        {
            Clear(w, areas[i], hero);
            Assert.Equal(i + 1, w.Report.GetNumber("areasCleared"));
            Assert.Equal(TICam.State.TargetFollow, TICam.instance!.curState);
        }
        Assert.True(Report(w, "warriorUnlocked", out var before) && !(bool)before);

        // The Barbarian's ground: slow motion as he falls, the class unlocked once it is clear.
        var boss = areas[3];
        hero.Transform.Position = new Vector3(boss.Transform.Position.X - 4f, 0f, 0f);
        Enemy? barbarian = null;
        for (int frame = 0; frame < 60 * 30 && barbarian is null; frame++)
        {
            foreach (var e in w.FindAll<Enemy>())
            {
                if (e.myArea != boss || e.curState == State.Dead) continue;
                // He is only noted here, not struck, so that his death can be checked by itself
                // below; the others are struck every 30 frames to bring him on.
                if (e.bulletTimeWhenDie) barbarian = e;
                else if (frame % 30 == 29) e.takeDamageUnconditional(new Damage { power = 10000 }, Vector3.UnitX);
            }
            w.StepFrame();
        }
        Assert.NotNull(barbarian);
        barbarian!.takeDamageUnconditional(new Damage { power = 10000 }, Vector3.UnitX);
        // Checked before any further frame, so the killing blow itself must slow time.
        Assert.True(w.Clock.TimeScale < 0.05f);
        Clear(w, boss, hero);
        Assert.Equal(4, w.Report.GetNumber("areasCleared"));
        Assert.True(Report(w, "warriorUnlocked", out var after) && (bool)after);
        Assert.False(DataManager.instance!.isLockWarrior());
        // Dead enemies are still found in the world, so their state is checked rather than an
        // empty list.
        Assert.True(w.FindAll<Enemy>().TrueForAll(e => e.curState == State.Dead));
        Assert.Contains(stage.Owner.Transform.Children.ToArray(), c => c.Owner.Get<Engine.Animation.Animator>() is not null);   // the bodies stay with the stage

        // Picking up what fell pays into the purse; crossing the line finishes the stage.
        double gold = w.Report.GetNumber("gold");
        foreach (var item in w.FindAll<Item>())
            if (item.itemType == Item.Type.Gold) { hero.Transform.Position = item.Transform.Position; w.StepFrames(3); }
        Assert.True(w.Report.GetNumber("gold") > gold);
        hero.Transform.Position = new Vector3(w.FindAll<FinishLine>().Single().Transform.Position.X + 0.2f, 0f, 0f);
        w.StepFrames(3);
        Assert.True(Report(w, "stageFinished", out var finished) && (bool)finished);
        w.DestroyNow(DataManager.instance!.Owner);
    }
}
