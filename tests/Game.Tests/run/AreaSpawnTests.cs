using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game.Tests.run;

/// <summary>
/// A wave's enemies walk in from past the edge of the picture the camera frames on the area, where the
/// street goes on; where it does not (a stage limit) or something they will not cross is in the way, they
/// come from the spot just outside the wall.
/// </summary>
public class AreaSpawnTests
{
    const float SpawnGapMin = 1f, SpawnGapMax = 2f;   // how far past the wall the old spot lies

    public enum Case { OpenStreet, StreetEndsAtTheLeftWall, CrateAcrossTheRightWalkIn }

    [Theory]
    [InlineData(Case.OpenStreet, true, true)]
    [InlineData(Case.StreetEndsAtTheLeftWall, false, true)]
    [InlineData(Case.CrateAcrossTheRightWalkIn, true, false)]
    public void Enemies_come_from_off_the_picture_where_the_street_goes_on(Case setup, bool leftFar, bool rightFar)
    {
        using var world = WorldBuilder.Create(new LaunchOptions { Seed = 7, Scene = "Sandbox", Headless = true }, content: TestWorld.Content);
        world.LoadSceneNow("Sandbox");
        world.StepFrame();
        TestWorld.ClearStreet(world);   // a bare street: no areas, fighters or breakables of the sandbox's own

        var rig = TICam.instance!;
        var area = world.Instantiate(TestWorld.Content.LoadTemplate("areas/street_gang"), Vector3.Zero, Quaternion.Identity).Get<Area>()!;
        var leftWall = area.walls[0]!.Transform.Position.X;
        var rightWall = area.walls[1]!.Transform.Position.X;
        if (setup == Case.StreetEndsAtTheLeftWall) rig.setLimit(leftWall - 0.5f, rig.rightLimit);
        if (setup == Case.CrateAcrossTheRightWalkIn)
        {
            // On the road's middle line, past the spot by the wall and before the picture's edge.
            area.top!.Position = area.top.Position with { Z = 0f };
            area.bottom!.Position = area.bottom.Position with { Z = 0f };
            world.Instantiate(TestWorld.Content.LoadTemplate("props/crate"), new Vector3(rightWall + 2.6f, 0f, 0f), Quaternion.Identity);
        }
        rig.curState = TICam.State.Stop;
        rig.setPos(area.Transform.Position with { Z = 0f });
        rig.OnAfterFrame();   // framed as it comes to rest on the area, limits and all
        area.init();
        area.genEnemy();   // a wave: a brawler from each side
        var camera = world.GetSystem<RenderRegistry>()!.MainCamera!;

        var enemies = world.FindAll<Enemy>().FindAll(e => e.myArea == area);
        Assert.Equal(2, enemies.Count);
        foreach (var enemy in enemies)
        {
            var at = enemy.Transform.Position;
            bool left = at.X < area.Transform.Position.X;
            float wall = left ? leftWall : rightWall;
            float radius = enemy.Get<CapsuleCollider>()!.radius;
            float head = enemy.hpPos!.Transform.Position.Y - at.Y;
            // Its inner side at the feet and the head, against the picture's edge.
            var inner = at + new Vector3(left ? radius : -radius, 0f, 0f);
            float feet = camera.WorldToViewport(inner).X, top = camera.WorldToViewport(inner + new Vector3(0f, head, 0f)).X;
            bool far = MathF.Abs(at.X - wall) > SpawnGapMax;
            Assert.True(far == (left ? leftFar : rightFar), $"{setup}: the {(left ? "left" : "right")} enemy comes from {at}, the wall at {wall}");
            if (far) Assert.True(left ? feet < 0f && top < 0f : feet > 1f && top > 1f, $"{setup}: the enemy at {at} shows at x {feet:F3} (feet) {top:F3} (head)");
            else Assert.InRange(MathF.Abs(at.X - wall), SpawnGapMin, SpawnGapMax);   // the spot by the wall
            Assert.Equal(Character.State.Goto, enemy.curState);
        }
        // Wherever they come from, they walk in to just inside the wall.
        var from = enemies.ConvertAll(e => e.Transform.Position);
        var stopped = new Vector3?[enemies.Count];
        for (int frame = 0; frame < 900 && Array.Exists(stopped, p => p is null); frame++)
        {
            world.StepFrame();
            for (int i = 0; i < enemies.Count; i++)
                if (stopped[i] is null && enemies[i].curState != Character.State.Goto) stopped[i] = enemies[i].Transform.Position;
        }
        for (int i = 0; i < enemies.Count; i++)
        {
            Assert.True(stopped[i].HasValue, $"{setup}: the enemy from {from[i]} is still walking in");
            bool left = from[i].X < area.Transform.Position.X;
            float x = stopped[i]!.Value.X;
            Assert.InRange(left ? x - leftWall : rightWall - x, SpawnGapMin - 0.1f, SpawnGapMax + 0.1f);
        }
    }
}
