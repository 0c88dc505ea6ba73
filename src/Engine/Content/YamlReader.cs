using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Content;

/// <summary>
/// The one way content YAML is read, for every kind of file (objects and scenes, clips and controllers,
/// sound recipes, physics settings, icons): the parse and the node helpers all fail with a
/// <see cref="ContentException"/> of the form <c>file:line: message</c>, the file named from the
/// content folder.
/// </summary>
internal sealed class YamlReader(string file)
{
    public string File { get; } = file;

    /// <summary>The root node of the file's one document; an empty file is an error.</summary>
    public YamlNode Parse(string text) => ParseOrNull(text, File) ?? throw new ContentException("the file is empty.", File, 1);

    /// <summary>The root node of the file's one document, or null for an empty file.</summary>
    public static YamlNode? ParseOrNull(string text, string file)
    {
        var parser = new Parser(new StringReader(text));
        var stream = new YamlStream();
        try { stream.Load(parser); }
        catch (YamlException e)
        {
            throw new ContentException("bad YAML: " + FirstLine(e.Message), file, LineOf(e.Start), e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The parser gives up this way on a flow list or map left open; it knows no line then, but where it stood.
            throw new ContentException("bad YAML: a '[' or '{' opened here is never closed", file, parser.Current is { } c ? LineOf(c.Start) : 1, e);
        }
        if (stream.Documents.Count == 0) return null;
        if (stream.Documents.Count > 1)
            throw new ContentException("a second YAML document ('---'): expected one tree per file", file, LineOf(stream.Documents[1].RootNode.Start));
        return stream.Documents[0].RootNode;
    }

    /// <summary>Reads a content file, naming it by <paramref name="displayName"/> (its path from the content folder) in every error.</summary>
    public static string ReadText(string path, string displayName)
    {
        try { return System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read the file: {e.Message}", displayName, 0, e);
        }
    }

    static string FirstLine(string message)
    {
        var cut = message.IndexOf('\n');
        return (cut < 0 ? message : message[..cut]).Trim();
    }

    static int LineOf(Mark mark) => (int)Math.Clamp(mark.Line, 1, int.MaxValue);

    public ContentException Error(YamlNode node, string message) => new(message, File, (int)node.Start.Line);

    public YamlMappingNode Map(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Error(node, $"{what} must be a mapping ({{key: value}}).");

    public YamlSequenceNode Seq(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Error(node, $"{what} must be a list ([...]).");

    public string Str(YamlNode node, string what) =>
        node is YamlScalarNode { Value: { } v } ? v : throw Error(node, $"{what} must be a single value.");

    public float Float(YamlNode node, string what)
    {
        var s = Str(node, what);
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Error(node, $"{what} must be a number, not '{s}'.");
        return v;
    }

    public int Int(YamlNode node, string what)
    {
        var s = Str(node, what);
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Error(node, $"{what} must be a whole number, not '{s}'.");
        return v;
    }

    public bool Bool(YamlNode node, string what)
    {
        var s = Str(node, what);
        return s switch
        {
            "true" or "True" or "yes" or "1" => true,
            "false" or "False" or "no" or "0" => false,
            _ => throw Error(node, $"{what} must be true or false, not '{s}'."),
        };
    }

    /// <summary>Fails on any key not in <paramref name="allowed"/>, so a misspelt key is never ignored.</summary>
    public void CheckKeys(YamlMappingNode map, string what, params string[] allowed)
    {
        foreach (var entry in map.Children)
        {
            var key = Str(entry.Key, "a key");
            if (Array.IndexOf(allowed, key) < 0)
                throw Error(entry.Key, $"unknown key '{key}' in {what} (expected {string.Join(", ", allowed)}).");
        }
    }

    public static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    public static int Line(YamlNode node) => (int)node.Start.Line;
}
