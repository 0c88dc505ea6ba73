/*
 * Checks that FollowTransform copies its target's pose after the animation has moved it, and keeps
 * still when the target is gone. Rig builds an animated Bone and a Piece under a separate,
 * displaced Holder, so following cannot come from parenting. The tests then step the world and
 * compare the two in world space.
 */
using System.Numerics;
using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

/// <summary>
/// Each test owns the world Rig returns and disposes it when it ends.
/// </summary>
public class FollowTransformTests
{
    // The bone swings a quarter turn over one second; the follower hangs elsewhere in the tree.
    const string Swing = "{length: 1, poses: [{time: 0, bones: {Bone: [0, 0, 0]}}, {time: 1, bones: {Bone: [0, 90, 0]}}]}";

    static (World World, Transform Bone, FollowTransform Follow) Rig()
    {
        var controller = Anim.Controller("layers: [{states: [{name: Swing, clip: swing}]}]", ("swing", Swing));
        Transform? bone = null;
        FollowTransform? follow = null;
        var (world, _, _) = Anim.Rig(controller, figure =>
        {
            var world = figure.World!;
            // The name must match the bone in the Swing clip, or nothing would move it.
            var b = world.CreateObject("Bone", figure);
            b.Transform.LocalPosition = new Vector3(1, 2, 0);
            bone = b.Transform;
            var holder = world.CreateObject("Holder", figure);
            holder.Transform.LocalPosition = new Vector3(-3, 0, 0);
            var piece = world.CreateObject("Piece", holder);
            follow = piece.AddComponent<FollowTransform>();
            follow.target = b;
            follow.positionOffset = new Vector3(0, 0, 0.5f);
            follow.rotationOffset = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        });
        return (world, bone!, follow!);
    }

    [Fact]
    public void It_takes_the_pose_the_animation_gave_the_target_this_frame_plus_its_offsets()
    {
        var (world, bone, follow) = Rig();
        using var _ = world;
        for (int i = 0; i < 30; i++)
        {
            world.StepFrame();
            // The offset is in the bone's own space, so it swings with the bone. A follower
            // updated before the animation would trail by a frame, about 1.5 degrees on average,
            // and miss the tolerance.
            var expected = bone.TransformPoint(new Vector3(0, 0, 0.5f));
            Assert.True(Vector3.Distance(expected, follow.Transform.Position) < 1e-5f, $"frame {i}");
            var turn = bone.Rotation * follow.rotationOffset;
            // A quaternion and its negative are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, follow.Transform.Rotation)) > 0.99999f, $"frame {i}");
        }
        // Without this, a bone that never moved would let the loop pass.
        Assert.True(bone.Rotation != Quaternion.Identity, "the clip turned the bone");
    }

    [Fact]
    public void Without_a_live_target_it_stays_where_it_was()
    {
        var (world, bone, follow) = Rig();
        using var _ = world;
        world.StepFrames(3);
        var where = follow.Transform.Position;
        // The follower still refers to the destroyed object here; the null case is tried
        // separately below.
        world.DestroyNow(bone.Owner);
        world.StepFrames(3);
        Assert.Equal(where, follow.Transform.Position);
        follow.target = null;
        world.StepFrame();
        Assert.Equal(where, follow.Transform.Position);
        Assert.Equal(0, world.ExceptionCount);
    }
}
