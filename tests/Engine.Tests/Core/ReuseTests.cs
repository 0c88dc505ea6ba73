/*
 * Builds template objects outside the world, copies them with World.Instantiate, and compares a
 * copy with its template, with a destroyed copy or with a later one. Destroy takes effect when the
 * frame ends, so a StepFrame follows it before the next copy is made; without that step no freed
 * parts would be there to take over. The physics tests also ask the solver through overlap queries
 * and a trigger log, since component fields could look right over stale solver data. The
 * allocation tests subtract the cost of a bare template, so that what both copies share cancels
 * out.
 */
using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Effects;
using SideBrawl.Engine.Physics;
using SideBrawl.Engine.Tests.Animation;
using SideBrawl.Engine.Tests.Physics;
using SideBrawl.Tests;

namespace SideBrawl.Engine.Tests.Core;

/// <summary>
/// Copies of a template made and destroyed by the dozen (hit boxes, sparks, loot, enemies) take over the solver
/// bodies, shapes, particle stores and inner lists of destroyed copies; the objects and components themselves are
/// always new.
/// </summary>
public class ReuseTests
{
    /// <summary>
    /// Carries one field of each plain sort a copy must bring over: number, struct, enum and
    /// string. The initial values are also the template's, which a later copy must show again after
    /// an earlier one was changed.
    /// </summary>
    public sealed class Blow : Behaviour
    {
        public float power = 10f;
        public Vector3 push = Vector3.UnitX;
        public DamageKind kind = DamageKind.Cut;
        public string label = "slash";
    }

    public enum DamageKind { Cut, Crush }

    /// <summary>
    /// Adds no fields, so it gives the base cost of a copy and can mark a child object that has to
    /// be found again.
    /// </summary>
    public sealed class Plain : Behaviour { }

    /// <summary>
    /// Holds value items in a list and in an array, and object references that may be null. A copy
    /// needs containers of its own for these.
    /// </summary>
    public sealed class Listed : Behaviour
    {
        public List<Vector3> points = new();
        public int[] counts = Array.Empty<int>();
        public List<SceneObject?> others = new();
    }

    /// <summary>
    /// The attribute makes a copy keep the same Cue reference, also where the cue is an item of a
    /// list.
    /// </summary>
    [SharedByCopies]
    public sealed class Cue
    {
        public string name = "thud";
    }

    /// <summary>
    /// Carries no such attribute, so a copy gets its own Note with the same text.
    /// </summary>
    public sealed class Note
    {
        public string text = "";
    }

    public sealed class Cued : Behaviour
    {
        public Cue? cue;
        public List<Cue> cues = new();
        public Note? note;
    }

    public sealed class Rich : Behaviour
    {
        /// <summary>
        /// The fields of this class add 86 bytes before padding: 32 for the floats, 36 for the
        /// vectors, 12 for the ints, 2 for the bools and 4 for the enum. The cost test allows 128,
        /// which two boxes of 24 bytes on top would already pass.
        /// </summary>
        public float a, b, c, d, e, f, g, h;
        public Vector3 u, v, w;
        public int i, j, k;
        public bool x, y;
        public DamageKind kind;
    }

    static SceneObject HitTemplate()
    {
        var template = new SceneObject("Hit");
        template.AddComponent<Blow>();
        var box = template.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = Vector3.One;
        // A lifetime of 10 far outlasts the few frames stepped, so a particle once emitted is
        // still counted when the test looks.
        template.AddComponent(new ParticleEmitter { maxParticles = 16, duration = 1f, lifetime = new Vector2(10f, 10f), startSpeed = Vector2.Zero });
        return template;
    }

    static (PhysicsScene Scene, SceneObject Template) Setup()
    {
        var scene = new PhysicsScene();
        scene.World.AddSystem(new ParticleSystem());
        var template = HitTemplate();
        // Found asks only for the Sensor layer, so a hit box on another layer would be missed by
        // its queries.
        template.Layer = scene.Layer("Sensor");
        return (scene, template);
    }

    /// <summary>
    /// Looks for this very collider among the hits, so another copy's box at the same place does
    /// not count. The probe is a sphere of radius 0.05, small enough to tell box sizes apart.
    /// </summary>
    static bool Found(PhysicsScene scene, Vector3 at, Collider box) =>
        Array.IndexOf(scene.Physics.OverlapSphere(at, 0.05f, scene.Mask("Sensor")), box) >= 0;

    [Fact]
    public void Old_references_to_a_destroyed_copy_stay_destroyed_while_its_parts_serve_a_new_copy()
    {
        var (scene, template) = Setup();
        using var _ = scene;
        var world = scene.World;
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var firstBox = first.Get<BoxCollider>()!;
        var firstBlow = first.Get<Blow>()!;
        var firstFx = first.Get<ParticleEmitter>()!;
        world.StepFrame();
        world.Destroy(first);
        world.StepFrame();

        // Made at the same place as the first, so the overlap query there must find the new box
        // and not the old one.
        var second = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        world.StepFrame();

        Assert.NotSame(first, second);
        Assert.False(first.Alive());
        Assert.False(firstBox.Alive());
        Assert.False(firstBlow.Alive());
        Assert.False(firstFx.Alive());
        Assert.Null(first.Get<BoxCollider>());
        Assert.Equal(0, firstFx.ParticleCount);
        var secondBox = second.Get<BoxCollider>()!;
        Assert.True(second.Alive() && secondBox.Alive());
        Assert.NotSame(firstBox, secondBox);
        Assert.True(Found(scene, Vector3.Zero, secondBox));
        Assert.False(Found(scene, Vector3.Zero, firstBox));
        // The one collider is the second copy's box: the template adds none to the solver, and the
        // destroyed copy may leave none behind.
        Assert.Equal(1, scene.Physics.ColliderCount);
    }

    [Fact]
    public void A_new_copy_has_the_template_values_not_those_its_destroyed_forerunner_was_changed_to()
    {
        var (scene, template) = Setup();
        using var _ = scene;
        var world = scene.World;
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var blow = first.Get<Blow>()!;
        blow.power = 99f; blow.push = -Vector3.UnitY; blow.kind = DamageKind.Crush; blow.label = "changed";
        // The half width grows from 0.5 to 3. If the solver shape were handed on at this size, the
        // probe at 2.5 would hit the next copy; at the template's size only the probe at 0.45
        // does.
        first.Get<BoxCollider>()!.size = new Vector3(6f, 6f, 6f);
        var fx = first.Get<ParticleEmitter>()!;
        // Sixteen particles fill maxParticles, so a particle store handed on without being emptied
        // would show up as 16 in the next copy instead of 0.
        fx.bursts.Add(new ParticleBurst(0f, 16));
        fx.Play();
        world.StepFrame();
        Assert.Equal(16, fx.ParticleCount);
        world.Destroy(first);
        world.StepFrame();

        var second = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        world.StepFrame();

        var again = second.Get<Blow>()!;
        Assert.Equal((10f, Vector3.UnitX, DamageKind.Cut, "slash"), (again.power, again.push, again.kind, again.label));
        var box = second.Get<BoxCollider>()!;
        Assert.Equal(Vector3.One, box.size);
        Assert.True(Found(scene, new Vector3(0.45f, 0, 0), box));
        Assert.False(Found(scene, new Vector3(2.5f, 0, 0), box));   // the solver's shape is the template's size again
        Assert.Equal(0, second.Get<ParticleEmitter>()!.ParticleCount);
    }

    /// <summary>
    /// Puts two spheres on one body: a solid one of radius 0.2 and a trigger of radius 0.6. Only
    /// the solid one can rest on the ground, so the copy settles with its centre near a height of
    /// 0.2. The child shows that a whole tree is copied and destroyed.
    /// </summary>
    static SceneObject LootTemplate(PhysicsScene scene)
    {
        var template = new SceneObject("Loot") { Layer = scene.Layer("Body") };
        template.AddComponent<Rigidbody>().FreezeRotation = true;
        template.AddComponent<SphereCollider>().radius = 0.2f;
        var reach = template.AddComponent<SphereCollider>();
        reach.radius = 0.6f;
        reach.isTrigger = true;
        var coin = new SceneObject("Coin");
        coin.AddComponent<Plain>();
        coin.SetParent(template);
        return template;
    }

    [Fact]
    public void A_moving_copy_taking_a_destroyed_ones_body_starts_still_and_meets_the_world_anew()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        scene.Ground();
        var (_, sensor) = scene.Trigger("Sensor", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        var log = sensor.Owner.AddComponent<TriggerLog>();
        var template = LootTemplate(scene);

        var first = world.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var firstBody = first.Get<Rigidbody>()!;
        var firstCoin = first.Transform.GetChild(0).Owner;
        scene.StepSeconds(1.5f);
        float rest = first.Position.Y;
        Assert.InRange(rest, 0.15f, 0.25f);   // on the ground
        Assert.Equal(new[] { "Loot", "Loot" }, log.Seen);   // both its colliders
        // Set just before destruction, so a body handed on with its speed would send the next copy
        // off sideways and upwards.
        firstBody.Velocity = new Vector3(4f, 3f, 0f);
        world.Destroy(first);
        world.StepFrame();

        var second = world.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var secondBody = second.Get<Rigidbody>()!;
        // A single step is enough for both colliders to enter the sensor. Had the old overlaps
        // been kept, the pair would count as already inside and the log would stay at two entries.
        scene.StepPhysics();
        // None of the forerunner's speed, contacts or overlaps: it falls from rest and the sensor feels it come.
        Assert.Equal(0f, secondBody.Velocity.X, 3);
        // The upper bound of 0 rules out the upward 3 of the old copy, and the lower one leaves
        // room for one step of falling.
        Assert.InRange(secondBody.Velocity.Y, -0.5f, 0f);
        Assert.Equal(new[] { "Loot", "Loot", "Loot", "Loot" }, log.Seen);
        scene.StepSeconds(1.5f);
        Assert.Equal(rest, second.Position.Y, 2);
        Assert.Equal(0f, second.Position.X, 2);

        // The old references still say destroyed and show nothing of what now serves the new copy.
        Assert.False(first.Alive() || firstBody.Alive() || firstCoin.Alive());
        Assert.Null(first.Get<Rigidbody>());
        Assert.Empty(first.Components);
        Assert.Equal(0, first.Transform.ChildCount);
        Assert.Equal(Vector3.Zero, firstBody.Velocity);
        Assert.Equal(3, second.Components.Count);
        Assert.Equal("Coin", second.Transform.GetChild(0).Owner.Name);
        Assert.NotNull(second.Transform.GetChild(0).Owner.Get<Plain>());
        // There are four colliders in all: two on the second copy, one for the ground and one for
        // the sensor. A part left over from the first copy would raise either count.
        Assert.Equal((1, 3), (scene.Physics.BodyCount, scene.Physics.ColliderCount - 1));
    }

    [Fact]
    public void Copies_of_one_tree_bind_alike_and_a_copy_whose_tree_changed_binds_by_its_own_bones()
    {
        // A bone found by its name swings a quarter turn over a second.
        var controller = Anim.Controller("layers: [{states: [{name: Swing, clip: swing}]}]",
            ("swing", "{length: 1, poses: [{time: 0, bones: {Bone: [0, 0, 0]}}, {time: 1, bones: {Bone: [0, 90, 0]}}]}"));
        var template = new SceneObject("Figure");
        template.AddComponent<Animator>().controller = controller;
        var arm = new SceneObject("Arm");
        arm.SetParent(template);
        new SceneObject("Bone").SetParent(arm);
        new SceneObject("Holder").SetParent(template);
        using var world = new World(seed: 1);
        world.AddSystem(new AnimationSystem());

        world.Instantiate(template);
        world.StepFrame();   // the first copy's bind, found by name, is kept for its shape of tree
        var second = world.Instantiate(template);
        var moved = world.Instantiate(template);
        // Same names, another shape: the bone now hangs under the holder, where the others have none.
        var holder = moved.FindChild("Holder")!;
        // Counted depth first, the template runs Figure, Arm, Bone, Holder, but this copy now runs
        // Figure, Arm, Holder, Bone. A bind reused by position would turn Holder instead, which
        // the identity checks below would catch.
        moved.FindChild("Arm/Bone")!.Transform.SetParent(holder.Transform, keepWorld: false);
        // Thirty frames are half a second, so the bone stands near 45 degrees. Its dot with
        // identity is then about 0.92, the cosine of half that angle, well under the 0.99 limit.
        world.StepFrames(30);

        static Quaternion Turn(SceneObject copy, string path) => copy.FindChild(path)!.Transform.LocalRotation;
        var swung = Turn(second, "Arm/Bone");
        Assert.True(MathF.Abs(Quaternion.Dot(swung, Quaternion.Identity)) < 0.99f, "the clip turned the bone");
        // A quaternion and its negative are the same turn, hence the absolute value. The limit of
        // 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(swung, Turn(moved, "Holder/Bone"))) > 0.99999f);
        Assert.Equal(Quaternion.Identity, Turn(moved, "Holder"));
        Assert.Equal(Quaternion.Identity, Turn(moved, "Arm"));

        // The next copy takes the tables the destroyed one bound with, and swings its own bone as that one did.
        var secondBone = second.FindChild("Arm/Bone")!;
        world.Destroy(second);
        world.StepFrame();
        // Read after the frame that destroys the copy, so a later change could only come from
        // something still writing to the old bone.
        var left = secondBone.Transform.LocalRotation;
        var third = world.Instantiate(template);
        // The same number of frames the second copy had, so the two swings can be compared
        // directly.
        world.StepFrames(30);
        Assert.True(MathF.Abs(Quaternion.Dot(swung, Turn(third, "Arm/Bone"))) > 0.99999f);
        Assert.False(secondBone.Alive());
        Assert.Equal(left, secondBone.Transform.LocalRotation);   // nothing drives the old bone any more
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void Copies_share_records_marked_as_shared_and_copy_the_others()
    {
        using var world = new World(seed: 1);
        var template = Holding<Cued>("Cued", out var cued);
        cued.cue = new Cue();
        cued.cues.Add(cued.cue);
        cued.note = new Note { text = "mine" };
        var copy = world.Instantiate(template).Get<Cued>()!;
        Assert.Same(cued.cue, copy.cue);
        Assert.Same(cued.cue, copy.cues[0]);
        // The list must be new although its item is shared, or adding a cue to a copy would change
        // the template too.
        Assert.NotSame(cued.cues, copy.cues);
        Assert.NotSame(cued.note, copy.note);
        Assert.Equal("mine", copy.note!.text);
    }

    /// <summary>What a copy of the template and a frame of it allocate, warm.</summary>
    static long CopyCost(World world, SceneObject template) => Allocations.OfSteadyPass(() =>
    {
        // The copies are left alive, so a pass pays for a full copy and cannot draw on the parts
        // of a destroyed one.
        world.Instantiate(template);
        world.StepFrame();
    });

    /// <summary>
    /// Hands out the component as well, so the caller can fill its fields before the first copy is
    /// made.
    /// </summary>
    static SceneObject Holding<T>(string name, out T component) where T : Component, new()
    {
        var template = new SceneObject(name);
        component = template.AddComponent<T>();
        return template;
    }

    [Fact]
    public void Copying_plain_fields_boxes_nothing()
    {
        using var world = new World(seed: 1);
        var plain = Holding<Plain>("Plain", out _);
        var rich = Holding<Rich>("Rich", out _);
        // Nineteen fields boxed would cost 24 bytes or more each; the instance itself is only 8 × 4 + 3 × 12 + … larger.
        Assert.InRange(CopyCost(world, rich) - CopyCost(world, plain), 0, 128);
    }

    [Fact]
    public void Copying_lists_and_arrays_boxes_neither_items_nor_enumerators()
    {
        using var world = new World(seed: 1);
        var empty = Holding<Listed>("Empty", out _);
        var full = Holding<Listed>("Full", out var listed);
        // The vectors need 192 bytes and the ints below 64. Boxed one by one, the 32 items would
        // take at least 24 bytes each, 768 in all, on top of the arrays.
        for (int i = 0; i < 16; i++) listed.points.Add(new Vector3(i, 0f, 0f));
        listed.counts = new int[16];
        var inside = new SceneObject("Inside");
        inside.SetParent(full);
        listed.others.Add(inside);
        // A null entry must stay in its place, or the indexes of a copied list would shift.
        listed.others.Add(null);
        // The arrays the items need and the child object come to ~620 bytes; with every item boxed and an
        // enumerator per list it was ~1,800.
        Assert.InRange(CopyCost(world, full) - CopyCost(world, empty), 0, 800);

        var copy = world.Instantiate(full).Get<Listed>()!;
        copy.points[0] = Vector3.One;
        copy.counts[0] = 5;
        Assert.Equal((Vector3.Zero, 0), (listed.points[0], listed.counts[0]));   // the template's are its own
        Assert.Equal(16, copy.points.Count);
        Assert.Same(copy.Owner.Transform.GetChild(0).Owner, copy.others[0]);   // a reference into the tree goes to the copy
        Assert.Null(copy.others[1]);
    }
}
