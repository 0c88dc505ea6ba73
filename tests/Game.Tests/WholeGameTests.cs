using SideBrawl.Engine;
using SideBrawl.Engine.Ads;

namespace SideBrawl.Game.Tests;

/// <summary>Scenes run headless under the bot or seeded random input, as the host runs them.</summary>
public class WholeGameTests
{
    public static World Run(string scene, string driverName, int seed, int frames, CharClass? heroClass = null, AdMode ads = AdMode.Off,
        Action<World>? eachFrame = null)
    {
        var launch = new LaunchOptions { Seed = seed, Scene = scene, Headless = true, Autoplay = driverName, Game = new GameOptions { HeroClass = heroClass }, Ads = ads };
        var world = WorldBuilder.Create(launch, content: TestWorld.Content);
        world.LoadSceneNow(scene);
        var driver = InputDrivers.Create(driverName, new InputDriverContext(world, seed))
                     ?? throw new InvalidOperationException($"no input driver '{driverName}'");
        for (int i = 0; i < frames; i++)
        {
            world.Input.Clear();
            driver.Drive(world, world.Input);
            world.StepFrame();
            eachFrame?.Invoke(world);
        }
        return world;
    }

    /// <summary>Strikes the hero down once, in the second stage as soon as it has control: every seed meets the death screen.</summary>
    static Action<World> OneDeath()
    {
        bool struck = false;
        return world =>
        {
            var run = GameManager.instance;
            var hero = Player.instance;
            if (struck || !run.Alive() || run!.curStageIndex < 1 || !hero.Alive() || hero!.curState != Character.State.Normal) return;
            if (UIManager.instance?.control is not { } control || !control.IsActiveAndEnabled) return;
            struck = true;
            hero.takeDamageUnconditional(TestWorld.Hit(1_000_000f), System.Numerics.Vector3.UnitX);
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_input_on_every_control_path_throws_nothing(int seed)
    {
        using var world = Run("Sandbox", "monkey", seed, 900);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void The_bot_is_registered_for_the_host()
    {
        GameModule.Register();
        Assert.True(InputDrivers.IsRegistered("bot"));
    }

    [Fact]
    public void The_bot_clears_the_sandbox_stage_with_the_knight_within_five_minutes_on_most_seeds()
    {
        var cleared = new List<int>();
        foreach (var seed in new[] { 2, 3, 5 })
        {
            using var world = Run("Sandbox", "bot", seed, 5 * 60 * 60, CharClass.Knight);
            Assert.Equal(0, world.ExceptionCount);
            if (world.Report.TryGet("stageFinished", out var done) && (bool)done) cleared.Add(seed);
        }
        Assert.True(cleared.Count >= 2, $"cleared on seeds [{string.Join(", ", cleared)}] of 2, 3, 5");
    }

    /// <summary>
    /// A crate by the near kerb, a stride ahead (the hero already lined up with it along the street), on a street cleared of fights: the bot steps over in depth and
    /// breaks it. It once took the long step in depth for a blocked walk and stepped back, again and again.
    /// </summary>
    [Fact]
    public void The_bot_reaches_and_breaks_a_crate_by_the_kerb()
    {
        FieldObj? crate = null;
        using var world = Run("Sandbox", "bot", 3, 900, CharClass.Knight, eachFrame: w =>
        {
            var hero = Player.instance;
            if (crate is not null || !hero.Alive() || hero!.curState != Character.State.Normal) return;
            TestWorld.ClearStreet(w);
            var at = hero.Transform.Position with { X = hero.Transform.Position.X + 1.4f, Y = 0f, Z = -3f };
            hero.Transform.Position = hero.Transform.Position with { Z = 0f };
            crate = w.Instantiate(TestWorld.Content.LoadTemplate("props/crate"), at, System.Numerics.Quaternion.Identity).Get<FieldObj>();
        });
        Assert.Equal(0, world.ExceptionCount);
        Assert.NotNull(crate);
        Assert.True(!crate!.Alive() || crate.hp <= 0f, $"the crate by the kerb still stands with {crate.hp} hp at {crate.Transform.Position}, hero {Player.instance?.Transform.Position} {Player.instance?.curState}");
    }

    [Fact]
    public void The_bot_revives_and_takes_the_shops_gold_through_videos_and_sees_an_interstitial_from_the_second_change_of_stage_on()
    {
        using var world = Run(LaunchOptions.DefaultScene, "bot", 5, 110_000, ads: AdMode.Fill, eachFrame: OneDeath());
        var report = world.Report;
        Assert.Equal(0, world.ExceptionCount);
        Assert.True(report.TryGet("endingReached", out var ended) && (bool)ended, $"the bot stopped at stage index {report.GetNumber("stageIndex")}");
        Assert.Equal(10, report.GetNumber("adsInterstitial"));   // eleven changes of stage, the first without one
        Assert.True(report.GetNumber("revivesUsed") >= 1);
        // Every revival came from a watched video; the others paid the shop's gold.
        Assert.True(report.GetNumber("adsRewarded") > report.GetNumber("revivesUsed"));
    }

    [Fact]
    public void When_every_load_fails_the_death_screen_stays_until_the_bot_goes_home()
    {
        using var world = Run(LaunchOptions.DefaultScene, "bot", 5, 25_000, ads: AdMode.Fail, eachFrame: OneDeath());
        var report = world.Report;
        Assert.Equal(0, world.ExceptionCount);
        Assert.Equal(0, report.GetNumber("revivesUsed"));
        Assert.Equal(0, report.GetNumber("adsRewarded"));
        Assert.Equal(0, report.GetNumber("adsInterstitial"));
        Assert.True(report.GetNumber("runsStarted") >= 2);
    }
}
