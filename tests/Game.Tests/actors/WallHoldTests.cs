using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;
using static SideBrawl.Game.Character;

namespace SideBrawl.Game.Tests.actors;

/// <summary>An area's wall keeps the hero in the fight however hard it is driven at it.</summary>
public class WallHoldTests
{
    public enum Push { KnockDown, KnockDownInTheAir, Run, RootMotion }

    const float WallX = -2f;
    const float Inside = WallX + 0.2f + 0.3f;   // the wall's inner face plus the hero's radius

    [Theory]
    [InlineData(Push.KnockDown)]           // the capsule goes off while the body slides
    [InlineData(Push.KnockDownInTheAir)]   // and in the air there is no ground to slow it
    [InlineData(Push.Run)]
    [InlineData(Push.RootMotion)]          // a travelling move's root motion writes the position
    public void The_hero_driven_into_a_wall_stays_on_its_side(Push push)
    {
        using var w = TestWorld.Headless();
        w.Ground();
        var wall = w.World.CreateObject("LeftWall");
        wall.Layer = w.World.Layers.IndexOf("Wall");
        wall.Position = new Vector3(WallX, 0, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1.5f, 0);
        box.size = new Vector3(0.4f, 3, 8.6f);
        var hero = w.Fighter<Player>(new Vector3(Inside + 0.4f, 0, 0));
        w.StepFrames(30);
        hero.ChangeState(State.Normal);

        float least = float.MaxValue;
        for (int frame = 0; frame < 240; frame++)
        {
            switch (push)
            {
                case Push.KnockDown when frame % 60 == 0:
                    hero.initState();
                    hero.takeDamage(TestWorld.Hit(1, DamageEffect.Down, 900f), -Vector3.UnitX);   // 18 units a second
                    break;
                case Push.KnockDownInTheAir when frame % 80 == 0:
                    hero.initState();
                    hero.ChangeState(State.Jump, false);
                    hero.takeDamage(TestWorld.Hit(1, DamageEffect.Knockback, 900f), -Vector3.UnitX);
                    hero.rigidBody!.Velocity = new Vector3(-18f, hero.rigidBody.Velocity.Y, 0);   // flung, no ground to slow it
                    break;
                case Push.Run when frame == 0:
                    hero.stats!.speed = 12f;
                    hero.startRun(-Vector3.UnitX);
                    break;
                case Push.RootMotion:
                    hero.aniEvent!._handleByScript = true;
                    hero.aniEvent.OnRootMotion(new Vector3(-0.25f, 0, 0));   // 15 units a second
                    break;
            }
            w.StepFrames(1);
            least = MathF.Min(least, hero.Transform.Position.X);
        }
        hero.initState();
        w.StepFrames(30);
        // Never as deep as the wall's middle (the solver would push it out the far side), and back inside after.
        Assert.True(least > WallX, $"the hero reached x {least}; the wall stands at {WallX}");
        Assert.True(hero.Transform.Position.X > Inside - 0.05f, $"the hero ends at x {hero.Transform.Position.X}; inside is from {Inside}");
    }
}
