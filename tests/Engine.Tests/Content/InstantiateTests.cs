/*
 * Tests World.Instantiate: what a copy must own, what it goes on sharing with its template, and
 * when creation hooks run. Templates are read from YAML through TempContent or built in code, then
 * copied into a World, and most checks compare identity, since equal values would not tell a copy
 * from the original. References within the copied tree must lead to the copies, while those that
 * leave it keep their target. The hook tests read the static Recorder.Log, so they depend on its
 * being empty when they start.
 */
using System.Numerics;

namespace SideBrawl.Engine.Tests.Content;

/// <summary>
/// xUnit does not run tests of one collection at the same time, so another class that uses
/// Recorder.Log can join under this name without mixing its entries in.
/// </summary>
[Collection(nameof(Recorder))]
public sealed class InstantiateTests : IDisposable
{
    readonly TempContent content = new();

    /// <summary>
    /// Runs before each test, because xUnit constructs the class anew for each one.
    /// </summary>
    public InstantiateTests() => Recorder.Log.Clear();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Inside_references_go_to_the_copies_outside_ones_and_assets_stay()
    {
        content.Write("templates/props/crate.yaml", "name: Crate\n");
        // The references sit in plain fields, a list, a record and a list of records, so a copier
        // that remaps just the plain fields fails. `.` is the object that holds the component, and
        // `../..` climbs from Hand over Model to Thug.
        content.Write("templates/thug.yaml", """
            name: Thug
            components:
              - Sample:
                  target: ./Model
                  anchor: ./Model/Hand
                  partner: Sample@./Model/Hand
                  prefab: template:props/crate
                  icon: icon:fist
                  marks: [., ./Model]
                  hit: { source: ./Model/Hand }
                  combo: [ { source: . } ]
            children:
              - name: Model
                children:
                  - name: Hand
                    components: [ Sample: { target: ../.. } ]
            """);
        var template = content.Library.LoadTemplate("thug");
        using var world = new World();
        var outsider = world.CreateObject("Outsider");
        template.Get<Sample>()!.any = outsider.AddComponent<Marker>();   // a reference out of the tree

        var copy = world.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var p = copy.Get<Sample>()!;
        var model = copy.FindChild("Model")!;
        var hand = copy.FindChild("Model/Hand")!;
        Assert.Same(model, p.target);
        Assert.Same(hand.Transform, p.anchor);
        Assert.Same(hand.Get<Sample>(), p.partner);
        Assert.Same(copy, hand.Get<Sample>()!.target);
        Assert.Equal(new SceneObject?[] { copy, model }, p.marks);
        Assert.Same(hand, p.hit.source);
        Assert.Same(copy, p.combo[0].source);
        Assert.Same(outsider.Get<Marker>(), p.any);
        // The crate is a different template and lies outside the copied tree, so the field goes on
        // pointing at it. Loading it again by name returns the same object, which is what makes
        // this comparison possible.
        Assert.Same(content.Library.LoadTemplate("props/crate"), p.prefab);
        Assert.Same(template.Get<Sample>()!.icon, p.icon);
        Assert.Equal(new Vector3(5, 0, 0), copy.Position);
        Assert.Same(template, copy.Origin);
    }

    [Fact]
    public void A_copy_made_while_another_is_being_made_keeps_both_sets_of_references_apart()
    {
        content.Write("templates/crate.yaml", """
            name: Crate
            components: [ Sample: { target: ./Lid } ]
            children: [ { name: Lid } ]
            """);
        content.Write("templates/spawner.yaml", """
            name: Spawner
            components: [ SpawnOnCreate: { prefab: template:crate, self: ./Core } ]
            children: [ { name: Core } ]
            """);
        using var world = new World();
        for (int i = 0; i < 2; i++)   // the second time round the copy tables are reused
        {
            // The calls nest: copying the spawner runs OnCreate, and that copies the crate before
            // this call returns. If both used one table from originals to copies, the inner call
            // could disturb the outer one.
            var spawner = world.Instantiate(content.Library.LoadTemplate("spawner"));
            var s = spawner.Get<SpawnOnCreate>()!;
            Assert.Same(spawner.FindChild("Core"), s.self);
            var crate = s.spawned!;
            // The prefab field still holds the template itself, since it leads out of the
            // spawner's tree; what OnCreate made from it must be a new object.
            Assert.NotSame(content.Library.LoadTemplate("crate"), crate);
            Assert.Same(crate.FindChild("Lid"), crate.Get<Sample>()!.target);
        }
    }

    [Fact]
    public void Lists_arrays_records_and_structs_holding_lists_are_copied_not_shared()
    {
        var template = new SceneObject("T");
        var sample = template.AddComponent<Sample>();
        sample.numbers = new List<int> { 1, 2 };
        sample.weights = new[] { 0.5f };
        sample.hit = new Hit { power = 3, points = { Vector3.One } };
        sample.combo = new List<Hit> { sample.hit, sample.hit };   // one record twice
        var holder = template.AddComponent<StructHolder>();
        // Copying a struct by assignment copies the reference to its list, so a struct that holds
        // one has to be copied field by field.
        holder.pair.items = new List<int> { 7 };

        using var world = new World();
        var copy = world.Instantiate(template).Get<Sample>()!;
        Assert.NotSame(sample.numbers, copy.numbers);
        Assert.NotSame(sample.weights, copy.weights);
        Assert.NotSame(sample.hit, copy.hit);
        Assert.NotSame(sample.hit.points, copy.hit.points);
        Assert.Equal(new List<int> { 1, 2 }, copy.numbers);
        Assert.Equal(3, copy.hit.power);
        // Three references led to one Hit: the `hit` field and both entries of `combo`. They must
        // now lead to one new Hit; a copier making a new record per reference would pass the
        // NotSame checks above and fail here.
        Assert.Same(copy.hit, copy.combo[0]);   // sharing inside the tree is kept
        Assert.Same(copy.combo[0], copy.combo[1]);

        var copiedPair = copy.Owner.Get<StructHolder>()!.pair;
        Assert.NotSame(holder.pair.items, copiedPair.items);
        // The copy now holds 7 and 8 while the template must still hold 7 alone, which proves the
        // separation by its effect.
        copiedPair.items.Add(8);
        Assert.Equal(new[] { 7 }, holder.pair.items);
    }

    [Fact]
    public void Creation_hooks_run_once_the_whole_tree_exists_and_for_active_objects_only()
    {
        var template = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(template);
        var sleeper = new SceneObject("Sleeper");
        sleeper.SetParent(template);
        sleeper.SetActive(false);
        var rootRecorder = template.AddComponent<Recorder>();
        // The peer sits further down the tree than the component that names it. It can be attached
        // by the time the root's hook runs only if the whole tree is copied before the first hook.
        rootRecorder.peer = child.AddComponent<Recorder>();
        sleeper.AddComponent<Recorder>();

        using var world = new World();
        var copy = world.Instantiate(template);
        // The root's hook sees its peer already attached to its copied object.
        Assert.Equal(new[] { "Root:create peer=Child", "Root:enabled", "Child:create peer=none", "Child:enabled" }, Recorder.Log);

        Recorder.Log.Clear();
        // Stepping a frame must neither repeat the hooks nor wake the inactive object.
        world.StepFrame();
        Assert.Empty(Recorder.Log);
        // The creation hook was put off, not dropped: it runs at the first activation, and before
        // OnEnabled.
        copy.FindChild("Sleeper")!.SetActive(true);
        Assert.Equal(new[] { "Sleeper:create peer=none", "Sleeper:enabled" }, Recorder.Log);
    }

    [Fact]
    public void Template_prototypes_never_run_hooks()
    {
        content.Write("templates/r.yaml", "name: R\ncomponents: [ Recorder: {} ]\n");
        var template = content.Library.LoadTemplate("r");
        Assert.Empty(Recorder.Log);
        Assert.False(template.IsLive);
        using var world = new World();
        world.Instantiate(template);
        world.Instantiate(template);
        // Each of the two copies logs one creation and one enabling, 2 x 2 = 4; loading the
        // template logged nothing.
        Assert.Equal(4, Recorder.Log.Count);
    }

    [Fact]
    public void Copies_of_live_objects_take_the_prototype_as_origin()
    {
        var template = new SceneObject("T");
        using var world = new World();
        var first = world.Instantiate(template);
        // The source is itself a copy. Its Origin is handed on, so the second copy refers to the
        // template and not to `first`.
        var second = world.Instantiate(first);
        Assert.Same(template, first.Origin);
        Assert.Same(template, second.Origin);   // no chain of live objects
        Assert.Null(world.CreateObject("Plain").Origin);
    }
}

public struct ListPair
{
    public List<int> items;
}

public sealed class StructHolder : Component
{
    /// <summary>
    /// Without this initialiser the struct would start with a null list.
    /// </summary>
    public ListPair pair = new() { items = new List<int>() };
}
