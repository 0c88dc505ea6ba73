/*
 * Checks how rigid bodies answer to forces, gravity, transform moves, activation and removal by
 * running the simulation itself. A test builds its own PhysicsScene, adds ground and shapes,
 * advances time by physics steps, frames or seconds, and then reads positions and velocities.
 * Expected numbers follow from force, mass and Clock.FixedDeltaTime, with tolerances where the
 * solver or rounding has a say. No scene is shared between tests, so the tests can run in any
 * order.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(200f, 1f, false)]   // a standing jump's force on a unit body
    [InlineData(250f, 62.5f, false)]
    [InlineData(-30f, 0.5f, false)]
    [InlineData(200f, 2f, true)]    // gravity adds its own step on top
    public void AddForce_changes_velocity_by_force_times_step_over_mass_in_the_next_step_only(float force, float mass, bool gravity)
    {
        using var scene = new PhysicsScene();
        var (_, body) = scene.Ball("ball", new Vector3(0, 10, 0));
        body.mass = mass;
        body.useGravity = gravity;
        body.angularDrag = 0f;
        // A step runs before the measurement, so the velocity read next belongs to a body already
        // in the simulation. With gravity on it already holds one step of fall, which is why the
        // later check is relative to it.
        scene.StepPhysics();
        var before = body.Velocity;

        body.AddForce(new Vector3(0, force / 2, 0));
        body.AddForce(new Vector3(0, force / 2, 0));   // forces before one step add up
        scene.StepPhysics();
        // With a step of 0.02 s, 200 on a mass of 1 adds 200 * 0.02 / 1 = 4 to the velocity, and
        // 250 on 62.5 adds 0.08. On a mass of 2 with gravity it is 2 - 0.1962 = 1.8038.
        var g = gravity ? -9.81f * Clock.FixedDeltaTime : 0f;
        Assert.Equal(before.Y + force * Clock.FixedDeltaTime / mass + g, body.Velocity.Y, 4);

        // A second step without a new force may add only gravity's share. A force that was kept
        // after its step would show here as another gain.
        var after = body.Velocity;
        scene.StepPhysics();
        Assert.Equal(after.Y + g, body.Velocity.Y, 4);
    }

    [Fact]
    public void AddForce_on_a_kinematic_body_does_nothing_and_is_not_saved_for_later()
    {
        using var scene = new PhysicsScene();
        var (_, body) = scene.Ball("ball", new Vector3(0, 10, 0));
        body.isKinematic = true;
        body.AddForce(new Vector3(500, 0, 0));
        scene.StepPhysics();
        // The body turns dynamic with gravity off, so a velocity in the next two steps could come
        // only from the push given while it was kinematic.
        body.isKinematic = false;
        body.useGravity = false;
        scene.StepPhysics(2);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void AddTorque_spins_by_torque_times_step_over_inertia_unless_that_axis_is_frozen()
    {
        using var scene = new PhysicsScene();
        var (_, body) = scene.Ball("ball", new Vector3(0, 10, 0), radius: 0.5f);
        body.mass = 2f;
        body.useGravity = false;
        body.angularDrag = 0f;
        // The same torque goes to X and Y below, so the frozen Y axis is compared with a free one
        // in the same step.
        body.freezeRotationY = true;
        scene.StepPhysics();

        body.AddTorque(new Vector3(3, 3, 0));
        scene.StepPhysics();
        // 0.4 * 2 * 0.25 = 0.2, so a torque of 3 over 0.02 s gives 0.3 rad/s about X. Y is
        // compared without a tolerance, because a frozen axis must stay at exactly zero.
        float inertia = 0.4f * 2f * 0.5f * 0.5f;   // solid sphere
        Assert.Equal(3 * Clock.FixedDeltaTime / inertia, body.AngularVelocity.X, 2);
        Assert.Equal(0f, body.AngularVelocity.Y);
    }

    [Theory]
    [InlineData("capsule", 0f)]      // feet on the ground
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.4f)]
    public void A_falling_body_comes_to_rest_on_a_box(string shape, float restHeight)
    {
        // Rest heights are those of the object's origin, not of the shape's centre. The capsule's
        // centre sits 0.9 up and its height is 1.8, so its lowest point is the origin and it rests
        // at 0; the sphere rests at its radius and the box at half its side.
        using var scene = new PhysicsScene();
        scene.Ground();
        var obj = scene.Object(shape, new Vector3(1, 3, 0), "Body");
        switch (shape)
        {
            case "capsule":
                var c = obj.AddComponent<CapsuleCollider>();
                c.center = new Vector3(0, 0.9f, 0); c.radius = 0.3f; c.height = 1.8f;
                break;
            case "sphere": obj.AddComponent<SphereCollider>().radius = 0.5f; break;
            default: obj.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f); break;
        }
        var body = obj.AddComponent<Rigidbody>();
        // An upright capsule could topple over and come to rest at another height, so its rotation
        // is held.
        body.FreezeRotation = shape == "capsule";

        // After 0.4 s of free fall the speed is about 3.9 and the drop about 0.8 of the 3 units,
        // so the body is still in the air. This shows the later rest is a landing and not a body
        // that never moved.
        scene.StepSeconds(0.4f);
        Assert.True(body.Velocity.Y < -1f, "it was falling");
        scene.StepSeconds(3.6f);

        Assert.Equal(restHeight, obj.Position.Y, 1);
        Assert.InRange(body.Velocity.Length(), 0f, 0.02f);
        // One more second must shift the height by no more than 0.002, which catches slow sinking
        // or jitter that a single reading would miss.
        var y = obj.Position.Y;
        scene.StepSeconds(1f);
        Assert.InRange(MathF.Abs(obj.Position.Y - y), 0f, 0.002f);
    }

    [Fact]
    public void Gravity_comes_from_the_settings()
    {
        // Replace leaves the text as it is when the gravity entry is not found in exactly this
        // form. The body would then fall at 9.81 and fail the check, so the entry's spelling must
        // match the settings text.
        var settings = PhysicsSettings.Parse(PhysicsScene.Layers.Replace("[0, -9.81, 0]", "[0, -2, 0]"), "test.yaml");
        using var scene = new PhysicsScene(settings);
        var (_, body) = scene.Ball("ball", new Vector3(0, 10, 0));
        scene.StepSeconds(1f);
        Assert.Equal(-2f, body.Velocity.Y, 2);
    }

    [Fact]
    public void Frozen_rotation_holds_under_off_centre_hits_that_spin_a_free_body()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // The two capsules stand 10 apart on Z, so each is struck by its own ball and neither
        // collision disturbs the other.
        var (frozen, frozenBody) = scene.Capsule("frozen", new Vector3(0, 0, 0));
        var (free, freeBody) = scene.Capsule("free", new Vector3(0, 0, 10));
        freeBody.FreezeRotation = false;
        scene.StepSeconds(0.5f);

        // Heavy balls strike both near the top, off the axis.
        foreach (var z in new[] { 0f, 10f })
        {
            // The 0.15 offset on Z is less than the two radii together, so the ball hits but
            // pushes beside the axis and gives the capsule a twist.
            var (_, ball) = scene.Ball("ball", new Vector3(-2, 1.6f, z + 0.15f), radius: 0.2f);
            ball.useGravity = false;
            ball.mass = 5f;
            ball.Velocity = new Vector3(12, 0, 0);
        }
        for (int i = 0; i < 50; i++)
        {
            frozenBody.AddTorque(new Vector3(0, 40, 40));   // and a twist on top
            scene.StepPhysics();
            // Checked after each step and without a tolerance: a rotation lock that let the body
            // turn and then set it back later would fail here.
            Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
            Assert.Equal(Vector3.Zero, frozenBody.AngularVelocity);
        }
        // Without proof that the ball moved the frozen capsule, its unchanged rotation would say
        // nothing.
        Assert.True(MathF.Abs(frozen.Position.X) > 0.05f, "the hit landed");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99 stands for a turn of about 16 degrees.
        Assert.True(Quaternion.Dot(free.Transform.Rotation, Quaternion.Identity) < 0.99f, "a free body does turn");
    }

    [Fact]
    public void A_body_moved_by_its_transform_is_pushed_into_the_solver_and_keeps_to_the_ground()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var (walker, body) = scene.Capsule("walker", new Vector3(0, 0, 0));
        scene.StepSeconds(0.5f);

        // 120 frames of 2/60 add up to 4 units. Frames come more often than physics steps, so a
        // move made in a frame without a step has to survive until the next one.
        for (int frame = 0; frame < 120; frame++)   // walks by position, as enemies do
        {
            walker.Position += new Vector3(2f / 60f, 0, 0);
            scene.World.StepFrame();
        }
        Assert.Equal(4f, walker.Position.X, 2);
        Assert.Equal(0f, walker.Position.Y, 1);

        walker.Position = new Vector3(-5, 2, 0);   // and a teleport sticks
        scene.StepPhysics();
        Assert.Equal(-5f, walker.Position.X, 3);
        // One step of gravity lowers the body by only about 0.004, so it must be just under 2. A
        // height near 0 would mean that the old place on the ground had won.
        Assert.True(walker.Position.Y < 2f && walker.Position.Y > 1.9f);
    }

    [Theory]
    [InlineData(0.01f)]   // many steps inside the box the broadphase files it under
    [InlineData(0.3f)]    // out of it nearly every step
    [InlineData(0.9f)]    // the longest move that is still travel
    public void A_body_walked_by_position_pushes_what_it_walks_into_in_the_step_it_gets_there(float stride)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var (ball, ballBody) = scene.Ball("ball", new Vector3(6, 0.5f, 0));
        var (walker, _) = scene.Capsule("walker", Vector3.Zero);
        scene.StepSeconds(0.25f);

        // Pairs made a step late would let the walker stand inside the ball for a step before it moves.
        float reach = 0.3f + 0.5f;
        // Contact begins when the walker is 0.8 from the ball, and the loop ends once they overlap
        // by 0.02. With the ball at 6, a stride of 0.3 gets there in 18 steps at 5.4, the last of
        // them starting from 5.1, still clear of the ball.
        while (walker.Position.X + reach < ball.Position.X + 0.02f)
        {
            walker.Position += new Vector3(stride, 0, 0);
            scene.StepPhysics();
        }
        // Either sign of a push is enough: a velocity, or a shift of the ball. No step is run
        // after the loop, so the push must have come in the very step of arrival.
        Assert.True(ballBody.Velocity.X > 1e-3f || ball.Position.X > 6.001f,
            $"ball still at rest with the walker {ball.Position.X - walker.Position.X:0.00} from it");
    }

    [Fact]
    public void A_kinematic_body_goes_only_where_it_is_put_and_pushes_dynamic_ones()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var (pusher, body) = scene.Capsule("pusher", new Vector3(0, 0, 0));
        body.isKinematic = true;
        var (ball, _) = scene.Ball("ball", new Vector3(1.2f, 0.5f, 0));
        scene.StepSeconds(0.5f);
        Assert.Equal(0f, pusher.Position.Y);   // no gravity on kinematic bodies

        for (int i = 0; i < 60; i++)
        {
            pusher.Position += new Vector3(0.05f, 0, 0);
            scene.StepPhysics();
        }
        // 60 moves of 0.05 make 3, with nothing added by the solver. The ball then touches at 3 +
        // 0.3 + 0.5 = 3.8, and the check below leaves some room under that.
        Assert.Equal(3f, pusher.Position.X, 3);
        Assert.True(ball.Position.X > 3.5f, $"ball pushed ahead, at {ball.Position.X}");
    }

    [Fact]
    public void An_inactive_body_holds_still_and_falls_again_from_rest_when_switched_back_on()
    {
        using var scene = new PhysicsScene();
        var (ball, body) = scene.Ball("ball", new Vector3(0, 10, 0));
        var shelf = scene.Object("shelf", Vector3.Zero);
        shelf.SetActive(false);
        // The parent is already inactive, so this object gets its collider and body without having
        // been active. It must hang at 10 just like a body switched off in mid-fall.
        var stored = scene.World.CreateObject("stored", shelf);   // made while inactive
        stored.Position = new Vector3(3, 10, 0);
        stored.AddComponent<SphereCollider>();
        stored.AddComponent<Rigidbody>();
        scene.StepSeconds(0.5f);
        ball.SetActive(false);
        var held = ball.Position;
        scene.StepSeconds(0.5f);
        Assert.Equal(held, ball.Position);
        Assert.Equal(10f, stored.Position.Y);

        ball.SetActive(true);
        scene.StepPhysics();
        // Half a second of fall had built up a speed of nearly 5. Only one step's worth, about
        // 0.196, may be there now, so the old velocity is dropped when the object is switched off
        // and on.
        Assert.Equal(-9.81f * Clock.FixedDeltaTime, body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_join_a_rigid_body_in_either_component_order_and_turn_static_when_it_goes(bool colliderFirst)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var obj = scene.Object("thing", new Vector3(0, 3, 0), "Body");
        Rigidbody body;
        // Whichever component comes second has to find the first, so both orders must end with the
        // collider attached to the same body.
        if (colliderFirst) { obj.AddComponent<SphereCollider>(); body = obj.AddComponent<Rigidbody>(); }
        else { body = obj.AddComponent<Rigidbody>(); obj.AddComponent<SphereCollider>(); }
        Assert.Same(body, obj.Get<SphereCollider>()!.AttachedRigidbody);

        scene.StepSeconds(2f);
        Assert.Equal(0.5f, obj.Position.Y, 1);   // fell and landed: the shape moved with the body

        // Only the body is removed and the object stays, so its collider must go on existing
        // without an owner.
        scene.World.DestroyNow(body);
        Assert.Null(obj.Get<SphereCollider>()!.AttachedRigidbody);
        var (ball, _) = scene.Ball("ball", new Vector3(0, 3, 0), radius: 0.25f);
        scene.StepSeconds(2f);
        // The left-over sphere rests at 0.5 with its top at 1, and the new ball's radius of 0.25
        // puts its centre at 1.25.
        Assert.Equal(1.25f, ball.Position.Y, 1);   // the left-over collider is a static floor now
    }

    [Fact]
    public void Destroying_objects_takes_their_bodies_and_colliders_out()
    {
        using var scene = new PhysicsScene();
        var (a, _) = scene.Ball("a", new Vector3(0, 1, 0));
        var (b, _) = scene.Capsule("b", new Vector3(3, 1, 0));
        var (t, _) = scene.Trigger("t", Vector3.Zero, Vector3.One);
        Assert.Equal(3, scene.Physics.ColliderCount);
        scene.World.Destroy(a);
        scene.World.DestroyNow(b);
        // Objects are removed by both Destroy and DestroyNow, and the counts are read after a
        // whole frame, so the test does not rest on when exactly Destroy takes effect.
        scene.World.StepFrame();
        Assert.Equal(1, scene.Physics.ColliderCount);
        Assert.Equal(0, scene.Physics.BodyCount);
        // The ray runs down through the place where ball a stood and through the trigger that is
        // left, and must report neither.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, scene.Mask("Body")));
    }
}
