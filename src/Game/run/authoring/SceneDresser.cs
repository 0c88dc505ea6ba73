using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Game;

/// <summary>
/// The dress command's work on one scene file: loads its text into a world of its own, runs every ground
/// generator and junk maker in file order from one seeded draw, then every material setter, and gives back the
/// text with those objects written anew. What an earlier dressing made (a generator's grid, a maker's children)
/// is made anew, so the same seed gives the same file.
/// </summary>
public static class SceneDresser
{
    public readonly record struct Result(string Text, int Generators, int Tiles, int Junk, int Setters);

    public static Result Dress(ContentLibrary content, string text, string file, int seed)
    {
        // The last dressing goes before the scene is loaded, so pieces whose templates have since been renamed
        // or removed do not stop the new one.
        var original = text;
        text = WithoutLines(text, GeneratedLines(content, text, file));
        using var world = WorldBuilder.Create(new LaunchOptions { Seed = seed, Headless = true }, content: content);
        var (scene, places) = SceneFileEdit.Load(world, content, text, file, Path.GetFileNameWithoutExtension(file));

        var found = new List<Component>();
        foreach (var root in scene.Roots) root.GetAllInChildren(found, includeInactive: true);

        // Creation hooks of the loaded scene may have drawn already; the dressing draws from the seed alone.
        world.Random.Reseed(seed);
        var changed = new List<SceneObject>();
        int generators = 0, tiles = 0, junk = 0, setters = 0;
        foreach (var c in found)
        {
            switch (c)
            {
                case TileGenerator ground:
                    ground.genGround();
                    tiles += ground.width * ground.length;
                    break;
                case GroundJunkMaker maker:
                    // A maker's children are its junk: the last scatter goes before a new one is made.
                    while (maker.Transform.ChildCount > 0) world.DestroyNow(maker.Transform.GetChild(maker.Transform.ChildCount - 1).Owner);
                    maker.makeJunk();
                    junk += maker.Transform.ChildCount;
                    break;
                default: continue;
            }
            generators++;
            changed.Add(c.Owner);
        }
        foreach (var c in found)
        {
            if (c is not MaterialSetter setter) continue;
            setter.setMat();
            setters++;
            changed.Add(c.Owner);
        }

        var dressed = changed.Count == 0 ? original : SceneFileEdit.Rewrite(content, text, file, places, scene.Roots, changed);
        content.ReadScene(dressed, file);   // what is saved must load: a fault shows here, not in the next run
        return new Result(dressed, generators, tiles, junk, setters);
    }

    /// <summary>
    /// The lines (1-based) of a scene file that a dressing wrote: the <c>children</c> of every entry holding a
    /// ground generator or a junk maker, its own or its template's, key line included; with
    /// <paramref name="wholeEntries"/>, those entries whole, which the dressing writes anew with their children.
    /// </summary>
    public static HashSet<int> GeneratedLines(ContentLibrary content, string text, string file, bool wholeEntries = false)
    {
        var lines = new HashSet<int>();
        YamlStream yaml = new();
        try { yaml.Load(new StringReader(text)); }
        catch (YamlException e) { throw new ContentException(e.Message, file, (int)e.Start.Line); }
        void Walk(YamlNode node)
        {
            if (node is YamlSequenceNode seq)
                foreach (var item in seq) Walk(item);
            else if (node is YamlMappingNode map && HoldsGenerator(content, map))
            {
                foreach (var (key, value) in map.Children)
                    if (wholeEntries || key is YamlScalarNode { Value: "children" })
                        for (int l = (int)key.Start.Line; l <= LastLine(value); l++) lines.Add(l);
            }
            else if (node is YamlMappingNode other)
                foreach (var (_, value) in other.Children) Walk(value);
        }
        foreach (var doc in yaml.Documents) Walk(doc.RootNode);
        return lines;
    }

    static bool HoldsGenerator(ContentLibrary content, YamlMappingNode entry)
    {
        YamlNode? components = null, template = null;
        foreach (var (k, v) in entry.Children)
            if (k is YamlScalarNode { Value: "components" }) components = v;
            else if (k is YamlScalarNode { Value: "template" }) template = v;
        if (components is YamlSequenceNode list)
            foreach (var c in list)
                if (c is YamlMappingNode m)
                    foreach (var k in m.Children.Keys)
                        if (k is YamlScalarNode { Value: nameof(TileGenerator) or nameof(GroundJunkMaker) }) return true;
        return template is YamlScalarNode { Value: { } name } && content.HasTemplate(name) && content.LoadTemplate(name) is var t
            && (t.Get<TileGenerator>() is not null || t.Get<GroundJunkMaker>() is not null);
    }

    /// <summary>The line a node's own text ends on (a block collection's end mark lies at whatever follows it).</summary>
    static int LastLine(YamlNode node) => node switch
    {
        YamlSequenceNode { Style: not SequenceStyle.Flow, Children.Count: > 0 } s => LastLine(s.Children[^1]),
        YamlMappingNode { Style: not MappingStyle.Flow, Children.Count: > 0 } m => LastLine(m.Children.Last().Value),
        _ => (int)node.End.Line,
    };

    static string WithoutLines(string text, HashSet<int> lines)
    {
        if (lines.Count == 0) return text;
        var all = text.Split('\n');
        var kept = new List<string>(all.Length);
        for (int i = 0; i < all.Length; i++)
            if (!lines.Contains(i + 1)) kept.Add(all[i]);
        return string.Join('\n', kept);
    }
}
