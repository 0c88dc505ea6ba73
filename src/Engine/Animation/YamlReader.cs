/*
 * Turns YAML text into a node tree and its nodes into typed values, with a ContentException for
 * whatever does not fit. Parse comes first and gives the root; callers narrow nodes with Map and
 * Seq, then read scalars through Str, on which the number, boolean and key checks build. The file
 * name is the only state, so one reader serves a single file's errors. The what argument is the
 * caller's phrase for the value and opens the message.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Animation;

/// <summary>Reads one YAML file's node tree; every error names the file and the node's line.</summary>
internal sealed class YamlReader(string file)
{
    public string File { get; } = file;

    public YamlNode Parse(string text)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e) { throw new ContentException(e.Message.Split('\n')[0].Trim(), File, (int)e.Start.Line, e); }
        // The scanner fails this way on some unclosed brackets; it knows no line then.
        catch (InvalidOperationException e) { throw new ContentException("the YAML cannot be read: look for an unclosed bracket or quote.", File, 0, e); }
        // Text that is blank or holds only comments parses without error but yields no document.
        if (stream.Documents.Count == 0) throw new ContentException("the file is empty.", File);
        return stream.Documents[0].RootNode;
    }

    public ContentException Error(YamlNode node, string message) => new(message, File, (int)node.Start.Line);

    public YamlMappingNode Map(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Error(node, $"{what} must be a mapping ({{key: value}}).");

    public YamlSequenceNode Seq(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Error(node, $"{what} must be a list ([...]).");

    /// <summary>
    /// Looks only at the scalar's text, not its quoting, so a quoted "5" also passes Float and Int.
    /// </summary>
    public string Str(YamlNode node, string what) =>
        node is YamlScalarNode { Value: { } v } ? v : throw Error(node, $"{what} must be a single value.");

    public float Float(YamlNode node, string what)
    {
        var s = Str(node, what);
        // The invariant culture makes 1.5 read alike on every machine; 1,5 fails. The finite check
        // turns away NaN and infinities.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Error(node, $"{what} must be a number, not '{s}'.");
        return v;
    }

    public int Int(YamlNode node, string what)
    {
        var s = Str(node, what);
        // Both 2.0 and 3000000000 fail here: one has a decimal point, the other overflows an int.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Error(node, $"{what} must be a whole number, not '{s}'.");
        return v;
    }

    public bool Bool(YamlNode node, string what)
    {
        var s = Str(node, what);
        // Matching is case-sensitive, so TRUE and Yes are errors.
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

    /// <summary>
    /// A fresh scalar works as the lookup key because scalar nodes compare by content, not
    /// reference; null means the key is absent.
    /// </summary>
    public static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    public static int Line(YamlNode node) => (int)node.Start.Line;
}
