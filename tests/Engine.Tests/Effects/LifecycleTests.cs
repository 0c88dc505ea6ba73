/*
 * Checks when particle emitters and Lifetime components end their objects, and what emitters do
 * when pooled, paused or moved. Every test builds its own world, steps it a counted number of
 * frames at 60 a second, then reads the emitter or its owner. The counts are exact, because a
 * burst at time 0 is born on the first step and ages only from the second. Several tests therefore
 * look one frame before an event and again on it, so a change in the order of ageing, dying and
 * stopping shows up as a failure.
 */
using System.Numerics;
using SideBrawl.Engine.Effects;

namespace SideBrawl.Engine.Tests.Effects;

public class LifecycleTests
{
    /// <summary>
    /// Makes four still particles that live exactly 0.5 s, as both ends of the lifetime range are
    /// equal. Emission is over after 0.1 s, so the death of the particles, not the end of the
    /// duration, decides when the stop action falls due.
    /// </summary>
    static ParticleEmitter ShortBurst(World world, StopAction action, string name = "Fx", Vector3 position = default) =>
        Fx.Emitter(world, e =>
        {
            e.duration = 0.1f;
            e.lifetime = new Vector2(0.5f, 0.5f);
            e.bursts.Add(Fx.Burst(0f, 4));
            e.stopAction = action;
        }, name, position);

    [Theory]
    [InlineData(StopAction.None)]
    [InlineData(StopAction.Disable)]
    [InlineData(StopAction.Destroy)]
    public void The_stop_action_is_taken_on_the_frame_the_last_particle_dies(StopAction action)
    {
        using var world = Fx.World();
        var e = ShortBurst(world, action);
        var obj = e.Owner;
        world.StepFrames(30);   // born on frame 1, half a second old on frame 31
        Assert.Equal(4, e.ParticleCount);
        Assert.True(obj.ActiveSelf);
        // Frame 31 is the deciding one: the particles reach 0.5 s, and the action must be taken
        // within this same step, not on the next.
        world.StepFrame();
        Assert.False(e.IsAlive);
        Assert.Equal(action == StopAction.Disable, !obj.ActiveSelf);
        Assert.Equal(action == StopAction.Destroy, obj.IsDestroyed);
        // A further second shows that None and Disable never turn into a late destroy.
        world.StepFrames(60);
        Assert.Equal(action == StopAction.Destroy, obj.IsDestroyed);
        if (action == StopAction.None) Assert.True(obj.ActiveSelf);
    }

    /// <summary>
    /// Three emitters end at different times: quick at about frame 31, slowOnRoot (0.8 s) at about
    /// frame 49 and the child's slowest (1 s) at about frame 61. A Destroy on the root has to wait
    /// for the other emitter on the same object and for those below it, or their particles would
    /// vanish in mid-flight.
    /// </summary>
    [Fact]
    public void Emitters_sharing_an_object_end_it_when_the_last_of_them_is_done()
    {
        using var world = Fx.World();
        var quick = ShortBurst(world, StopAction.Destroy);
        var root = quick.Owner;
        var slowOnRoot = new ParticleEmitter { duration = 0.1f, lifetime = new Vector2(0.8f, 0.8f), startSpeed = Vector2.Zero, stopAction = StopAction.Destroy };
        slowOnRoot.bursts.Add(Fx.Burst(0f, 2));
        root.AddComponent(slowOnRoot);
        var child = world.CreateObject("Chips", root);
        var slowest = new ParticleEmitter { duration = 0.1f, lifetime = new Vector2(1f, 1f), startSpeed = Vector2.Zero };
        slowest.bursts.Add(Fx.Burst(0f, 2));
        child.AddComponent(slowest);

        world.StepFrames(55);
        Assert.False(quick.IsAlive);
        Assert.False(slowOnRoot.IsAlive);
        Assert.False(root.IsDestroyed);   // the chips below still fly
        // Frame 65 is past the last chip's death, so the Destroy that was held back now goes
        // through.
        world.StepFrames(10);
        Assert.True(root.IsDestroyed);
    }

    /// <summary>The way the game plays pooled blood: the first switched-off member, moved, switched on and played.</summary>
    static ParticleEmitter? PlayFromPool(List<ParticleEmitter> pool, Vector3 position)
    {
        foreach (var e in pool)
        {
            // An active owner means the member is still playing. Its Disable stop action is what
            // frees it, so a pool whose members are all busy falls through to null.
            if (e.Owner.ActiveSelf) continue;
            // The move comes before the switch-on and the play, so the burst is born at the new
            // place and not where the member last played.
            e.Transform.Position = position;
            e.Owner.SetActive(true);
            e.Play();
            return e;
        }
        return null;
    }

    /// <summary>
    /// Follows pool members through a full round: idle, all busy, returned by their own stop
    /// action, then reused. Nothing but StopAction.Disable puts a member back.
    /// </summary>
    [Fact]
    public void A_full_pool_plays_nothing_more_and_its_members_return_themselves_when_they_have_played()
    {
        using var world = Fx.World();
        var pool = new List<ParticleEmitter>();
        for (int i = 0; i < 3; i++)
        {
            var e = ShortBurst(world, StopAction.Disable, $"Blood{i}");
            e.Owner.SetActive(false);
            pool.Add(e);
        }
        world.StepFrame();
        Assert.All(pool, e => Assert.Equal(0, e.ParticleCount));   // switched off at rest: nothing plays

        for (int i = 0; i < 3; i++) Assert.NotNull(PlayFromPool(pool, new Vector3(i, 1f, 0f)));
        Assert.Null(PlayFromPool(pool, Vector3.Zero));
        world.StepFrame();
        Assert.All(pool, e => Assert.Equal(4, e.ParticleCount));   // switched on and played: one burst, not two
        Assert.Null(PlayFromPool(pool, Vector3.Zero));

        // One frame has passed since the play, so 30 more reach frame 31, where the particles die
        // and the owners switch off.
        world.StepFrames(30);
        Assert.All(pool, e => Assert.False(e.Owner.ActiveSelf));
        var again = PlayFromPool(pool, new Vector3(5f, 1f, 0f));
        Assert.Same(pool[0], again);
        world.StepFrame();
        Assert.Equal(4, again!.ParticleCount);
        // Exact equality works because the particles have no speed; it also shows that no particle
        // from the first play is left in slot 0.
        Assert.Equal(new Vector3(5f, 1f, 0f), again.Positions[0]);
    }

    [Fact]
    public void An_emitter_that_waits_for_play_keeps_its_object_and_switching_off_clears_it()
    {
        using var world = Fx.World();
        var e = ShortBurst(world, StopAction.Disable);
        // The emitter was attached with its defaults, so the flag is cleared before the first step
        // and the object switched off and on to enter the enabled state without playing.
        e.playOnEnable = false;
        e.Owner.SetActive(false);
        e.Owner.SetActive(true);
        world.StepFrames(60);
        Assert.True(e.Owner.ActiveSelf);   // nothing played, so nothing has ended
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        world.StepFrames(5);
        Assert.Equal(4, e.ParticleCount);
        // Switching off empties the store at once; no step is run before the count is read.
        e.Owner.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    /// <summary>
    /// Twenty frames at 30 particles a second leave about ten alive, the oldest still well under
    /// its 0.6 s lifetime. The 120 frames at scale zero would outlast them all if time leaked
    /// through.
    /// </summary>
    [Fact]
    public void A_time_scale_of_zero_holds_every_particle_and_the_emission_still()
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e =>
        {
            e.loop = true;
            e.rateOverTime = 30f;
            e.lifetime = new Vector2(0.6f, 0.6f);
            e.startSpeed = new Vector2(1f, 2f);
            e.direction = EmitDirection.Sphere;
            e.gravityMultiplier = 1f;
            e.stopAction = StopAction.Destroy;
        });
        world.StepFrames(20);
        // ToArray takes copies, so the later comparison is with the values of this moment and not
        // with the emitter's live data.
        var held = e.Positions.ToArray();
        var sizes = e.Sizes.ToArray();
        float time = e.Time;

        world.Clock.TimeScale = 0f;
        world.StepFrames(120);
        Assert.Equal(held, e.Positions.ToArray());
        Assert.Equal(sizes, e.Sizes.ToArray());
        Assert.Equal(time, e.Time);

        world.Clock.TimeScale = 1f;
        world.StepFrame();
        // Slot 0 still holds the same particle, as none is old enough to have died and been
        // replaced.
        Assert.NotEqual(held[0], e.Positions[0]);
        Assert.Equal(time + Clock.FrameDelta, e.Time, 5);
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void World_particles_stay_where_they_were_born_and_local_ones_go_with_the_object(SimulationSpace space)
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e =>
        {
            e.simulationSpace = space;
            e.axis = Vector3.UnitX;
            e.angle = 0f;
            e.radius = 1f;
            e.offset = new Vector3(0f, 0.5f, 0f);
            e.startSpeed = new Vector2(1f, 1f);
            e.bursts.Add(Fx.Burst(0f, 1));
        }, position: new Vector3(2f, 0f, 0f));
        world.StepFrame();
        // Object x 2 plus radius 1 along the axis gives 3, and the offset lifts it to 0.5. The
        // birth frame adds no movement.
        Assert.Equal(new Vector3(3f, 0.5f, 0f), e.Positions[0]);

        // Moved up and turned a quarter about y: local +x now points along world −z.
        e.Transform.Position = new Vector3(2f, 5f, 0f);
        e.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        world.StepFrames(60);   // a second at 1 unit/s
        // World: 3 + 1 unit of travel gives x 4, untouched by the move. Local: the particle is at
        // (2, 0.5, 0) in the object's space, the turn makes that (0, 0.5, -2), and adding the
        // position (2, 5, 0) gives (2, 5.5, -2).
        var expected = space == SimulationSpace.World ? new Vector3(4f, 0.5f, 0f) : new Vector3(2f, 5.5f, -2f);
        AssertNear(expected, e.Positions[0]);
        AssertNear(space == SimulationSpace.World ? Vector3.UnitX : -Vector3.UnitZ, e.Velocities[0]);
    }

    /// <summary>
    /// Sixty float steps and a rotation leave rounding error, so points within a thousandth of a
    /// unit count as equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Half a second is 30 frames, and Lifetime counts the first step, so it ends on frame 30, one
    /// frame sooner than a burst of the same length.
    /// </summary>
    [Theory]
    [InlineData(StopAction.Disable)]
    [InlineData(StopAction.Destroy)]
    public void Lifetime_ends_its_object_after_its_seconds_and_counts_afresh_when_switched_on_again(StopAction action)
    {
        using var world = new World();
        var obj = world.CreateObject("Flash");
        obj.AddComponent(new Lifetime { seconds = 0.5f, action = action });
        world.StepFrames(29);
        Assert.True(obj.ActiveSelf);
        world.StepFrame();
        Assert.Equal(action == StopAction.Disable, !obj.ActiveSelf);
        Assert.Equal(action == StopAction.Destroy, obj.IsDestroyed);
        // A destroyed object cannot be switched on again, so only Disable goes on to the second
        // count, which must take the full 30 frames once more.
        if (action == StopAction.Destroy) return;

        obj.SetActive(true);
        world.StepFrames(29);
        Assert.True(obj.ActiveSelf);
        world.StepFrame();
        Assert.False(obj.ActiveSelf);
    }
}
