using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.run;

/// <summary>
/// Combat areas: walls that close on entry and go with the area, waves that come by their condition, the
/// count of the living, the clear that reports itself and grants its unlock; then the area templates of the
/// content as the stage places them.
/// </summary>
public sealed class AreaTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sidebrawl-area-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static readonly SceneObject thug = TestWorld.Content.LoadTemplate("enemies/thug");

    static GenInfo Wave(int count, GenSide side, GenCondition condition = GenCondition.Allkill, float seconds = 0f) => new()
    {
        enemyInfo = new[] { new EnemyInfo { obj = thug, count = count, genSide = side } },
        genCondition = condition,
        condition = seconds,
    };

    /// <summary>An area at x 20 built as the templates build one: an entry box, two walls, depth markers.</summary>
    static Area MakeArea(TestWorld w, params GenInfo[] waves)
    {
        w.World.BeginCreationBatch();
        var root = w.World.CreateObject("Area");
        root.Layer = w.World.Layers.IndexOf("Trigger");
        root.Position = new Vector3(20f, 0f, 0f);
        var entry = root.AddComponent<BoxCollider>();
        entry.isTrigger = true;
        entry.center = new Vector3(-4f, 1.5f, 0f);
        entry.size = new Vector3(1f, 3f, 12f);
        var area = root.AddComponent<Area>();
        var walls = new List<SceneObject>();
        foreach (float x in new[] { -6f, 6f })
        {
            var wall = w.World.CreateObject(x < 0 ? "LeftWall" : "RightWall", root);
            wall.Layer = w.World.Layers.IndexOf("Wall");
            wall.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var box = wall.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, 1.5f, 0f);
            box.size = new Vector3(0.4f, 3f, 12f);
            walls.Add(wall);
        }
        area.walls = walls.ToArray();
        var top = w.World.CreateObject("Top", root);
        top.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var bottom = w.World.CreateObject("Bottom", root);
        bottom.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        area.top = top.Transform;
        area.bottom = bottom.Transform;
        area.genInfo = waves;
        w.World.EndCreationBatch();
        return area;
    }

    static List<Enemy> Living(TestWorld w) => w.World.FindAll<Enemy>().FindAll(e => e.curState != State.Dead);

    static void KillAll(TestWorld w)
    {
        foreach (var e in Living(w)) e.takeDamageUnconditional(TestWorld.Hit(10000), Vector3.UnitX);
    }

    /// <summary>The hero walks from the left into the area's entry.</summary>
    static Player HeroAtTheEntry(TestWorld w)
    {
        var hero = w.Fighter<Player>(new Vector3(5f, 0f, 0f));
        hero.Transform.Position = new Vector3(16f, 0f, 0f);
        return hero;
    }

    [Fact]
    public void Walls_stay_open_until_the_hero_walks_in_close_once_and_go_with_the_cleared_area()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = MakeArea(w, Wave(1, GenSide.Right), Wave(1, GenSide.Left));
        w.StepFrames(1);
        Assert.All(area.walls, wall => Assert.False(wall.ActiveSelf));
        area.init();
        var hero = w.Fighter<Player>(new Vector3(5f, 0f, 0f));
        w.StepFrames(10);
        Assert.All(area.walls, wall => Assert.False(wall.ActiveSelf));   // the hero is still outside

        hero.Transform.Position = new Vector3(16f, 0f, 0f);
        w.StepFrames(3);
        Assert.All(area.walls, wall => Assert.True(wall.ActiveSelf));
        Assert.Single(Living(w));
        var spawned = Living(w)[0];
        Assert.InRange(spawned.Transform.Position.X, 27f, 28f);             // just outside the right wall
        Assert.InRange(spawned.Transform.Position.Z, -3f, 2f);
        Assert.Equal(State.Goto, spawned.curState);                         // walking in, 3 units across the wall line
        Assert.Same(hero.Owner, spawned.target);
        Assert.Same(area, spawned.myArea);
        Assert.Equal(1, area.enemyCount);

        hero.Transform.Position = new Vector3(17f, 0f, 0f);                 // walking on through the entry
        w.StepFrames(3);
        Assert.Single(Living(w));

        KillAll(w);
        Assert.Equal(0, area.enemyCount);
        w.StepFrames(40);
        var second = Living(w);
        Assert.Single(second);
        Assert.InRange(second[0].Transform.Position.X, 12f, 13f);            // the left side
        KillAll(w);
        w.StepFrames(5);
        Assert.False(area.Owner.IsDestroyed);                                // a second's pause after the last
        w.StepFrames(60);
        Assert.True(area.Owner.IsDestroyed);
        Assert.All(area.walls, wall => Assert.True(wall.IsDestroyed));
        Assert.Equal(1, w.World.Report.GetNumber("areasCleared"));
    }

    [Theory]
    [InlineData(GenCondition.Allkill, 2f, 10f, false)]   // the condition of an Allkill wave is ignored: it waits for the dead
    [InlineData(GenCondition.Time, 2f, 2.5f, true)]      // a Time wave comes while the first still fights
    [InlineData(GenCondition.Time, 6f, 6.5f, true)]
    public void The_next_wave_comes_by_its_condition(GenCondition condition, float seconds, float by, bool whileTheFirstLives)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = MakeArea(w, Wave(2, GenSide.Right, GenCondition.Time, 99f), Wave(1, GenSide.Left, condition, seconds));
        w.StepFrames(1);
        area.init();
        HeroAtTheEntry(w);
        w.StepFrames(3);
        float entered = w.Now;
        Assert.Equal(2, Living(w).Count);   // the condition of the first wave is never consulted

        w.StepUntil(entered + by - 0.1f);
        Assert.Equal(2, Living(w).Count);
        w.StepUntil(entered + by + 0.1f);
        Assert.Equal(whileTheFirstLives ? 3 : 2, Living(w).Count);
        Assert.Equal(Living(w).Count, area.enemyCount);
    }

    [Fact]
    public void Killing_everyone_while_a_timed_wave_is_pending_does_not_clear_the_area()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = MakeArea(w, Wave(1, GenSide.Right), Wave(1, GenSide.Right, GenCondition.Time, 4f));
        w.StepFrames(1);
        area.init();
        HeroAtTheEntry(w);
        w.StepFrames(3);
        KillAll(w);
        w.StepFrames(150);                     // 2.5 s: the area is empty but a wave is still due
        Assert.False(area.Owner.IsDestroyed);
        w.StepFrames(130);                     // due at 4 s, in 0.5 s later
        Assert.Single(Living(w));
        KillAll(w);
        w.StepFrames(70);
        Assert.True(area.Owner.IsDestroyed);
    }

    [Fact]
    public void Enemies_waiting_in_the_area_count_wake_at_entry_and_hold_an_Allkill_wave_back()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = MakeArea(w, Wave(1, GenSide.Right), Wave(1, GenSide.Right));
        var sitter = w.Spawn("enemies/thug", new Vector3(22f, 0f, 1f)).Get<Enemy>()!;
        sitter.noBattleState = Character.NoBattleState.Sit;
        area.startEnemy = new[] { sitter.Owner };
        w.StepFrames(1);
        var hero = w.Fighter<Player>(new Vector3(5f, 0f, 0f));
        area.init();
        Assert.Equal(1, area.enemyCount);
        Assert.Equal(State.NoBattle, sitter.curState);
        Assert.Same(hero.Owner, sitter.target);
        w.StepFrames(30);
        Assert.Equal("Base Layer.Sit", sitter.ani!.CurrentStateName);
        Assert.False(sitter.damageCollider!.enabled);   // asleep, it cannot be hit

        hero.Transform.Position = new Vector3(16f, 0f, 0f);
        w.StepFrames(3);
        Assert.Equal(State.NoBattleToBattaleTerm, sitter.curState);
        Assert.True(sitter.damageCollider.enabled);
        Assert.Equal(2, area.enemyCount);
        w.StepFrames(32);
        Assert.NotEqual(State.NoBattleToBattaleTerm, sitter.curState);

        foreach (var e in Living(w)) if (e != sitter) e.takeDamageUnconditional(TestWorld.Hit(10000), Vector3.UnitX);
        w.StepFrames(120);
        Assert.Equal(1, area.enemyCount);   // the sitter still stands: the next wave waits for it
        Assert.Single(Living(w));
        sitter.takeDamageUnconditional(TestWorld.Hit(10000), Vector3.UnitX);
        w.StepFrames(40);
        Assert.Single(Living(w));
    }

    [Theory]
    [InlineData(false, true)]   // the class was locked: clearing unlocks it and says so
    [InlineData(true, false)]   // already free: nothing is shown
    public void Clearing_an_area_with_the_unlock_frees_the_second_class_once(bool alreadyFree, bool message)
    {
        using var w = TestWorld.Headless();
        w.World.Preferences = new Preferences(dir, w.World.Log);
        var data = w.World.CreateObject("Data").AddComponent<DataManager>();
        if (alreadyFree) data.unlockWarrior();
        var ui = w.World.Instantiate(TestWorld.Content.LoadTemplate("ui/play")).Get<UIManager>()!;
        w.Ground();
        var area = MakeArea(w);
        var unlock = area.Owner.AddComponent<UnlockEvent>();
        unlock._type = UnlockEvent.Type.Warriro;
        area.unlockEvent = unlock;
        w.StepFrames(1);
        area.init();
        HeroAtTheEntry(w);
        w.StepFrames(3);
        Assert.Equal(alreadyFree, (bool)w.World.Report.TryGet("warriorUnlocked", out var before) && (bool)before);
        for (int i = 0; i < 70 && !area.Owner.IsDestroyed; i++) w.World.StepFrame();   // no waves: clear a second after entry

        Assert.True(area.Owner.IsDestroyed);
        Assert.False(data.isLockWarrior());
        Assert.True(w.World.Report.TryGet("warriorUnlocked", out var after) && (bool)after);
        var line = ui.msg!.textTest!;
        Assert.Equal(message, line.Owner.ActiveSelf);
        if (message) Assert.Equal("Warrior Selectable", line.text);
        var go = ui.hud!.imageGo!;
        bool shown = false;
        for (int i = 0; i < 60 && !shown; i++, w.World.StepFrame()) shown = go.ActiveSelf;
        Assert.True(shown, "the go sign never showed");
        w.World.DestroyNow(data.Owner);
    }

    public static readonly TheoryData<string> Templates = new()
    {
        "areas/street_gang", "areas/alley_ambush", "areas/crossfire", "areas/docks", "areas/barbarian_lair",
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_area_template_closes_on_entry_spawns_on_the_road_and_plays_its_music(string template)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = w.Spawn(template, new Vector3(30f, 0f, 0f)).Get<Area>()!;
        Assert.Equal(2, area.walls.Length);
        Assert.True(area.walls[0].Transform.Position.X < area.Transform.Position.X);
        Assert.True(area.walls[1].Transform.Position.X > area.Transform.Position.X);
        Assert.All(area.walls, wall => Assert.Same(area.Owner, wall.Transform.Parent!.Owner));
        Assert.True(area.bottom!.Position.Z < area.top!.Position.Z);
        Assert.NotEmpty(area.genInfo);
        Assert.True(area.bgm.Alive() && area.bgm!.aus.Alive());
        Assert.NotNull(area.enterSound.snd);
        w.StepFrames(1);
        Assert.All(area.walls, wall => Assert.False(wall.ActiveSelf));
        area.init();
        var hero = w.Fighter<Player>(new Vector3(20f, 0f, 0f));
        area.init();   // the hero exists now (a stage prepares its areas after the hero is in)
        hero.Transform.Position = new Vector3(area.Transform.Position.X - 4f, 0f, 0f);
        w.StepFrames(3);

        Assert.All(area.walls, wall => Assert.True(wall.ActiveSelf));
        Assert.True(area.bgm.aus!.IsPlaying);
        var first = Living(w).FindAll(e => e.myArea == area && e.curState != State.NoBattle && e.curState != State.NoBattleToBattaleTerm);
        int expected = 0;
        foreach (var info in area.genInfo[0].enemyInfo) expected += info.count;
        Assert.Equal(expected, first.Count);
        foreach (var e in first)
        {
            Assert.InRange(e.Transform.Position.Y, -0.01f, 0.01f);
            Assert.InRange(e.Transform.Position.Z, area.bottom.Position.Z, area.top.Position.Z);
            bool outside = e.Transform.Position.X < area.walls[0].Transform.Position.X || e.Transform.Position.X > area.walls[1].Transform.Position.X;
            Assert.True(outside, $"{e.Owner.Name} spawned inside the walls at {e.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(25.2f, 1f, 25.2f, 25.4f)]    // inside, backing off towards the right wall: held 0.6 short of it
    [InlineData(15.2f, -1f, 14.6f, 14.8f)]   // towards the left wall
    [InlineData(29f, -1f, 25.2f, 25.6f)]     // still outside, backing towards the wall: it ends inside (within the last step)
    [InlineData(29f, 1f, 25.2f, 25.6f)]      // still outside, backing away from the wall: it comes in all the same
    public void An_enemy_of_an_area_backs_off_no_further_than_its_walls(float startX, float away, float lo, float hi)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = MakeArea(w);   // walls at x 14 and 26
        var enemy = w.Fighter<Enemy>(new Vector3(startX, 0f, 0f));
        w.StepFrames(2);
        enemy.myArea = area;
        enemy.look(new Vector3(-away, 0f, 0f));
        enemy.ChangeState(Character.State.Backward);
        w.StepFrames(240);
        Assert.InRange(enemy.Transform.Position.X, lo, hi);
    }

    [Fact]
    public void A_caster_of_an_area_come_in_from_outside_its_wall_fights_from_inside()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var area = MakeArea(w);   // walls at x 14 and 26
        var hero = w.Fighter<Player>(new Vector3(16f, 0f, 0f));   // pressed to the left wall, within the caster's reach
        var caster = w.World.Instantiate(TestWorld.Content.LoadTemplate("enemies/caster"), new Vector3(10f, 0f, 0f), Quaternion.Identity).Get<Enemy>()!;
        caster.myArea = area;
        caster.target = hero.Owner;
        w.StepFrames(2);
        caster.ChangeState(State.Stop, 0f);   // back to its choices, out there
        w.StepFrames(600);
        Assert.InRange(caster.Transform.Position.X, 14.6f - 0.01f, 25.4f + 0.01f);
    }
}
