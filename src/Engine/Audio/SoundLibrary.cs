using System.Diagnostics;
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Audio;

/// <summary>
/// The clips of content/audio, synthesized from their recipes the first time they are asked for and
/// kept: every <c>sound:hit</c> in the content shares one clip. Registered on the content library as
/// the resolver of <c>sound:</c> references.
/// </summary>
public sealed class SoundLibrary : IAssetResolver
{
    public const string ReferencePrefix = "sound";

    readonly string directory;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <param name="audioDirectory">The folder of recipes, content/audio.</param>
    public SoundLibrary(string audioDirectory) => directory = audioDirectory;

    public string Directory => directory;

    /// <summary>Time spent synthesizing so far, for the load report.</summary>
    public TimeSpan SynthesisTime { get; private set; }

    /// <summary>Recipe names found in the folder, such as "hit" or "battle", sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            if (!System.IO.Directory.Exists(directory)) return Array.Empty<string>();
            var names = new List<string>();
            foreach (var path in System.IO.Directory.EnumerateFiles(directory, "*.yaml"))
                names.Add(Path.GetFileNameWithoutExtension(path));
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>The clip of a recipe by name ("hit"), rendered once. Throws <see cref="ContentException"/> for a missing or broken recipe.</summary>
    public AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var clip)) return clip;
        var started = Stopwatch.GetTimestamp();
        clip = Render(name);
        SynthesisTime += Stopwatch.GetElapsedTime(started);
        clips[name] = clip;
        return clip;
    }

    AudioClip Render(string name)
    {
        var path = Path.Combine(directory, name + ".yaml");
        // Errors name the file from the content folder, as every other content error does.
        var shown = Path.GetFileName(Path.TrimEndingDirectorySeparator(directory)) + "/" + name + ".yaml";
        if (!IsPlainName(name) || !File.Exists(path))
            throw new ContentException($"no sound recipe '{name}' (looked for {shown})");
        return RecipeLoader.Load(path, shown).Render(name);   // the writer names it back as sound:NAME
    }

    /// <summary>
    /// Renders every recipe now, at start-up, so no clip is made mid-game. Recipes render side by side;
    /// each comes out the same as it would alone.
    /// </summary>
    public void LoadAll()
    {
        var names = new List<string>();
        foreach (var name in Names) if (!clips.ContainsKey(name)) names.Add(name);
        var made = new AudioClip[names.Count];
        var started = Stopwatch.GetTimestamp();
        try
        {
            Parallel.For(0, names.Count, i => made[i] = Render(names[i]));
        }
        catch (AggregateException e) when (e.InnerExceptions[0] is ContentException first)
        {
            throw first;   // one clear line for the first broken recipe, as a single load would give
        }
        finally
        {
            SynthesisTime += Stopwatch.GetElapsedTime(started);
        }
        for (int i = 0; i < names.Count; i++) clips[names[i]] = made[i];
    }

    public bool IsLoaded(string name) => clips.ContainsKey(name);

    /// <summary>
    /// A sound library over the content's audio folder, registered for <c>sound:</c> references; a
    /// resolver already registered for the prefix (a test's stand-in) is left in place and null returned.
    /// </summary>
    public static SoundLibrary? AddResolverTo(ContentLibrary content)
    {
        if (content.GetResolver(ReferencePrefix) is not null) return null;
        var sounds = new SoundLibrary(Path.Combine(content.Root, "audio"));
        content.AddResolver(sounds);
        return sounds;
    }

    /// <summary>The sound library registered on <paramref name="content"/> (by <see cref="ContentLibrary.AddEngineResolvers"/>), if any.</summary>
    public static SoundLibrary? Of(ContentLibrary content) => content.GetResolver(ReferencePrefix) as SoundLibrary;

    string IAssetResolver.Prefix => ReferencePrefix;
    Type IAssetResolver.AssetType => typeof(AudioClip);

    object? IAssetResolver.Resolve(string path) =>
        clips.ContainsKey(path) || (IsPlainName(path) && File.Exists(Path.Combine(directory, path + ".yaml"))) ? Get(path) : null;

    /// <summary>A name inside the audio folder: nothing absolute, nothing climbing out of it.</summary>
    static bool IsPlainName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains("..", StringComparison.Ordinal) && name.IndexOf('\\') < 0;
}
