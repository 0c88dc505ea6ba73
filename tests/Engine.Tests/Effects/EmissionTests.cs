/*
 * Pins down when emitters create particles, how many, where they go and how they change over a
 * life. Each test configures an emitter through Fx.Emitter, steps the world in frames of 1/60 s
 * and reads the particle arrays. Frame numbers matter: a particle born on frame 1 is half a second
 * old on frame 31, while the emitter's own clock reaches 0.5 s on frame 30. Most expected values
 * are worked out by hand from that step, so a different step length or order of integration breaks
 * them.
 */
using System.Numerics;
using SideBrawl.Engine.Effects;

namespace SideBrawl.Engine.Tests.Effects;

public class EmissionTests
{
    [Theory]
    [InlineData(0f, 1)]        // the cycle's start: the first step after Play
    [InlineData(0.25f, 15)]
    [InlineData(0.5f, 30)]     // 30 frames of 1/60 s reach 0.5 s, as the clock's waits do
    [InlineData(1f, 60)]       // the cycle's very end still fires
    public void A_burst_fires_once_on_the_frame_its_time_is_reached(float at, int frame)
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e => e.bursts.Add(Fx.Burst(at, 5)));
        // Stops one frame short to prove that the burst is not early; for frame 1 this is zero
        // steps.
        world.StepFrames(frame - 1);
        Assert.Equal(0, e.ParticleCount);
        world.StepFrame();
        Assert.Equal(5, e.ParticleCount);
        // Two more seconds show that the burst does not repeat. The count can only stay at 5 while
        // the particles outlive this stretch.
        world.StepFrames(120);
        Assert.Equal(5, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_looping_emitter_fires_its_bursts_every_cycle_and_its_start_burst_as_a_cycle_ends()
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e =>
        {
            e.loop = true;
            e.bursts.Add(Fx.Burst(0f, 1));
            e.bursts.Add(Fx.Burst(0.5f, 10));
        });
        // Index i holds the count after frame i + 1. The total runs 1 from frame 1, 11 from 30, 12
        // from 60, 22 from 90, 23 from 120 and 33 at 150.
        var counts = new List<int>();
        for (int frame = 1; frame <= 150; frame++)
        {
            world.StepFrame();
            counts.Add(e.ParticleCount);
        }
        Assert.Equal(1, counts[0]);
        Assert.Equal(1, counts[28]);
        Assert.Equal(11, counts[29]);     // frame 30
        Assert.Equal(11, counts[58]);
        Assert.Equal(12, counts[59]);     // frame 60 ends cycle one and starts cycle two
        Assert.Equal(22, counts[89]);     // frame 90
        Assert.Equal(33, counts[149]);    // frames 120 and 150
        Assert.True(e.IsPlaying);
    }

    /// <summary>
    /// The expected count is rate times duration, for example 20 x 0.5 = 10. A rate of 7 gives
    /// about 0.117 particles a frame, so fractions have to carry over between frames without losing
    /// the last particle.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(7f, 1f, 7)]
    [InlineData(45f, 1f, 45)]
    [InlineData(20f, 0.5f, 10)]    // the rate stops with a cycle that does not loop
    [InlineData(0.5f, 4f, 2)]
    public void The_rate_makes_its_count_over_the_cycle(float rate, float duration, int expected)
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e => { e.rateOverTime = rate; e.duration = duration; });
        world.StepFrames((int)MathF.Round(duration * 60f));
        Assert.Equal(expected, e.ParticleCount);
        // Another second must add nothing, since the cycle is over, and remove nothing, since the
        // particles are still alive.
        world.StepFrames(60);
        Assert.Equal(expected, e.ParticleCount);
    }

    /// <summary>
    /// Of the first 100 particles, 16 fit and 84 are lost rather than queued: the store is empty on
    /// frame 31 and stays unfilled until the second burst on frame 45.
    /// </summary>
    [Fact]
    public void Emission_past_the_store_is_dropped_and_space_freed_by_deaths_is_used_again()
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e =>
        {
            e.maxParticles = 16;
            e.lifetime = new Vector2(0.5f, 0.5f);
            e.bursts.Add(Fx.Burst(0f, 100));
            e.bursts.Add(Fx.Burst(0.75f, 100));
        });
        world.StepFrame();
        Assert.Equal(16, e.ParticleCount);
        world.StepFrames(30);   // half a second old on frame 31
        Assert.Equal(0, e.ParticleCount);
        world.StepFrames(14);   // 0.75 s is frame 45
        Assert.Equal(16, e.ParticleCount);
    }

    /// <summary>
    /// The last two numbers bound the angle off the axis in degrees. Hemisphere and Sphere pass an
    /// angle of 0 and still spread to 90 and 180, so angle does not limit them.
    /// </summary>
    [Theory]
    [InlineData(EmitDirection.Cone, 30f, 0f, 30f)]
    [InlineData(EmitDirection.Ring, 80f, 80f, 80f)]
    [InlineData(EmitDirection.Hemisphere, 0f, 0f, 90f)]
    [InlineData(EmitDirection.Sphere, 0f, 0f, 180f)]
    public void Directions_keep_to_their_angle_off_the_axis_turned_with_the_object(EmitDirection direction, float angle, float minDegrees, float maxDegrees)
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e =>
        {
            e.direction = direction;
            e.angle = angle;
            e.axis = Vector3.UnitZ;
            e.startSpeed = new Vector2(2f, 2f);
            e.radius = 0.5f;
            // Matches the burst so that none are dropped; 400 samples are enough for the extremes
            // to come near both bounds.
            e.maxParticles = 400;
            e.bursts.Add(Fx.Burst(0f, 400));
        });
        // The object faces +x, so its +z axis points along world +x.
        e.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        var origin = e.Transform.Position;
        world.StepFrame();

        // Starts at the opposite extremes, so the first particle sets both. With no particles lo
        // would stay at 180 and fail the range check below.
        float lo = 180f, hi = 0f;
        var positions = e.Positions;
        var velocities = e.Velocities;
        for (int i = 0; i < e.ParticleCount; i++)
        {
            Assert.Equal(2f, velocities[i].Length(), 3);
            var dir = Vector3.Normalize(velocities[i]);
            // Holds to three decimals only because a particle does not move on its birth frame;
            // one step at speed 2 would add 0.033.
            Assert.Equal(0.5f, Vector3.Dot(positions[i] - origin, dir), 3);   // born radius out along its way
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // returns NaN.
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(dir, Vector3.UnitX), -1f, 1f)) * MathUtil.Rad2Deg;
            lo = MathF.Min(lo, off);
            hi = MathF.Max(hi, off);
        }
        // The smallest angle must fall in the lowest quarter of the range and the largest in the
        // top quarter. For Hemisphere that means lo up to 22.6 and hi from 67.4; for Ring the
        // range has no width, so both must be 80 within 0.1.
        Assert.InRange(lo, minDegrees - 0.1f, minDegrees + 0.25f * (maxDegrees - minDegrees) + 0.1f);
        Assert.InRange(hi, maxDegrees - 0.25f * (maxDegrees - minDegrees) - 0.1f, maxDegrees + 0.1f);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_slow_with_drag()
    {
        using var world = Fx.World();
        var falling = Fx.Emitter(world, e => { e.gravityMultiplier = 1f; e.bursts.Add(Fx.Burst(0f, 1)); });
        var slowing = Fx.Emitter(world, e =>
        {
            e.drag = 2f;
            e.axis = Vector3.UnitX;
            e.angle = 0f;
            e.startSpeed = new Vector2(4f, 4f);
            e.bursts.Add(Fx.Burst(0f, 1));
        });
        world.StepFrames(61);   // a second after the birth frame
        Assert.Equal(-9.81f, falling.Velocities[0].Y, 2);
        // The sum 1 + 2 + ... + 60 is 1830, giving about -4.987; the continuous formula would give
        // -4.905 and fail.
        Assert.Equal(-9.81f * 1830f / 3600f, falling.Positions[0].Y, 3);   // velocity first, then position, each of 60 steps
        // Drag is an exponential decay, about 0.541 after one second. Scaling by 1 - 2/60 on each
        // step would give about 0.523.
        Assert.Equal(4f * MathF.Exp(-2f), slowing.Velocities[0].X, 3);
    }

    [Fact]
    public void Colour_and_size_follow_their_keys_over_a_life_times_the_start_values()
    {
        using var world = Fx.World();
        var e = Fx.Emitter(world, e =>
        {
            e.lifetime = new Vector2(1f, 1f);
            e.startSize = new Vector2(0.4f, 0.4f);
            e.startColor = new Color(1f, 0.5f, 0.5f);
            e.colorOverLife.Add(new ColorKey(0f, Color.White));
            e.colorOverLife.Add(new ColorKey(0.5f, new Color(0f, 1f, 1f, 0.5f)));
            e.colorOverLife.Add(new ColorKey(1f, Color.Clear));
            e.sizeOverLife.Add(new SizeKey(0.25f, 1f));
            e.sizeOverLife.Add(new SizeKey(0.75f, 2f));
            e.bursts.Add(Fx.Burst(0f, 1));
        });
        world.StepFrame();
        Assert.Equal(new Color(1f, 0.5f, 0.5f), e.Colors[0]);
        // Age 0 lies before the first size key at 0.25, so that key's scale of 1 applies.
        Assert.Equal(0.4f, e.Sizes[0]);
        world.StepFrames(30);   // half its life
        var c = e.Colors[0];
        Assert.Equal(0f, c.r, 3);
        Assert.Equal(0.5f, c.g, 3);
        Assert.Equal(0.5f, c.a, 3);
        // Age 0.5 is midway between the size keys at 0.25 and 0.75, so the scale is 1.5 and 0.4 x
        // 1.5 = 0.6. The colour is exactly on its middle key, multiplied by the start colour:
        // green is 1 x 0.5.
        Assert.Equal(0.6f, e.Sizes[0], 3);
        world.StepFrames(20);
        Assert.Equal(0.8f, e.Sizes[0], 3);   // past the last key, its value holds
    }

    [Fact]
    public void The_same_seed_makes_the_same_particles_and_effects_never_draw_on_the_games_generator()
    {
        static (Vector3[] Positions, float Forced) Run()
        {
            using var world = Fx.World(seed: 7);
            // The forced value waits for the next draw on the world's generator. If emission drew
            // from it, the 0.3 would be used up before Value() is read at the end of the run.
            world.Random.ForceNext(0.3f);
            var e = Fx.Emitter(world, e =>
            {
                e.direction = EmitDirection.Sphere;
                e.startSpeed = new Vector2(1f, 3f);
                e.rateOverTime = 40f;
            });
            world.StepFrames(20);
            // Copies the positions out before the world is disposed on return.
            return (e.Positions.ToArray(), world.Random.Value());
        }
        var a = Run();
        var b = Run();
        Assert.Equal(0.3f, a.Forced);
        Assert.Equal(a.Positions, b.Positions);
        // 40 a second for 20 frames is 13.33, so 13 whole particles; this also stops two empty
        // runs from passing as equal.
        Assert.Equal(13, a.Positions.Length);
    }
}
