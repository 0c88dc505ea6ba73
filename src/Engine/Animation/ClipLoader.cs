/*
 * Turns a YAML clip tree into an `AnimationClip`. `Load` first settles the poses: `Derive` lays
 * the clip over its base, or `Expand` writes out poses given `as` others, so that `ReadPoses` sees
 * nothing but times and bones. Poses, then curves, events and root motion are read in turn, each
 * raising a shared last time that becomes the length when none is given. One `Others` object lives
 * for one load and carries the stack of clips being read and the poses already fetched. Trees may
 * be shared between loads, so merging works on copied bone maps.
 */
using System.Globalization;
using System.Numerics;
using SideBrawl.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Animation;

/// <summary>
/// Reads a clip file. A clip is written as poses (bone name → Euler angles at a time), as plain curves
/// over any animatable property, or both, with events and an optional root-motion curve:
/// <code>
/// length: 0.8
/// ease: smooth
/// poses:
///   - {time: 0,   bones: {LeftThigh: [0, 0, 25], RightThigh: [0, 0, -25]}}
///   - {time: 0.4, bones: {LeftThigh: [0, 0, -25], RightThigh: [0, 0, 25], Pelvis: {position: [0, 0.93, 0]}}}
/// curves:
///   - {path: Panel, component: RectTransform, field: anchoredPosition.y, keys: [[0, 0], [0.2, 10]]}
/// events:
///   - {time: 0.2, function: attackEvent, string: slash, int: 2}
/// rootMotion: [[0, 0, 0, 0], [0.8, 1.2, 0, 0]]
/// </code>
/// A clip may name a <c>base: clip:path</c>: it is that clip but for what it gives. Its poses change the
/// base's poses at their times (the bones they list, replaced or added) or stand between them, and any
/// other key it gives replaces the base's. A pose may be written <c>as</c> an earlier time of the clip,
/// <c>as: clip:path</c> (that clip's first pose, a stance) or <c>as: clip:path@time</c> (its pose at that time,
/// as it plays), listing only the bones that differ.
/// </summary>
public static class ClipLoader
{
    /// <summary>
    /// The keys `Derive` carries into a merged clip. `base` is left out on purpose and added only
    /// for the key check in `Load`, so a merged tree no longer names a base. A new clip key has to
    /// be listed here, or it is refused on reading and lost on deriving.
    /// </summary>
    static readonly string[] clipKeys = { "length", "ease", "poses", "curves", "events", "rootMotion" };

    /// <param name="types">Where component names are looked up; <see cref="ComponentTypes.Shared"/> by default.</param>
    /// <param name="baseSource">Finds a base clip's text and file name from the text after <c>clip:</c>; without it a clip naming a base fails.</param>
    public static AnimationClip Load(string text, string assetPath, string file, ComponentTypes? types = null,
        Func<string, (string Text, string File)>? baseSource = null) =>
        Load(Read(text, file), assetPath, file, types, baseSource is null ? null : path =>
        {
            // The text-based source is wrapped so that it yields trees, which lets both overloads
            // share one path through the loader. The other clip's own file name travels with its
            // tree so that errors inside it can name that file.
            var (otherText, otherFile) = baseSource(path);
            return (Read(otherText, otherFile), otherFile);
        });

    /// <summary>A clip file's tree. Loading never changes a tree, so one parse may serve every clip that names the file.</summary>
    internal static YamlMappingNode Read(string text, string file)
    {
        // The root has to be a mapping, since every later step looks up keys on it.
        var yaml = new YamlReader(file);
        return yaml.Map(yaml.Parse(text), "a clip file");
    }

    /// <param name="baseTree">Finds another clip's tree and file name from the text after <c>clip:</c>.</param>
    internal static AnimationClip Load(YamlMappingNode root, string assetPath, string file, ComponentTypes? types,
        Func<string, (YamlMappingNode Root, string File)>? baseTree)
    {
        var yaml = new YamlReader(file);
        yaml.CheckKeys(root, "a clip", [.. clipKeys, "base"]);
        // Made afresh for each load, because the stack starts with this clip's own path and the
        // cached poses belong to this load.
        var others = new Others(baseTree, assetPath);
        YamlNode? poses;
        if (YamlReader.Get(root, "base") is { } baseNode)
        {
            // From here on `root` is the merged tree, so the ease, curves, events, root motion and
            // length read below may come from the base. With a base, the clip's own poses do not
            // go through `Expand`; they are merged instead, and an `as` in them is refused by the
            // key checks that follow.
            root = Derive(yaml, root, baseNode, others);
            poses = YamlReader.Get(root, "poses");
        }
        else poses = YamlReader.Get(root, "poses") is { } own ? Expand(yaml, own, others) : null;

        var ease = YamlReader.Get(root, "ease") is { } easeNode ? ReadEase(yaml, easeNode) : CurveEase.Linear;
        var curves = new List<AnimationCurve>();
        // Maps path, component and field to the line that first animated them. Poses fill it
        // before curves do, so a curve that animates a property already driven by a pose is
        // refused.
        var seen = new Dictionary<(string, string, string), int>();
        // The latest time seen in poses, curves, events and root motion. It can only grow, and it
        // stands in for a missing `length`: poses ending at 0.4 with an event at 0.6 give a clip
        // of 0.6.
        float lastTime = 0f;

        if (poses is not null) ReadPoses(yaml, poses, ease, curves, seen, ref lastTime);
        if (YamlReader.Get(root, "curves") is { } curveList)
            foreach (var node in yaml.Seq(curveList, "curves").Children)
                AddCurve(yaml, curves, seen, ReadCurve(yaml, node, ease, types, ref lastTime), node);

        var events = new List<AnimationEvent>();
        if (YamlReader.Get(root, "events") is { } eventList)
            foreach (var node in yaml.Seq(eventList, "events").Children)
            {
                var e = ReadEvent(yaml, node);
                lastTime = Math.Max(lastTime, e.Time);
                events.Add(e);
            }

        float[]? rootTimes = null;
        Vector3[]? rootValues = null;
        if (YamlReader.Get(root, "rootMotion") is { } rootNode)
        {
            // Without a property the value type is null, so each key must hold exactly a time and
            // three numbers. For example, `[0.8, 1.2, 0, 0]` becomes time 0.8 and the vector (1.2,
            // 0, 0).
            ReadKeys(yaml, rootNode, "rootMotion", 3, null, out rootTimes, out var values);
            rootValues = new Vector3[values.Length];
            for (int i = 0; i < values.Length; i++) rootValues[i] = new Vector3(values[i].X, values[i].Y, values[i].Z);
            lastTime = Math.Max(lastTime, rootTimes[^1]);
        }

        float length = lastTime;
        // A written length wins over the last time found, even when it is shorter. Events past it
        // are an error, while pose, curve and root-motion keys are not checked against it. A
        // length inherited from a base counts as written: with an inherited 0.8, a new event at
        // 0.9 fails unless the clip gives its own length.
        if (YamlReader.Get(root, "length") is { } lengthNode)
        {
            length = yaml.Float(lengthNode, "length");
            if (length <= 0f) throw yaml.Error(lengthNode, "length must be above 0.");
            foreach (var e in events)
                if (e.Time > length) throw new ContentException($"event '{e.Function}' at {e.Time} is past the clip's length {length}.", file, e.Line);
        }
        else if (length <= 0f)
        {
            // Reached when everything found sits at 0, such as a single pose at time 0. A stance
            // like that needs an explicit `length`.
            throw new ContentException("the clip lasts no time: give a 'length' or a key after 0.", file, YamlReader.Line(root));
        }

        // Events at one time fire in file order; the sort must be stable.
        var sorted = events.OrderBy(e => e.Time).ToArray();
        return new AnimationClip(assetPath, file, length, curves.ToArray(), sorted, rootTimes, rootValues);
    }

    /// <summary>
    /// What reading one clip file needs to reach others: their source, the clips being read (a pose written as one
    /// of them would never end) and the poses of clips already reached, each read once.
    /// </summary>
    sealed class Others(Func<string, (YamlMappingNode Root, string File)>? source, string self)
    {
        public readonly Func<string, (YamlMappingNode Root, string File)>? Source = source;
        /// <summary>
        /// A stack of the paths now being read, outermost first, starting with the clip being
        /// loaded. It is compared with the text after `clip:`, so the asset path must be written
        /// the same way for a loop back to this clip to be noticed.
        /// </summary>
        public readonly List<string> Reading = new() { self };
        public readonly Dictionary<string, List<(float Time, YamlMappingNode Bones)>> Poses = new(StringComparer.Ordinal);
    }

    /// <summary>The base clip's keys with this one's over them, poses merged bone by bone at the base's times.</summary>
    static YamlMappingNode Derive(YamlReader yaml, YamlMappingNode root, YamlNode baseNode, Others others)
    {
        const string prefix = "clip:";
        var baseText = yaml.Str(baseNode, "base");
        if (!baseText.StartsWith(prefix, StringComparison.Ordinal) || baseText.Length == prefix.Length)
            throw yaml.Error(baseNode, $"base '{baseText}' must name a clip as 'clip:path'.");
        var basePath = baseText[prefix.Length..];
        var (baseYaml, baseRoot) = Other(yaml, baseNode, basePath, others);
        // Deriving goes one level deep. This check also stops a clip that names itself as its
        // base, because the tree it finds then has a `base` key.
        if (YamlReader.Get(baseRoot, "base") is not null) throw yaml.Error(baseNode, $"base '{baseText}' names a base of its own; derive from the clip written out.");
        YamlSequenceNode? basePoses = null;
        if (YamlReader.Get(baseRoot, "poses") is { } written)
        {
            // The base is on the stack while its poses are expanded, so a pose in it written `as`
            // a pose of the base itself through `clip:`, or of the clip deriving from it, is
            // caught by `Like`. The pop needs no `finally`, since an error ends the whole load and
            // the stack with it.
            others.Reading.Add(basePath);
            basePoses = Expand(baseYaml, written, others);
            others.Reading.RemoveAt(others.Reading.Count - 1);
        }

        var merged = new YamlMappingNode();
        // For each key the clip's own value wins whole; curves and events are not merged entry by
        // entry. Giving `events` with one entry therefore drops all the base's events. Poses are
        // the exception, and then only when both sides have them.
        foreach (var key in clipKeys)
        {
            var own = YamlReader.Get(root, key);
            var inherited = key == "poses" ? basePoses : YamlReader.Get(baseRoot, key);
            if (key == "poses" && own is not null && inherited is not null) merged.Add(key, MergePoses(yaml, own, baseYaml, inherited));
            else if ((own ?? inherited) is { } value) merged.Add(key, value);
        }
        return merged;
    }

    /// <summary>
    /// Poses written <c>as</c> another (an earlier time of this clip, <c>clip:path</c> for that clip's first pose or
    /// <c>clip:path@time</c> for its pose at that time) with the bones they list over its bones.
    /// </summary>
    static YamlSequenceNode Expand(YamlReader yaml, YamlNode node, Others others)
    {
        // Each result pose is a new node holding just `time` and `bones`, which is the form
        // `ReadPoses` accepts. Whether times rise is left for `ReadPoses` to check.
        var list = new YamlSequenceNode();
        var done = new List<(float Time, YamlMappingNode Bones)>();
        foreach (var poseNode in yaml.Seq(node, "poses").Children)
        {
            var pose = yaml.Map(poseNode, "a pose");
            yaml.CheckKeys(pose, "a pose", "time", "bones", "as");
            var timeNode = YamlReader.Get(pose, "time") ?? throw yaml.Error(poseNode, "a pose needs a 'time'.");
            var own = YamlReader.Get(pose, "bones") is { } b ? yaml.Map(b, "bones") : null;
            YamlMappingNode bones;
            if (YamlReader.Get(pose, "as") is not { } asNode)
                bones = own ?? throw yaml.Error(poseNode, "a pose needs 'bones': {Bone: [x, y, z], ...}, or 'as' another.");
            else
            {
                // The copy matters: the map returned by `Like` may belong to an earlier pose or to
                // the cache, and laying this pose's bones into it directly would change those too.
                // Each listed bone replaces the whole earlier entry, so `Pelvis: [0, 0, 5]` over
                // `Pelvis: {position: [0, 0.93, 0]}` leaves no position.
                bones = new YamlMappingNode(Like(yaml, asNode, done, others).Children);
                if (own is not null)
                    foreach (var (bone, value) in own.Children) bones.Children[bone] = value;
            }
            // Added after its `as` has been resolved, so a pose can refer neither to itself nor to
            // a later one. Since the expanded bones are stored, a chain works: a pose at 0.8 may
            // be `as: 0.4` while that one is `as: 0`.
            done.Add((yaml.Float(timeNode, "time"), bones));
            list.Add(new YamlMappingNode { { "time", timeNode }, { "bones", bones } });
        }
        return list;
    }

    /// <summary>
    /// Finds the bones an `as` refers to and returns the stored map itself, not a copy. Text
    /// without the `clip:` prefix is read as a time in the current clip and looked up among the
    /// poses finished so far.
    /// </summary>
    static YamlMappingNode Like(YamlReader yaml, YamlNode asNode, List<(float Time, YamlMappingNode Bones)> earlier, Others others)
    {
        const string prefix = "clip:";
        var text = yaml.Str(asNode, "as");
        if (!text.StartsWith(prefix, StringComparison.Ordinal))
            return At(yaml, asNode, earlier, yaml.Float(asNode, "as"), "names no earlier pose of this clip");

        var path = text[prefix.Length..];
        float? time = null;
        if (path.LastIndexOf('@') is var mark and >= 0)
        {
            if (!float.TryParse(path[(mark + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
                throw yaml.Error(asNode, $"'as: {text}' needs a time after '@' (clip:path@0.3).");
            (path, time) = (path[..mark], t);
        }
        // Must come before the fetch below. If clip A has a pose `as: clip:B` and B has one `as:
        // clip:A`, reading would otherwise recurse without end. The message prints the stack, as
        // in A → B → A.
        if (others.Reading.Contains(path))
            throw yaml.Error(asNode, $"'as: {text}' comes back round to a clip being read ({string.Join(" → ", others.Reading)} → {path}).");
        // Stored once `PosesOf` has returned, by which time the other clip's poses are fully
        // expanded or merged.
        if (!others.Poses.TryGetValue(path, out var poses)) others.Poses[path] = poses = PosesOf(yaml, asNode, path, others);
        if (time is { } at) return At(yaml, asNode, poses, at, "names no pose of that clip");
        if (poses.Count == 0) throw yaml.Error(asNode, $"'as: {text}' names a clip without poses.");
        return poses[0].Bones;
    }

    /// <summary>
    /// Looks for an exact time and does not interpolate, so a time between two poses is an error.
    /// Exact float comparison works here because both sides are parsed from text: 0.4 and 0.40 give
    /// the same value. If two poses share a time, the first is returned.
    /// </summary>
    static YamlMappingNode At(YamlReader yaml, YamlNode asNode, List<(float Time, YamlMappingNode Bones)> poses, float time, string fault)
    {
        foreach (var (t, bones) in poses)
            if (t == time) return bones;
        throw yaml.Error(asNode, $"'as: {yaml.Str(asNode, "as")}' {fault} (its times: {string.Join(", ", poses.Select(p => p.Time.ToString(CultureInfo.InvariantCulture)))}).");
    }

    /// <summary>Another clip's poses as it plays them: its own written as others, or merged over its base.</summary>
    static List<(float Time, YamlMappingNode Bones)> PosesOf(YamlReader yaml, YamlNode naming, string path, Others others)
    {
        // The other clip is read through its own `YamlReader`, so mistakes found inside it are
        // reported against its file. Its path stays on the stack until its poses are settled,
        // which is what lets `Like` detect a loop through several clips.
        var (otherYaml, otherRoot) = Other(yaml, naming, path, others);
        others.Reading.Add(path);
        YamlNode? poses;
        if (YamlReader.Get(otherRoot, "base") is { } baseNode) poses = YamlReader.Get(Derive(otherYaml, otherRoot, baseNode, others), "poses");
        else poses = YamlReader.Get(otherRoot, "poses") is { } own ? Expand(otherYaml, own, others) : null;
        others.Reading.RemoveAt(others.Reading.Count - 1);

        var list = new List<(float, YamlMappingNode)>();
        // A clip without poses gives an empty list, not an error. `Like` decides what that means,
        // because its message depends on whether a time was asked for.
        if (poses is not null)
            foreach (var poseNode in otherYaml.Seq(poses, "poses").Children)
            {
                var pose = (YamlMappingNode)poseNode;
                list.Add((otherYaml.Float(YamlReader.Get(pose, "time")!, "time"), (YamlMappingNode)YamlReader.Get(pose, "bones")!));
            }
        return list;
    }

    /// <summary>Another clip's file read as YAML, for a base or a pose written as one of its poses.</summary>
    static (YamlReader Yaml, YamlMappingNode Root) Other(YamlReader yaml, YamlNode naming, string path, Others others)
    {
        if (others.Source is null) throw yaml.Error(naming, "this clip cannot name another: it is not loaded from the animation folder.");
        (YamlMappingNode Root, string File) other;
        // An error that carries no file, such as one from the source itself, is reported at the
        // node that named the clip. One that already has a file passes through unchanged, since it
        // points at the real place.
        try { other = others.Source(path); }
        catch (ContentException e) when (e.File is null) { throw yaml.Error(naming, e.Reason); }
        return (new YamlReader(other.File), other.Root);
    }

    /// <summary>
    /// Merges a clip's poses into its base's, keyed by time. The search relies on the base's poses
    /// being in rising order; the result is checked for that by `ReadPoses` when the merged clip is
    /// loaded.
    /// </summary>
    static YamlSequenceNode MergePoses(YamlReader yaml, YamlNode own, YamlReader baseYaml, YamlNode inherited)
    {
        var poses = new List<(float Time, YamlMappingNode Bones, YamlNode TimeNode)>();
        foreach (var poseNode in baseYaml.Seq(inherited, "poses").Children)
        {
            var pose = baseYaml.Map(poseNode, "a pose");
            var timeNode = YamlReader.Get(pose, "time") ?? throw baseYaml.Error(poseNode, "a pose needs a 'time'.");
            var bones = YamlReader.Get(pose, "bones") is { } b ? baseYaml.Map(b, "bones") : new YamlMappingNode();
            // Copies the bone map, because the loop below writes into it and the base's tree may
            // serve other clips.
            poses.Add((baseYaml.Float(timeNode, "time"), new YamlMappingNode(bones.Children), timeNode));
        }
        foreach (var poseNode in yaml.Seq(own, "poses").Children)
        {
            var pose = yaml.Map(poseNode, "a pose");
            yaml.CheckKeys(pose, "a pose", "time", "bones");
            var timeNode = YamlReader.Get(pose, "time") ?? throw yaml.Error(poseNode, "a pose needs a 'time'.");
            float time = yaml.Float(timeNode, "time");
            // Finds the first base pose at or after this time. With base poses at 0 and 0.4, a
            // pose at 0.2 finds index 1, does not match, and is inserted there; one at 0.4 matches
            // and is merged; one at 0.9 finds nothing and goes to the end.
            int at = poses.FindIndex(p => p.Time >= time);
            if (at < 0 || poses[at].Time != time)
            {
                // A time the base has no pose at gains one, holding only the bones given there.
                if (at < 0) at = poses.Count;
                poses.Insert(at, (time, new YamlMappingNode(), timeNode));
            }
            // Bones are optional here, unlike in a clip without a base. A pose that gives only a
            // time past the last one still adds an empty pose, which can lengthen a clip that has
            // no written length.
            if (YamlReader.Get(pose, "bones") is { } bones)
                foreach (var (bone, value) in yaml.Map(bones, "bones").Children) poses[at].Bones.Children[bone] = value;
        }
        var list = new YamlSequenceNode();
        foreach (var (_, bones, timeNode) in poses) list.Add(new YamlMappingNode { { "time", timeNode }, { "bones", bones } });
        return list;
    }

    static CurveEase ReadEase(YamlReader yaml, YamlNode node) => yaml.Str(node, "ease") switch
    {
        "linear" => CurveEase.Linear,
        "smooth" => CurveEase.Smooth,
        var s => throw yaml.Error(node, $"ease must be linear or smooth, not '{s}'."),
    };

    /// <summary>
    /// The one way into the curve list for both poses and plain curves, so that no property is
    /// driven by two curves.
    /// </summary>
    static void AddCurve(YamlReader yaml, List<AnimationCurve> curves, Dictionary<(string, string, string), int> seen, AnimationCurve curve, YamlNode node)
    {
        var key = (curve.Path, curve.Property.Component, curve.Property.Field);
        if (seen.TryGetValue(key, out var firstLine))
            throw yaml.Error(node, $"'{curve.Path}' {curve.Property} is animated twice (first on line {firstLine}).");
        seen[key] = curve.Line;
        curves.Add(curve);
    }

    static AnimationCurve ReadCurve(YamlReader yaml, YamlNode node, CurveEase defaultEase, ComponentTypes? types, ref float lastTime)
    {
        var map = yaml.Map(node, "a curve");
        yaml.CheckKeys(map, "a curve", "path", "component", "field", "keys", "ease");
        var path = YamlReader.Get(map, "path") is { } p ? yaml.Str(p, "path") : "";
        var componentNode = YamlReader.Get(map, "component") ?? throw yaml.Error(node, "a curve needs a 'component' (Transform, SceneObject or a component type).");
        var fieldNode = YamlReader.Get(map, "field") ?? throw yaml.Error(node, "a curve needs a 'field'.");
        var keysNode = YamlReader.Get(map, "keys") ?? throw yaml.Error(node, "a curve needs 'keys': [[time, value...], ...].");
        // A curve's own ease overrides the clip's, which applies to all poses and to curves that
        // give none.
        var ease = YamlReader.Get(map, "ease") is { } e ? ReadEase(yaml, e) : defaultEase;

        PropertyAddress property;
        // A name that cannot be resolved surfaces as a `FormatException`, which knows nothing of
        // the file. It is turned into an error at the field's line, whichever of the two names was
        // wrong.
        try { property = PropertyAddress.Resolve(yaml.Str(componentNode, "component"), yaml.Str(fieldNode, "field"), types); }
        catch (FormatException ex) { throw yaml.Error(fieldNode, ex.Message); }

        ReadKeys(yaml, keysNode, "keys", property.Dimension, property, out var times, out var values);
        // The last time is the largest, because `ReadKeys` accepts only rising times, and it
        // exists, because an empty key list is refused.
        lastTime = Math.Max(lastTime, times[^1]);
        return new AnimationCurve(path, false, property, times, values, ease, YamlReader.Line(node));
    }

    /// <summary>
    /// The three properties a pose can drive, resolved once and shared. Tracks are matched by
    /// comparing against these addresses.
    /// </summary>
    static readonly PropertyAddress rotation = PropertyAddress.Resolve("Transform", "localRotation");
    static readonly PropertyAddress position = PropertyAddress.Resolve("Transform", "localPosition");
    static readonly PropertyAddress scale = PropertyAddress.Resolve("Transform", "localScale");

    /// <summary>
    /// Collects one property of one bone across the poses. `Times` and `Values` grow together, so
    /// equal indexes belong to one key. Rotations are held as Euler degrees until `ReadPoses` has
    /// gone through all poses.
    /// </summary>
    sealed class PoseTrack(string bone, PropertyAddress property, int line)
    {
        public readonly string Bone = bone;
        public readonly PropertyAddress Property = property;
        public readonly int Line = line;
        public readonly List<float> Times = new();
        public readonly List<Vector4> Values = new();

        public void Add(float time, Vector4 value)
        {
            Times.Add(time);
            Values.Add(value);
        }
    }

    static void ReadPoses(YamlReader yaml, YamlNode node, CurveEase ease, List<AnimationCurve> curves,
        Dictionary<(string, string, string), int> seen, ref float lastTime)
    {
        var tracks = new List<PoseTrack>();
        // Starts below 0 so that a first pose at time 0 passes the rising test. Poses at 0, 0.4
        // and 0.4 fail on the third.
        float previous = -1f;
        foreach (var poseNode in yaml.Seq(node, "poses").Children)
        {
            var pose = yaml.Map(poseNode, "a pose");
            yaml.CheckKeys(pose, "a pose", "time", "bones");
            var timeNode = YamlReader.Get(pose, "time") ?? throw yaml.Error(poseNode, "a pose needs a 'time'.");
            float time = yaml.Float(timeNode, "time");
            if (time < 0f || time <= previous) throw yaml.Error(timeNode, $"pose times must rise from 0 (this one is {time} after {previous}).");
            previous = time;
            lastTime = Math.Max(lastTime, time);
            var bones = YamlReader.Get(pose, "bones") ?? throw yaml.Error(poseNode, "a pose needs 'bones': {Bone: [x, y, z], ...}.");
            // A bone gets a key only in the poses that list it. If `Pelvis` appears just in the
            // pose at 0.4, its track has that single key and nothing at 0.
            foreach (var (boneKey, value) in yaml.Map(bones, "bones").Children)
            {
                var bone = yaml.Str(boneKey, "a bone name");
                // A plain list is shorthand for a rotation. A mapping can give rotation, position
                // and scale together, each feeding its own track.
                if (value is YamlSequenceNode)
                {
                    Track(tracks, bone, rotation, YamlReader.Line(boneKey)).Add(time, ReadVector(yaml, value, 3, $"'{bone}' rotation"));
                    continue;
                }
                var parts = yaml.Map(value, $"'{bone}'");
                yaml.CheckKeys(parts, $"'{bone}'", "rotation", "position", "scale");
                if (YamlReader.Get(parts, "rotation") is { } r)
                    Track(tracks, bone, rotation, YamlReader.Line(boneKey)).Add(time, ReadVector(yaml, r, 3, $"'{bone}' rotation"));
                if (YamlReader.Get(parts, "position") is { } p)
                    Track(tracks, bone, position, YamlReader.Line(boneKey)).Add(time, ReadVector(yaml, p, 3, $"'{bone}' position"));
                if (YamlReader.Get(parts, "scale") is { } s)
                    Track(tracks, bone, scale, YamlReader.Line(boneKey)).Add(time, ReadVector(yaml, s, 3, $"'{bone}' scale"));
            }
        }
        foreach (var t in tracks)
        {
            var values = t.Values.ToArray();
            if (t.Property == rotation)
                for (int i = 0; i < values.Length; i++) values[i] = EulerToQuaternion(values[i]);
            // The second argument is true for a bare bone name such as `LeftThigh` and false for
            // one containing a slash, such as `Pelvis/LeftThigh`. Curves from the `curves` list
            // pass false.
            var curve = new AnimationCurve(t.Bone, !t.Bone.Contains('/'), t.Property, t.Times.ToArray(), values, ease, t.Line);
            AddCurve(yaml, curves, seen, curve, node);
        }
    }

    /// <summary>
    /// Finds the track for this bone and property or starts one. Tracks keep the order of first
    /// appearance, which is also the order of the curves, and the line kept is that of the first
    /// pose listing the bone.
    /// </summary>
    static PoseTrack Track(List<PoseTrack> tracks, string bone, PropertyAddress property, int line)
    {
        foreach (var t in tracks)
            if (t.Bone == bone && t.Property == property) return t;
        var track = new PoseTrack(bone, property, line);
        tracks.Add(track);
        return track;
    }

    static Vector4 ReadVector(YamlReader yaml, YamlNode node, int size, string what)
    {
        var seq = yaml.Seq(node, what);
        if (seq.Children.Count != size) throw yaml.Error(node, $"{what} needs {size} numbers, not {seq.Children.Count}.");
        var v = Vector4.Zero;
        for (int i = 0; i < size; i++) v = Set(v, i, yaml.Float(seq.Children[i], what));
        return v;
    }

    /// <summary>
    /// `Vector4` is a value type, so this changes its own copy and callers must take the result.
    /// Any index past 2 sets W.
    /// </summary>
    static Vector4 Set(Vector4 v, int i, float x)
    {
        switch (i) { case 0: v.X = x; break; case 1: v.Y = x; break; case 2: v.Z = x; break; default: v.W = x; break; }
        return v;
    }

    static Vector4 EulerToQuaternion(Vector4 degrees)
    {
        var q = MathUtil.FromEulerDegrees(degrees.X, degrees.Y, degrees.Z);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Keys as [[time, v1, ...], ...] with rising times; a whole rotation takes Euler degrees (3) or a quaternion (4), a colour "#rrggbb[aa]".</summary>
    static void ReadKeys(YamlReader yaml, YamlNode node, string what, int dimension, PropertyAddress? property, out float[] times, out Vector4[] values)
    {
        var seq = yaml.Seq(node, what);
        if (seq.Children.Count == 0) throw yaml.Error(node, $"{what} has no keys.");
        times = new float[seq.Children.Count];
        values = new Vector4[seq.Children.Count];
        // A property with a channel, as `anchoredPosition.y` has, is read as a plain float. This
        // keeps a single channel of a colour or rotation away from the hex, Euler and normalising
        // branches below.
        var type = property?.Channel >= 0 ? PropertyValueType.Float : property?.ValueType;
        for (int k = 0; k < seq.Children.Count; k++)
        {
            var keyNode = seq.Children[k];
            var key = yaml.Seq(keyNode, "a key");
            if (key.Children.Count == 0) throw yaml.Error(keyNode, "a key needs a time and a value.");
            float time = yaml.Float(key.Children[0], "a key's time");
            if (time < 0f || (k > 0 && time <= times[k - 1]))
                throw yaml.Error(keyNode, $"key times must rise from 0 ({time} follows {(k > 0 ? times[k - 1] : 0)}).");
            times[k] = time;
            // The values after the time; `[0.2, 10]` has a count of 1. Type and count together
            // choose the branch, and the shorter forms for colours and angles are tried before the
            // general match on dimension.
            int count = key.Children.Count - 1;
            var v = Vector4.Zero;
            if (type == PropertyValueType.Bool && count == 1)
            {
                v.X = yaml.Bool(key.Children[1], "an on/off key") ? 1 : 0;
            }
            else if (type == PropertyValueType.Color && count == 1)
            {
                var hex = yaml.Str(key.Children[1], "a colour key");
                if (!Color.TryParseHex(hex, out var c)) throw yaml.Error(key.Children[1], $"'{hex}' is not a colour (#rrggbb or #rrggbbaa).");
                v = new Vector4(c.r, c.g, c.b, c.a);
            }
            else if (type == PropertyValueType.Color && count == 3)
            {
                // Three numbers leave out alpha, so the colour is made opaque.
                for (int i = 0; i < 3; i++) v = Set(v, i, yaml.Float(key.Children[i + 1], "a colour channel"));
                v.W = 1f;
            }
            else if (type == PropertyValueType.Quaternion && count == 3)
            {
                for (int i = 0; i < 3; i++) v = Set(v, i, yaml.Float(key.Children[i + 1], "an angle"));
                v = EulerToQuaternion(v);
            }
            else if (count == dimension)
            {
                for (int i = 0; i < count; i++) v = Set(v, i, yaml.Float(key.Children[i + 1], "a key value"));
                if (type == PropertyValueType.Quaternion)
                {
                    // A rotation has to be a unit quaternion, and hand-written numbers rarely are.
                    // For example, (0, 0, 0, 2) becomes (0, 0, 0, 1).
                    var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    v = new Vector4(q.X, q.Y, q.Z, q.W);
                }
            }
            else
            {
                var expected = type switch
                {
                    PropertyValueType.Quaternion => "3 Euler angles or 4 quaternion numbers",
                    PropertyValueType.Color => "a colour \"#rrggbb\" or 3 or 4 numbers",
                    PropertyValueType.Bool => "true or false",
                    _ => dimension == 1 ? "1 value" : $"{dimension} values",
                };
                throw yaml.Error(keyNode, $"a key of {property?.ToString() ?? what} needs a time and {expected}, not {count} value(s).");
            }
            values[k] = v;
        }
    }

    /// <summary>
    /// Only the lower bound of the time is checked here. The upper bound waits for `Load`, which
    /// knows the length once everything has been read. A missing `string` becomes empty text and a
    /// missing `int` becomes 0.
    /// </summary>
    static AnimationEvent ReadEvent(YamlReader yaml, YamlNode node)
    {
        var map = yaml.Map(node, "an event");
        yaml.CheckKeys(map, "an event", "time", "function", "string", "int");
        var timeNode = YamlReader.Get(map, "time") ?? throw yaml.Error(node, "an event needs a 'time'.");
        var functionNode = YamlReader.Get(map, "function") ?? throw yaml.Error(node, "an event needs a 'function'.");
        float time = yaml.Float(timeNode, "an event's time");
        if (time < 0f) throw yaml.Error(timeNode, "an event's time cannot be negative.");
        var function = yaml.Str(functionNode, "function");
        if (function.Length == 0) throw yaml.Error(functionNode, "an event's function is empty.");
        var text = YamlReader.Get(map, "string") is { } s ? yaml.Str(s, "string") : "";
        var number = YamlReader.Get(map, "int") is { } i ? yaml.Int(i, "int") : 0;
        return new AnimationEvent(time, function, text, number, YamlReader.Line(node));
    }
}
