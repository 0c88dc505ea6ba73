/*
 * Turns yaml text into `Icon` objects and keeps a folder of them by name. `Parse` walks the
 * top-level mapping and passes each list item to `Shape`, which gathers the fields, checks them
 * and builds one `IconShape`. The small readers below them either return a valid value or throw at
 * the node at fault, so the first problem ends the load. `IconLibrary.LoadDirectory` runs this for
 * each file and then serves lookups from memory.
 */
using System.Globalization;
using System.Numerics;
using SideBrawl.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// Reads icons from content/icons/*.yaml:
/// <code>
/// size: [100, 100]
/// shapes:
///   - circle: { center: [50, 50], radius: 40, color: "#f2b632" }
///   - rect: { min: [20, 20], max: [80, 40], radius: 6, outline: 4 }
///   - polygon: { points: [[10, 10], [90, 10], [50, 90]] }
///   - line: { from: [10, 50], to: [90, 50], width: 8 }
/// </code>
/// Colours default to white, so the image's colour shows through. Errors name the file and line.
/// </summary>
public static class IconLoader
{
    /// <summary>
    /// The text is read from `file`, but errors are labelled with the path relative to the content
    /// folder.
    /// </summary>
    public static Icon LoadFile(string file, string assetPath) =>
        Parse(YamlReader.ReadText(file, "icons/" + assetPath + ".yaml"), "icons/" + assetPath + ".yaml", assetPath);

    /// <summary>
    /// `file` is only the label for error messages; nothing is read from disk here.
    /// </summary>
    public static Icon Parse(string yaml, string file, string assetPath)
    {
        var document = new YamlReader(file).Parse(yaml);
        var root = Mapping(document, "an icon", file);
        // Used when the yaml gives no size, so shape coordinates then run over a 100 by 100 box.
        var size = new Vector2(100f, 100f);
        List<IconShape>? shapes = null;
        foreach (var (key, value) in root.Children)
        {
            switch (Key(key, file))
            {
                case "size":
                    size = Point(value, file);
                    // `Icon.ToLocal` divides by the size, so zero must not get through.
                    if (size.X <= 0f || size.Y <= 0f) throw Error(value, "size must be positive", file);
                    break;
                case "shapes":
                    if (value is not YamlSequenceNode list) throw Error(value, "shapes must be a list", file);
                    shapes = new List<IconShape>();
                    foreach (var item in list) shapes.Add(Shape(item, file));
                    break;
                // Unknown keys are errors, so a misspelt field is reported instead of silently
                // ignored.
                default: throw Error(key, $"unknown icon field '{Key(key, file)}' (expected size, shapes)", file);
            }
        }
        if (shapes is null || shapes.Count == 0) throw Error(root, "an icon needs a list of shapes", file);
        return new Icon(assetPath, size, shapes);
    }

    /// <summary>
    /// Fields may come in any order, so they are first collected as nullable values and only
    /// checked for presence once the loop is done. Null means the field was not given, which keeps
    /// a missing radius apart from a radius of 0.
    /// </summary>
    static IconShape Shape(YamlNode node, string file)
    {
        var outer = Mapping(node, "a shape such as { circle: {...} }", file);
        // The single key names the kind and its value holds the fields, as in { circle: {...} }.
        if (outer.Children.Count != 1) throw Error(node, "a shape is one of circle, polygon, rect, line", file);
        var (kindNode, body) = outer.Children.First();
        var kind = Key(kindNode, file);
        if (kind is not ("circle" or "polygon" or "rect" or "line"))
            throw Error(kindNode, $"unknown shape '{kind}' (expected circle, polygon, rect, line)", file);
        var fields = Mapping(body, kind, file);

        Color color = Color.White;
        float outline = 0f;
        Vector2? center = null, min = null, max = null, from = null, to = null;
        float? radius = null, width = null;
        List<Vector2>? points = null;
        foreach (var (key, value) in fields.Children)
        {
            var name = Key(key, file);
            // The `when` guards tie a field to its kind: a width inside a circle matches no case
            // and ends in the default as "unknown circle field 'width'". Color and outline have no
            // guard and suit all four kinds.
            switch (name)
            {
                case "color": color = ParseColor(value, file); break;
                case "outline": outline = NonNegative(value, file); break;
                case "center" when kind == "circle": center = Point(value, file); break;
                case "radius" when kind is "circle" or "rect": radius = NonNegative(value, file); break;
                case "min" when kind == "rect": min = Point(value, file); break;
                case "max" when kind == "rect": max = Point(value, file); break;
                case "from" when kind == "line": from = Point(value, file); break;
                case "to" when kind == "line": to = Point(value, file); break;
                case "width" when kind == "line": width = NonNegative(value, file); break;
                case "points" when kind == "polygon":
                    if (value is not YamlSequenceNode seq) throw Error(value, "points must be a list of [x, y]", file);
                    points = new List<Vector2>();
                    foreach (var p in seq) points.Add(Point(p, file));
                    break;
                default: throw Error(key, $"unknown {kind} field '{name}'", file);
            }
        }

        switch (kind)
        {
            case "circle":
                return new IconCircle
                {
                    Center = center ?? throw Missing(body, kind, "center", file),
                    Radius = radius ?? throw Missing(body, kind, "radius", file),
                    Color = color, Outline = outline,
                };
            case "rect":
                var lo = min ?? throw Missing(body, kind, "min", file);
                var hi = max ?? throw Missing(body, kind, "max", file);
                // Equal edges are refused too: min [20, 20] with max [80, 40] passes, but max [20,
                // 40] would have no width.
                if (hi.X <= lo.X || hi.Y <= lo.Y) throw Error(body, "rect max must be above and right of min", file);
                return new IconRect { Min = lo, Max = hi, CornerRadius = radius ?? 0f, Color = color, Outline = outline };
            case "line":
                return new IconLine
                {
                    From = from ?? throw Missing(body, kind, "from", file),
                    To = to ?? throw Missing(body, kind, "to", file),
                    Width = width ?? 1f, Color = color, Outline = outline,
                };
            // Only a polygon gets here, because the kind was checked before its fields were read.
            default:
                if (points is null || points.Count < 3) throw Error(body, "a polygon needs at least 3 points", file);
                // This may reverse `points` in place, so it has to run before the list goes into
                // the shape.
                if (!MakeConvexCounterClockwise(points)) throw Error(body, "polygon points must go round a convex shape", file);
                return new IconPolygon { Points = points, Color = color, Outline = outline };
        }
    }

    /// <summary>Hosts fill polygons as triangle fans, which needs them convex and in one winding.</summary>
    static bool MakeConvexCounterClockwise(List<Vector2> points)
    {
        // The turn direction shared by the corners so far: 1 counter-clockwise, -1 clockwise, 0
        // while none has turned.
        int sign = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            // The indices wrap round, so the corners at the end of the list are tested as well:
            // with 3 points, i = 2 looks at points 2, 0 and 1.
            var c = points[(i + 2) % points.Count];
            // Cross product of edges a-b and b-c, positive for a left turn with y up. For (10,10),
            // (90,10), (50,90) it is 80 * 80 - 0 * -40 = 6400, so that order is kept; listed the
            // other way round the corners come out negative and the list is reversed.
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // A straight corner or a repeated point has no turn direction, so it neither sets the
            // sign nor breaks it.
            if (MathF.Abs(cross) < 1e-6f) continue;
            int s = Math.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        if (sign == 0) return false;   // all points on a line
        if (sign < 0) points.Reverse();
        return true;
    }

    static YamlMappingNode Mapping(YamlNode node, string what, string file) =>
        node as YamlMappingNode ?? throw Error(node, $"expected {what} as a mapping", file);

    static string Key(YamlNode node, string file) =>
        node is YamlScalarNode { Value: { } v } ? v : throw Error(node, "expected a name", file);

    static float Number(YamlNode node, string file)
    {
        // The invariant culture keeps "0.5" readable whatever the system's decimal separator. NaN
        // and infinity are refused, so the range checks on the result compare finite numbers.
        if (node is YamlScalarNode { Value: { } v }
            && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
            return f;
        throw Error(node, $"expected a number, found '{(node as YamlScalarNode)?.Value ?? node.NodeType.ToString()}'", file);
    }

    static float NonNegative(YamlNode node, string file)
    {
        var f = Number(node, file);
        return f >= 0f ? f : throw Error(node, "expected a number of 0 or more", file);
    }

    static Vector2 Point(YamlNode node, string file)
    {
        if (node is YamlSequenceNode { Children.Count: 2 } seq) return new Vector2(Number(seq[0], file), Number(seq[1], file));
        throw Error(node, "expected a point [x, y]", file);
    }

    static Color ParseColor(YamlNode node, string file)
    {
        if (node is YamlScalarNode { Value: { } v } && Color.TryParseHex(v, out var c)) return c;
        throw Error(node, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"", file);
    }

    static ContentException Missing(YamlNode node, string kind, string field, string file) =>
        Error(node, $"{kind} needs '{field}'", file);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write `?? throw` and the
    /// compiler sees that the path ends there.
    /// </summary>
    static ContentException Error(YamlNode node, string message, string file) => new YamlReader(file).Error(node, message);
}

/// <summary>The icons of content/icons by name, loaded together so a broken one is found at start.</summary>
public sealed class IconLibrary
{
    public const string Prefix = "icon:";

    /// <summary>
    /// Ordinal keys make names case-sensitive: "Heart" does not find "heart".
    /// </summary>
    readonly Dictionary<string, Icon> icons = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => icons.Keys;

    /// <summary>Loads every *.yaml of a folder (content/icons); the first broken file throws a <see cref="ContentException"/>.</summary>
    public static IconLibrary LoadDirectory(string folder)
    {
        var library = new IconLibrary();
        if (!Directory.Exists(folder)) throw new ContentException("icon folder not found", folder);
        var files = Directory.GetFiles(folder, "*.yaml");
        // Sorting fixes the load order, so with several broken files the same one is reported each
        // time, whatever order the file system lists them in.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            library.Add(IconLoader.LoadFile(file, name));
        }
        return library;
    }

    /// <summary>
    /// The key is the last part of the asset path, and an icon already held under that name is
    /// replaced.
    /// </summary>
    public void Add(Icon icon) => icons[icon.Name] = icon;

    public bool TryGet(string name, out Icon icon) => icons.TryGetValue(name, out icon!);

    /// <summary>Looks up "heart" or "icon:heart".</summary>
    public Icon? Get(string reference)
    {
        // "icon:heart" is cut to "heart", while a bare "heart" is used as it is. An unknown name
        // gives null.
        var name = reference.StartsWith(Prefix, StringComparison.Ordinal) ? reference[Prefix.Length..] : reference;
        return icons.GetValueOrDefault(name);
    }
}
