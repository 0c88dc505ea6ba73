using System.Diagnostics;
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Audio;

/// <summary>
/// The clips of content/audio, kept once made: every <c>sound:hit</c> in the content shares one clip.
/// A clip is made from its recipe when first asked for, with its length known at once; its samples are
/// synthesized when the mix first needs them, or earlier by <see cref="SynthesizeInBackground"/>, so
/// loading does not wait for them and a sound that plays is never late. Registered on the content
/// library as the resolver of <c>sound:</c> references. Safe to use from the loading thread while the
/// worker runs.
/// </summary>
public sealed class SoundLibrary : IAssetResolver, IDisposable
{
    public const string ReferencePrefix = "sound";

    readonly string directory;
    readonly object gate = new();
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    // Clips asked for while the worker runs: it makes these before the rest of the folder.
    readonly Queue<AudioClip> wanted = new();
    Thread? worker;
    bool stopping, wholeFolder;
    long synthesisTicks;

    /// <param name="audioDirectory">The folder of recipes, content/audio.</param>
    public SoundLibrary(string audioDirectory) => directory = audioDirectory;

    public string Directory => directory;

    /// <summary>Time spent synthesizing so far, on any thread.</summary>
    public TimeSpan SynthesisTime => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref synthesisTicks));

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

    /// <summary>
    /// The clip of a recipe by name ("hit"), made once; its samples come when first read. Throws
    /// <see cref="ContentException"/> for a missing recipe or one that does not read.
    /// </summary>
    public AudioClip Get(string name)
    {
        lock (gate)
            if (clips.TryGetValue(name, out var known)) return known;
        var clip = Create(name);
        lock (gate)
        {
            if (clips.TryGetValue(name, out var raced)) return raced;
            clips[name] = clip;
            if (worker is not null)
            {
                wanted.Enqueue(clip);
                Monitor.PulseAll(gate);
            }
            return clip;
        }
    }

    AudioClip Create(string name)
    {
        var path = Path.Combine(directory, name + ".yaml");
        // Errors name the file from the content folder, as every other content error does.
        var shown = Path.GetFileName(Path.TrimEndingDirectorySeparator(directory)) + "/" + name + ".yaml";
        if (!IsPlainName(name) || !File.Exists(path))
            throw new ContentException($"no sound recipe '{name}' (looked for {shown})");
        var recipe = RecipeLoader.Load(path, shown);
        // The writer names it back as sound:NAME.
        return new AudioClip(name, recipe.Channels, recipe.FrameCount, () =>
        {
            long started = Stopwatch.GetTimestamp();
            try { return recipe.Render(name).Data; }
            finally { Interlocked.Add(ref synthesisTicks, Stopwatch.GetTimestamp() - started); }
        });
    }

    /// <summary>
    /// Synthesizes on a worker thread each clip as it is asked for, so its samples are there before the mix
    /// wants them; with <paramref name="wholeFolder"/> the rest of the folder follows, so later scenes find
    /// theirs made too. Loading starts it for what it asks for and lets the rest follow once the first
    /// frame is up: the rest is most of the work and of the memory. Without a worker each clip is made
    /// when first mixed.
    /// </summary>
    public void SynthesizeInBackground(bool wholeFolder = true)
    {
        lock (gate)
        {
            if (stopping) return;
            this.wholeFolder |= wholeFolder;
            if (worker is null)
            {
                foreach (var clip in clips.Values) wanted.Enqueue(clip);
                worker = new Thread(Work) { IsBackground = true, Name = "sound synthesis" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Stops the worker after the clip it is making; what is left is made when played.</summary>
    public void StopBackground()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose() => StopBackground();

    void Work()
    {
        var names = Names;
        int next = 0;
        while (true)
        {
            AudioClip? clip = null;
            lock (gate)
            {
                while (clip is null)
                {
                    if (stopping) return;
                    if (wanted.TryDequeue(out var asked)) { if (!asked.IsSynthesized) clip = asked; }
                    else if (wholeFolder) break;
                    else Monitor.Wait(gate);
                }
            }
            if (clip is null)
            {
                if (next == names.Count) return;
                try { clip = Get(names[next++]); }
                catch (ContentException) { continue; }   // a broken recipe is reported to whoever asks for it
            }
            clip.Synthesize();
        }
    }

    /// <summary>
    /// Makes every recipe's clip and samples now, side by side (each comes out the same as it would alone),
    /// and returns what failed, in the order of the names: the content check.
    /// </summary>
    public List<ContentException> SynthesizeAll()
    {
        var names = Names;
        var made = new AudioClip?[names.Count];
        var problems = new ContentException?[names.Count];
        var started = Stopwatch.GetTimestamp();
        Parallel.For(0, names.Count, i =>
        {
            try
            {
                made[i] = Get(names[i]);
                made[i]!.Synthesize();
                problems[i] = made[i]!.Problem;
            }
            catch (ContentException e) { problems[i] = e; }
        });
        var found = new List<ContentException>();
        foreach (var p in problems) if (p is not null) found.Add(p);
        return found;
    }

    /// <summary>Synthesizes every recipe now; the first broken one throws, naming its file and line.</summary>
    public void LoadAll()
    {
        var problems = SynthesizeAll();
        if (problems.Count > 0) throw problems[0];
    }

    public bool IsLoaded(string name)
    {
        lock (gate) return clips.ContainsKey(name);
    }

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

    object? IAssetResolver.Resolve(string path)
    {
        if (IsLoaded(path) || (IsPlainName(path) && File.Exists(Path.Combine(directory, path + ".yaml")))) return Get(path);
        return null;
    }

    /// <summary>A name inside the audio folder: nothing absolute, nothing climbing out of it.</summary>
    static bool IsPlainName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains("..", StringComparison.Ordinal) && name.IndexOf('\\') < 0;
}
