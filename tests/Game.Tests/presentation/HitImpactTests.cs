using SideBrawl.Tests;
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Rendering;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>Hit-stop, the flash, the combo counter and bodies sinking: what shows a fight without changing its rules.</summary>
public class HitImpactTests
{
    sealed class Fight : IDisposable
    {
        public readonly TestWorld W = TestWorld.Headless();
        public readonly Player Hero;
        public readonly Enemy Thug;
        public readonly HitImpact Impact;
        public readonly ComboCounter Combo;

        public Fight()
        {
            W.Ground();
            var managers = W.World.CreateObject("Managers");
            Impact = managers.AddComponent<HitImpact>();
            (Impact.hitStopFrames, Impact.heavyHitStopFrames, Impact.specialHitStopFrames, Impact.flashFrames) = (3, 6, 9, 7);
            Combo = managers.AddComponent<ComboCounter>();
            Hero = W.Fighter<Player>(Vector3.Zero);
            Thug = W.Fighter<Enemy>(new Vector3(1, 0, 0));
            W.StepFrames(30);
            Thug.ChangeState(State.Normal);
        }

        /// <summary>A blow from the hero's weapon reaching the thug, judged as the weapon judges it.</summary>
        public void Blow(bool critical = false)
        {
            var obj = W.World.CreateObject("Slash");
            var blow = obj.AddComponent<AttackObj>();
            blow.damage = TestWorld.Hit(1);
            blow.damage.isCri = critical;
            blow.attacker = Hero;
            blow.heft = HitImpact.HeftOf(Hero);
            blow.OnTriggerEnter(Thug.damageCollider!);
        }

        public int Held(Character c) => c.getAnimator()!.HeldFrames;
        public float Flash => Thug.mesh!.Get<Tint>() is { } t ? t.FlashNow : 0f;

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData("plain", true, 3)]
    [InlineData("critical", true, 6)]
    [InlineData("third swing", true, 6)]
    [InlineData("second swing", true, 3)]
    [InlineData("special", true, 9)]
    [InlineData("blocked", true, 0)]
    [InlineData("plain", false, 0)]   // the setting off: no stop, no flash; the combo still counts
    public void A_landed_blow_holds_both_poses_and_flashes_the_one_hit(string blow, bool impactOn, int frames)
    {
        using var f = new Fight();
        f.W.World.Settings.HitImpact = impactOn;
        switch (blow)
        {
            case "third swing": f.Hero.ChangeState(State.MainAttack); f.Hero.hitMoment = 2; break;
            case "second swing": f.Hero.ChangeState(State.MainAttack); f.Hero.hitMoment = 1; break;
            case "special": f.Hero.ChangeState(State.Special); break;
            case "blocked":
                f.Thug.stats!.block = 0.5f;
                f.W.World.Random.ForceNext(0f);
                break;
        }
        f.Blow(critical: blow == "critical");

        bool landed = blow != "blocked";
        Assert.Equal(frames, f.Held(f.Thug));
        Assert.Equal(frames, f.Held(f.Hero));
        Assert.Equal(landed && impactOn ? f.Impact.flashAmount : 0f, f.Flash, 4);
        Assert.Equal(frames > 0 ? 1 : 0, f.W.World.Report.GetNumber("hitStops"));
        Assert.Equal(landed ? 1 : 0, f.Combo.count);
        Assert.Equal(0, f.W.World.ExceptionCount);
    }

    [Fact]
    public void The_flash_fades_over_its_frames_and_the_stop_ends()
    {
        using var f = new Fight();
        f.Blow();
        float full = f.Flash;
        f.W.StepFrames(3);
        Assert.InRange(f.Flash, 0.01f, full - 0.01f);
        Assert.Equal(0, f.Held(f.Thug));
        f.W.StepFrames(f.Impact.flashFrames - 3);
        Assert.Equal(0f, f.Flash);
    }

    [Fact]
    public void A_landed_blow_allocates_nothing_once_warm()
    {
        using var f = new Fight();
        for (int i = 0; i < 3; i++) HitImpact.Landed(f.Hero, f.Thug, HitImpact.Heft.Heavy, critical: false);
        Assert.Equal(0, Allocations.OfSteadyPass(() =>
        {
            for (int i = 0; i < 20; i++) HitImpact.Landed(f.Hero, f.Thug, HitImpact.Heft.Plain, critical: true);
        }));
        Assert.Equal(3, f.Combo.count % 20);   // every blow of every pass counted
        Assert.True(f.Combo.count >= 43);
    }

    // ---- the combo counter on the heads-up display -------------------------------------------------------

    [Theory]
    [InlineData(71, 2, true)]    // just inside the 1.2 s (72-frame) window: the chain goes on
    [InlineData(73, 1, false)]   // just outside: it starts again, and a single hit does not show
    public void The_combo_counts_hits_within_its_window(int gapFrames, int count, bool shown)
    {
        using var ui = new PlayUi("ko");
        var combo = ComboCounter.instance!;
        Assert.Equal(1.2f, combo.window, 4);
        ui.Step();
        combo.hit();
        ui.Step(gapFrames);
        combo.hit();
        ui.Step();

        Assert.Equal(count, combo.count);
        Assert.Equal(shown, combo.plate!.ActiveSelf);
        if (shown) Assert.Equal("2", combo.number!.text);
        Assert.Equal("연타", combo.label!.text);
        Assert.Equal(shown ? 2 : 0, ui.World.Report.GetNumber("maxCombo"));

        ui.Step(73);                 // the window passes with no hit: the counter goes
        Assert.False(combo.plate.ActiveSelf);
        Assert.Equal(0, combo.count);
    }

    // ---- bodies ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // kept: it lies as it fell for the whole stage
    public void A_body_greys_and_sinks_out_of_sight_and_is_still_the_stages(bool keep)
    {
        using var w = TestWorld.Headless();
        w.World.Settings.KeepBodies = keep;
        w.Ground();
        w.World.CreateObject("Run").AddComponent<GameManager>();
        var stage = w.World.CreateObject("Street").AddComponent<Stage>();
        var (sink, body) = KillAThug(w);
        var fell = body.Position;
        Assert.Same(stage.Transform, body.Transform.Parent);

        w.StepUntil(w.Now + sink.delay - 0.1f);          // lying as it fell
        Assert.Equal(fell, body.Position);
        Assert.True(body.ActiveSelf);

        w.StepUntil(w.Now + 0.1f + sink.sinkTime * 0.5f);  // on its way down, greyed
        Assert.Equal(keep, body.Position == fell);
        Assert.Equal(keep ? 0f : sink.greyAmount, body.Get<Tint>()?.amount ?? 0f, 3);

        w.StepUntil(w.Now + sink.sinkTime);
        Assert.Equal(keep, body.ActiveSelf);
        Assert.Equal(keep ? fell.Y : fell.Y - sink.depth, body.Position.Y, 3);
        Assert.False(body.IsDestroyed);
        Assert.Same(stage.Transform, body.Transform.Parent);   // it goes when the stage goes
        w.World.DestroyNow(stage.Owner);
        Assert.True(body.IsDestroyed);
        Assert.Equal(0, sink.Sinking);
        Assert.Equal(0, w.World.ExceptionCount);
    }

    /// <summary>
    /// With no run and no stage (the arena), bodies sank never and lay for good: a long fight piled up
    /// hundreds of them, every part still in the world.
    /// </summary>
    [Fact]
    public void A_body_no_stage_holds_sinks_and_then_goes()
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var (sink, body) = KillAThug(w);
        var fell = body.Position;
        Assert.Null(body.Transform.Parent);

        w.StepUntil(w.Now + sink.delay + sink.sinkTime * 0.5f);
        Assert.True(body.Position.Y < fell.Y - 0.05f);
        Assert.False(body.IsDestroyed);

        w.StepUntil(w.Now + sink.sinkTime);
        Assert.True(body.IsDestroyed);
        Assert.Equal(0, sink.Sinking);
        Assert.Equal(0, w.World.ExceptionCount);
    }

    /// <summary>A look with bodies sinking, and a thug that has just fallen: its body, left where it fell.</summary>
    static (BodySink Sink, SceneObject Body) KillAThug(TestWorld w)
    {
        var sink = w.World.CreateObject("Look").AddComponent<BodySink>();
        var thug = w.Fighter<Enemy>(new Vector3(2, 0, 0));
        w.StepFrames(30);
        thug.ChangeState(State.Normal);
        var body = thug.mesh!;
        thug.takeDamage(TestWorld.Hit(500), Vector3.UnitX);
        w.StepFrames(1);
        Assert.True(thug.Owner.IsDestroyed);
        return (sink, body);
    }

    // ---- the setting off changes nothing -----------------------------------------------------------------

    readonly record struct BotRun(List<ulong> Hashes, double HitStops, double MaxCombo, int Exceptions);

    /// <summary>
    /// The state hash of every frame of a bot run through the sandbox. Each world goes before the next is made:
    /// the managers kept across loads would otherwise meet their twins from the run before.
    /// </summary>
    static BotRun Run(bool impactOn, bool withImpact, int frames)
    {
        const int seed = 2;
        var launch = new LaunchOptions { Seed = seed, Scene = "Sandbox", Headless = true, Autoplay = "bot", Game = new GameOptions { HeroClass = CharClass.Knight } };
        using var world = WorldBuilder.Create(launch, content: TestWorld.Content);
        world.Settings.HitImpact = impactOn;
        world.LoadSceneNow("Sandbox");
        if (!withImpact) world.DestroyNow(HitImpact.instance);
        var driver = InputDrivers.Create("bot", new InputDriverContext(world, seed))!;
        var hashes = new List<ulong>(frames);
        for (int i = 0; i < frames; i++)
        {
            world.Input.Clear();
            driver.Drive(world, world.Input);
            world.StepFrame();
            hashes.Add(StateHasher.Compute(world));
        }
        return new BotRun(hashes, world.Report.GetNumber("hitStops"), world.Report.GetNumber("maxCombo"), world.ExceptionCount);
    }

    [Fact]
    public void With_the_setting_off_a_run_is_frame_for_frame_one_without_the_impact()
    {
        const int frames = 900;
        var off = Run(impactOn: false, withImpact: true, frames);
        var without = Run(impactOn: false, withImpact: false, frames);
        var on = Run(impactOn: true, withImpact: true, frames);

        // What is compared is a fight: blows landed, and the frames differ from one another.
        Assert.True(off.MaxCombo >= 2);
        Assert.True(new HashSet<ulong>(off.Hashes).Count > frames / 2);
        Assert.Equal(0, off.HitStops);
        for (int i = 0; i < frames; i++)
            Assert.True(off.Hashes[i] == without.Hashes[i], $"frame {i + 1}: the run with the setting off drifted from the one without the impact");
        // And the comparison can fail: with the setting on the same run goes otherwise.
        Assert.True(on.HitStops > 0);
        Assert.NotEqual(off.Hashes[^1], on.Hashes[^1]);
        Assert.Equal(0, off.Exceptions + without.Exceptions + on.Exceptions);
    }
}
