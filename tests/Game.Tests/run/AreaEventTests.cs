using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game.Tests.run;

/// <summary>
/// The street's machines on small fixtures: area events by kind and their drops, a falling object's mark
/// and push, the spear trap's cycle, the shooter's rhythm, and the rest they all take while the controls
/// panel is away.
/// </summary>
public sealed class AreaEventTests
{
    /// <summary>A world with the controls panel of a play interface, so the machines can be told the run has the hero.</summary>
    sealed class Street : IDisposable
    {
        public readonly TestWorld W = TestWorld.Headless();
        public readonly UIManager Ui;
        public readonly Collider Someone;

        public Street()
        {
            var world = W.World;
            Ui = world.CreateObject("Interface").AddComponent<UIManager>();
            Ui.control = world.CreateObject("Control").AddComponent<PanelControl>();
            Someone = world.CreateObject("Walker").AddComponent<BoxCollider>();
        }

        public World World => W.World;
        public void Controls(bool on) => Ui.control!.Owner.SetActive(on);
        public int Falling => World.FindAll<FallAttack>().Count;

        public AreaEvent FallTrap(int count, bool oneShot, float stepTime = 0f, Vector3 at = default, Vector3 range = default)
        {
            var obj = World.CreateObject("Event");
            obj.Position = at;
            var e = obj.AddComponent<AreaEvent>();
            e.areaEventType = AreaEvent.AreaEventType.FallTrap;
            e.fallObj = TestWorld.Content.LoadTemplate("traps/falling_crate");
            e.trapCount = count;
            e.isOneShot = oneShot;
            e.stepTime = stepTime;
            e.genRange = range == default ? new Vector3(2f, 7f, 2f) : range;
            return e;
        }

        public void Dispose() => W.Dispose();
    }

    // ---- area events ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 0)]   // nothing to drop
    [InlineData(5, 5)]   // five in the same frame
    public void A_one_shot_fall_trap_drops_all_at_once_and_only_the_first_time(int count, int expected)
    {
        using var s = new Street();
        var e = s.FallTrap(count, oneShot: true);
        e.OnTriggerEnter(s.Someone);
        Assert.Equal(expected, s.Falling);
        Assert.True(e.once);
        e.OnTriggerEnter(s.Someone);
        Assert.Equal(expected, s.Falling);
    }

    [Fact]
    public void An_event_already_spent_never_fires()
    {
        using var s = new Street();
        var e = s.FallTrap(3, oneShot: true);
        e.once = true;
        e.OnTriggerEnter(s.Someone);
        Assert.Equal(0, s.Falling);
    }

    [Fact]
    public void Drops_land_in_the_zone_around_the_event_at_the_zone_height()
    {
        using var s = new Street();
        var at = new Vector3(10f, 0.5f, -1f);
        var e = s.FallTrap(60, oneShot: true, at: at, range: new Vector3(1.5f, 6f, 0.75f));
        e.OnTriggerEnter(s.Someone);
        var drops = s.World.FindAll<FallAttack>();
        Assert.Equal(60, drops.Count);
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var d in drops)
        {
            var p = d.Transform.Position;
            Assert.InRange(p.X, 8.5f, 11.5f);
            Assert.InRange(p.Z, -1.75f, -0.25f);
            Assert.Equal(6f, p.Y, 4);                         // the zone's y is a height, not an offset
            Assert.Equal(Quaternion.Identity, d.Transform.Rotation);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        Assert.True(maxX - minX > 1.5f);                      // spread over the zone, not piled in one spot
    }

    [Fact]
    public void Stepped_drops_with_no_step_come_one_a_frame()
    {
        using var s = new Street();
        s.W.StepFrames(2);
        var e = s.FallTrap(3, oneShot: false, stepTime: 0f);
        e.OnTriggerEnter(s.Someone);
        Assert.Equal(1, s.Falling);                           // the first at once, inside the entry
        s.W.StepFrames(1);
        Assert.Equal(2, s.Falling);
        s.W.StepFrames(1);
        Assert.Equal(3, s.Falling);
        s.W.StepFrames(5);
        Assert.Equal(3, s.Falling);
    }

    [Theory]
    [InlineData(2f, 0f)]       // the clock already past the step: the first falls at once
    [InlineData(0.1f, 0.5f)]   // not yet past it: the first waits for the clock to pass the step
    public void Stepped_drops_keep_their_step_and_the_first_one_counts_from_time_zero(float enterAt, float firstAt)
    {
        using var s = new Street();
        s.W.StepUntil(enterAt);
        var e = s.FallTrap(3, oneShot: false, stepTime: 0.5f);
        e.OnTriggerEnter(s.Someone);
        var times = new List<float>();
        int seen = 0;
        float started = s.W.Now;
        void Look() { for (; seen < s.Falling; seen++) times.Add(s.W.Now); }
        Look();
        while (times.Count < 3 && s.W.Now < started + 5f) { s.W.StepFrames(1); Look(); }
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0], MathF.Max(enterAt, firstAt) - 0.001f, MathF.Max(enterAt, firstAt) + 0.02f);
        // Each next one on the first frame after a full step more.
        Assert.InRange(times[1] - times[0], 0.5f, 0.52f);
        Assert.InRange(times[2] - times[1], 0.5f, 0.52f);
    }

    [Fact]
    public void Stepped_drops_wait_while_the_controls_are_away()
    {
        using var s = new Street();
        s.W.StepUntil(1f);
        var e = s.FallTrap(3, oneShot: false, stepTime: 0.2f);
        e.OnTriggerEnter(s.Someone);
        Assert.Equal(1, s.Falling);
        s.Controls(false);
        s.W.StepUntil(s.W.Now + 2f);
        Assert.Equal(1, s.Falling);
        s.Controls(true);
        s.W.StepFrames(1);
        Assert.Equal(2, s.Falling);                           // overdue: on the first frame they are back
    }

    [Fact]
    public void A_rumble_of_kind_None_only_shakes_the_camera_once()
    {
        using var s = new Street();
        var rig = s.W.Spawn("camera/rig", new Vector3(0, 5, -9)).Get<TICam>()!;
        var e = s.World.CreateObject("Event").AddComponent<AreaEvent>();
        e.isCamRumble = true;
        s.W.StepFrames(1);
        e.OnTriggerEnter(s.Someone);
        s.W.StepFrames(1);
        Assert.Equal("Base Layer.Shake", rig.ani!.CurrentStateName);
        s.W.StepFrames(60);
        e.OnTriggerEnter(s.Someone);
        s.W.StepFrames(1);
        Assert.Equal("Base Layer.Still", rig.ani.CurrentStateName);
        Assert.Equal(0, s.Falling);
    }

    // ---- falling objects -----------------------------------------------------------------------------

    [Fact]
    public void A_falling_object_hangs_over_its_mark_for_a_second_then_is_pushed_down_and_goes_after_five()
    {
        using var s = new Street();
        s.W.Ground();
        var e = s.FallTrap(1, oneShot: true, at: new Vector3(3f, 0f, 1f), range: new Vector3(0f, 6f, 0f));
        float t0 = s.W.Now;
        e.OnTriggerEnter(s.Someone);
        var crate = s.World.FindAll<FallAttack>().Single();
        var mark = Assert.Single(s.World.FindAll<SideBrawl.Engine.Effects.Lifetime>()).Owner;
        Assert.Equal(new Vector3(3f, 0.05f, 1f), mark.Position);
        Assert.False(crate.rb!.useGravity);

        s.W.StepUntil(t0 + 0.95f);
        Assert.Equal(6f, crate.Transform.Position.Y, 2);      // held in the air
        s.W.StepUntil(t0 + 1.05f);
        Assert.True(crate.rb.useGravity);
        s.W.StepFrames(2);
        // The push is one physics step of force: far faster than gravity alone gives in that time.
        Assert.True(crate.rb.Velocity.Y < -2f, $"velocity {crate.rb.Velocity.Y}");

        s.W.StepUntil(t0 + 4.9f);
        Assert.True(crate.Owner.Alive());                     // landing does not remove it
        s.W.StepUntil(t0 + 5.05f);
        Assert.False(crate.Owner.Alive());
        Assert.Equal(0, s.World.ExceptionCount);
    }

    [Fact]
    public void A_falling_object_hangs_on_while_the_controls_are_away_and_its_blow_goes_once_it_lands()
    {
        using var s = new Street();
        s.W.Ground();
        var e = s.FallTrap(1, oneShot: true, at: new Vector3(3f, 0f, 0f), range: new Vector3(0f, 3f, 0f));
        float t0 = s.W.Now;
        e.OnTriggerEnter(s.Someone);
        var crate = s.World.FindAll<FallAttack>().Single();
        s.Controls(false);
        s.W.StepUntil(t0 + 2.5f);
        Assert.False(crate.rb!.useGravity);
        s.Controls(true);
        s.W.StepFrames(2);
        Assert.True(crate.rb.useGravity);
        s.W.StepUntil(s.W.Now + 1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.5f); // on the ground (half its height)
        Assert.Null(crate.Owner.GetInChildren<AttackObj>());    // a crate at rest hurts no one
    }

    // ---- the spear trap ------------------------------------------------------------------------------

    [Fact]
    public void The_spear_trap_trembles_thrusts_sinks_and_re_arms_ignoring_entries_meanwhile()
    {
        using var s = new Street();
        var trap = s.W.Spawn("traps/spear_trap", new Vector3(4f, 0f, 0.5f)).Get<SpearTrap>()!;
        var ani = trap.Get<SideBrawl.Engine.Animation.Animator>()!;
        s.W.StepFrames(2);
        float t0 = s.W.Now;
        trap.OnTriggerEnter(s.Someone);
        Assert.True(trap.active);
        int Thrusts() => s.World.FindAll<AttackObj>().Count;

        s.W.StepFrames(2);
        Assert.Equal("Base Layer.Ready", ani.CurrentStateName);
        s.W.StepUntil(t0 + 0.3f);
        trap.OnTriggerEnter(s.Someone);                        // walking back in changes nothing
        s.W.StepUntil(t0 + 0.48f);
        Assert.Equal(0, Thrusts());

        float thrustAt = float.NaN;
        while (float.IsNaN(thrustAt) && s.W.Now < t0 + 1f)
        {
            s.W.StepFrames(1);
            if (Thrusts() > 0) thrustAt = s.W.Now;
        }
        Assert.InRange(thrustAt, t0 + 0.5f, t0 + 0.6f);
        var thrust = s.World.FindAll<AttackObj>().Single();
        Assert.Equal(trap.pos!.Position, thrust.Transform.Position);
        s.W.StepUntil(thrustAt + 0.12f);
        Assert.Equal(0, Thrusts());                            // a tenth of a second of blow

        s.W.StepUntil(t0 + 1.4f);
        Assert.True(trap.active);                              // held up, still in its cycle
        s.W.StepUntil(t0 + 2.2f);
        Assert.False(trap.active);                             // sunk: the animation's done re-armed it
        Assert.Equal("Base Layer.Idle", ani.CurrentStateName);
        trap.OnTriggerEnter(s.Someone);
        Assert.True(trap.active);                              // and a new entry starts a new cycle
        Assert.Equal(0, s.World.ExceptionCount);
    }

    // ---- the shooter ---------------------------------------------------------------------------------

    sealed class Range : IDisposable
    {
        public readonly Street S = new();
        public readonly Shooter Shooter;
        public readonly Player Hero;

        public Range(float heroX, float heroZ = 0f)
        {
            Hero = S.W.Fighter<Player>(new Vector3(heroX, 0f, heroZ));
            Hero.Get<Rigidbody>()!.useGravity = false;
            var machine = S.World.CreateObject("Shooter");
            Shooter = machine.AddComponent<Shooter>();
            Shooter.fireObj = TestWorld.Content.LoadTemplate("traps/shooter_bolt");
            Shooter.fireDir = new Vector3(0f, 0f, -1f);
            Shooter.speed = 35f;
            Shooter.term = 1f;
            Shooter.life = 0.5f;
        }

        public int Bolts => S.World.FindAll<AttackObj>().Count;
        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void The_shooter_fires_once_a_term_after_a_random_start_and_its_bolts_live_their_life()
    {
        using var r = new Range(heroX: 9.5f, heroZ: -20f);    // depth does not matter, only x
        r.S.W.StepFrames(1);
        Assert.InRange(r.Shooter.lastFire, 0f, 2f);
        float first = r.Shooter.lastFire + r.Shooter.term;
        var shots = new List<float>();
        int last = 0;
        while (r.S.W.Now < first + 3.5f)
        {
            r.S.W.StepFrames(1);
            if (r.Shooter.lastFire > first - 1f && (shots.Count == 0 || r.Shooter.lastFire != shots[^1])) shots.Add(r.Shooter.lastFire);
            last = Math.Max(last, r.Bolts);
        }
        Assert.True(shots.Count >= 3);
        Assert.InRange(shots[0], first, first + 0.02f);
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 1f, 1.02f);
        Assert.Equal(1, last);                                 // a bolt is gone (0.5 s) before the next (1 s)
        var bolt = r.S.World.FindAll<AttackObj>().FirstOrDefault();
        if (bolt is not null) Assert.True(bolt.Get<Rigidbody>()!.Velocity.Z < -5f);   // along its line
    }

    [Theory]
    [InlineData(10.5f, false)]   // just out of range
    [InlineData(-10f, true)]     // at ten, either side, it fires
    public void The_shooter_only_fires_with_the_hero_within_ten_on_x(float heroX, bool fires)
    {
        using var r = new Range(heroX, heroZ: 6f);
        r.S.W.StepFrames(1);
        float drawn = r.Shooter.lastFire;
        r.S.W.StepUntil(3.2f);                                 // past the latest possible first shot
        Assert.Equal(fires, r.Shooter.lastFire != drawn);
    }

    [Fact]
    public void The_shooter_rests_while_the_controls_are_away_and_fires_a_full_term_after_they_return()
    {
        using var r = new Range(heroX: 0f);
        r.S.W.StepUntil(0.1f);
        r.S.Controls(false);
        r.S.W.StepUntil(6f);
        Assert.Equal(0, r.Bolts);
        float back = r.S.W.Now;
        r.S.Controls(true);
        float shot = float.NaN;
        while (float.IsNaN(shot) && r.S.W.Now < back + 3f)
        {
            r.S.W.StepFrames(1);
            if (r.Bolts > 0) shot = r.S.W.Now;
        }
        Assert.InRange(shot, back + 1f, back + 1.05f);
    }
}
