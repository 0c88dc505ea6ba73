/*
 * Guards the promise that the simulation repeats exactly. Run builds a crowded scene in a fresh
 * world, drives it with fixed moves and pushes, and returns the final poses as raw bits along with
 * the trigger reports. The test calls it twice and demands identical results, so nothing in Run
 * may depend on time, random input or state left from an earlier call.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A busy little scene: a pile of tumbling boxes and balls, walkers, pushes and triggers.</summary>
    static (List<int> Bits, List<string> Reports) Run()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var reports = new List<string>();
        var moving = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var obj = scene.Object("piece" + i, new Vector3(0.3f * (i % 3), 1 + 1.1f * i, 0.2f * (i % 2)), "Body");
            if (i % 2 == 0) obj.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.6f, 0.9f);
            else obj.AddComponent<SphereCollider>().radius = 0.4f;
            obj.AddComponent<Rigidbody>().mass = 1 + i % 3;
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0);
            moving.Add(obj);
        }
        // The walkers follow the twelve pieces in the list, at indices 12 to 14; the frame loop
        // depends on that split.
        for (int i = 0; i < 3; i++)
        {
            var (walker, body) = scene.Capsule("walker" + i, new Vector3(-4 + i, 0, 1));
            moving.Add(walker);
        }
        var (zone, _) = scene.Trigger("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        // Each report carries the physics step, so the same entries in another order or a step
        // late also count as a difference.
        zone.AddComponent<TriggerLog>().OnEnter = other => reports.Add(scene.World.PhysicsStepCount + ":" + other.Owner.Name);

        for (int frame = 0; frame < 300; frame++)
        {
            for (int i = 0; i < 3; i++) moving[12 + i].Position += new Vector3(0.03f, 0, 0);
            // A push comes on frames 0, 40, up to 280, which strikes pieces 0 to 7 in turn. The
            // remainder by 12 keeps the index among the pieces.
            if (frame % 40 == 0) moving[frame / 40 % 12].Get<Rigidbody>()!.AddForce(new Vector3(80, 120, -40));
            scene.World.StepFrame();
        }

        var bits = new List<int>();
        foreach (var obj in moving)
        {
            var p = obj.Transform.Position;
            var q = obj.Transform.Rotation;
            // Bits are stricter than float equality: 0 and -0 compare equal as floats but differ
            // here.
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return (bits, reports);
    }

    [Fact]
    public void The_same_scene_stepped_in_two_fresh_worlds_ends_bit_for_bit_the_same()
    {
        var first = Run();
        var second = Run();
        // Two empty lists would match as well, so this makes sure that the triggers took part.
        Assert.NotEmpty(first.Reports);
        Assert.Equal(first.Reports, second.Reports);
        Assert.Equal(first.Bits, second.Bits);
    }
}
