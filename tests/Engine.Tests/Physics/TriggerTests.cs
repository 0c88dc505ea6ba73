/*
 * Checks when overlaps with trigger colliders are reported, to whom and in what order. TriggerLog
 * components on the objects record the names they were told of, and the tests compare those lists
 * after a known number of physics steps. Fixture supplies the usual pair of a zone and a visitor,
 * while tests that need other shapes or layers build a PhysicsScene directly. Reports are raised
 * during a step, so moving or switching something has no visible effect until the scene is
 * stepped.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Far outside the zone, which reaches only 1 unit from the origin, so a visitor parked here
    /// cannot overlap it.
    /// </summary>
    static readonly Vector3 Away = new(10, 0, 0);

    /// <summary>A static trigger box at the origin and a kinematic body walked in and out by position.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly SceneObject Zone, Visitor;
        public readonly BoxCollider ZoneBox;
        public readonly SphereCollider VisitorSphere;
        public readonly TriggerLog ZoneLog, VisitorLog;

        /// <summary>
        /// The visitor starts outside, so building the fixture makes no report. Passing false
        /// leaves it a bare collider without a body, for tests that need static against static or
        /// bring a moving body of their own.
        /// </summary>
        public Fixture(bool visitorHasBody = true)
        {
            (Zone, ZoneBox) = Scene.Trigger("zone", Vector3.Zero, new Vector3(2, 2, 2));
            ZoneLog = Zone.AddComponent<TriggerLog>();
            Visitor = Scene.Object("visitor", Away, "Body");
            VisitorSphere = Visitor.AddComponent<SphereCollider>();
            if (visitorHasBody) Visitor.AddComponent<Rigidbody>().isKinematic = true;
            VisitorLog = Visitor.AddComponent<TriggerLog>();
        }

        /// <summary>
        /// Three steps are run where one would do, so a report repeated in each step would show up
        /// as extra entries in the logs.
        /// </summary>
        public void Enter() { Visitor.Position = Vector3.Zero; Scene.StepPhysics(3); }
        public void Leave() { Visitor.Position = Away; Scene.StepPhysics(3); }
        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Entering_reports_once_to_both_sides_and_again_only_after_leaving()
    {
        using var f = new Fixture();
        f.Enter();
        Assert.Equal(new[] { "visitor" }, f.ZoneLog.Seen);
        Assert.Equal(new[] { "zone" }, f.VisitorLog.Seen);

        f.Scene.StepPhysics(10);   // staying inside is quiet
        Assert.Single(f.ZoneLog.Seen);

        // Leaving adds no entry itself, so the count goes from 1 to 2 only through the second
        // entry.
        f.Leave();
        f.Enter();
        Assert.Equal(2, f.ZoneLog.Seen.Count);
        Assert.Equal(2, f.VisitorLog.Seen.Count);
    }

    [Fact]
    public void The_report_comes_in_the_first_step_of_the_overlap_after_the_solver()
    {
        using var f = new Fixture(visitorHasBody: false);
        // The zone's top is at y = 1. The ball's bottom starts at 1.65 - 0.5 = 1.15, is at 1.05
        // after one step and at 0.95 after two. A check made before the solver moved the ball
        // would still see 1.05 in the second step and miss the overlap.
        var (ball, body) = f.Scene.Ball("ball", new Vector3(0, 1.65f, 0), radius: 0.5f);
        body.useGravity = false;
        var ballLog = ball.AddComponent<TriggerLog>();
        body.Velocity = new Vector3(0, -5, 0);   // 0.1 per step: the ball's bottom crosses y = 1 in its second step
        f.Scene.StepPhysics(1);
        Assert.Empty(ballLog.Seen);
        f.Scene.StepPhysics(1);
        Assert.Equal(new[] { "zone" }, ballLog.Seen);
        // The step number noted during the report must be that of the step just run.
        Assert.Equal(f.Scene.World.PhysicsStepCount, ballLog.Steps[0]);
    }

    public enum SwitchOff { TriggerCollider, VisitorCollider, TriggerObject, VisitorParent }

    static void Switch(Fixture f, SwitchOff what, bool on)
    {
        switch (what)
        {
            case SwitchOff.TriggerCollider: f.ZoneBox.enabled = on; break;
            case SwitchOff.VisitorCollider: f.VisitorSphere.enabled = on; break;
            case SwitchOff.TriggerObject: f.Zone.SetActive(on); break;
            case SwitchOff.VisitorParent:
                // The first call makes a holder, and later calls find it as the visitor's parent,
                // so the same object is switched off and on again. It stands at the origin, so
                // hanging the visitor under it shifts nothing.
                var parent = f.Visitor.Parent ?? f.Scene.Object("holder", Vector3.Zero);
                f.Visitor.SetParent(parent);
                parent.SetActive(on);
                break;
        }
    }

    [Theory]
    [InlineData(SwitchOff.TriggerCollider)]
    [InlineData(SwitchOff.VisitorCollider)]
    [InlineData(SwitchOff.TriggerObject)]
    [InlineData(SwitchOff.VisitorParent)]
    public void A_switched_off_side_reports_nothing_and_reports_again_when_switched_on_while_overlapping(SwitchOff what)
    {
        using var f = new Fixture();
        // Switched off before the visitor enters, so the pair already overlaps when the side comes
        // back. The report must then come without any movement to set it off.
        Switch(f, what, on: false);
        f.Enter();
        Assert.Empty(f.ZoneLog.Seen);
        Assert.Empty(f.VisitorLog.Seen);

        Switch(f, what, on: true);
        f.Scene.StepPhysics();
        Assert.Single(f.ZoneLog.Seen);
        Assert.Single(f.VisitorLog.Seen);

        // A single step spent switched off ends the overlap, so switching on again counts as a new
        // entry although neither object has moved.
        Switch(f, what, on: false);
        f.Scene.StepPhysics();
        Switch(f, what, on: true);
        f.Scene.StepPhysics();
        Assert.Equal(2, f.ZoneLog.Seen.Count);
        Assert.Equal(2, f.VisitorLog.Seen.Count);
    }

    [Fact]
    public void Static_triggers_report_against_static_colliders_and_follow_their_parents()
    {
        // A hit box spawned under a character's hand, and a wall it is carried into.
        using var scene = new PhysicsScene();
        var wall = scene.Object("wall", new Vector3(3, 1, 0), "Body");
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 2, 2);
        var (hero, body) = scene.Capsule("hero", Vector3.Zero);
        body.useGravity = false;
        var (hitBox, _) = scene.Trigger("hitBox", Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
        hitBox.SetParent(hero, keepWorld: false);
        // The box's front edge is at 0.8 + 0.3 = 1.1 and the wall's face at 3 - 0.25 = 2.75, so
        // they start 1.65 apart.
        hitBox.Transform.LocalPosition = new Vector3(0.8f, 1, 0);
        var log = hitBox.AddComponent<TriggerLog>();
        var wallLog = wall.AddComponent<TriggerLog>();

        scene.StepPhysics();
        Assert.Empty(log.Seen);
        // 5 units per second for 0.4 s is 2 units, enough for the box to reach the wall. The
        // hero's own front gets only to 2.3, so the capsule does not touch the wall and cannot be
        // stopped by it.
        body.Velocity = new Vector3(5, 0, 0);   // the body carries the box into the wall
        scene.StepSeconds(0.4f);
        Assert.Equal(new[] { "wall" }, log.Seen);
        Assert.Equal(new[] { "hitBox" }, wallLog.Seen);
    }

    [Fact]
    public void Triggers_never_push()
    {
        using var scene = new PhysicsScene();
        // The zone is as wide as a floor, with its top at y = 0 and the layer "Body", so a solid
        // box in its place would be expected to catch the ball.
        scene.Trigger("floorZone", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: "Body");
        var (ball, _) = scene.Ball("ball", new Vector3(0, 2, 0));
        var log = ball.AddComponent<TriggerLog>();
        // Two seconds of free fall cover almost 20 units, so the ball ends far below -5 unless
        // something held it. It spends several steps inside the zone and must still log it once.
        scene.StepSeconds(2f);
        Assert.True(ball.Position.Y < -5f, $"fell through, at {ball.Position.Y}");
        Assert.Equal(new[] { "floorZone" }, log.Seen);
    }

    [Fact]
    public void Reports_of_one_step_come_in_creation_order_and_skip_pairs_switched_off_by_an_earlier_report()
    {
        using var scene = new PhysicsScene();
        var (first, _) = scene.Trigger("first", Vector3.Zero, new Vector3(2, 2, 2));
        var (second, _) = scene.Trigger("second", Vector3.Zero, new Vector3(2, 2, 2));
        var (third, _) = scene.Trigger("third", Vector3.Zero, new Vector3(2, 2, 2));
        var (victim, _) = scene.Ball("victim", Away);
        victim.Get<Rigidbody>()!.isKinematic = true;
        var victimLog = victim.AddComponent<TriggerLog>();
        var order = new List<string>();
        // The loop variable is new in each round, so each handler keeps its own trigger. The three
        // triggers overlap one another as well, yet the expected list leaves no room for reports
        // between them.
        foreach (var t in new[] { first, second, third })
            t.AddComponent<TriggerLog>().OnEnter = other => order.Add(t.Name);
        // The second hit leaves its victim untouchable, so the third finds nothing.
        second.Get<TriggerLog>()!.OnEnter = other => { order.Add("second"); other.enabled = false; };

        victim.Position = Vector3.Zero;
        scene.StepPhysics();
        Assert.Equal(new[] { "first", "second" }, order);
        // The victim still logs "second", so the pair whose report switches the collider off
        // reaches both sides, and only the pairs after it are skipped.
        Assert.Equal(new[] { "first", "second" }, victimLog.Seen);
    }

    [Fact]
    public void Two_triggers_report_to_each_other_once()
    {
        using var scene = new PhysicsScene();
        var (a, _) = scene.Trigger("a", Vector3.Zero, Vector3.One, layer: "Body");
        var (b, _) = scene.Trigger("b", new Vector3(0.5f, 0, 0), Vector3.One, layer: "Sensor");
        var logA = a.AddComponent<TriggerLog>();
        var logB = b.AddComponent<TriggerLog>();
        // The boxes share the half unit from x = 0 to 0.5 from the start. Three steps show that
        // the pair is not reported again, nor once for each trigger's turn.
        scene.StepPhysics(3);
        Assert.Equal(new[] { "b" }, logA.Seen);
        Assert.Equal(new[] { "a" }, logB.Seen);
    }

    public enum Change { MoveVisitor, ShrinkVisitor, TurnZone }

    // Near the zone's corner, where the boxes still overlap after each change and only the shapes tell.
    [Theory]
    [InlineData(Change.MoveVisitor)]
    [InlineData(Change.ShrinkVisitor)]
    [InlineData(Change.TurnZone)]
    public void An_overlap_held_while_nothing_moves_ends_with_a_small_move_reshape_or_turn_and_reports_again_after(Change change)
    {
        using var f = new Fixture(visitorHasBody: false);
        // The zone's edge runs through (1, 1), so the centre is sqrt(0.2² + 0.2²) = 0.28 away from
        // it, within the radius of 0.5.
        var near = new Vector3(1.2f, 1.2f, 0.5f);
        f.Visitor.Position = near;
        f.VisitorSphere.radius = 0.5f;
        f.Scene.StepPhysics(5);
        Assert.Single(f.ZoneLog.Seen);

        // Ends the overlap when on is true and restores the exact starting state when it is false,
        // so a second report proves that the end was noticed.
        void Apply(bool on)
        {
            switch (change)
            {
                // At (1.4, 1.4, 1.1) the nearest corner is about 0.57 away, just beyond the
                // radius.
                case Change.MoveVisitor: f.Visitor.Position = on ? near + new Vector3(0.2f, 0.2f, 0.6f) : near; break;
                // A radius of 0.25 falls short of the 0.28 to the edge.
                case Change.ShrinkVisitor: f.VisitorSphere.radius = on ? 0.25f : 0.5f; break;
                // Turned by 45 degrees, the zone shows the sphere a flat face 1 from its centre.
                // The sphere's centre is 1.2 * sqrt(2) = 1.70 out, which leaves a distance of
                // 0.70.
                case Change.TurnZone: f.Zone.Transform.Rotation = on ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f) : Quaternion.Identity; break;
            }
        }
        Apply(on: true);
        f.Scene.StepPhysics(3);
        Apply(on: false);
        f.Scene.StepPhysics(3);
        Assert.Equal(2, f.ZoneLog.Seen.Count);
        Assert.Equal(2, f.VisitorLog.Seen.Count);
    }
}
