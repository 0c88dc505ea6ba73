/*
 * Turns the text of the physics settings file into an immutable settings object and later writes
 * its layer part into a layer table. Load reads the text and hands it to Parse, which walks the
 * top-level mapping and uses the nested Reader to check each value, so a bad one throws at its own
 * node. PhysicsSystem takes gravity, substeps and iteration counts when it is constructed, and
 * calls ApplyLayers only once it is attached to a world. Keys left out of the file keep their
 * defaults.
 */
using System.Globalization;
using System.Numerics;
using SideBrawl.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Physics;

/// <summary>
/// What content/physics.yaml says: gravity, solver effort, the named layers (in index order) and
/// which pairs of layers meet. A pair named from either side meets; every other pair does not.
/// </summary>
public sealed class PhysicsSettings
{
    public const string FileName = "physics.yaml";

    /// <summary>
    /// An acceleration: PhysicsSystem multiplies it by the step length and adds the result to a
    /// dynamic body's velocity.
    /// </summary>
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);
    /// <summary>Solver substeps per physics step.</summary>
    public int Substeps { get; init; } = 1;
    /// <summary>
    /// Goes to the solver paired with RelaxationIterations. Only Parse checks the ranges; a value
    /// set through an initializer is not checked here.
    /// </summary>
    public int SolverIterations { get; init; } = 6;
    public int RelaxationIterations { get; init; } = 4;
    /// <summary>Layer names by index; empty leaves the world's layer table as it is.</summary>
    public IReadOnlyList<string> Layers { get; init; } = Array.Empty<string>();
    /// <summary>Pairs of layer indices that meet.</summary>
    public IReadOnlyList<(int A, int B)> Meets { get; init; } = Array.Empty<(int, int)>();

    /// <summary>Writes the layer names and the matrix into <paramref name="table"/>, replacing what it held.</summary>
    public void ApplyLayers(LayerTable table)
    {
        // Returns before the matrix is cleared, so without layer names Meets is not applied
        // either.
        if (Layers.Count == 0) return;
        // Clears the whole matrix first, so that only pairs listed in Meets remain. Starting b at
        // a visits each unordered pair once, a layer with itself included.
        for (int a = 0; a < LayerTable.MaxLayers; a++)
            for (int b = a; b < LayerTable.MaxLayers; b++)
                table.SetMeet(a, b, false);
        for (int i = 0; i < Layers.Count; i++) table.Define(i, Layers[i]);
        foreach (var (a, b) in Meets) table.SetMeet(a, b, true);
    }

    /// <param name="displayName">How errors name the file: its path from the content folder.</param>
    public static PhysicsSettings Load(string path, string? displayName = null)
    {
        var name = displayName ?? path;
        return Parse(YamlReader.ReadText(path, name), name);
    }

    /// <summary>Reads the settings; any fault is a <see cref="ContentException"/> naming file and line.</summary>
    public static PhysicsSettings Parse(string text, string file)
    {
        var yaml = new YamlReader(file);
        if (yaml.Parse(text) is not YamlMappingNode root)
            throw new ContentException("expected a mapping with gravity, layers and meets", file, 1);

        var reader = new Reader(yaml);
        var layers = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // Read ahead of the main loop because meets refers to layers by name and may stand above
        // them in the file.
        if (reader.Find(root, "layers") is { } layerNode)
        {
            foreach (var item in reader.Sequence(layerNode, "layers"))
            {
                var name = reader.Name(item);
                // The count before adding is the index this name gets: the first name maps to 0,
                // the second to 1.
                if (!index.TryAdd(name, layers.Count)) throw reader.Error(item, $"layer '{name}' is named twice");
                layers.Add(name);
            }
            if (layers.Count == 0) throw reader.Error(layerNode, "layers is empty");
            if (layers.Count > LayerTable.MaxLayers) throw reader.Error(layerNode, $"at most {LayerTable.MaxLayers} layers, found {layers.Count}");
            if (layers[0] != "Default") throw reader.Error(layerNode, "the first layer must be Default: objects start on layer 0");
        }

        // These repeat the property defaults, which Parse always overwrites below; change both
        // together.
        var gravity = new Vector3(0f, -9.81f, 0f);
        int substeps = 1, iterations = 6, relaxation = 4;
        var meets = new List<(int, int)>();
        foreach (var (keyNode, value) in root.Children)
        {
            var key = reader.Name(keyNode);
            switch (key)
            {
                // Already read above; without this case the key would be reported as unknown.
                case "layers": break;
                case "gravity": gravity = reader.Vector(value, key); break;
                case "substeps": substeps = reader.Int(value, key, 1, 16); break;
                case "solverIterations": iterations = reader.Int(value, key, 1, 64); break;
                case "relaxationIterations": relaxation = reader.Int(value, key, 0, 64); break;
                case "meets":
                    // An empty list was rejected earlier, so a zero count here means the layers
                    // key is absent.
                    if (layers.Count == 0) throw reader.Error(value, "meets needs the layers list");
                    if (value is not YamlMappingNode rows) throw reader.Error(value, "meets: expected a mapping of layer → layers it meets");
                    foreach (var (rowKey, row) in rows.Children)
                    {
                        // With layers Default, Player, Enemy, the row "Player: [Enemy, Default]"
                        // adds (1, 2) and (1, 0). Repeated pairs are kept, since setting a pair
                        // twice changes nothing.
                        int a = reader.Layer(rowKey, index);
                        foreach (var other in reader.Sequence(row, reader.Name(rowKey)))
                            meets.Add((a, reader.Layer(other, index)));
                    }
                    break;
                default: throw reader.Error(keyNode, $"unknown key '{key}' (expected gravity, substeps, solverIterations, relaxationIterations, layers, meets)");
            }
        }

        return new PhysicsSettings
        {
            Gravity = gravity,
            Substeps = substeps,
            SolverIterations = iterations,
            RelaxationIterations = relaxation,
            Layers = layers,
            Meets = meets,
        };
    }

    /// <summary>The settings' own readings, on top of the shared reader's errors.</summary>
    readonly struct Reader(YamlReader yaml)
    {
        public ContentException Error(YamlNode node, string message) => yaml.Error(node, message);

        public YamlNode? Find(YamlMappingNode map, string key) => YamlReader.Get(map, key);

        public string Name(YamlNode node) =>
            node is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw Error(node, "expected a name");

        /// <summary>
        /// An empty list passes: layers rejects it afterwards, while a meets row then adds no
        /// pairs.
        /// </summary>
        public IEnumerable<YamlNode> Sequence(YamlNode node, string what) =>
            node is YamlSequenceNode seq ? seq.Children : throw Error(node, $"{what}: expected a list");

        /// <summary>
        /// The index compares ordinally, so "default" does not find "Default".
        /// </summary>
        public int Layer(YamlNode node, Dictionary<string, int> index)
        {
            var name = Name(node);
            return index.TryGetValue(name, out var i) ? i : throw Error(node, $"unknown layer '{name}'");
        }

        public int Int(YamlNode node, string what, int min, int max)
        {
            // Both bounds are inclusive. Text such as "2.0" or a number too large for int fails to
            // parse and gets the same error as one out of range.
            if (node is YamlScalarNode { Value: { } v } && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
                return n;
            throw Error(node, $"{what}: expected a whole number from {min} to {max}");
        }

        public Vector3 Vector(YamlNode node, string what)
        {
            if (node is YamlSequenceNode { Children.Count: 3 } seq)
            {
                Span<float> xyz = stackalloc float[3];
                for (int i = 0; i < 3; i++)
                {
                    // The invariant culture reads "-9.81" alike on every machine. The finite check
                    // is needed because TryParse accepts NaN and infinity. The error points at the
                    // faulty element, not the whole list.
                    if (seq.Children[i] is not YamlScalarNode { Value: { } v }
                        || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) || !float.IsFinite(xyz[i]))
                        throw Error(seq.Children[i], $"{what}: expected a number");
                }
                return new Vector3(xyz[0], xyz[1], xyz[2]);
            }
            throw Error(node, $"{what}: expected [x, y, z]");
        }
    }
}
