/*
 * Checks particle effects as content, from parsing to the end of their run. Bad YAML must fail on
 * load with its file and line, while the same kind of mistake made in code is only logged and the
 * emitter runs on. The game's own templates are then instantiated and stepped until they end
 * themselves or run out of time. TempContent holds the files written for the YAML cases, and Fx
 * supplies the worlds and the emitter built in code.
 */
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Effects;
using SideBrawl.Engine.Tests.Content;

namespace SideBrawl.Engine.Tests.Effects;

public sealed class EffectContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case writes into its
    /// own content and Dispose clears it up afterwards.
    /// </summary>
    readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    public static TheoryData<string, int, string> BadEmitters => new()
    {
        { "ParticleEmitter: { lifetime: [0.8, 0.2] }", 3, "ParticleEmitter on 'Puff': lifetime [0.8, 0.2] has its max below its min" },
        { "ParticleEmitter: { lifetime: [0, 0.2] }", 3, "lifetime [0, 0.2] must be above 0" },
        { "ParticleEmitter: { maxParticles: 0 }", 3, "maxParticles 0 must be at least 1" },
        { "ParticleEmitter: { duration: 0 }", 3, "duration 0 must be above 0" },
        { "ParticleEmitter: { angle: 270 }", 3, "angle 270 is outside 0..180 degrees" },
        { "ParticleEmitter: { bursts: [{ time: 0, count: -4 }] }", 3, "bursts[0] count -4 is negative" },
        { "ParticleEmitter:\n      colorOverLife: [{ t: 0.6, color: \"#ffffff\" }, { t: 0.3, color: \"#000000\" }]", 4, "colorOverLife[1] t 0.3 comes before the key ahead of it (0.6)" },
        { "ParticleEmitter: { sizeOverLife: [{ t: 1.5, scale: 2 }] }", 3, "sizeOverLife[0] t 1.5 is outside 0..1" },
    };

    [Theory]
    [MemberData(nameof(BadEmitters))]
    public void An_unusable_emitter_is_named_with_its_file_and_line(string component, int line, string expected)
    {
        content.Write("templates/fx/bad.yaml", $"name: Puff\ncomponents:\n  - {component}\n");
        var e = Assert.Throws<ContentException>(() => content.Library.LoadTemplate("fx/bad"));
        // Comparing a slice as long as the prefix proves that the message begins with the
        // location, and a mismatch prints both texts.
        Assert.Equal($"templates/fx/bad.yaml:{line}: ", e.Message[..$"templates/fx/bad.yaml:{line}: ".Length]);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_unusable_emitter_made_in_code_is_warned_about_once_and_still_runs()
    {
        using var world = Fx.World();
        var lines = new List<string>();
        // Added before the emitter exists, so a warning given while it is being set up is caught
        // too.
        world.Log.AddSink(new ListSink(lines));
        var e = Fx.Emitter(world, e =>
        {
            e.maxParticles = -5;
            e.lifetime = new System.Numerics.Vector2(0.5f, 0.1f);
            e.bursts.Add(Fx.Burst(0f, 3));
        });
        world.StepFrames(60);
        // Single fails on no match as well as on two, so a warning repeated on each of the 60
        // frames would show. The filter leaves out the message about the inverted lifetime.
        Assert.Single(lines, l => l.Contains("'Fx' ParticleEmitter: maxParticles -5 must be at least 1"));
        Assert.False(e.IsAlive);
    }

    /// <summary>
    /// Writes into the caller's own list, so the test sees the lines as they arrive; the level is
    /// dropped.
    /// </summary>
    sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }

    /// <summary>The game's effects: how each one ends (pooled members switch off, spawned ones go) and by when.</summary>
    public static TheoryData<string, StopAction, float> Templates => new()
    {
        { "fx/landing_dust", StopAction.Destroy, 1.5f },
        { "fx/footstep_puff", StopAction.Destroy, 1f },
        { "fx/blood", StopAction.Disable, 1f },
        { "fx/blood_bone", StopAction.Disable, 1f },
        { "fx/bleed_medium", StopAction.Destroy, 3.5f },
        { "fx/blood_drip", StopAction.Destroy, 2.5f },
        { "fx/block_spark", StopAction.Destroy, 1f },
        { "fx/spark", StopAction.Destroy, 1f },
        { "fx/slam", StopAction.Destroy, 2f },
        { "fx/arrow_hit", StopAction.Destroy, 1f },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_effect_shows_particles_of_a_readable_size_and_ends_itself_in_time(string template, StopAction action, float seconds)
    {
        var prototype = ContentLibrary.ForProgram().LoadTemplate(template);
        using var world = Fx.World();
        var fx = world.Instantiate(prototype, new System.Numerics.Vector3(0f, 1f, 0f), System.Numerics.Quaternion.Identity);
        // Collected once, before stepping, so emitters destroyed during the run stay in the list
        // and must be skipped below.
        var emitters = fx.GetAllInChildren<ParticleEmitter>();
        Assert.NotEmpty(emitters);
        Assert.All(emitters, e => Assert.False(e.loop, $"{template}: '{e.Name}' loops, so it never ends"));

        int peak = 0, frames = 0;
        float smallest = float.MaxValue, largest = 0f;
        // Leaves early once the effect is destroyed or switched off. Otherwise the limit is
        // seconds times 60, so 1.5 s allows 90 frames.
        while (frames < seconds * 60f && !fx.IsDestroyed && fx.ActiveSelf)
        {
            world.StepFrame();
            frames++;
            foreach (var e in emitters)
            {
                if (e.IsDestroyed) continue;
                // The peak is the highest count of a single emitter in any frame, not a sum over
                // the effect; above zero is enough.
                peak = Math.Max(peak, e.ParticleCount);
                foreach (var size in e.Sizes) { smallest = MathF.Min(smallest, size); largest = MathF.Max(largest, size); }
            }
        }
        Assert.True(peak > 0, $"{template} showed no particles");
        // Characters are about 1.8 units tall: a puff much past a metre across would swallow one.
        Assert.InRange(largest, 0.02f, 1.25f);
        // A Disable effect must be inactive yet still exist, because a pool hands it out again;
        // destroying itself counts as a failure there.
        Assert.True(action == StopAction.Destroy ? fx.IsDestroyed : !fx.ActiveSelf && !fx.IsDestroyed,
            $"{template}: expected to {action} itself within {seconds} s, still there after {frames} frames");
    }
}
