/*
 * Checks how layers decide what physics does: which bodies collide, which triggers report and
 * which colliders a query finds. Contacts and triggers follow the pairs that meet in the test
 * layer set of PhysicsScene, while rays and overlaps follow only the mask they are given. A
 * separate test covers LayerTable, which must refuse unknown names.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

public class LayerMatrixTests
{
    [Theory]
    [InlineData("Body", false)]
    [InlineData("Ghost", true)]     // Ghost does not meet Ground
    [InlineData("Sensor", true)]
    public void Contacts_happen_only_between_layers_that_meet(string layer, bool fallsThrough)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var (ball, _) = scene.Ball("ball", new Vector3(0, 2, 0), layer: layer);
        scene.StepSeconds(2f);
        // The ground is one unit thick with its top at 0, so below -1 the ball has passed right
        // through. A free fall of two seconds covers nearly 20 units, while a ball that is held
        // rests at about 0.5.
        Assert.Equal(fallsThrough, ball.Position.Y < -1f);
    }

    [Theory]
    [InlineData("Grond")]
    [InlineData("ground")]   // names are exact
    [InlineData("")]
    public void A_misspelt_layer_name_fails_when_resolved_instead_of_masking_nothing(string name)
    {
        var table = new LayerTable();
        table.Define("Ground");
        // A silent zero mask would make a query find nothing without any sign of why, so the
        // lookup throws and lists the known names.
        var index = Assert.Throws<ArgumentException>(() => table.Index(name));
        Assert.Equal($"Unknown layer '{name}' (layers: Default, Ground).", index.Message);
        Assert.Throws<ArgumentException>(() => table.Mask("Ground", name));
        // Default is there before any Define and takes bit 0, so Ground gets bit 1 and the two
        // together make 0b11.
        Assert.Equal(0b11, table.Mask("Default", "Ground"));
    }

    [Fact]
    public void A_layer_changed_at_run_time_counts_from_the_next_step()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var (ball, _) = scene.Ball("ball", new Vector3(0, 1, 0));
        scene.StepSeconds(1f);
        // The ball's centre rests one radius above the ground. Having it settled first shows that
        // a contact already made is dropped when the layer changes.
        Assert.Equal(0.5f, ball.Position.Y, 1);
        ball.Layer = scene.Layer("Ghost");
        scene.StepSeconds(1f);
        Assert.True(ball.Position.Y < -1f);
    }

    [Theory]
    [InlineData("Body", true)]
    [InlineData("Ghost", false)]
    [InlineData("Sensor", false)]   // Sensor meets Body only, not itself
    public void Triggers_report_only_layers_that_meet(string visitorLayer, bool reported)
    {
        using var scene = new PhysicsScene();
        var (zone, _) = scene.Trigger("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var log = zone.AddComponent<TriggerLog>();
        var visitor = scene.Object("visitor", Vector3.Zero, visitorLayer);
        visitor.AddComponent<SphereCollider>();
        // The visitor has no Rigidbody, so overlap alone is enough for a report. Two steps are
        // run, yet a lasting overlap must be reported only once.
        scene.StepPhysics(2);
        Assert.Equal(reported, log.Seen.Count == 1);
    }

    /// <summary>
    /// From a height of 5, the ghost's top is 3.5 away and the ground's 5. Ghost meets no layer at
    /// all but is still hit, since a ray looks only at its mask.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ground" }, "ground")]
    [InlineData(new[] { "Ghost" }, "ghost")]
    [InlineData(new[] { "Ghost", "Ground" }, "ghost")]   // the nearer of the two
    [InlineData(new[] { "Body" }, null)]
    public void Rays_see_only_the_layers_of_their_mask(string[] layers, string? expected)
    {
        using var scene = new PhysicsScene();
        scene.Ground().Name = "ground";
        scene.Object("ghost", new Vector3(0, 1, 0), "Ghost").AddComponent<BoxCollider>();
        bool hit = scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, scene.Mask(layers), out var info);
        Assert.Equal(expected, hit ? info.Object.Name : null);
    }

    /// <summary>
    /// The names are expected in creation order. Object c is a trigger, so it also shows that
    /// overlaps include triggers unless told otherwise.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Body" }, "a b")]
    [InlineData(new[] { "Ghost" }, "c")]
    [InlineData(new[] { "Body", "Ghost" }, "a b c")]
    [InlineData(new string[0], "")]
    public void Overlaps_see_only_the_layers_of_their_mask(string[] layers, string expected)
    {
        using var scene = new PhysicsScene();
        scene.Object("a", new Vector3(0.5f, 0, 0), "Body").AddComponent<SphereCollider>();
        scene.Object("b", new Vector3(-0.5f, 0, 0), "Body").AddComponent<BoxCollider>();
        scene.Object("c", new Vector3(0, 0.5f, 0), "Ghost").AddComponent<SphereCollider>().isTrigger = true;
        scene.Object("far", new Vector3(5, 0, 0), "Body").AddComponent<SphereCollider>();
        var found = new List<Collider>();
        // An empty list is passed as mask 0, which must match no layer and not be taken as
        // "everything".
        scene.Physics.OverlapSphere(Vector3.Zero, 0.6f, layers.Length == 0 ? 0 : scene.Mask(layers), found);
        Assert.Equal(expected, string.Join(' ', found.Select(c => c.Owner.Name)));
    }
}
