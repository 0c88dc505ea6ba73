/*
 * Supplies what the content tests share: components and records whose fields cover the kinds of
 * value content can hold, two simple asset types with their resolvers, and a temporary content
 * folder. A test creates a TempContent, which makes a directory and a library over it, then writes
 * YAML files there and loads them by name. The type registry is shared between instances, while
 * the folder, layers, resolvers and library belong to one. Names, declaration order and initial
 * values of the fields are part of what tests expect, so changing them can break tests elsewhere.
 */
using System.Numerics;
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Tests.Content;

/// <summary>
/// Error texts list these names in this order, as in `allowed: Calm, Angry, Sleepy`.
/// </summary>
public enum Mood { Calm, Angry, Sleepy }

/// <summary>
/// Powers of two let values combine: `Red, Loud` is 1 | 4 = 5. Mood lacks the attribute, and a list
/// of names for it is an error.
/// </summary>
[Flags]
public enum Tags { None = 0, Red = 1, Big = 2, Loud = 4 }

/// <summary>A record: a plain class given as a map.</summary>
public class Hit
{
    public int power = 5;
    public float knock = 1f;
    public Mood mood;
    public SceneObject? source;
    public List<Vector3> points = new();
}

public struct Span
{
    public float min;
    public float max;
}

/// <summary>Copies its prefab while being created itself, as a spawner placed in a template does.</summary>
public sealed class SpawnOnCreate : Behaviour
{
    public SceneObject? prefab;
    public SceneObject? self;
    [NotContent] public SceneObject? spawned;

    /// <summary>
    /// Runs inside the Instantiate call that is building its own tree, so this starts a second copy
    /// before the first call has returned.
    /// </summary>
    public override void OnCreate()
    {
        if (prefab is not null) spawned = World.Instantiate(prefab);
    }
}

/// <summary>One field of every kind content knows.</summary>
public sealed class Sample : Behaviour
{
    /// <summary>
    /// Values other than zero show that the writer compares with a component's own defaults: an
    /// object on which just `speed` was changed is written without `count`, although that is 3.
    /// </summary>
    public int count = 3;
    public long big;
    public float speed = 1.5f;
    public double precise;
    public bool flag;
    public string? label = "sample";
    public Mood mood;
    public Tags tags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public List<int> numbers = new();
    public float[]? weights;
    /// <summary>
    /// Differs from the 5 that a bare Hit starts with, so the two defaults can be told apart.
    /// </summary>
    public Hit hit = new() { power = 10 };
    public Hit? spare;
    public List<Hit> combo = new();
    public Span range = new() { max = 1f };
    public SceneObject? target;
    public Transform? anchor;
    public Sample? partner;
    public Component? any;
    public SceneObject? prefab;
    public TestIcon? icon;
    public IAsset? anyAsset;
    public List<SceneObject?> marks = new();
    public MaskedInt gold = 5;
    public MaskedString secret;
    [NotContent] public int runtime;
}

/// <summary>A plain component with a field named like the behaviour flag.</summary>
public sealed class Marker : Component
{
    public bool enabled = true;
    public string tag = "";
}

/// <summary>Writes down its creation hooks, and whether the whole copied tree existed by then.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so recorders on any copy write to one list, and a test has to clear it before it
    /// counts entries.
    /// </summary>
    public static readonly List<string> Log = new();
    public Recorder? peer;

    /// <summary>
    /// A typical entry is `Root:create peer=Child`. IsAttached is tested before Owner is read, so a
    /// peer without its object is logged as `detached`.
    /// </summary>
    public override void OnCreate() =>
        Log.Add($"{Owner.Name}:create peer={(peer is null ? "none" : peer.IsAttached ? peer.Owner.Name : "detached")}");
    public override void OnEnabled() => Log.Add($"{Owner.Name}:enabled");
}

public sealed class TestIcon : IAsset
{
    public TestIcon(string path) => AssetPath = path;
    public string AssetPath { get; }
}

public sealed class TestSound : IAsset
{
    public TestSound(string path) => AssetPath = path;
    public string AssetPath { get; }
}

/// <summary>Gives an icon for any path but "missing" and "broken"; counts how often it is asked.</summary>
public sealed class IconResolver : IAssetResolver
{
    public int Calls;
    public string Prefix => "icon";
    public Type AssetType => typeof(TestIcon);
    /// <summary>
    /// The path comes without its prefix: `icon:sword` arrives as `sword`. Null means there is no
    /// such asset, while the exception plays an asset whose own file is bad. A new icon is made per
    /// call, so any sharing seen in tests is the library's work.
    /// </summary>
    public object? Resolve(string path)
    {
        Calls++;
        if (path == "broken") throw new ContentException("bad pixels", "icons/broken.yaml", 2);
        return path == "missing" ? null : new TestIcon(path);
    }
}

public sealed class SoundResolver : IAssetResolver
{
    public string Prefix => "sound";
    public Type AssetType => typeof(TestSound);
    public object? Resolve(string path) => new TestSound(path);
}

/// <summary>A content folder in a temporary directory, with a library over it that knows the test types.</summary>
public sealed class TempContent : IDisposable
{
    public static readonly ComponentTypes Types = MakeTypes();

    static ComponentTypes MakeTypes()
    {
        var types = ComponentTypes.WithEngine();
        types.Register(typeof(TempContent).Assembly);
        return types;
    }

    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "sidebrawl-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // Defined after the built-in layer, which gives the list `Default, Hero, Enemy` in the
        // unknown layer error.
        Layers.Define("Hero");
        Layers.Define("Enemy");
        Library = NewLibrary();
    }

    public string Root { get; }
    public LayerTable Layers { get; } = new();
    public ContentLibrary Library { get; private set; }
    public IconResolver Icons { get; } = new();

    /// <summary>
    /// Also replaces Library. The Icons resolver is reused, so its call count runs on from one
    /// library to the next.
    /// </summary>
    public ContentLibrary NewLibrary()
    {
        var library = new ContentLibrary(Root, Types, Layers);
        library.AddResolver(Icons);
        library.AddResolver(new SoundResolver());
        return Library = library;
    }

    public TempContent Write(string relativePath, string yaml)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Raw string literals take the line endings of the source file; making them `\n` gives the
        // same text on every checkout.
        File.WriteAllText(path, yaml.ReplaceLineEndings("\n"));
        return this;
    }

    public string Read(string relativePath) => File.ReadAllText(Path.Combine(Root, relativePath));

    public void Dispose()
    {
        // A file still held open makes the delete fail, and a leftover temporary folder should not
        // turn a passed test into a failed one.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
