/*
 * Pins down when destroyed objects and components go, and which hooks run on the way. The tests
 * build a world with TestWorld, spawn Probe behaviours that note their hooks in the Trace system,
 * ask for destruction, step frames and look at the result. Destroy puts removal off to the end of
 * a frame, after the systems' EndFrame, while DestroyNow runs the disable and destroy hooks inside
 * the call. Trace collects lines from creation on, so a test that compares a whole sequence clears
 * it after its setup frame.
 */
namespace SideBrawl.Engine.Tests.Core;

public class DestructionTests
{
    /// <summary>
    /// Matches the whole line, so "P.OnDestroyed" is not mixed up with another object's note.
    /// </summary>
    static int Count(Trace trace, string line) => trace.Lines.Count(l => l == line);

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyNow_does_not()
    {
        var (world, trace) = TestWorld.Make();
        var later = world.Spawn<Probe>("Later");
        var now = world.Spawn<Probe>("Now");
        world.StepFrame();
        bool laterAliveAfterCall = false;
        // Set after the setup frame so that it runs in the traced one. Later was spawned first and
        // has had its OnFrame by then; it still gets OnAfterFrame, while Now, destroyed inside its
        // own hook, does not.
        now.onFrame = p =>
        {
            p.World.Destroy(later.Owner);
            laterAliveAfterCall = later.Owner.Alive();
            p.World.DestroyNow(p.Owner);
        };
        trace.Clear();
        world.StepFrame();

        Assert.True(laterAliveAfterCall);
        Assert.True(later.Owner.IsDestroyed && now.Owner.IsDestroyed);
        Assert.Equal(new[]
        {
            "Later.OnPhysicsStep", "Now.OnPhysicsStep", "system.PhysicsStep",
            "Later.OnFrame", "Now.OnFrame", "Now.OnDisabled", "Now.OnDestroyed",
            "system.AnimationUpdate", "Later.OnAfterFrame", "system.EndFrame",
            "Later.OnDisabled", "Later.OnDestroyed",
        }, trace.Lines);
        Assert.Empty(world.ActiveScene.Roots);

        trace.Clear();
        // A further frame shows that neither object is still on a hook list: only the system's
        // steps are noted.
        world.StepFrame();
        Assert.Equal(new[] { "system.PhysicsStep", "system.AnimationUpdate", "system.EndFrame" }, trace.Lines);
    }

    /// <summary>
    /// At 60 frames a second, 0.5 seconds is 30 frames, so a call after frame 4 takes effect at
    /// frame 34. Zero and negative delays both mean the end of the next frame stepped, here frame
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 30)]
    [InlineData(0.5f, 4, 34)]
    [InlineData(0f, 4, 5)]
    [InlineData(-1f, 4, 5)]
    [InlineData(1f / 60, 0, 1)]
    public void Destroy_after_seconds_takes_effect_at_the_end_of_the_frame_that_reaches_the_time(float seconds, int callFrame, int goneFrame)
    {
        var (world, _) = TestWorld.Make();
        var obj = world.Spawn<Probe>("Timed").Owner;
        world.StepFrames(callFrame);
        world.Destroy(obj, seconds);
        Assert.Equal(goneFrame, world.StepUntil(() => obj.IsDestroyed));
    }

    [Fact]
    public void Delayed_destruction_follows_the_time_scale()
    {
        var (world, _) = TestWorld.Make();
        var obj = world.Spawn<Probe>("Timed").Owner;
        world.Destroy(obj, 0.5f);
        world.Clock.TimeScale = 0;
        world.StepFrames(100);
        Assert.False(obj.IsDestroyed);
        world.Clock.TimeScale = 1;
        // The 100 frames at scale 0 add nothing to the delay, so all 30 frames of it are still to
        // come: 100 + 30 = 130.
        Assert.Equal(130, world.StepUntil(() => obj.IsDestroyed));
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_unhooks_it()
    {
        var (world, trace) = TestWorld.Make();
        var root = world.Spawn<Probe>("Root");
        var child = world.Spawn<Probe>("Child", root.Owner);
        var grandchild = world.Spawn<Probe>("Grandchild", child.Owner);
        var sibling = world.Spawn<Probe>("Sibling");
        world.StepFrame();
        trace.Clear();

        // Asked for the middle of the chain only: the grandchild must go with it, while the root
        // stays and loses its child.
        world.Destroy(child.Owner);
        world.StepFrame();

        Assert.True(child.Owner.IsDestroyed && grandchild.Owner.IsDestroyed && grandchild.IsDestroyed);
        Assert.False(root.Owner.IsDestroyed);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Null(world.Find("Grandchild"));
        Assert.Equal(1, Count(trace, "Child.OnDestroyed"));
        Assert.Equal(1, Count(trace, "Grandchild.OnDestroyed"));
        Assert.True(sibling.Owner.Alive());
    }

    /// <summary>
    /// Each case asks twice for overlapping removals, given the parent object. The delay of 0.1
    /// seconds is 6 frames, so that request comes due within the test's 10 frames, when the object
    /// is already gone, and must then do nothing.
    /// </summary>
    public static TheoryData<string, Action<World, SceneObject>> Repeats => new()
    {
        { "Destroy twice", (w, o) => { w.Destroy(o); w.Destroy(o); } },
        { "Destroy then DestroyNow", (w, o) => { w.Destroy(o); w.DestroyNow(o); } },
        { "DestroyNow twice", (w, o) => { w.DestroyNow(o); w.DestroyNow(o); } },
        { "Destroy now and later", (w, o) => { w.Destroy(o, 0.1f); w.Destroy(o); } },
        { "parent and child both", (w, o) => { w.Destroy(o.Transform.GetChild(0).Owner); w.Destroy(o); } },
        { "parent before child", (w, o) => { w.Destroy(o); w.Destroy(o.Transform.GetChild(0).Owner); } },
        { "component then object", (w, o) => { w.Destroy(o.Get<Probe>()); w.Destroy(o); } },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void OnDestroyed_runs_once_however_often_destruction_is_asked(string what, Action<World, SceneObject> destroy)
    {
        var (world, trace) = TestWorld.Make();
        var parent = world.Spawn<Probe>("P");
        world.Spawn<Probe>("C", parent.Owner);
        world.StepFrame();
        destroy(world, parent.Owner);
        world.StepFrames(10);
        Assert.Equal(1, Count(trace, "P.OnDestroyed"));
        Assert.Equal(1, Count(trace, "C.OnDestroyed"));
        Assert.Equal(1, Count(trace, "P.OnDisabled"));
        // The world catches and counts exceptions from hooks, so a fault during a repeated removal
        // would show only here.
        Assert.Equal(0, world.ExceptionCount);
        // The case's name serves as the failure message.
        Assert.True(parent.Owner.IsDestroyed, what);
    }

    [Fact]
    public void Destruction_asked_from_OnDestroyed_completes_in_the_same_frame()
    {
        var (world, trace) = TestWorld.Make();
        var first = world.Spawn<Probe>("First");
        var second = world.Spawn<Probe>("Second");
        // Second is asked for while the end-of-frame removals are already running, so the world
        // must go on until no request is left and not just work through those it began with.
        first.onDestroyed = p => p.World.Destroy(second.Owner);
        world.StepFrame();
        world.Destroy(first.Owner);
        world.StepFrame();
        Assert.True(second.Owner.IsDestroyed);
        Assert.Equal(1, Count(trace, "Second.OnDestroyed"));
    }

    [Fact]
    public void A_component_removal_asked_from_an_objects_OnDestroyed_completes_in_the_same_frame()
    {
        var (world, trace) = TestWorld.Make();
        var first = world.Spawn<Probe>("First");
        var second = world.Spawn<Probe>("Second");
        // The chain runs from object to component to object, so the world has to return to
        // component removals after it has started on objects. Second's hook must still run once,
        // though its component and then its object are destroyed.
        first.onDestroyed = p => p.World.Destroy(second);   // the component queue has run by now
        second.onDestroyed = p => p.World.Destroy(p.Owner);  // and asks in turn for its object
        world.StepFrame();
        world.Destroy(first.Owner);
        world.StepFrame();
        Assert.True(second.IsDestroyed);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Equal(1, Count(trace, "Second.OnDestroyed"));
    }

    [Fact]
    public void A_removed_component_is_gone_at_the_frame_end_and_its_object_stays()
    {
        var (world, trace) = TestWorld.Make();
        var probe = world.Spawn<Probe>("Host");
        world.StepFrame();
        world.Destroy(probe);
        // Until the frame ends the component can still be found on its object; afterwards Get
        // returns null.
        Assert.Same(probe, probe.Owner.Get<Probe>());
        world.StepFrame();
        Assert.True(probe.IsDestroyed);
        Assert.Null(probe.Owner.Get<Probe>());
        Assert.False(probe.Owner.IsDestroyed);
        Assert.Equal(1, Count(trace, "Host.OnDestroyed"));
    }

    [Fact]
    public void An_object_never_switched_on_is_destroyed_without_hooks()
    {
        var (world, trace) = TestWorld.Make();
        var holder = world.CreateObject("Holder");
        // Switched off before the child is spawned, so the child does not get OnCreate. Destroying
        // it must then run no OnDisabled or OnDestroyed either, though it still ends up marked as
        // destroyed.
        holder.SetActive(false);
        var sleeper = world.Spawn<Probe>("Sleeper", holder);
        world.StepFrame();
        world.DestroyNow(holder);
        Assert.True(sleeper.IsDestroyed);
        Assert.DoesNotContain(trace.Lines, l => l.StartsWith("Sleeper.", StringComparison.Ordinal));
    }
}
