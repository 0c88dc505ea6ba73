/*
 * Tests how references written in YAML become links when a template or scene is loaded. A path
 * starts at the object that holds the component, or at the top when it begins with a slash, and
 * the type of the field decides what is taken from the object found: the object, its Transform or
 * one of its components. One large tree covers the reference kinds within a template. The other
 * tests cover sharing of assets, templates that refer to each other, scenes with several roots,
 * overrides in template entries and the `enabled` key.
 */
using System.Numerics;

namespace SideBrawl.Engine.Tests.Content;

public sealed class ReferenceTests : IDisposable
{
    readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The marks on Root reach objects in different ways: `/Arm` begins below the root,
    /// `/Root/Arm/Hand` names the root first, `/` and `.` both give the root here, and null keeps
    /// its place as an empty entry.
    /// </summary>
    const string Tree = """
        name: Root
        components:
          - Sample:
              target: ./Arm/Hand
              anchor: ./Arm
              partner: Sample@./Arm/Hand
              any: Marker@./Arm
              prefab: template:props/crate
              icon: icon:sword
              anyAsset: sound:hit
              marks: [/Arm, /Root/Arm/Hand, /, ., null]
        children:
          - name: Arm
            components: [ Marker: {} ]
            children:
              - name: Hand
                components:
                  - Sample: { target: ../.., anchor: .., partner: ../.., hit: { source: ../../Leg } }
          - name: Leg
            components:
              - Sample: { target: ../Arm/Hand, partner: "template:props/crate", any: Marker@../Arm }
        """;

    [Fact]
    public void Every_reference_kind_resolves_in_a_template()
    {
        // The crate needs a Sample because Leg's `partner` is a component field that names this
        // template.
        content.Write("templates/props/crate.yaml", "name: Crate\ncomponents: [ Sample: {} ]\n");
        content.Write("templates/hero.yaml", Tree);
        var root = content.Library.LoadTemplate("hero");
        var arm = root.FindChild("Arm")!;
        var hand = root.FindChild("Arm/Hand")!;
        var leg = root.FindChild("Leg")!;
        var crate = content.Library.LoadTemplate("props/crate");

        var p = root.Get<Sample>()!;
        Assert.Same(hand, p.target);
        Assert.Same(arm.Transform, p.anchor);
        Assert.Same(hand.Get<Sample>(), p.partner);
        Assert.Same(arm.Get<Marker>(), p.any);
        Assert.Same(crate, p.prefab);
        Assert.Equal("sword", p.icon!.AssetPath);
        // The field is typed IAsset, which both asset types implement, so the prefix alone decides
        // what is made. A field typed TestIcon rejects `sound:` instead.
        Assert.IsType<TestSound>(p.anyAsset);
        Assert.Equal(new SceneObject?[] { arm, hand, root, root, null }, p.marks);

        var h = hand.Get<Sample>()!;
        Assert.Same(root, h.target);                 // ../.. climbs two levels
        Assert.Same(arm.Transform, h.anchor);
        Assert.Same(p, h.partner);                   // a plain path to a component field takes the object's component of that type
        Assert.Same(leg, h.hit.source);              // references inside records too

        var l = leg.Get<Sample>()!;
        Assert.Same(hand, l.target);
        Assert.Same(crate.Get<Sample>(), l.partner);  // template: for a component field takes the template root's
        Assert.Same(arm.Get<Marker>(), l.any);
    }

    [Fact]
    public void Assets_are_resolved_once_and_shared()
    {
        content.Write("templates/a.yaml", "name: A\ncomponents:\n  - Sample: { icon: \"icon:sword\" }\nchildren:\n  - name: B\n    components: [ Sample: { icon: \"icon:sword\" } ]\n");
        var a = content.Library.LoadTemplate("a");
        // The resolver makes a new icon per call, so the two fields can hold the same one only if
        // the library keeps the first result. The count of 1 confirms that the second use did not
        // ask again.
        Assert.Same(a.Get<Sample>()!.icon, a.FindChild("B")!.Get<Sample>()!.icon);
        Assert.Equal(1, content.Icons.Calls);
    }

    [Fact]
    public void Templates_may_refer_to_each_other()
    {
        // Loading ping leads to pong, which leads back to ping before ping is done. The cycle can
        // close because a reference needs just the identity of the other template; a child entry
        // needs a full copy of it, and there a cycle is an error.
        content.Write("templates/ping.yaml", "name: Ping\ncomponents: [ Sample: { prefab: \"template:pong\" } ]\n");
        content.Write("templates/pong.yaml", "name: Pong\ncomponents: [ Sample: { prefab: \"template:ping\" } ]\n");
        var ping = content.Library.LoadTemplate("ping");
        var pong = content.Library.LoadTemplate("pong");
        Assert.Same(pong, ping.Get<Sample>()!.prefab);
        Assert.Same(ping, pong.Get<Sample>()!.prefab);
    }

    [Fact]
    public void Scene_references_cross_roots_and_reach_into_template_copies()
    {
        content.Write("templates/props/crate.yaml", "name: Crate\nchildren:\n  - name: Lid\n");
        // `/Box/Lid` uses the name given by the entry, not `Crate` from the template. Boss also
        // comes before Box in the file, so its reference points at a root that has not been read
        // yet and cannot be settled while reading from top to bottom.
        content.Write("scenes/Yard.yaml", """
            roots:
              - name: Boss
                components:
                  - Sample: { target: /Box/Lid, marks: [/Boss, /Box, ./Eye] }
                children:
                  - name: Eye
              - template: props/crate
                name: Box
                position: [1, 2, 3]
                components:
                  - Sample: { target: ./Lid, partner: Sample@/Boss }
            """);
        var roots = content.Library.LoadSceneRoots("Yard");
        var boss = roots[0];
        var box = roots[1];
        Assert.Equal("Box", box.Name);
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        Assert.Same(box.FindChild("Lid"), boss.Get<Sample>()!.target);
        Assert.Equal(new SceneObject?[] { boss, box, boss.FindChild("Eye") }, boss.Get<Sample>()!.marks);
        Assert.Same(box.FindChild("Lid"), box.Get<Sample>()!.target);    // an override may add a component
        Assert.Same(boss.Get<Sample>(), box.Get<Sample>()!.partner);

        using var world = new World();
        // Must be set before the load, since the world gets scenes by name through it. The live
        // roots are copies of the loaded ones and have to be copied as one set: if each were
        // copied alone, Boss would still point at the Lid of the prototype.
        world.SceneLoader = content.Library;
        var scene = world.LoadSceneNow("Yard");
        var liveBoss = scene.Roots[0];
        var liveBox = scene.Roots[1];
        Assert.Same(liveBox.FindChild("Lid"), liveBoss.Get<Sample>()!.target);   // copies point at copies, across roots
        Assert.Same(liveBoss.Get<Sample>(), liveBox.Get<Sample>()!.partner);
    }

    [Fact]
    public void Template_entry_overrides_the_nth_component_of_a_type_and_adds_past_those()
    {
        content.Write("templates/pair.yaml", "name: Pair\ncomponents:\n  - Sample: { count: 1 }\n  - Marker: { tag: m }\n  - Sample: { count: 2 }\n");
        // Entries are matched by type and by their place among entries of that type. The first
        // Sample is empty and keeps 1, the second turns 2 into 20, and the third finds no partner
        // and is added with 30. The Marker is counted separately, so its different position in the
        // list does not matter.
        content.Write("scenes/S.yaml", """
            roots:
              - template: pair
                components:
                  - Sample: {}
                  - Sample: { count: 20 }
                  - Sample: { count: 30 }
                  - Marker: { tag: n }
            """);
        var root = content.Library.LoadSceneRoots("S")[0];
        var samples = new List<Sample>();
        root.GetAll(samples);
        Assert.Equal(new[] { 1, 20, 30 }, samples.Select(p => p.count));
        Assert.Equal("n", root.Get<Marker>()!.tag);
        Assert.Equal(1, content.Library.LoadTemplate("pair").Get<Sample>()!.count);  // the template itself is untouched
    }

    [Fact]
    public void Behaviour_enabled_key_and_a_field_called_enabled()
    {
        // The same key has two meanings. Sample is a Behaviour, so the key sets its Enabled
        // property; Marker is a plain component with a field of that name, so the field is set.
        content.Write("templates/e.yaml", "name: E\ncomponents:\n  - Sample: { enabled: false }\n  - Marker: { enabled: false }\n");
        var e = content.Library.LoadTemplate("e");
        Assert.False(e.Get<Sample>()!.Enabled);
        Assert.False(e.Get<Marker>()!.enabled);
    }
}
