/*
 * Tests that what the library writes reads back as the same tree, that the text stays short, and
 * that links which cannot be expressed are refused. The main test loads a template, writes it,
 * loads the result under a second name and writes that again; the others build or change objects
 * in memory and compare the text they produce. An object copied from a template is written as a
 * `template:` entry with its differences, unless the template's own children were changed, in
 * which case it is spelt out in full.
 */
using System.Numerics;

namespace SideBrawl.Engine.Tests.Content;

public sealed class RoundTripTests : IDisposable
{
    readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Many values are ones a careless writer would spoil. 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold; the quoted "null" is text while the `~` on Hand is a real null;
    /// 0.30000000000000004 needs all its digits; infinities and -0 need forms of their own.
    /// Rotations appear with three and with four numbers, and colours as hex text and as a list, so
    /// both spellings of each are read.
    /// </summary>
    const string Everything = """
        name: Hero
        layer: Hero
        position: [1.5, -2, 0.1]
        rotation: [10, 90, 33.3]
        scale: [2, 2, 2]
        components:
          - Sample:
              enabled: false
              count: -7
              big: 9007199254740993
              speed: 0.1
              precise: 0.30000000000000004
              flag: true
              label: "null"
              mood: Sleepy
              tags: Red, Loud
              v2: [1, 2]
              v3: [0.333333343, 1e-7, -0]
              v4: [1, 2, 3, 4]
              turn: [0, 45, 0]
              tint: "#ff8000cc"
              numbers: [3, 1, 2]
              weights: [0.5, .inf, -.inf]
              hit: { power: 12, mood: Angry, source: ./Model/Hand, points: [[1, 2, 3], [4, 5, 6]] }
              spare: { knock: 0 }
              combo:
                - { power: 1 }
                - {}
                - { source: ., points: [] }
              range: { min: -1, max: 2 }
              target: ./Model
              anchor: ./Model/Hand
              partner: Sample@./Model/Hand
              any: Marker@.
              prefab: template:props/crate
              icon: icon:sword
              anyAsset: sound:hit
              marks: [., ./Model, null, template:props/crate]
              gold: 250
              secret: hidden
          - Marker: { enabled: false, tag: "" }
        children:
          - name: Model
            active: false
            rotation: [0.1, 0.2, 0.3, 0.9]
            children:
              - name: Hand
                components:
                  - Sample: { label: ~, tint: [0.1, 0.2, 0.3, 1], turn: [0.5, 0.5, 0.5, 0.5], target: ../.., partner: ../.. }
          - template: props/crate
            name: Spare Crate
            position: [0, 1, 0]
            components:
              - Sample: { count: 99, target: /Model }
        """;

    [Fact]
    public void Load_save_load_gives_the_same_tree_and_saving_again_the_same_text()
    {
        content.Write("templates/props/crate.yaml", "name: Crate\ncomponents:\n  - Sample: { count: 4, label: crate }\n");
        content.Write("templates/hero.yaml", Everything);
        var first = content.Library.LoadTemplate("hero");

        var text = content.Library.WriteTemplate(first);
        // A new name is needed: asking for `hero` again would return the object already loaded and
        // leave the written text unread.
        content.Write("templates/hero2.yaml", text);
        var second = content.Library.LoadTemplate("hero2");

        TreeAssert.Same(first, second, content.Library);
        // Equal trees show that nothing was lost; equal text shows that the output is stable, so
        // saving an unchanged file does not alter it.
        Assert.Equal(text, content.Library.WriteTemplate(second));

        // Spot checks that the values survived, not only that two loads agree.
        var p = second.Get<Sample>()!;
        Assert.Equal(("null", Tags.Red | Tags.Loud, 9007199254740993L), (p.label, p.tags, p.big));
        Assert.Equal((250, "hidden"), ((int)p.gold, (string?)p.secret));
        // In `#ff8000cc` the bytes are ff = 255, 80 = 128, 00 = 0 and cc = 204, each divided by
        // 255, with alpha last.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 204 / 255f), p.tint);
        Assert.Null(second.FindChild("Model/Hand")!.Get<Sample>()!.label);
        Assert.Equal("", second.Get<Marker>()!.tag);
        Assert.Contains("template: props/crate", text);
        // The entry sets `count` alone, over the template's 4. The label in the next check is not
        // in the entry and must still arrive from the template.
        Assert.Equal(99, second.FindChild("Spare Crate")!.Get<Sample>()!.count);
        Assert.Equal("crate", second.FindChild("Spare Crate")!.Get<Sample>()!.label);
    }

    [Fact]
    public void Writer_leaves_out_default_values()
    {
        var obj = new SceneObject("Plain");
        var sample = obj.AddComponent<Sample>();
        sample.speed = 2f;
        // `speed` starts at 1.5, so 2 is the one value that differs. The name is written, while
        // the untouched layer, position, rotation and scale are left out with the other fields.
        Assert.Equal("name: Plain\ncomponents:\n  - Sample: {speed: 2}\n", content.Library.WriteTemplate(obj));
    }

    [Fact]
    public void Scene_round_trip_keeps_template_entries_and_writes_only_their_overrides()
    {
        content.Write("templates/props/crate.yaml", "name: Crate\ncomponents:\n  - Sample: { count: 4, target: ./Lid }\nchildren:\n  - name: Lid\n");
        content.Write("scenes/Yard.yaml", """
            roots:
              - name: Boss
                components: [ Sample: { target: /Crate/Lid } ]
              - template: props/crate
                position: [3, 0, 0]
                components: [ Sample: { speed: 9 } ]
            """);
        using var world = new World();
        world.SceneLoader = content.Library;
        var scene = world.LoadSceneNow("Yard");
        var crate = scene.Roots[1];
        // Live changes made after loading: x goes from 3 to 4, and `count` below from the
        // template's 4 to 5. The 9 for `speed` came from the scene file and must be kept too, so
        // overrides have to be measured against the template and not against the scene as loaded.
        crate.Transform.LocalPosition = new Vector3(4, 0, 0);
        crate.Get<Sample>()!.count = 5;
        // No scene is named here, yet the object is expected as a third root in the saved file.
        // Its name is written because it differs from the template's `Crate`.
        var extra = world.Instantiate(content.Library.LoadTemplate("props/crate"));
        extra.Name = "Second";

        content.Library.SaveScene(scene);
        var text = content.Read("scenes/Yard.yaml");
        // `target` does not appear on the crates: each points at its own Lid just as the template
        // points at its Lid, so it counts as unchanged although the objects differ. The blank line
        // before the closing quotes gives the final line break.
        Assert.Equal("""
            roots:
              - name: Boss
                components:
                  - Sample: {target: /Crate/Lid}
              - template: props/crate
                position: [4, 0, 0]
                components:
                  - Sample: {count: 5, speed: 9}
              - template: props/crate
                name: Second

            """.ReplaceLineEndings("\n"), text);

        var again = content.Library.LoadSceneRoots("Yard");
        TreeAssert.SameRoots(scene.Roots, again, content.Library);
    }

    [Fact]
    public void Copy_of_a_template_whose_children_changed_is_written_in_full()
    {
        content.Write("templates/props/crate.yaml", "name: Crate\nchildren:\n  - name: Lid\n");
        var library = content.Library;
        // A detached copy can be changed without a World and without touching the template that
        // the library shares.
        var copy = ObjectClonerAccess.Detached(library.LoadTemplate("props/crate"));
        // A template entry can override the root and add children, but it would bring the child
        // back as `Lid`. Writing the whole tree is what keeps the new name.
        copy.FindChild("Lid")!.Name = "Open Lid";
        var text = library.WriteScene(new[] { copy });
        Assert.DoesNotContain("template:", text);
        Assert.Contains("Open Lid", text);
    }

    [Fact]
    public void Copy_of_a_template_that_gained_children_is_its_entry_with_them_and_reads_back_the_same()
    {
        content.Write("templates/props/crate.yaml", "name: Crate\nchildren:\n  - name: Lid\n");
        var library = content.Library;
        var copy = ObjectClonerAccess.Detached(library.LoadTemplate("props/crate"));
        var bottle = new SceneObject("Bottle");
        bottle.Transform.SetParent(copy.Transform, false);
        bottle.Transform.LocalPosition = new Vector3(1, 0, 0);
        var text = library.WriteScene(new[] { copy });
        // Lid is not listed, because the template supplies it on reading; the entry's children are
        // added to the template's own.
        Assert.Equal("roots:\n  - template: props/crate\n    children:\n      - name: Bottle\n        position: [1, 0, 0]\n", text);
        // The text is passed in directly, and no scene file is written in this test.
        var again = library.ReadScene(text, "scenes/Yard.yaml");
        TreeAssert.SameRoots(new[] { copy }, again, library);
    }

    [Fact]
    public void References_that_cannot_be_written_are_errors()
    {
        var a = new SceneObject("A");
        var stranger = new SceneObject("Stranger");
        // The stranger lies outside the tree and came from no template, so neither a path nor a
        // `template:` name can reach it. The writer must report that, since leaving the field out
        // would lose the link unnoticed.
        a.AddComponent<Sample>().target = stranger;
        var e = Assert.Throws<ContentException>(() => content.Library.WriteTemplate(a));
        Assert.Contains("Sample.target: refers to 'Stranger', which is neither among the objects written nor a template", e.Message);

        // Two siblings of one name: a path would find the first.
        var b = new SceneObject("B");
        new SceneObject("Twin").SetParent(b);
        var second = new SceneObject("Twin");
        second.SetParent(b);
        b.AddComponent<Sample>().target = second;
        e = Assert.Throws<ContentException>(() => content.Library.WriteTemplate(b));
        Assert.Contains("'./Twin' would name another object", e.Message);
    }
}

/// <summary>
/// Gives the writer tests copies that belong to no World but are still recognised as coming from
/// their template, as the `template:` entry for the crate with a Bottle shows.
/// </summary>
static class ObjectClonerAccess
{
    public static SceneObject Detached(SceneObject template) => ObjectCloner.CloneDetached(template);
}
