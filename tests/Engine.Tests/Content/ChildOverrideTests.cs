/*
 * Checks how an entry that copies a template can change children inside the copy, addressed by
 * path. The constructor writes a wall template, and WriteFighter adds a fighter with exchangeable
 * bodies for the tests that swap one. Good overrides are read back from the loaded object tree,
 * and bad ones must raise a ContentException with file and line. Several tests load the source
 * template again afterwards, because a change that leaked into it would show up in other copies.
 */
using System.Numerics;

namespace SideBrawl.Engine.Tests.Content;

/// <summary>A template entry says only what differs in its copy, below the root too.</summary>
public sealed class ChildOverrideTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so files written by one case
    /// are not seen by another.
    /// </summary>
    readonly TempContent content = new();

    public ChildOverrideTests()
    {
        // The two posts share a name on purpose and differ in z, so a test can tell that a path
        // matched both and that each kept its own place.
        content.Write("templates/wall.yaml", """
            name: Wall
            children:
              - name: Rail
                components: [ Sample: { count: 1, label: red } ]
              - { name: Post, position: [0, 0, -1], components: [ Sample: { label: red } ] }
              - { name: Post, position: [0, 0, 1], components: [ Sample: { label: red } ] }
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_template_entry_overrides_its_copys_children_by_path_and_adds_new_ones()
    {
        // Two entries address the same Rail, one changing its label and the other its name and
        // position, and both must take effect. An entry with a name but no path, such as Lamp,
        // adds a child instead of changing one.
        content.Write("templates/area.yaml", """
            name: Area
            children:
              - template: wall
                name: LeftWall
                position: [-6, 0, 0]
                children:
                  - { path: Rail, components: [ Sample: { label: blue } ] }
                  - { path: Post, components: [ Sample: { label: blue } ] }   # every post: siblings share the name
                  - { path: Rail, name: TopRail, position: [0, 2.6, 0] }
                  - { name: Lamp }
              - { template: wall, name: RightWall, position: [6, 0, 0] }
              - template: wall
                name: Pair
                children:
                  - { template: wall, name: Inner }
                  - { path: "*/Post", components: [ Sample: { label: green } ] }   # any child's posts
            """);
        var area = content.Library.LoadTemplate("area");
        var left = area.Transform.Find("LeftWall")!.Owner;
        // Found under its new name, the rail must also carry the blue label from the entry that
        // addressed it by its old one.
        var rail = left.Transform.Find("TopRail")!.Owner;
        Assert.Equal(("blue", 1), (rail.Get<Sample>()!.label, rail.Get<Sample>()!.count));   // the rest of the component stays
        Assert.Equal(new Vector3(0, 2.6f, 0), rail.Transform.LocalPosition);
        var posts = left.Transform.Children.Where(c => c.Owner.Name == "Post").ToList();
        Assert.Equal(new[] { "blue", "blue" }, posts.Select(p => p.Owner.Get<Sample>()!.label));
        Assert.Equal(new[] { -1f, 1f }, posts.Select(p => p.LocalPosition.Z));
        Assert.NotNull(left.Transform.Find("Lamp"));

        var pair = area.Transform.Find("Pair")!.Owner;
        Assert.Equal(new[] { "red", "red" }, pair.Transform.Children.Where(c => c.Owner.Name == "Post").Select(p => p.Owner.Get<Sample>()!.label));
        Assert.Equal(new[] { "green", "green" }, pair.Transform.Find("Inner")!.Children.Where(c => c.Owner.Name == "Post").Select(p => p.Owner.Get<Sample>()!.label));

        var right = area.Transform.Find("RightWall")!.Owner;   // the template itself is untouched
        Assert.Equal("red", right.Transform.Find("Rail")!.Owner.Get<Sample>()!.label);
        Assert.Equal("red", content.Library.LoadTemplate("wall").Transform.Find("Rail")!.Owner.Get<Sample>()!.label);
    }

    /// <summary>A fighter whose fields name bones in its body, and the body templates a copy may bring instead.</summary>
    void WriteFighter()
    {
        content.Write("templates/body.yaml", "name: Body\nchildren:\n  - name: Arm\n    children:\n      - { name: Hand, components: [ Sample: { label: plain } ] }\n");
        // Built on body, so it still has Arm/Hand, and adds a scaled arm and a tail by which the
        // swap can be recognised.
        content.Write("templates/big_body.yaml", "template: body\nname: BigBody\nchildren:\n  - { path: Arm, scale: [2, 2, 2] }\n  - { name: Tail }\n");
        // Has the Arm but no Hand beneath it, so a fighter's path into this body breaks at its
        // last step.
        content.Write("templates/stump.yaml", "name: Stump\nchildren:\n  - { name: Arm }\n");
        // target, anchor and partner cover three kinds of reference: an object, its transform and
        // a component on it. marks mixes an object inside the exchangeable body's place with one
        // outside it.
        content.Write("templates/fighter.yaml", """
            name: Fighter
            components:
              - Sample: { target: ./Body/Arm/Hand, anchor: ./Body/Arm, partner: ./Body/Arm/Hand, marks: [./Body, ./Other] }
            children:
              - { template: body, name: Body, position: [0, 1, 0] }
              - { name: Other }
            """);
    }

    [Fact]
    public void A_child_override_with_a_template_brings_another_body_and_the_copys_fields_follow_its_paths()
    {
        WriteFighter();
        // Giving both path and template replaces the child found at that path, and the components
        // listed beside them are then applied to the new body.
        content.Write("templates/brute.yaml", "template: fighter\nname: Brute\nchildren:\n  - { path: Body, template: big_body, components: [ Sample: { label: big } ] }\n");
        var brute = content.Library.LoadTemplate("brute");
        var body = Assert.Single(brute.Transform.Children, c => c.Owner.Name == "Body");
        Assert.Equal(0, body.SiblingIndex);   // where the old one stood, under its name and pose
        Assert.NotNull(body.Find("Tail"));
        // The position comes from the fighter's own Body entry and the arm's scale from big_body,
        // so the swap has to combine the two.
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(2, 2, 2)), (body.LocalPosition, body.Find("Arm")!.LocalScale));
        Assert.Equal("big", body.Owner.Get<Sample>()!.label);
        var sample = brute.Get<Sample>()!;
        var hand = body.FindPath("Arm/Hand")!;
        // Compared by identity: a field still pointing into the replaced body would hold an object
        // with the same name and fail here.
        Assert.Same(hand.Owner, sample.target);
        Assert.Same(body.Find("Arm"), sample.anchor);
        Assert.Same(hand.Owner.Get<Sample>(), sample.partner);
        Assert.Equal(new[] { body.Owner, brute.Transform.Find("Other")!.Owner }, sample.marks);   // and what lies outside stays

        var fighter = content.Library.LoadTemplate("fighter");   // the template itself is untouched
        Assert.Same(fighter.Transform.FindPath("Body/Arm/Hand")!.Owner, fighter.Get<Sample>()!.target);
        // big_body's Tail must not appear in the fighter, as it would if the swap had edited the
        // shared template instead of the copy.
        Assert.Null(fighter.Transform.FindPath("Body/Tail"));
    }

    [Fact]
    public void A_body_brought_in_without_a_bone_the_copy_names_is_refused_with_the_file_and_line()
    {
        WriteFighter();
        content.Write("scenes/Street.yaml", "roots:\n  - template: fighter\n    name: Brute\n    children:\n      - { path: Body, template: stump }\n");
        var e = Assert.Throws<ContentException>(() => content.Library.Populate(new World(), new Scene("Street")));
        Assert.StartsWith("scenes/Street.yaml:5: ", e.Message);
        Assert.Contains("'stump' has no 'Hand', which the copy of 'Brute' names in the 'Body' it replaces", e.Message);
    }

    [Theory]
    [InlineData("{ path: Rial, components: [ Sample: { label: blue } ] }", 4, "no child at path 'Rial' in the copy of 'Wall'")]
    [InlineData("{ path: Rail, childs: [] }", 4, "unknown key 'childs' in a child override (expected path, name, layer")]
    [InlineData("{ path: Rail, components: [ Sample: { lable: blue } ] }", 4, "unknown field 'lable' on Sample")]
    public void A_bad_child_override_names_the_file_and_line(string item, int line, string reason)
    {
        content.Write("scenes/Street.yaml", $"roots:\n  - template: wall\n    children:\n      - {item}\n");
        var e = Assert.Throws<ContentException>(() => content.Library.Populate(new World(), new Scene("Street")));
        Assert.StartsWith($"scenes/Street.yaml:{line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
