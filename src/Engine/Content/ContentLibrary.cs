using System.Text;

namespace SideBrawl.Engine.Content;

/// <summary>
/// The content folder: templates (prototype object trees, loaded once and cached), scenes (the world's
/// <see cref="ISceneLoader"/>), asset references through registered <see cref="IAssetResolver"/>s, and
/// the writer that saves trees back in the same format. Not thread-safe: load on the game's thread.
/// </summary>
public sealed class ContentLibrary : ISceneLoader
{
    public const string TemplatePrefix = "template:";
    const string Extension = ".yaml";
    static readonly string[] templateFolders = { "templates", "ui" };

    readonly Dictionary<string, IAssetResolver> resolvers = new(StringComparer.Ordinal);
    readonly List<IAssetResolver> resolverOrder = new();
    readonly Dictionary<(string Prefix, string Path), object> assets = new();
    readonly Dictionary<object, string> assetPrefixes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject?> loading = new(StringComparer.Ordinal);
    readonly Dictionary<SceneObject, string> templatePaths = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, List<SceneObject>> scenes = new(StringComparer.Ordinal);
    readonly List<string> loadedInCall = new();
    int loadDepth;

    /// <param name="root">The content folder.</param>
    /// <param name="types">Component types content may name; <see cref="ComponentTypes.Shared"/> by default.</param>
    /// <param name="layers">Layer names for the <c>layer</c> key; a table with only "Default" by default.</param>
    public ContentLibrary(string root, ComponentTypes? types = null, LayerTable? layers = null)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new ContentException($"content folder '{Root}' does not exist");
        Types = types ?? ComponentTypes.Shared;
        Layers = layers ?? new LayerTable();
    }

    /// <summary>The repository's (or installed game's) content folder, found from the running program.</summary>
    public static ContentLibrary ForProgram(ComponentTypes? types = null, LayerTable? layers = null)
    {
        var library = new ContentLibrary(FindContentRoot(), types, layers);
        library.AddEngineResolvers();
        return library;
    }

    /// <summary>The asset kinds the engine itself reads: animation clips and controllers from animation/, sounds from audio/.</summary>
    public void AddEngineResolvers()
    {
        Animation.AnimationLibrary.AddResolversTo(this);
        Audio.SoundLibrary.AddResolverTo(this);
    }

    /// <summary>
    /// The nearest <c>content/</c> folder at or above <paramref name="start"/> (the program's folder by
    /// default) that belongs to the game: beside the solution file, or holding scenes or templates.
    /// </summary>
    public static string FindContentRoot(string? start = null)
    {
        var first = Path.GetFullPath(start ?? AppContext.BaseDirectory);
        for (var dir = new DirectoryInfo(first); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (!Directory.Exists(candidate)) continue;
            if (File.Exists(Path.Combine(dir.FullName, "SideBrawl.sln"))
                || Directory.Exists(Path.Combine(candidate, "scenes")) || Directory.Exists(Path.Combine(candidate, "templates")))
                return candidate;
        }
        throw new ContentException($"no content/ folder found at or above '{first}': run from the game's folder or name the content folder");
    }

    public string Root { get; }
    public ComponentTypes Types { get; }
    public LayerTable Layers { get; }

    // ---- asset references ---------------------------------------------------------------------------

    public void AddResolver(IAssetResolver resolver)
    {
        var prefix = resolver.Prefix;
        if (string.IsNullOrEmpty(prefix) || prefix.Contains(':') || prefix.Contains('/') || prefix == "template")
            throw new ArgumentException($"'{prefix}' cannot be an asset prefix.", nameof(resolver));
        if (!resolvers.TryAdd(prefix, resolver))
            throw new InvalidOperationException($"An asset resolver for '{prefix}:' is already registered.");
        resolverOrder.Add(resolver);
    }

    public IAssetResolver? GetResolver(string prefix) => resolvers.GetValueOrDefault(prefix);

    public IReadOnlyList<IAssetResolver> Resolvers => resolverOrder;

    internal string PrefixList() => resolverOrder.Count == 0 ? "no asset prefixes registered" : string.Join(", ", resolverOrder.Select(r => r.Prefix + ":"));

    /// <summary>The asset a reference such as "clip:hero/idle" names (cached).</summary>
    public T ResolveAsset<T>(string reference) where T : class
    {
        var colon = reference.IndexOf(':');
        var resolver = colon > 0 ? GetResolver(reference[..colon]) : null;
        if (resolver is null) throw new ContentException($"'{reference}' is not an asset reference (prefixes: {PrefixList()})");
        var asset = ResolveAsset(resolver, reference[(colon + 1)..], null, 0);
        return asset as T ?? throw new ContentException($"'{reference}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    internal object ResolveAsset(IAssetResolver resolver, string path, string? file, int line)
    {
        if (assets.TryGetValue((resolver.Prefix, path), out var cached)) return cached;
        object? asset;
        try { asset = resolver.Resolve(path); }
        catch (ContentException e) { throw new ContentException($"{resolver.Prefix}:{path}: {e.Message}", file, line, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"{resolver.Prefix}:{path}: {e.Message}", file, line, e);
        }
        if (asset is null) throw new ContentException($"unresolved reference '{resolver.Prefix}:{path}': no such {resolver.AssetType.Name}", file, line);
        if (!resolver.AssetType.IsInstanceOfType(asset))
            throw new ContentException($"the '{resolver.Prefix}:' resolver gave a {asset.GetType().Name} for '{path}', not a {resolver.AssetType.Name}", file, line);
        assets[(resolver.Prefix, path)] = asset;
        assetPrefixes.TryAdd(asset, resolver.Prefix);
        return asset;
    }

    /// <summary>How the writer names an asset: the prefix it was loaded through, else the first resolver of its type.</summary>
    internal string? PrefixOf(object asset)
    {
        if (assetPrefixes.TryGetValue(asset, out var prefix)) return prefix;
        foreach (var r in resolverOrder)
            if (r.AssetType.IsInstanceOfType(asset)) return r.Prefix;
        return null;
    }

    // ---- templates ------------------------------------------------------------------------------------

    /// <summary>
    /// The prototype of a template, loaded once: <paramref name="name"/> is tried as NAME.yaml under the
    /// content root, then templates/NAME.yaml, then ui/NAME.yaml. Prototypes are detached: instantiate them.
    /// </summary>
    public SceneObject LoadTemplate(string name)
    {
        var key = TemplateKey(name) ?? throw new ContentException($"no template '{name}' (looked in {Candidates(name)})");
        return LoadTemplateKey(key, null, 0, forCopy: true);
    }

    public bool HasTemplate(string name) => TemplateKey(name) is not null;

    /// <summary>The template path ("templates/enemies/thug") a prototype was loaded from, or null.</summary>
    public string? TemplatePathOf(SceneObject prototype) => templatePaths.GetValueOrDefault(prototype);

    /// <summary>The name the writer uses: without "templates/" when that still finds the same file.</summary>
    internal string ShortTemplatePath(string key)
    {
        if (!key.StartsWith("templates/", StringComparison.Ordinal)) return key;
        var shorter = key["templates/".Length..];
        return TemplateKey(shorter) == key ? shorter : key;
    }

    /// <summary>A template named from inside a content file; a reference may get one still loading.</summary>
    internal SceneObject TemplateFor(string name, string file, int line, bool forCopy)
    {
        var key = TemplateKey(name) ?? throw new ContentException($"unresolved reference 'template:{name}': no template (looked in {Candidates(name)})", file, line);
        try
        {
            return LoadTemplateKey(key, file, line, forCopy);
        }
        catch (ContentException e) when (e.File != file)
        {
            throw new ContentException($"template '{name}' does not load: {e.Message}", file, line, e);
        }
    }

    SceneObject LoadTemplateKey(string key, string? from, int line, bool forCopy)
    {
        if (templates.TryGetValue(key, out var done)) return done;
        if (loading.TryGetValue(key, out var partial))
        {
            // A reference back to a template being loaded gets its prototype; a copy of it would be endless.
            if (partial is not null && !forCopy) return partial;
            throw new ContentException($"template '{key}' contains itself", from, line);
        }

        var file = key + Extension;
        var text = ReadFile(file);
        if (loadDepth++ == 0) loadedInCall.Clear();
        loading[key] = null;
        try
        {
            var root = ContentReader.ReadTemplate(this, text, file, Path.GetFileName(key), built =>
            {
                loading[key] = built;
                templatePaths[built] = key;
            });
            templates[key] = root;
            loadedInCall.Add(key);
            return root;
        }
        catch
        {
            // Templates that finished while this one was loading may point at its broken prototype.
            foreach (var k in loadedInCall)
                if (templates.Remove(k, out var stale)) templatePaths.Remove(stale);
            loadedInCall.Clear();
            if (loading.GetValueOrDefault(key) is { } broken) templatePaths.Remove(broken);
            throw;
        }
        finally
        {
            loading.Remove(key);
            loadDepth--;
        }
    }

    string? TemplateKey(string name)
    {
        var clean = CleanName(name);
        if (clean is null) return null;
        if (File.Exists(FullPath(clean + Extension))) return clean;
        foreach (var folder in templateFolders)
            if (File.Exists(FullPath($"{folder}/{clean}{Extension}"))) return $"{folder}/{clean}";
        return null;
    }

    static string Candidates(string name)
    {
        var clean = CleanName(name) ?? name;
        return $"{clean}{Extension}, templates/{clean}{Extension}, ui/{clean}{Extension}";
    }

    /// <summary>Reads a template from text, uncached: for tools and tests.</summary>
    public SceneObject ReadTemplate(string yaml, string fileName = "(text)") =>
        ContentReader.ReadTemplate(this, yaml, fileName, Path.GetFileNameWithoutExtension(fileName), null);

    // ---- scenes -------------------------------------------------------------------------------------------

    public bool HasScene(string name) => CleanName(name) is { } clean && File.Exists(FullPath($"scenes/{clean}{Extension}"));

    /// <summary>The prototype roots of scenes/NAME.yaml, loaded once.</summary>
    public IReadOnlyList<SceneObject> LoadSceneRoots(string name)
    {
        var clean = CleanName(name) ?? throw new ContentException($"'{name}' is not a scene name");
        if (scenes.TryGetValue(clean, out var done)) return done;
        var file = $"scenes/{clean}{Extension}";
        if (!File.Exists(FullPath(file))) throw new ContentException($"no scene '{name}' (looked for {file})");
        var roots = ContentReader.ReadScene(this, ReadFile(file), file);
        scenes[clean] = roots;
        return roots;
    }

    /// <summary>Reads a scene's roots from text, uncached: for tools and tests.</summary>
    public IReadOnlyList<SceneObject> ReadScene(string yaml, string fileName = "(text)") =>
        ContentReader.ReadScene(this, yaml, fileName);

    /// <summary>Fills a world's scene with live copies of the scene file's roots (the world calls this).</summary>
    public void Populate(World world, Scene scene)
    {
        var roots = LoadSceneRoots(scene.Name);
        CopyLayersTo(world);
        ObjectCloner.CloneAll(roots, world, scene);
    }

    /// <summary>
    /// Layer indices in prototypes are this library's: a world that instantiates them gets the names it
    /// lacks. Scene loads do this; call it before instantiating templates into a world that loaded no scene.
    /// </summary>
    public void CopyLayersTo(World world)
    {
        for (int i = 0; i < LayerTable.MaxLayers; i++)
        {
            var name = Layers.NameOf(i);
            if (name is null) continue;
            var theirs = world.Layers.NameOf(i);
            if (theirs is null) world.Layers.Define(i, name);
            else if (theirs != name) throw new ContentException($"layer {i} is '{name}' in content but '{theirs}' in the world");
        }
    }

    // ---- listing ----------------------------------------------------------------------------------------------

    /// <summary>Scene names (paths under scenes/ without the extension).</summary>
    public List<string> SceneNames() => ListFiles("scenes", stripFolder: true);

    /// <summary>Template paths under templates/ and ui/, such as "templates/enemies/thug".</summary>
    public List<string> TemplateNames()
    {
        var names = new List<string>();
        foreach (var folder in templateFolders) names.AddRange(ListFiles(folder, stripFolder: false));
        return names;
    }

    List<string> ListFiles(string folder, bool stripFolder)
    {
        var names = new List<string>();
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return names;
        foreach (var path in Directory.EnumerateFiles(dir, "*" + Extension, SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(stripFolder ? dir : Root, path).Replace('\\', '/');
            names.Add(relative[..^Extension.Length]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Forgets every cached template, scene and asset (after files changed on disk).</summary>
    public void ClearCache()
    {
        templates.Clear();
        templatePaths.Clear();
        scenes.Clear();
        assets.Clear();
        assetPrefixes.Clear();
    }

    // ---- writing ------------------------------------------------------------------------------------------------

    /// <summary>An object tree (prototype or live) as a template file.</summary>
    public string WriteTemplate(SceneObject root) => ContentWriter.WriteTemplate(this, root);

    /// <summary>Root objects as a scene file; roots copied from templates are written as template entries.</summary>
    public string WriteScene(IReadOnlyList<SceneObject> roots) => ContentWriter.WriteScene(this, roots);

    /// <summary>Saves a tree to PATH.yaml under the content root (such as "templates/props/crate").</summary>
    public void SaveTemplate(SceneObject root, string path)
    {
        var clean = CleanName(path) ?? throw new ContentException($"'{path}' is not a content path");
        WriteFile(clean + Extension, WriteTemplate(root));
        if (templates.Remove(clean, out var old)) templatePaths.Remove(old);
    }

    /// <summary>Saves a scene's roots to scenes/NAME.yaml (the scene's own name by default).</summary>
    public void SaveScene(Scene scene, string? name = null)
    {
        var clean = CleanName(name ?? scene.Name) ?? throw new ContentException($"'{name ?? scene.Name}' is not a scene name");
        WriteFile($"scenes/{clean}{Extension}", WriteScene(scene.Roots));
        scenes.Remove(clean);
    }

    // ---- files ----------------------------------------------------------------------------------------------------

    /// <summary>A relative content path without "..", empty or rooted parts, or null when it is not one.</summary>
    static string? CleanName(string name)
    {
        var s = name.Replace('\\', '/').Trim();
        if (s.EndsWith(Extension, StringComparison.Ordinal)) s = s[..^Extension.Length];
        if (s.Length == 0 || s.StartsWith('/') || s.Contains(':')) return null;
        foreach (var part in s.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        return s;
    }

    string FullPath(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    string ReadFile(string relative)
    {
        try { return File.ReadAllText(FullPath(relative), Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read the file: {e.Message}", relative);
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a failed save leaves the old file whole.</summary>
    void WriteFile(string relative, string text)
    {
        var path = FullPath(relative);
        var temp = path + ".saving";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw new ContentException($"cannot save: {e.Message}", relative);
        }
    }
}
