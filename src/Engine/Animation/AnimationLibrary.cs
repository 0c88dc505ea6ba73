using SideBrawl.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Animation;

/// <summary>
/// Clips and controllers read from the animation folder (content/animation) and kept once loaded.
/// <c>clip:demo/idle</c> is <c>demo/idle.clip.yaml</c>; <c>controller:demo/figure</c> is
/// <c>demo/figure.controller.yaml</c>. <see cref="AddResolversTo"/> makes both prefixes known to a
/// <see cref="ContentLibrary"/>, so templates can name them.
/// </summary>
public sealed class AnimationLibrary
{
    public const string ClipSuffix = ".clip.yaml";
    public const string ControllerSuffix = ".controller.yaml";

    readonly string root;
    readonly ComponentTypes? types;
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);
    readonly List<string> loadingControllers = new();
    readonly Dictionary<string, (YamlMappingNode Root, string File)> baseTrees = new(StringComparer.Ordinal);

    /// <param name="animationRoot">The folder holding clip and controller files.</param>
    /// <param name="types">Where clip curves look up component names; <see cref="ComponentTypes.Shared"/> by default.</param>
    public AnimationLibrary(string animationRoot, ComponentTypes? types = null)
    {
        root = Path.GetFullPath(animationRoot);
        this.types = types;
    }

    public string Root => root;

    /// <summary>Registers <c>clip:</c> and <c>controller:</c> on a content library, over its animation/ folder and its types.</summary>
    public static AnimationLibrary AddResolversTo(ContentLibrary content)
    {
        var library = new AnimationLibrary(Path.Combine(content.Root, "animation"), content.Types);
        content.AddResolver(new ClipResolver(library));
        content.AddResolver(new ControllerResolver(library));
        return library;
    }

    public AnimationClip GetClip(string path)
    {
        path = Normalize(path, "clip");
        if (clips.TryGetValue(path, out var clip)) return clip;
        var (root, shown) = baseTrees.TryGetValue(path, out var parsed) ? parsed : ReadClipFile(path);
        clip = ClipLoader.Load(root, path, shown, types, BaseTree);
        clips[path] = clip;
        return clip;
    }

    (YamlMappingNode Root, string File) ReadClipFile(string path)
    {
        var file = FileFor(path, ClipSuffix, "clip");
        var shown = DisplayName(file);
        return (ClipLoader.Read(File.ReadAllText(file), shown), shown);
    }

    // A clip named as a base or a stance is read once however many clips derive from it.
    (YamlMappingNode Root, string File) BaseTree(string path)
    {
        path = Normalize(path, "clip");
        if (baseTrees.TryGetValue(path, out var parsed)) return parsed;
        return baseTrees[path] = ReadClipFile(path);
    }

    public AnimatorController GetController(string path)
    {
        path = Normalize(path, "controller");
        if (controllers.TryGetValue(path, out var controller)) return controller;
        var file = FileFor(path, ControllerSuffix, "controller");
        // An override loads its base first; a chain of bases that comes back round would never end.
        if (loadingControllers.Contains(path))
            throw new ContentException($"controller '{path}' is its own base ({string.Join(" → ", loadingControllers)} → {path}).");
        loadingControllers.Add(path);
        try { controller = ControllerLoader.Load(File.ReadAllText(file), path, DisplayName(file), GetClip, GetController); }
        finally { loadingControllers.Remove(path); }
        controllers[path] = controller;
        return controller;
    }

    /// <summary>Every clip and controller path under the folder, for the content check.</summary>
    public List<string> ClipPaths() => List(ClipSuffix);
    public List<string> ControllerPaths() => List(ControllerSuffix);

    /// <summary>Loads every file; the first bad one throws, naming its file and line.</summary>
    public void LoadAll()
    {
        foreach (var p in ClipPaths()) GetClip(p);
        foreach (var p in ControllerPaths()) GetController(p);
    }

    List<string> List(string suffix)
    {
        var list = new List<string>();
        if (!Directory.Exists(root)) return list;
        foreach (var f in Directory.EnumerateFiles(root, "*" + suffix, SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, f).Replace('\\', '/');
            list.Add(relative[..^suffix.Length]);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    static string Normalize(string path, string prefix)
    {
        if (path.StartsWith(prefix + ":", StringComparison.Ordinal)) path = path[(prefix.Length + 1)..];
        return path.Replace('\\', '/');
    }

    /// <summary>References stay inside the folder: no rooted paths, no "..".</summary>
    string FileFor(string path, string suffix, string kind)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/').Contains(".."))
            throw new ContentException($"'{kind}:{path}' is not a path inside the animation folder.");
        var file = Path.Combine(root, path + suffix);
        if (!File.Exists(file))
            throw new ContentException($"unknown {kind} '{path}' (no file {DisplayName(file)}).");
        return file;
    }

    string DisplayName(string file)
    {
        // Name files from the content folder, as every other content error does.
        var parent = Path.GetDirectoryName(root);
        return parent is null ? file : Path.GetRelativePath(parent, file).Replace('\\', '/');
    }

    sealed class ClipResolver(AnimationLibrary library) : IAssetResolver
    {
        public string Prefix => "clip";
        public Type AssetType => typeof(AnimationClip);
        public object? Resolve(string path) => library.GetClip(path);
    }

    sealed class ControllerResolver(AnimationLibrary library) : IAssetResolver
    {
        public string Prefix => "controller";
        public Type AssetType => typeof(AnimatorController);
        public object? Resolve(string path) => library.GetController(path);
    }
}
