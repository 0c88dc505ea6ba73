using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Physics;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>
/// The camera rig, the road's depth and the areas' walls are chosen together: wherever a fighter can stand,
/// its feet, its head and the hit-point bar above it are in the picture.
/// </summary>
public class FramingTests
{
    /// <summary>A fighter's shape as the picture sees it: how far out its body reaches and where its bar sits.</summary>
    readonly record struct Build(string Name, float Radius, float BarHeight);

    static List<Build> Fighters()
    {
        var list = new List<Build>();
        foreach (var path in TestWorld.Content.TemplateNames())
        {
            if (!path.StartsWith("templates/heroes/") && !path.StartsWith("templates/enemies/")) continue;
            var prototype = TestWorld.Content.LoadTemplate(path);
            var character = prototype.Get<Character>();
            if (character?.hpPos is null) continue;
            var capsule = prototype.Get<CapsuleCollider>()!;
            list.Add(new Build(path, capsule.radius, character.hpPos.Transform.Position.Y - prototype.Transform.Position.Y));
        }
        return list;
    }

    static World Load(string scene)
    {
        var world = WorldBuilder.Create(new LaunchOptions { Seed = 13, Scene = scene, Headless = true }, content: TestWorld.Content);
        world.LoadSceneNow(scene);
        world.StepFrame();   // the stage start places its areas and sets the camera's limits
        if (!TICam.instance.Alive())
        {
            // A stage of the run: the play scene brings the rig and sets the stage's limits on it.
            var rig = world.Instantiate(TestWorld.Content.LoadTemplate("camera/rig"), Vector3.Zero, Quaternion.Identity).Get<TICam>()!;
            var stage = world.FindAll<Stage>()[0];
            rig.setLimit(stage.limitLeft!.Position.X, stage.limitRight!.Position.X);
            rig.setZFollow(stage.zFollow);
        }
        return world;
    }

    /// <summary>The sandbox, the arena and every stage of the run.</summary>
    public static IEnumerable<object[]> Streets()
    {
        yield return new object[] { "Sandbox" };
        yield return new object[] { "Arena" };
        foreach (var name in TestWorld.Content.SceneNames())
            if (name.StartsWith("Stage", StringComparison.Ordinal)) yield return new object[] { name };
    }

    /// <summary>The depths a body of <paramref name="radius"/> can reach between the road's near and far edges.</summary>
    static (float near, float far) Depths(World world, float radius)
    {
        float near = float.NaN, far = float.NaN;
        foreach (var box in world.FindAll<BoxCollider>())
        {
            float face = box.Transform.Position.Z + box.center.Z;
            float half = box.size.Z * 0.5f * box.Transform.LossyScale.Z;
            if (box.Owner.Name == "FrontEdge") near = face + half + radius;
            if (box.Owner.Name == "BackEdge") far = face - half - radius;
        }
        Assert.False(float.IsNaN(near) || float.IsNaN(far), "the road has a FrontEdge and a BackEdge");
        return (near, far);
    }

    /// <summary>The rig framing <paramref name="framed"/> as it would after settling, stage limits and all.</summary>
    static Camera Frame(World world, Vector3 framed)
    {
        var rig = TICam.instance!;
        rig.curState = TICam.State.Stop;
        rig.setPos(rig.zFollow ? framed : new Vector3(framed.X, framed.Y, 0f));
        rig.OnAfterFrame();
        return world.GetSystem<RenderRegistry>()!.MainCamera!;
    }

    /// <summary>What of a standing fighter falls outside the picture, or null when all of it is in.</summary>
    static string? Outside(Camera camera, Vector3 feet, Build fighter, Vector2 barHalf)
    {
        var side = new Vector3(fighter.Radius, 0f, 0f);
        var head = feet + new Vector3(0f, fighter.BarHeight, 0f);
        var points = new (string what, Vector3 at, Vector2 grow)[]
        {
            ("left foot", feet - side, Vector2.Zero), ("right foot", feet + side, Vector2.Zero),
            ("left of the head", head - side, Vector2.Zero), ("right of the head", head + side, Vector2.Zero),
            ("bar", head, barHalf),
        };
        foreach (var (what, at, grow) in points)
        {
            var v = camera.WorldToViewport(at);
            if (v.Z <= camera.nearClip || v.X - grow.X < 0f || v.X + grow.X > 1f || v.Y < 0f || v.Y + grow.Y > 1f)
                return $"{fighter.Name}'s {what} at {at} shows at ({v.X:F3}, {v.Y:F3})";
        }
        return null;
    }

    static Vector2 BarHalf(Camera camera)
    {
        var size = TestWorld.Content.LoadTemplate("ui/hpbar").Get<RectTransform>()!.sizeDelta;
        return new Vector2(size.X * 0.5f / (720f * camera.aspect), size.Y * 0.5f / 720f);
    }

    [Fact]
    public void In_every_area_a_fighter_at_either_wall_near_or_far_is_in_the_picture_with_its_bar()
    {
        using var world = Load("Sandbox");
        var failures = new List<string>();
        var fighters = Fighters();
        var areas = new List<Area>();
        foreach (var path in TestWorld.Content.TemplateNames())
            if (path.StartsWith("templates/areas/"))
                areas.Add(world.Instantiate(TestWorld.Content.LoadTemplate(path), Vector3.Zero, Quaternion.Identity).Get<Area>()!);
        Assert.NotEmpty(areas);
        Assert.NotEmpty(fighters);
        foreach (var area in areas)
        {
            var camera = Frame(world, area.Transform.Position);
            var left = area.walls[0]!.Get<BoxCollider>()!;
            var right = area.walls[1]!.Get<BoxCollider>()!;
            foreach (var fighter in fighters)
            {
                var (near, far) = Depths(world, fighter.Radius);
                float xLeft = left.Transform.Position.X + left.size.X * 0.5f + fighter.Radius;
                float xRight = right.Transform.Position.X - right.size.X * 0.5f - fighter.Radius;
                foreach (var feet in new[] { new Vector3(xLeft, 0, near), new Vector3(xRight, 0, near), new Vector3(xLeft, 0, far), new Vector3(xRight, 0, far) })
                    if (Outside(camera, feet, fighter, BarHalf(camera)) is { } what) failures.Add($"{area.Owner.Name}: {what}");
            }
            // The corners of the area's floor: the road's edges where they meet the walls.
            var (roadNear, roadFar) = Depths(world, 0f);
            float l = left.Transform.Position.X, r = right.Transform.Position.X;
            foreach (var corner in new[] { new Vector3(l, 0, roadNear), new Vector3(r, 0, roadNear), new Vector3(l, 0, roadFar), new Vector3(r, 0, roadFar) })
            {
                var v = camera.WorldToViewport(corner);
                if (v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) failures.Add($"{area.Owner.Name}: road corner {corner} shows at ({v.X:F3}, {v.Y:F3})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Streets))]
    public void A_fighter_followed_along_the_street_or_at_its_end_walls_is_in_the_picture(string scene)
    {
        using var world = Load(scene);
        var failures = new List<string>();
        var rig = TICam.instance!;
        float middle = 0.5f * (rig.leftLimit + rig.rightLimit);
        // Walls standing across the road (the yard's ends; an area's are off until it is entered).
        var ends = world.FindAll<BoxCollider>().FindAll(b => b.Owner.Layer == world.Layers.IndexOf("Wall") && b.size.Z > b.size.X);
        foreach (var fighter in Fighters())
        {
            var (near, far) = Depths(world, fighter.Radius);
            var places = new List<float> { middle };
            foreach (var wall in ends)
            {
                float x = wall.Transform.Position.X, reach = wall.size.X * 0.5f + fighter.Radius;
                places.Add(x < middle ? x + reach : x - reach);
            }
            foreach (var x in places)
            foreach (var z in new[] { near, 0.5f * (near + far), far })
            {
                var feet = new Vector3(x, 0, z);
                if (Outside(Frame(world, feet), feet, fighter, BarHalf(Frame(world, feet))) is { } what) failures.Add(what);
            }
        }
        if (scene == "Arena") Assert.Equal(2, ends.Count);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_report_measures_the_share_of_the_hero_in_the_picture()
    {
        using var world = Load("Sandbox");
        var hero = Player.instance!;
        var (near, far) = Depths(world, hero.damageCollider!.radius);
        foreach (var z in new[] { near, far })
        {
            hero.Transform.Position = new Vector3(0, 0, z);
            var camera = Frame(world, hero.Transform.Position);
            Assert.Equal(1.0, hero.shareInView(), 3);
            // Stood on the picture's left edge, half of him shows.
            float middle = 0.5f * hero.hpPos!.Transform.Position.Y;
            float a = camera.WorldToViewport(new Vector3(0, middle, z)).X, b = camera.WorldToViewport(new Vector3(1, middle, z)).X - a;
            hero.Transform.Position = new Vector3(-a / b, 0, z);
            Assert.InRange(hero.shareInView(), 0.4, 0.6);
        }
        double measured = -1;
        foreach (var (name, value) in world.Report.MeasurePicture()) if (name == "heroInView") measured = value;
        Assert.InRange(measured, 0.4, 0.6);
    }
}
