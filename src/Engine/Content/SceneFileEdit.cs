using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Content;

/// <summary>
/// Puts changed objects back into the text of the scene file they were loaded from: each one's entry is written
/// anew where it stood, and every other line of the file, comments included, stays as it was. For authoring
/// tools, which change a few objects of a scene a person keeps editing by hand.
/// </summary>
public static class SceneFileEdit
{
    /// <summary>
    /// Where each object of a loaded scene stood in its file: its index among the roots or its parent's children
    /// as it was made, before any creation hook could move, remove or add an object (a manager that leaves for
    /// the kept scene, a duplicate that destroys itself), so an entry is found by where it was written.
    /// </summary>
    public sealed class Places
    {
        readonly Dictionary<SceneObject, int> index = new(ReferenceEqualityComparer.Instance);

        internal Places(IReadOnlyList<SceneObject> roots)
        {
            for (int i = 0; i < roots.Count; i++) Note(roots[i], i);
        }

        void Note(SceneObject obj, int at)
        {
            index[obj] = at;
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++) Note(t.GetChild(i).Owner, i);
        }

        internal bool TryGet(SceneObject obj, out int at) => index.TryGetValue(obj, out at);
    }

    /// <summary>
    /// Loads a scene's text into <paramref name="world"/> as a scene of its own, made active, creation hooks run,
    /// and tells where each object stood in the text. For tools that edit the text they were given, not the file
    /// on disk.
    /// </summary>
    public static (Scene Scene, Places Places) Load(World world, ContentLibrary library, string text, string file, string sceneName)
    {
        var prototypes = library.ReadScene(text, file);
        library.CopyLayersTo(world);
        var scene = world.CreateScene(sceneName);
        world.SetActiveScene(scene);
        world.BeginCreationBatch();
        Places places;
        try { places = new Places(ObjectCloner.CloneAll(prototypes, world, scene)); }
        finally { world.EndCreationBatch(); }
        return (scene, places);
    }

    /// <summary>
    /// The scene text with the entries of <paramref name="changed"/> rewritten, found by <paramref name="places"/>,
    /// which <see cref="Load"/> gave for the same text. An object inside another changed one is written with it.
    /// Comments inside a rewritten entry are lost.
    /// </summary>
    public static string Rewrite(ContentLibrary library, string text, string file, Places places, IReadOnlyList<SceneObject> roots, IEnumerable<SceneObject> changed)
    {
        var document = ContentReader.Parse(text, file) as YamlMappingNode
            ?? throw new ContentException("expected a scene {roots: [...]}", file, 1);
        var rootList = RootsOf(document, file);

        var set = new HashSet<SceneObject>(changed, ReferenceEqualityComparer.Instance);
        var edits = new List<(int Start, int End, string Text)>();
        foreach (var obj in set)
        {
            if (HasChangedAncestor(obj, set)) continue;
            var node = NodeOf(obj, places, rootList, file);
            int start = (int)node.Start.Index;
            int end = ContentEnd(node, text);
            int column = start - (text.LastIndexOf('\n', Math.Max(0, start - 1)) + 1);
            var written = ContentWriter.WriteSceneObject(library, obj, roots).TrimEnd('\n');
            edits.Add((start, end, written.Replace("\n", "\n" + new string(' ', column))));
        }
        edits.Sort((a, b) => b.Start.CompareTo(a.Start));
        var result = text;
        foreach (var (start, end, replacement) in edits) result = result[..start] + replacement + result[end..];
        return result;
    }

    static YamlSequenceNode RootsOf(YamlMappingNode document, string file)
    {
        foreach (var (key, value) in document.Children)
            if (key is YamlScalarNode { Value: "roots" } && value is YamlSequenceNode seq) return seq;
        throw new ContentException("no 'roots' list: expected a scene {roots: [...]}", file, 1);
    }

    static bool HasChangedAncestor(SceneObject obj, HashSet<SceneObject> set)
    {
        for (var p = obj.Transform.Parent; p is not null; p = p.Parent)
            if (set.Contains(p.Owner)) return true;
        return false;
    }

    /// <summary>The file's node for a loaded object: the indices it and its parents were made at, all the way down.</summary>
    static YamlMappingNode NodeOf(SceneObject obj, Places places, YamlSequenceNode rootList, string file)
    {
        var chain = new List<SceneObject>();
        for (var t = obj.Transform; t is not null; t = t.Parent) chain.Add(t.Owner);
        chain.Reverse();

        if (!places.TryGet(chain[0], out int rootIndex) || chain[0].Transform.Parent is not null || rootIndex >= rootList.Children.Count)
            throw new ContentException($"'{chain[0].Name}' is not one of the scene's roots in the file", file);
        var node = rootList.Children[rootIndex];
        for (int i = 1; i < chain.Count; i++)
        {
            var parent = (YamlMappingNode)node;
            if (Value(parent, "template") is not null)
                throw new ContentException($"'{obj.Name}' lies inside a copy of a template ('{chain[i - 1].Name}'): only objects written out in the scene file can be rewritten", file, (int)parent.Start.Line);
            if (!places.TryGet(chain[i], out int index) || Value(parent, "children") is not YamlSequenceNode children || index >= children.Children.Count)
                throw new ContentException($"'{chain[i].Name}' was not loaded from this file (made after loading?)", file, (int)parent.Start.Line);
            node = children.Children[index];
        }
        return node as YamlMappingNode ?? throw new ContentException($"'{obj.Name}' is not written as an object", file, (int)node.Start.Line);
    }

    static YamlNode? Value(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>
    /// Where a node's own text ends. The parser's end marks of collections are not where their text ends (a block
    /// one's lies at whatever follows, comments included), so a block collection ends with its last value and a
    /// flow one at its closing bracket.
    /// </summary>
    static int ContentEnd(YamlNode node, string text) => node switch
    {
        YamlMappingNode { Style: not MappingStyle.Flow, Children.Count: > 0 } m => ContentEnd(m.Children.Last().Value, text),
        YamlSequenceNode { Style: not SequenceStyle.Flow, Children.Count: > 0 } s => ContentEnd(s.Children[^1], text),
        YamlMappingNode or YamlSequenceNode => ClosingBracket(text, (int)node.Start.Index) + 1,
        _ => (int)node.End.Index,
    };

    static int ClosingBracket(string text, int open)
    {
        int depth = 0;
        for (int i = open; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '[' or '{': depth++; break;
                case ']' or '}': if (--depth == 0) return i; break;
                case '"': i = text.IndexOf('"', i + 1) is var q && q < 0 ? text.Length : SkipEscaped(text, i); break;
                case '\'': i = text.IndexOf('\'', i + 1) is var a && a < 0 ? text.Length : a; break;
                case '#' when i > 0 && char.IsWhiteSpace(text[i - 1]): i = text.IndexOf('\n', i) is var n && n < 0 ? text.Length : n; break;
            }
        }
        throw new ContentException("a '[' or '{' opened here is never closed");
    }

    /// <summary>The closing quote of a double-quoted string opened at <paramref name="open"/>.</summary>
    static int SkipEscaped(string text, int open)
    {
        for (int i = open + 1; i < text.Length; i++)
        {
            if (text[i] == '\\') i++;
            else if (text[i] == '"') return i;
        }
        return text.Length;
    }
}
