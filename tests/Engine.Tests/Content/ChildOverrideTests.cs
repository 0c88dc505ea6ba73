using System.Numerics;

namespace SideBrawl.Engine.Tests.Content;

/// <summary>A template entry says only what differs in its copy, below the root too.</summary>
public sealed class ChildOverrideTests : IDisposable
{
    readonly TempContent content = new();

    public ChildOverrideTests()
    {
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
