/*
 * Drives the TICam camera rig through following, limits, moves to a point, event mode and shaking.
 * A test sets the limits and a target, asks for a mode, steps frames until the rig has settled and
 * compares its position. A rig built by hand has no lens and keeps 7 units inside the stage
 * limits, while the spawned template takes that margin from its lens. In normal modes the rig sits
 * at an offset of (0, 5, -9), with floors for height and depth.
 */
using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game.Tests.presentation;

public class CameraTests
{
    /// <summary>
    /// The caller receives the world and has to dispose it, as the tests do with their using lines.
    /// The default limits are wide enough not to affect tests about other things.
    /// </summary>
    static (TestWorld, TICam, SceneObject) Rig(float left = -50f, float right = 50f)
    {
        var w = TestWorld.Headless();
        var cam = w.World.CreateObject("CamRig").AddComponent<TICam>();
        cam.setLimit(left, right);
        var hero = w.World.CreateObject("Hero");
        cam.setTarget(hero.Transform);
        return (w, cam, hero);
    }

    /// <summary>
    /// Ten seconds at 60 frames per second, long enough for the smoothed movement to come to rest.
    /// </summary>
    static void Settle(TestWorld w) => w.StepFrames(600);

    [Fact]
    public void Follow_keeps_the_offset_depth_unless_asked_and_never_goes_below_the_floors()
    {
        var (w, cam, hero) = Rig();
        using var _ = w;
        // Height -2 + 5 = 3 is raised to the floor of 5, and depth stays at -9 although the hero
        // is at 4, because depth following is off.
        hero.Position = new Vector3(3, -2, 4);
        cam.followTarget();
        Settle(w);
        Assert.True(Vector3.Distance(new Vector3(3, 5, -9), cam.Transform.Position) < 0.01f);

        cam.setZFollow(true);
        hero.Position = new Vector3(3, 0, -3);
        Settle(w);
        Assert.Equal(-10f, cam.Transform.Position.Z, 3);   // -3 + -9 is past the depth floor
    }

    [Theory]
    [InlineData(-100f, 7f)]    // the hero walks past the left end: the rig waits at left + 7
    [InlineData(100f, 33f)]    // and at right - 7 on the other side
    [InlineData(20f, 20f)]
    public void Limits_hold_the_rig_inside_the_stage(float heroX, float expectedX)
    {
        var (w, cam, hero) = Rig(0f, 40f);
        using var _ = w;
        hero.Position = new Vector3(heroX, 0, 0);
        cam.followTarget();
        Settle(w);
        Assert.Equal(expectedX, cam.Transform.Position.X, 2);
    }

    [Fact]
    public void A_stage_narrower_than_the_view_sits_at_the_left_limit_plus_seven()
    {
        // The left limit asks for at least 7 and the right one for at most 10 - 7 = 3. Both cannot
        // hold, and the left one wins.
        var (w, cam, hero) = Rig(0f, 10f);
        using var _ = w;
        cam.followTarget();
        Settle(w);
        Assert.Equal(7f, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void Placing_then_following_glides_instead_of_jumping()
    {
        var (w, cam, hero) = Rig();
        using var _ = w;
        cam.setPos(Vector3.Zero);
        hero.Position = new Vector3(10, 0, 0);
        cam.followTarget();
        w.StepFrames(1);
        float x1 = cam.Transform.Position.X;
        Assert.InRange(x1, 0.001f, 1f);
        // smoothTime is in seconds, so it is multiplied by 60 to get frames. After 3.3 times that
        // span the rig must be within 0.2 of the hero, and the upper bound of 10 rules out
        // overshoot.
        w.StepFrames((int)(3.3f * cam.smoothTime * 60));
        Assert.InRange(cam.Transform.Position.X, 9.8f, 10f);
    }

    [Fact]
    public void Move_to_a_point_stops_on_arrival()
    {
        var (w, cam, _) = Rig();
        using var __ = w;
        // The offset is added to the given point, so the rig ends at (12, 5, -9), and it must
        // leave the moving state by itself.
        cam.MoveTo(new Vector3(12, 0, 0));
        Assert.Equal(TICam.State.MoveToPosition, cam.getState());
        Settle(w);
        Assert.Equal(TICam.State.Stop, cam.getState());
        Assert.True(Vector3.Distance(new Vector3(12, 5, -9), cam.Transform.Position) < 0.1f);
    }

    [Fact]
    public void Follow_without_a_target_only_applies_the_limits()
    {
        var (w, cam, _) = Rig(0f, 40f);
        using var __ = w;
        cam.setTarget(null);
        // The left limit moves x from -5 to 7 and the depth floor moves z from -20 to -10, while 8
        // is above the height floor and stays. One frame is enough, as the limits apply at once
        // without smoothing.
        cam.Transform.Position = new Vector3(-5, 8, -20);
        cam.followTarget();
        w.StepFrames(1);
        Assert.Equal(new Vector3(7, 8, -10), cam.Transform.Position);
    }

    [Fact]
    public void Event_mode_swaps_cameras_and_finish_swaps_back_without_changing_the_mode()
    {
        var (w, cam, hero) = Rig();
        using var _ = w;
        cam.mainCam = w.World.CreateObject("Main", cam.Owner);
        cam.eventCam = w.World.CreateObject("Event");
        cam.eventCam.SetActive(false);
        // The event point is used as given: no offset is added, and its height of 2 is not raised
        // to the floor of 5.
        cam.eventOn(new Vector3(5, 2, -4));
        Assert.False(cam.mainCam.ActiveSelf);
        Assert.True(cam.eventCam.ActiveSelf);
        Settle(w);
        Assert.Equal(TICam.State.Stop, cam.getState());
        Assert.True(Vector3.Distance(new Vector3(5, 2, -4), cam.eventCam.Transform.Position) < 0.1f);
        cam.eventFinish();
        Assert.True(cam.mainCam.ActiveSelf);
        Assert.False(cam.eventCam.ActiveSelf);
        // Finishing only swaps the cameras back. The rig does not start following again until it
        // is asked to.
        Assert.Equal(TICam.State.Stop, cam.getState());
    }
}

public class CameraRigContentTests
{
    [Fact]
    public void The_rig_template_shakes_its_holder_and_settles_back_while_the_rig_stays_put()
    {
        using var w = TestWorld.Headless();
        var rig = w.Spawn("camera/rig", new System.Numerics.Vector3(0, 5, -9));
        var cam = rig.Get<TICam>()!;
        Assert.Same(cam, TICam.instance);
        // The shake moves this child and not the rig, so the position that following works with is
        // undisturbed.
        var holder = rig.FindChild("Shake")!;
        w.StepFrames(2);
        cam.shake();
        // The largest offset over several frames is kept, because a shaking holder can be near its
        // rest position in any single one.
        float largest = 0f;
        for (int i = 0; i < 12; i++)
        {
            w.StepFrames(1);
            largest = MathF.Max(largest, holder.Transform.LocalPosition.Length());
        }
        Assert.True(largest > 0.05f, $"the holder rattled ({largest})");
        Assert.Equal(new System.Numerics.Vector3(0, 5, -9), rig.Transform.Position);
        w.StepFrames(60);
        Assert.True(holder.Transform.LocalPosition.Length() < 1e-3f);
    }
}

public class CameraLimitLensTests
{
    [Theory]
    [InlineData(-100f, 30f, 16f / 9f, 0f)]   // past the left end the picture's left edge stops on the left limit
    [InlineData(100f, 30f, 16f / 9f, 1f)]    // and its right edge on the right one
    [InlineData(-100f, 40f, 16f / 9f, 0f)]   // a wider lens keeps further in
    [InlineData(-100f, 30f, 4f / 3f, 0f)]    // so does a narrower window
    public void The_stage_limits_are_where_the_picture_ends_whatever_the_lens(float heroX, float fieldOfView, float aspect, float edge)
    {
        using var w = TestWorld.Headless();
        var rig = w.Spawn("camera/rig", new Vector3(0, 5, -9)).Get<TICam>()!;
        // With a real lens on the main camera the margin depends on field of view and aspect, so
        // both are set for each case.
        var lens = rig.mainCam!.Get<SideBrawl.Engine.Rendering.Camera>()!;
        lens.fieldOfView = fieldOfView;
        lens.aspect = aspect;
        rig.setLimit(-40f, 40f);
        var hero = w.World.CreateObject("Hero");
        hero.Position = new Vector3(heroX, 0, 0);
        rig.setTarget(hero.Transform);
        rig.followTarget();
        w.StepFrames(600);
        float limit = heroX < 0 ? -40f : 40f;
        // Viewport x runs from 0 at the left edge of the picture to 1 at the right, so the limit
        // point must land exactly on the edge it belongs to.
        Assert.Equal(edge, lens.WorldToViewport(new Vector3(limit, 0, 0)).X, 2);
        // Shows that the margin came from the lens and is not the fixed 7 used by a rig without
        // one.
        Assert.NotEqual(7f, MathF.Abs(rig.Transform.Position.X - limit), 1);
    }
}
