/*
 * Checks the level dressing on three levels. The first tests call genGround, makeJunk and setMat
 * on components built by hand in a headless world. The next run SceneDresser.Dress on a small
 * scene text and compare the texts it returns, and the last read the content's own stages, picked
 * by their name prefix. The same seed must give the same text, for that is what lets a saved stage
 * be checked against a fresh dressing. The final test loads a stage in a running world, where the
 * saved pieces must stay as they were loaded.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Physics;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game.Tests.run;

/// <summary>The level dressing: its three operations, the dress command's rewrite of a scene file, and the stages dressed with it.</summary>
public sealed class DressingTests
{
    /// <summary>
    /// A piece for a generator to copy, made outside any world. Copies are recognised by its name,
    /// and its white tells a painted primitive from an untouched one.
    /// </summary>
    static SceneObject Tile(string name)
    {
        var t = new SceneObject(name);
        t.AddComponent(new Primitive { color = Color.White });
        return t;
    }

    /// <summary>
    /// The object stands away from the origin so that a cell's local and world positions differ and
    /// a mix-up of the two would show.
    /// </summary>
    static TileGenerator Ground(TestWorld w, int width, int length, params SceneObject[] tiles)
    {
        var obj = w.World.CreateObject("Ground");
        obj.Transform.LocalPosition = new Vector3(5, 0, 2);
        var g = obj.AddComponent<TileGenerator>();
        g.tiles = tiles;
        g.width = width;
        g.length = length;
        g.tileSize = 1.5f;
        g.yOffset = 0.1f;
        return g;
    }

    /// <summary>
    /// A snapshot of the cells under the generator's anchor, in the order they were laid. It throws
    /// if there is no anchor yet, so call it only after genGround or on a stage saved with its
    /// tiles.
    /// </summary>
    static List<Transform> Cells(TileGenerator g) => g.Transform.Find(TileGenerator.AnchorName)!.Children.ToList();

    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, 4)]   // an empty row leaves an empty anchor
    [InlineData(4, 0)]
    public void GenGround_twice_leaves_one_grid_of_the_common_tile(int width, int length)
    {
        using var w = TestWorld.Headless();
        var g = Ground(w, width, length, Tile("Slab"));
        g.genGround();
        g.genGround();
        // The second call must replace the first one's anchor, not add another beside it; even an
        // empty grid leaves exactly one.
        Assert.Single(g.Transform.Children);
        var cells = Cells(g);
        Assert.Equal(width * length, cells.Count);
        Assert.All(cells, c => Assert.Equal("Slab", c.Owner.Name));
        if (width == 3)
        {
            // Cells are laid row by row along X, so index 5 is 1 * 3 + 2. Its local position is 2
            // * 1.5 = 3 in X, the yOffset of 0.1 in Y and 1 * 1.5 = 1.5 in Z; the generator's own
            // (5, 0, 2) then gives the world position below.
            Assert.Equal(new Vector3(3f, 0.1f, 1.5f), cells[5].LocalPosition);   // row 1, column 2
            Assert.Equal(new Vector3(8f, 0.1f, 3.5f), cells[5].Position);
        }
    }

    [Theory]
    [InlineData(0.7999f, "Common")]
    [InlineData(0.8f, "Variant")]   // four in five draws keep the common tile
    public void GenGround_takes_a_variant_from_a_draw_of_four_fifths(float draw, string expected)
    {
        using var w = TestWorld.Headless();
        var g = Ground(w, 1, 1, Tile("Common"), Tile("Variant"));
        // A grid of one cell makes one choice, so the forced draw decides it. The boundary itself
        // belongs to the variant: 0.7999 still gives the first tile, 0.8 the second.
        w.World.Random.ForceNext(draw);
        g.genGround();
        Assert.Equal(expected, Cells(g)[0].Owner.Name);
    }

    [Fact]
    public void GenGround_with_a_colour_paints_every_tile()
    {
        using var w = TestWorld.Headless();
        var g = Ground(w, 2, 2, Tile("A"), Tile("B"));
        // Both tiles are white, so red can only come from mat, whichever of them a cell drew.
        g.mat = Color.Red;
        g.genGround();
        Assert.All(Cells(g), c => Assert.Equal(Color.Red, c.Owner.Get<Primitive>()!.color));
    }

    /// <summary>
    /// A junk maker over the rectangle from -4 to 6 in X and -2 to 3 in Z. The markers hang at
    /// height 3 and the maker itself at 0.5, so a piece found at height 0 has taken its height from
    /// neither.
    /// </summary>
    static GroundJunkMaker Maker(TestWorld w, int min, int max, float minSize = 1f, float maxSize = 1f)
    {
        // Only one coordinate of each marker counts: X for left and right, Z for bottom and top.
        Transform Marker(string name, float x, float z)
        {
            var m = w.World.CreateObject(name);
            m.Transform.Position = new Vector3(x, 3, z);
            return m.Transform;
        }
        var obj = w.World.CreateObject("Junk");
        obj.Transform.Position = new Vector3(1, 0.5f, 1);
        var maker = obj.AddComponent<GroundJunkMaker>();
        maker.junk = new[] { Tile("Can"), Tile("Paper") };
        (maker.left, maker.right, maker.bottom, maker.top) = (Marker("L", -4, 0), Marker("R", 6, 0), Marker("B", 0, -2), Marker("T", 0, 3));
        (maker.minCount, maker.maxCount, maker.minSize, maker.maxSize) = (min, max, minSize, maxSize);
        return maker;
    }

    [Fact]
    public void MakeJunk_makes_the_count_and_adds_to_what_is_there()
    {
        using var w = TestWorld.Headless();
        // Equal bounds fix the count at 3, so the second call must bring it to 6. Unlike
        // genGround, makeJunk does not clear what it made before.
        var maker = Maker(w, 3, 3);
        maker.makeJunk();
        Assert.Equal(3, maker.Transform.ChildCount);
        maker.makeJunk();
        Assert.Equal(6, maker.Transform.ChildCount);
        Assert.All(maker.Transform.Children, c => Assert.Equal(Vector3.One, c.LocalScale));   // the default sizes
    }

    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(2, 0.5f, 2f)]
    [InlineData(3, 1.2f, 1.2f)]
    public void MakeJunk_scatters_inside_the_rectangle_on_the_ground_turned_about_the_vertical(int seed, float minSize, float maxSize)
    {
        using var w = TestWorld.Headless(seed);
        var maker = Maker(w, 20, 40, minSize, maxSize);
        maker.makeJunk();
        var pieces = maker.Transform.Children.ToList();
        Assert.InRange(pieces.Count, 20, 40);
        foreach (var p in pieces)
        {
            var at = p.Position;
            Assert.InRange(at.X, -4f, 6f);
            Assert.InRange(at.Z, -2f, 3f);
            // World height, compared to three decimals: pieces lie on the ground although their
            // parent is at 0.5.
            Assert.Equal(0f, at.Y, 3);
            // A quaternion with no X and no Z part turns about the vertical alone, so no piece is
            // tilted.
            Assert.Equal(0f, p.LocalRotation.X);
            Assert.Equal(0f, p.LocalRotation.Z);
            var s = p.LocalScale;
            Assert.InRange(s.X, minSize, maxSize);
            // Exact equality holds because one drawn size must serve all three axes; a draw for
            // each axis would stretch the piece.
            Assert.True(s.X == s.Y && s.Y == s.Z);
        }
    }

    [Fact]
    public void SetMat_paints_every_primitive_below_that_is_active()
    {
        using var w = TestWorld.Headless();
        var top = w.World.Instantiate(Tile("Top"));
        var on = w.World.Instantiate(Tile("On"), top.Transform);
        var off = w.World.Instantiate(Tile("Off"), top.Transform);
        // Switched off before setMat runs, so this child must keep its white while its active
        // sibling and the setter's own object turn blue.
        off.SetActive(false);
        var setter = top.AddComponent<MaterialSetter>();
        setter.mat = Color.Blue;
        setter.setMat();
        Assert.Equal(Color.Blue, top.Get<Primitive>()!.color);
        Assert.Equal(Color.Blue, on.Get<Primitive>()!.color);
        Assert.Equal(Color.White, off.Get<Primitive>()!.color);
    }

    // ---- the dress command ----------------------------------------------------------------------------------

    const string Fixture = """
        # A street to dress.
        roots:
          - name: Street   # hand-made
            children:
              - { name: Left, position: [-3, 0, 0] }
              - { name: Right, position: [3, 0, 0] }
              - { name: Near, position: [0, 0, -1] }
              - { name: Far, position: [0, 0, 1] }
              # Flow style: the writer turns it to block.
              - { name: Slabs, position: [-3, 0, 2], components: [TileGenerator: { tiles: ["template:dressing/slab", "template:dressing/manhole"], width: 4, length: 1, tileSize: 1.4 }] }
              - name: Junk
                components:
                  - GroundJunkMaker: { junk: ["template:dressing/can"], top: ../Far, bottom: ../Near, left: ../Left, right: ../Right, minCount: 2, maxCount: 2 }
                children:
                  - { template: dressing/bottle }   # from an earlier dressing, made anew
              - { template: props/crate, position: [1, 0, 0] }   # stays as written
          # The end.
          - { name: Sun, rotation: [50, 25, 0] }
        """;

    [Fact]
    public void Dress_rewrites_only_the_dressed_objects_and_again_gives_the_same_text()
    {
        var first = SceneDresser.Dress(TestWorld.Content, Fixture, "scenes/Fixture.yaml", 3);
        var text = first.Text;
        // Slabs and Junk are the two generators; 4 wide by 1 long gives 4 tiles, and equal bounds
        // of 2 give 2 pieces of junk.
        Assert.Equal((2, 4, 2), (first.Generators, first.Tiles, first.Junk));
        foreach (var kept in new[] { "# A street to dress.", "  - name: Street   # hand-made", "# Flow style: the writer turns it to block.",
                     "- { template: props/crate, position: [1, 0, 0] }   # stays as written", "# The end.", "- { name: Sun, rotation: [50, 25, 0] }" })
            Assert.Contains(kept, text);
        // The bottle was a child of Junk before, so dressing clears old pieces first, where
        // makeJunk alone would add to them.
        Assert.DoesNotContain("dressing/bottle", text);
        // The space after the colon matters: the generators' own lists write
        // "template:dressing/..." without one, so these patterns count only the pieces laid.
        Assert.Equal(2, Regex.Matches(text, "template: dressing/can").Count);
        Assert.Equal(4, Regex.Matches(text, "template: dressing/(slab|manhole)[,}]").Count);

        // Dressing its own output with the same seed must change nothing; otherwise a saved stage
        // could not be checked by dressing it again. Another seed, below, must lay something else.
        var again = SceneDresser.Dress(TestWorld.Content, text, "scenes/Fixture.yaml", 3);
        Assert.Equal(text, again.Text);
        // What the last dressing made goes unread: a piece whose template is gone does not stop the next one.
        Assert.Equal(text, SceneDresser.Dress(TestWorld.Content, Fixture.Replace("dressing/bottle", "dressing/gone"), "scenes/Fixture.yaml", 3).Text);
        Assert.NotEqual(text, SceneDresser.Dress(TestWorld.Content, text, "scenes/Fixture.yaml", 4).Text);
    }

    [Fact]
    public void Dress_finds_its_entries_where_they_were_written_when_a_root_before_them_leaves_on_loading()
    {
        // The data manager moves to the kept scene as it is made, so the street is the scene's first root, not its second.
        var withManager = Fixture.Replace("roots:\n", "roots:\n  - { template: managers/data }\n");
        var dressed = SceneDresser.Dress(TestWorld.Content, withManager, "scenes/Fixture.yaml", 3).Text;
        // With the manager's line taken out, the text must match the plain fixture's dressing to
        // the letter. Had entries been matched by their place among the loaded roots, the results
        // would have gone to the wrong entry.
        Assert.Equal(SceneDresser.Dress(TestWorld.Content, Fixture, "scenes/Fixture.yaml", 3).Text,
            dressed.Replace("  - { template: managers/data }\n", ""));
    }

    [Fact]
    public void Dress_reads_back_what_it_wrote()
    {
        var text = SceneDresser.Dress(TestWorld.Content, Fixture, "scenes/Fixture.yaml", 5).Text;
        var roots = TestWorld.Content.ReadScene(text, "scenes/Fixture.yaml");
        var junk = roots[0].Transform.Find("Junk")!;
        Assert.Equal(2, junk.ChildCount);
        // The Left and Right markers stand at -3 and 3, so the junk must still lie between them
        // after a round trip through the text.
        Assert.All(junk.Children, c => Assert.InRange(c.Position.X, -3f, 3f));
        var anchor = roots[0].Transform.Find("Slabs")!.Find(TileGenerator.AnchorName)!;
        // The fourth tile of the single row: 3 * 1.4 = 4.2 along X, with no yOffset set in the
        // fixture.
        Assert.Equal(new Vector3(4.2f, 0, 0), anchor.GetChild(3).LocalPosition);
    }

    /// <summary>
    /// Stages are found by name, so a new scene whose name starts with "Stage" comes under the
    /// tests below without being listed, and must then carry its dress command and its look's
    /// ground.
    /// </summary>
    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var name in TestWorld.Content.SceneNames())
            if (name.StartsWith("Stage", StringComparison.Ordinal)) data.Add(name);
        return data;
    }

    /// <summary>Every stage is saved as its own dress command (named in its file) leaves it.</summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_is_dressed_and_dressing_it_again_changes_nothing(string stage)
    {
        var file = $"scenes/{stage}.yaml";
        var text = File.ReadAllText(Path.Combine(TestWorld.Content.Root, file));
        // The seed is read from the stage's own text, since only the seed it was dressed with can
        // give the same text again. Regex.Escape keeps the dot of ".yaml" literal.
        var command = Regex.Match(text, $@"dress content/{Regex.Escape(file)} --seed (\d+)");
        Assert.True(command.Success, $"{file} names no dress command with its seed");
        var result = SceneDresser.Dress(TestWorld.Content, text, file, int.Parse(command.Groups[1].Value));
        // Without this a stage with nothing to dress would pass, as its text would come back
        // unchanged.
        Assert.True(result.Tiles > 0 && result.Junk > 0);
        Assert.Equal(text, result.Text);
    }

    /// <summary>The templates a stage's generators lay and strew, by the generator.</summary>
    static IEnumerable<(Component Generator, SceneObject Piece)> Pieces(IReadOnlyList<SceneObject> roots)
    {
        var found = new List<Component>();
        foreach (var r in roots) r.GetAllInChildren(found, includeInactive: true);
        foreach (var c in found)
        {
            // Other components give null and are skipped. A piece comes once for each generator
            // that lists it, so the same object can turn up many times.
            var list = c switch { TileGenerator g => g.tiles, GroundJunkMaker m => m.junk, _ => null };
            if (list is not null) foreach (var piece in list) yield return (c, piece);
        }
    }

    /// <summary>
    /// A stage lies on its look's dressing: the pieces of its generators come from the folder of the look whose
    /// ground it has (the street's from templates/dressing/ itself), or from dressing/shared/.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_is_dressed_with_its_own_look(string stage)
    {
        var file = $"scenes/{stage}.yaml";
        var text = File.ReadAllText(Path.Combine(TestWorld.Content.Root, file));
        // The first ground or hall_floor template in the text decides the look, and its folder is
        // the look's name. The closing \b refuses longer names that merely begin so.
        var look = Regex.Match(text, @"template: (\w+)/(ground|hall_floor)\b");
        Assert.True(look.Success, $"{file} lies on no look's ground");
        var folder = look.Groups[1].Value == "street" ? "templates/dressing" : $"templates/dressing/{look.Groups[1].Value}";
        var pieces = Pieces(TestWorld.Content.ReadScene(text, file)).ToList();
        Assert.NotEmpty(pieces);
        foreach (var (generator, piece) in pieces)
        {
            var key = TestWorld.Content.TemplatePathOf(piece) ?? "";
            // Cuts the last part off the path: "templates/dressing/slab" gives
            // "templates/dressing". A piece with no template path gives an empty folder, which
            // matches neither choice, so the test fails with its message instead of throwing here.
            // The match is exact: a piece from another look's subfolder does not pass for the
            // street's.
            var dir = key[..Math.Max(0, key.LastIndexOf('/'))];
            Assert.True(dir == folder || dir == "templates/dressing/shared", $"{file}: {generator.Owner.Name} lays {key}, not from {folder}/");
        }
    }

    /// <summary>Tiles lie on the ground layer and junk on the bodies' layer, and nothing laid has a collider to trip on.</summary>
    [Fact]
    public void What_the_stages_lay_is_on_its_layer_without_colliders()
    {
        var layers = TestWorld.Content.Layers;
        // Compared by identity, so a template shared by several generators or stages is checked
        // once, provided the content hands out the same object for it.
        var checkedPieces = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var stage in TestWorld.Content.SceneNames())
        {
            if (!stage.StartsWith("Stage", StringComparison.Ordinal)) continue;
            var file = $"scenes/{stage}.yaml";
            foreach (var (generator, piece) in Pieces(TestWorld.Content.ReadScene(File.ReadAllText(Path.Combine(TestWorld.Content.Root, file)), file)))
            {
                if (!checkedPieces.Add(piece)) continue;
                var name = TestWorld.Content.TemplatePathOf(piece);
                // The name stands on both sides so that a failure shows which template is on the
                // wrong layer.
                Assert.Equal((name, generator is TileGenerator ? "Ground" : "Corpse"), (name, layers.NameOf(piece.Layer)));
                Assert.True(piece.GetAllInChildren<Collider>(includeInactive: true).Count == 0, $"{name} has a collider");
            }
        }
        // Guards against passing on nothing, should the stages or their generators no longer be
        // found.
        Assert.True(checkedPieces.Count > 40);
    }

    [Fact]
    public void The_running_game_never_dresses_a_stage()
    {
        var world = WorldBuilder.Create(new LaunchOptions { Seed = 1, Headless = true }, content: TestWorld.Content);
        using var _ = world;
        world.LoadSceneNow("Stage1");
        // Gathered after loading and before the first frame, so these are the pieces as the scene
        // file gave them.
        var made = new List<SceneObject>();
        foreach (var g in world.FindAll<TileGenerator>()) made.AddRange(Cells(g).Select(c => c.Owner));
        foreach (var m in world.FindAll<GroundJunkMaker>()) made.AddRange(m.Transform.Children.Select(c => c.Owner));
        Assert.True(made.Count > 100);
        world.StepFrames(120);
        // Walked afresh rather than reusing the first list, which would not show pieces added or
        // replaced while the frames ran.
        var after = new List<SceneObject>();
        foreach (var g in world.FindAll<TileGenerator>()) after.AddRange(Cells(g).Select(c => c.Owner));
        foreach (var m in world.FindAll<GroundJunkMaker>()) after.AddRange(m.Transform.Children.Select(c => c.Owner));
        Assert.Equal(made, after);   // the very objects loaded, none made anew
        Assert.All(after, o => Assert.False(o.IsDestroyed));
    }
}
