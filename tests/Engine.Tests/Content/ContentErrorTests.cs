/*
 * Checks that broken content is reported as a ContentException carrying the file, the line and a
 * text that says what was expected. Two tables hold the cases, one for templates and one for
 * scenes; the theory below each table writes the YAML of a row into a temporary content folder,
 * loads it through the library and compares File, Line and Message. Two more tests cover a
 * template nested in itself and names that point outside the folder. xUnit builds a new instance
 * of the class for each row and disposes it afterwards, so rows share no files and no library.
 */
namespace SideBrawl.Engine.Tests.Content;

/// <summary>Every way a content file can be wrong names the file, the line and what was expected.</summary>
public sealed class ContentErrorTests : IDisposable
{
    readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    public static TheoryData<string, string, int, string> BadTemplates => new()
    {
        { "unknown component type", "name: A\ncomponents:\n  - Probee: {}\n", 3, "unknown component type 'Probee'" },
        { "ambiguous component type", "name: A\ncomponents:\n  - Twin: {}\n", 3, "ambiguous (SideBrawl.Engine.Tests.Content.One.Twin, SideBrawl.Engine.Tests.Content.Two.Twin)" },
        { "unknown field (on its own line)", "name: A\ncomponents:\n  - Sample:\n      count: 2\n      cnt: 1\n", 5, "unknown field 'cnt' on Sample (fields: count, big, speed" },
        { "unknown field in a record", "name: A\ncomponents:\n  - Sample: { hit: { powr: 1 } }\n", 3, "unknown field 'powr' on Hit (fields: power, knock, mood, source, points)" },
        { "bad enum value", "name: A\ncomponents:\n  - Sample:\n      mood: Happy\n", 4, "Sample.mood: unknown Mood value 'Happy' (allowed: Calm, Angry, Sleepy)" },
        { "two values for a plain enum", "name: A\ncomponents:\n  - Sample: { mood: \"Calm, Angry\" }\n", 3, "Mood takes one value (allowed: Calm, Angry, Sleepy)" },
        { "short vector", "name: A\ncomponents:\n  - Sample: { v3: [1, 2] }\n", 3, "Sample.v3: expected a list of 3 numbers [x, y, z], got a list" },
        { "word for a number", "name: A\ncomponents:\n  - Sample: { speed: fast }\n", 3, "Sample.speed: expected a number, got 'fast'" },
        { "word for a masked number", "name: A\ncomponents:\n  - Sample: { gold: lots }\n", 3, "Sample.gold: expected a whole number, got 'lots'" },
        { "number out of range", "name: A\ncomponents:\n  - Sample: { count: 99999999999 }\n", 3, "Sample.count: 99999999999 is out of range for Int32" },
        { "scalar for a record", "name: A\ncomponents:\n  - Sample: { hit: 5 }\n", 3, "Sample.hit: expected a map of Hit fields (power, knock, mood, source, points), got '5'" },
        { "bad colour", "name: A\ncomponents:\n  - Sample: { tint: \"#ff00\" }\n", 3, "Sample.tint: expected a colour" },
        { "position not a list", "name: A\nposition: 3\n", 2, "position: expected a list of 3 numbers [x, y, z], got '3'" },
        { "unresolved path", "name: A\ncomponents:\n  - Sample: { target: ./Nope }\n", 3, "Sample.target: unresolved reference './Nope': no object at that path from 'A'" },
        { "unresolved absolute path", "name: A\ncomponents:\n  - Sample:\n      marks: [/B]\n", 4, "Sample.marks[0]: unresolved reference '/B'" },
        { "plain name for a reference", "name: A\ncomponents:\n  - Sample: { target: Child }\n", 3, "Sample.target: expected an object reference (/Path, ./Child, ../Sibling or template:path), got 'Child'" },
        { "component reference to an object field", "name: A\ncomponents:\n  - Sample: { target: Sample@. }\n", 3, "'Sample@.' names a component; expected an object reference" },
        { "missing component on the object", "name: A\ncomponents:\n  - Sample: { partner: ./C }\nchildren:\n  - name: C\n", 3, "Sample.partner: 'C' (at './C') has no Sample component" },
        { "component of the wrong type", "name: A\ncomponents:\n  - Sample: { partner: Marker@. }\n", 3, "Sample.partner: Marker is not a Sample" },
        { "missing template", "name: A\ncomponents:\n  - Sample: { prefab: template:nope }\n", 3, "unresolved reference 'template:nope': no template (looked in nope.yaml, templates/nope.yaml, ui/nope.yaml)" },
        { "unknown asset prefix", "name: A\ncomponents:\n  - Sample: { icon: \"img:x\" }\n", 3, "Sample.icon: unknown asset prefix 'img:' (known: icon:, sound:)" },
        { "asset prefix of another type", "name: A\ncomponents:\n  - Sample: { icon: \"sound:hit\" }\n", 3, "Sample.icon: 'sound:' gives TestSound, the field takes TestIcon; expected icon:path" },
        { "missing asset", "name: A\ncomponents:\n  - Sample: { icon: \"icon:missing\" }\n", 3, "unresolved reference 'icon:missing': no such TestIcon" },
        { "asset whose own file is broken", "name: A\ncomponents:\n  - Sample: { icon: \"icon:broken\" }\n", 3, "Sample.icon: icon:broken: icons/broken.yaml:2: bad pixels" },
        { "asset for an object", "name: A\ncomponents:\n  - Sample: { target: \"icon:x\" }\n", 3, "'icon:x' is an asset; expected an object reference" },
        { "unknown layer", "name: A\nlayer: Boss\n", 2, "unknown layer 'Boss' (layers: Default, Hero, Enemy)" },
        { "unknown object key", "name: A\nchildren:\n  - nmae: B\n", 3, "unknown key 'nmae' in an object (expected name, layer, active, position, rotation, scale, components, children, or template)" },
        { "component entry not a map", "name: A\ncomponents:\n  - Sample\n", 3, "expected a component `TypeName: { field: value }` (a map with one key), got 'Sample'" },
        { "components not a list", "name: A\ncomponents: Sample\n", 2, "expected a list of components" },
        { "root not a map", "- a\n- b\n", 1, "expected an object {name, layer" },
        { "empty file", "", 1, "the file is empty" },
        { "bad indentation", "name: A\ncomponents:\n  - Sample: {}\n bad: 1\n", 4, "bad YAML:" },
        { "unclosed brace", "name: A\ncomponents:\n  - Sample: { count: 1\n", 4, "bad YAML: While parsing a flow mapping, did not find expected ',' or '}'" },
        { "unclosed bracket before a key", "name: A\nposition: [1, 2\nscale: [1, 1, 1]\n", 2, "bad YAML: a '[' or '{' opened here is never closed" },
        { "duplicate key", "name: A\nname: B\n", 2, "bad YAML: Duplicate key name" },
        { "second document", "name: A\n---\nname: B\n", 3, "a second YAML document" },
        { "template entry key", "name: A\nchildren:\n  - { template: crate, childs: [] }\n", 3, "unknown key 'childs' in a template entry (expected template, name, layer" },
    };

    /// <summary>
    /// The library is asked for `bad`, without folder or extension, yet the error must give the
    /// path relative to the content root, with a forward slash and the `.yaml` ending.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_template_names_file_line_and_expectation(string why, string yaml, int line, string expected)
    {
        // The last row has a child entry that names `crate`. With the file in place, that row can
        // fail on its misspelt key `childs` and not on a missing template.
        content.Write("templates/crate.yaml", "name: Crate\n");
        content.Write("templates/bad.yaml", yaml);
        // Assert.Throws accepts exactly ContentException, so an exception of the YAML parser or a
        // plain FormatException that gets through fails the row. The rows with unresolved paths
        // and missing assets must throw from this call too, which means that loading resolves
        // references at once and does not leave them for first use.
        var e = Assert.Throws<ContentException>(() => content.Library.LoadTemplate("bad"));
        // One assert joins the three conditions so that a failure prints the label, the full
        // message and the reported line together. The expected text may stand anywhere in the
        // message, since many rows quote just its beginning or middle.
        Assert.True(e.File == "templates/bad.yaml" && e.Line == line && e.Message.Contains(expected, StringComparison.Ordinal),
            $"{why}: got \"{e.Message}\" (line {e.Line})");
        // The place must also open the message, as in `templates/bad.yaml:3: `. For the icon whose
        // own file is broken, this prefix still names the template holding the reference, while
        // `icons/broken.yaml:2` appears later in the text.
        Assert.StartsWith($"templates/bad.yaml:{line}: ", e.Message);
    }

    /// <summary>
    /// Rows have the same layout as those for templates. In the cross-root row, `/B/C` starts at a
    /// root named B that does exist; the lookup fails one step later because B has no child C.
    /// </summary>
    public static TheoryData<string, string, int, string> BadScenes => new()
    {
        { "no roots key", "objects: []\n", 1, "unknown key 'objects' in a scene (expected roots)" },
        { "root not a map", "roots:\n  - 5\n", 2, "expected an object {name" },
        { "unknown template", "roots:\n  - template: nope\n", 2, "no template (looked in nope.yaml" },
        { "broken template names both files", "roots:\n  - name: A\n  - template: broken\n", 3, "template 'broken' does not load: templates/broken.yaml:3: unknown component type 'Nope'" },
        { "cross-root path", "roots:\n  - name: A\n    components: [ Sample: { target: /B/C } ]\n  - name: B\n", 3, "unresolved reference '/B/C'" },
        { "override field", "roots:\n  - template: crate\n    components:\n      - Sample: { spd: 1 }\n", 4, "unknown field 'spd' on Sample" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_names_file_line_and_expectation(string why, string yaml, int line, string expected)
    {
        content.Write("templates/crate.yaml", "name: Crate\ncomponents: [ Sample: {} ]\n");
        content.Write("templates/broken.yaml", "name: Broken\ncomponents:\n  - Nope: {}\n");
        content.Write("scenes/Bad.yaml", yaml);
        // Reading the roots is enough to bring these errors out; no World is created and nothing
        // is instantiated.
        var e = Assert.Throws<ContentException>(() => content.Library.LoadSceneRoots("Bad"));
        Assert.True(e.File == "scenes/Bad.yaml" && e.Line == line && e.Message.Contains(expected, StringComparison.Ordinal),
            $"{why}: got \"{e.Message}\" (line {e.Line})");
    }

    /// <summary>
    /// The child entry asks for a copy of the very template being built, so following it without a
    /// check would never end. This differs from a `prefab` field, which just points at a template
    /// and may form a cycle.
    /// </summary>
    [Fact]
    public void Template_that_contains_itself_is_an_error_not_a_hang()
    {
        content.Write("templates/loop.yaml", "name: Loop\nchildren:\n  - template: loop\n");
        var e = Assert.Throws<ContentException>(() => content.Library.LoadTemplate("loop"));
        Assert.Contains("contains itself", e.Message);
        Assert.Equal("templates/loop.yaml", e.File);
    }

    /// <summary>
    /// The names go up at once, start at the root of the file system, go up after first going down,
    /// or start with a drive. `a/../../b` enters one folder and leaves two, so it ends above its
    /// start although it does not begin with dots.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("C:/x")]
    public void Names_cannot_leave_the_content_folder(string name)
    {
        // The two queries must answer false for such a name without throwing, so callers can probe
        // freely; loading it is what raises the error.
        Assert.False(content.Library.HasTemplate(name));
        Assert.False(content.Library.HasScene(name));
        Assert.Throws<ContentException>(() => content.Library.LoadTemplate(name));
    }
}
