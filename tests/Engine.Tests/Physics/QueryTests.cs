/*
 * Tests rays and overlaps against colliders of known size, where each expected distance can be
 * worked out by hand. The queries run without stepping the world, so they must see the scene as it
 * stands at the call. The second class measures whole frames instead, and shares with the overlap
 * test the demand that repeated work allocates no memory once it has warmed up.
 */
using SideBrawl.Tests;
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_reports_the_nearest_collider_with_point_normal_and_distance()
    {
        using var scene = new PhysicsScene();
        scene.Object("near", new Vector3(3, 0, 0), "Body").AddComponent<BoxCollider>();
        scene.Object("far", new Vector3(6, 0, 0), "Body").AddComponent<BoxCollider>();
        var mask = scene.Mask("Body");

        // The direction has length 2, yet the distance is still in world units: the unit box at x
        // = 3 has its near face at 2.5. The normal points back towards the start of the ray.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), 10, mask, out var hit));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(2.5f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);

        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 2.4f, mask));   // too short
        // A zero direction is a plain miss, not an error.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10, mask));     // no direction
    }

    [Fact]
    public void A_ray_from_inside_a_collider_hits_it_at_distance_zero()
    {
        // Resting bodies sink a hair into the ground; the landing ray from the feet must still find it.
        using var scene = new PhysicsScene();
        scene.Ground();
        Assert.True(scene.Physics.Raycast(new Vector3(0, -0.01f, 0), -Vector3.UnitY, 0.3f, scene.Mask("Ground"), out var hit));
        // Compared without tolerance: a start inside the collider must give exactly 0, not a small
        // or negative depth.
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Queries_skip_switched_off_colliders_and_triggers_when_asked()
    {
        using var scene = new PhysicsScene();
        var (zone, box) = scene.Trigger("zone", new Vector3(3, 0, 0), Vector3.One, layer: "Body");
        var wall = scene.Object("wall", new Vector3(6, 0, 0), "Body").AddComponent<BoxCollider>();
        var mask = scene.Mask("Body");
        // Names the first thing hit along x, where the zone stands in front of the wall. The
        // checks below build on each other, as each switches off one more collider.
        string? First(bool triggers) =>
            scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10, mask, out var h, triggers) ? h.Object.Name : null;

        Assert.Equal("zone", First(true));
        Assert.Equal("wall", First(false));
        box.enabled = false;
        Assert.Equal("wall", First(true));
        wall.Owner.SetActive(false);
        Assert.Null(First(true));
        // The sphere reaches from x = 2.5 to 6.5 and touches both places, so the result is empty
        // only because the zone's box is disabled and the wall's object inactive.
        Assert.Empty(scene.Physics.OverlapSphere(new Vector3(4.5f, 0, 0), 2f, mask));
    }

    [Fact]
    public void Queries_see_colliders_moved_reshaped_and_rescaled_since_the_last_step()
    {
        using var scene = new PhysicsScene();
        var obj = scene.Object("box", new Vector3(0, 0, 0), "Body");
        var box = obj.AddComponent<BoxCollider>();
        var mask = scene.Mask("Body");
        // Measures from x = -10 to the box's left face, with -1 for a miss.
        float Distance() => scene.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 20, mask, out var h) ? h.Distance : -1;

        Assert.Equal(9.5f, Distance(), 3);
        obj.Position = new Vector3(2, 0, 0);
        Assert.Equal(11.5f, Distance(), 3);
        box.size = new Vector3(3, 1, 1);       // a hit box stretched to a weapon's reach
        box.center = new Vector3(-1, 0, 0);
        // The box centre is now at 2 - 1 = 1 with a half width of 1.5, so the left face is at -0.5
        // and the distance 9.5.
        Assert.Equal(9.5f, Distance(), 3);
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        // Scale stretches the offset as well as the size: the centre moves to 2 - 2 = 0 and the
        // half width becomes 3, so the left face is at -3 and the distance 7.
        Assert.Equal(7f, Distance(), 3);
    }

    /// <summary>
    /// The height of 3 includes both caps, so the capsule reaches 1.5 from its centre along its
    /// axis and 0.5 across it. From 5 above, that gives 5 - 1.5 = 3.5 when standing and 5 - 0.5 =
    /// 4.5 when lying.
    /// </summary>
    [Theory]
    [InlineData(0, 4.5f)]   // lying along x: the ray down meets its side
    [InlineData(1, 3.5f)]   // standing: the ray down meets the top cap
    [InlineData(2, 4.5f)]
    public void Capsules_lie_along_their_axis_with_the_caps_inside_the_height(int axis, float downDistance)
    {
        using var scene = new PhysicsScene();
        var capsule = scene.Object("capsule", Vector3.Zero, "Body").AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 3f;
        capsule.axis = axis;
        var mask = scene.Mask("Body");
        var along = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, mask, out var hit));
        Assert.Equal(downDistance, hit.Distance, 2);
        Assert.True(scene.Physics.Raycast(along * 5, -along, 10, mask, out hit));
        Assert.Equal(3.5f, hit.Distance, 2);   // the end of the cap, 1.5 out
    }

    [Fact]
    public void Overlaps_come_back_in_creation_order_and_the_buffer_form_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        for (int i = 0; i < 5; i++)
            scene.Object("s" + i, new Vector3((i % 2 == 0 ? 1 : -1) * 0.2f * i, 0, 0), "Body").AddComponent<SphereCollider>();
        // Room for 8 holds the five hits, so the list need not grow during the measured pass as
        // long as each call starts it afresh.
        var found = new List<Collider>(8);
        var mask = scene.Mask("Body");
        scene.Physics.OverlapSphere(Vector3.Zero, 1f, mask, found);
        Assert.Equal("s0 s1 s2 s3 s4", string.Join(' ', found.Select(c => c.Owner.Name)));

        Assert.Equal(0, Allocations.OfSteadyPass(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                scene.Physics.OverlapSphere(Vector3.Zero, 1f, mask, found);
                scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, mask, out _);
            }
        }));
    }
}

public class SteadyStateTests
{
    [Fact]
    public void Stepping_a_settled_scene_with_walkers_and_triggers_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 10; i++) walkers.Add(scene.Capsule("c" + i, new Vector3(i - 5, 0, 0)).Obj);
        var (zone, _) = scene.Trigger("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        zone.AddComponent<TriggerLog>();
        var (held, _) = scene.Trigger("held", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        // With keepWorld false the trigger keeps its local offset of zero, so it sits at the first
        // walker's feet and moves with it. This puts a moving trigger into the measured frames.
        held.SetParent(walkers[0], keepWorld: false);

        void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                // Walkers go 100 frames one way and 100 back, about 2 units each time. A count of
                // 400 is two full rounds, so a pass ends near where it began and the next repeats
                // the same movement.
                foreach (var w in walkers) w.Position += new Vector3(f % 200 < 100 ? 0.02f : -0.02f, 0, 0);
                scene.World.StepFrame();
            }
        }
        Frames(400);   // settle
        var log = zone.Get<TriggerLog>()!;
        // Reserved up front so that growth of the log's own lists is not counted as an allocation
        // by the engine.
        log.Seen.Capacity = 4096;
        log.Steps.Capacity = 4096;
        Assert.Equal(0, Allocations.OfSteadyPass(() => Frames(400)));
        Assert.NotEmpty(log.Seen);   // walkers came and went through the zone meanwhile
    }
}
