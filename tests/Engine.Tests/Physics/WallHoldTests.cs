/*
 * Drives a capsule at a thin wall by position, by velocity and by one long placement, and checks
 * where it ends up. WallAndBody builds the same scene for each test, which then moves the body
 * frame by frame and compares its X with Contact. Moves of up to a step's travel must stop at the
 * wall, while a longer jump counts as a placement and passes it.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

/// <summary>A thin static wall holds a body however it is driven into it.</summary>
public class WallHoldTests
{
    /// <summary>
    /// The caller owns the scene and has to dispose its world. The wall fills x from -5.2 to -4.8,
    /// and the body starts on its right.
    /// </summary>
    static (PhysicsScene scene, SceneObject body, Rigidbody rb) WallAndBody()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var wall = scene.Object("Wall", new Vector3(-5, 1.5f, 0));
        wall.AddComponent<BoxCollider>().size = new Vector3(0.4f, 3, 8);
        var (body, rb) = scene.Capsule("Body", new Vector3(-3, 0, 0));
        return (scene, body, rb);
    }

    const float Contact = -5f + 0.2f + 0.3f;   // the wall's face plus the capsule's radius

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.1f)]    // used to come out on the far side within a second
    [InlineData(0.3f)]
    [InlineData(0.45f)]   // some frames have no physics step: two frames of it before the next
    public void A_body_moved_by_position_into_a_wall_stops_at_it_and_slides_along(float perFrame)
    {
        var (scene, body, _) = WallAndBody();
        using var _ = scene.World;
        // Keeps the furthest X of the whole run, since a body that dipped into the wall and was
        // pushed back would end in the right place.
        float least = 0f;
        for (int i = 0; i < 120; i++)
        {
            body.Transform.Position += new Vector3(-perFrame, 0f, 0.01f);
            scene.World.StepFrame();
            least = MathF.Min(least, body.Transform.Position.X);
        }
        Assert.InRange(body.Transform.Position.X, Contact - 0.02f, Contact + 0.02f);
        Assert.True(least > -5f, $"the centre reached {least}, inside the wall");
        // 120 frames of 0.01 make 1.2 along Z, so only a little may be lost to the contact.
        Assert.True(body.Transform.Position.Z > 1f, "the move along the wall is kept");
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(30f)]
    public void A_body_driven_at_speed_into_a_wall_stops_at_it(float speed)
    {
        var (scene, body, rb) = WallAndBody();
        using var _ = scene.World;
        for (int i = 0; i < 120; i++)
        {
            // The velocity is set anew each frame because the contact takes it away; Y is kept so
            // that gravity still acts. At 30 the body would travel 0.6 in a step, more than the
            // wall's thickness of 0.4.
            rb.Velocity = new Vector3(-speed, rb.Velocity.Y, 0f);
            scene.World.StepFrame();
        }
        Assert.InRange(body.Transform.Position.X, Contact - 0.05f, Contact + 0.05f);
    }

    [Fact]
    public void A_placement_further_than_a_step_goes_through_walls()
    {
        var (scene, body, _) = WallAndBody();
        using var _ = scene.World;
        scene.World.StepFrames(3);
        // A jump of 5 units to the far side must stay there, neither stopped at the wall nor
        // pulled back.
        body.Transform.Position = new Vector3(-8, 0, 0);
        scene.World.StepFrames(3);
        Assert.InRange(body.Transform.Position.X, -8.05f, -7.95f);
    }
}
