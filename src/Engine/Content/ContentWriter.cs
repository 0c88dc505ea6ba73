/*
 * Turns live object trees into YAML text by building a node tree and emitting it. The three static
 * Write methods each make a writer that knows which root objects are being written, then go
 * through ObjectNode, which picks between a short entry naming a template and a full listing of
 * name, pose, components and children. Both forms end in FieldsNode and ValueNode, which compare
 * each field with a baseline and call each other for nested records. Emitted text also serves as
 * the test of equality between a copy and its template, so a change of formatting must affect both
 * sides alike.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Content;

/// <summary>
/// Writes object trees in the format <see cref="ContentReader"/> reads: only fields that differ from
/// the type's fresh instance (or, for a copy of a template, from the template), references in their
/// content form. Anything it cannot write so that it reads back the same is a <see cref="ContentException"/>.
/// </summary>
internal sealed class ContentWriter
{
    const int MaxDepth = 64;
    /// <summary>
    /// The unlimited width stops the emitter from folding long scalars, so a flow line stays one
    /// line.
    /// </summary>
    static readonly EmitterSettings settings = new EmitterSettings().WithIndentedSequences().WithBestWidth(int.MaxValue);

    readonly ContentLibrary library;
    /// <summary>
    /// Roots of the trees a path may point into. ObjectReference looks up a target's topmost object
    /// here, and by identity, since two roots may well be equal in name.
    /// </summary>
    readonly HashSet<SceneObject> tops = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A writer has either this or sceneRoots, never both: one root for a template, a list for a
    /// scene. ObjectPaths.Find gets both when a reference is checked.
    /// </summary>
    readonly SceneObject? fileRoot;
    readonly IReadOnlyList<SceneObject>? sceneRoots;
    /// <summary>Children that fit on a line are written as one flow line each (made ones, such as a dressing's).</summary>
    bool compactChildren;
    int depth;

    ContentWriter(ContentLibrary library, SceneObject? fileRoot, IReadOnlyList<SceneObject>? sceneRoots)
    {
        this.library = library;
        this.fileRoot = fileRoot;
        this.sceneRoots = sceneRoots;
        if (fileRoot is not null) tops.Add(fileRoot);
        if (sceneRoots is not null) foreach (var r in sceneRoots) tops.Add(r);
    }

    /// <summary>
    /// The root is spelled out in full even when it is itself a copy of a template; its children
    /// may still become template entries.
    /// </summary>
    public static string WriteTemplate(ContentLibrary library, SceneObject root)
    {
        if (root.Transform.Parent is not null) throw new ContentException($"'{root.Name}' is not a root object: write its root, or detach it first");
        var writer = new ContentWriter(library, root, null);
        return Emit(writer.ObjectNode(root, asEntry: false));
    }

    public static string WriteScene(ContentLibrary library, IReadOnlyList<SceneObject> roots)
    {
        var writer = new ContentWriter(library, null, roots);
        var list = new YamlSequenceNode();
        foreach (var r in roots)
        {
            if (r.IsDestroyed) continue;
            list.Add(writer.ObjectNode(r, asEntry: true));
        }
        // With no live roots the list takes flow style and reads as roots: [].
        if (list.Children.Count == 0) list.Style = SequenceStyle.Flow;
        return Emit(new YamlMappingNode { { "roots", list } });
    }

    /// <summary>
    /// One object of a scene as its entry in the scene file would read, its children one flow line each where
    /// they fit: the text that replaces that entry when a tool has changed the object.
    /// </summary>
    public static string WriteSceneObject(ContentLibrary library, SceneObject obj, IReadOnlyList<SceneObject> sceneRoots)
    {
        // The object's own root must be among sceneRoots, or references within its tree would be
        // refused as pointing outside the objects written.
        var writer = new ContentWriter(library, null, sceneRoots) { compactChildren = true };
        return Emit(writer.ObjectNode(obj, asEntry: true));
    }

    /// <summary>
    /// Also called on partial nodes to compare them as text, so the output must depend on nothing
    /// but the nodes: fixed culture, fixed line ends and no anchors.
    /// </summary>
    static string Emit(YamlNode root)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        new YamlStream(new YamlDocument(root)).Save(new Emitter(text, settings), assignAnchors: false);
        var s = text.ToString();
        // The emitter closes the document explicitly; content files do not.
        if (s.EndsWith("...\n", StringComparison.Ordinal)) s = s[..^4];
        return s;
    }

    // ---- objects ------------------------------------------------------------------------------------

    YamlMappingNode ObjectNode(SceneObject obj, bool asEntry)
    {
        // The pattern fails when TemplateOf gives null or Matches gives -1, and the object is then
        // written in full below. Otherwise own is the number of leading children the template
        // already supplies.
        if (asEntry && TemplateOf(obj) is var (prototype, key) && Matches(obj, prototype) is var own and >= 0)
            return EntryNode(obj, prototype, key, own);

        var map = new YamlMappingNode { { "name", StringNode(obj.Name) } };
        AddPose(map, obj, null);
        var components = new YamlSequenceNode();
        // The component is listed even when no field differs from the fresh instance, because the
        // listing itself is what says the object has it.
        foreach (var c in obj.Components)
            if (!c.IsDestroyed) components.Add(ComponentNode(c, ContentTypeInfo.For(c.GetType()).Default, obj));
        if (components.Children.Count > 0) map.Add("components", components);
        var children = new YamlSequenceNode();
        foreach (var child in obj.Transform.Children)
        {
            if (child.Owner.IsDestroyed) continue;
            var node = ObjectNode(child.Owner, asEntry: true);
            // A child with just a name and pose fits on a line, as in {name: A, position: [1, 0,
            // 0]}. One with components does not, since their list holds mappings, which IsFlat
            // refuses.
            if (compactChildren && IsFlat(node)) node.Style = MappingStyle.Flow;
            children.Add(node);
        }
        if (children.Children.Count > 0) map.Add("children", children);
        return map;
    }

    /// <summary>Name, layer, active flag and local pose, each where it differs from <paramref name="baseline"/> (or the defaults).</summary>
    void AddPose(YamlMappingNode map, SceneObject obj, SceneObject? baseline)
    {
        var t = obj.Transform;
        var layer = baseline?.Layer ?? 0;
        if (obj.Layer != layer)
            map.Add("layer", library.Layers.NameOf(obj.Layer) ?? throw Error($"'{obj.Name}' is on layer {obj.Layer}, which has no name"));
        if (obj.ActiveSelf != (baseline?.ActiveSelf ?? true)) map.Add("active", obj.ActiveSelf ? "true" : "false");
        // A missing key means the baseline's value, not zero. A copy at the origin of a template
        // placed at (1, 0, 0) therefore writes position [0, 0, 0], while an object without a
        // baseline leaves it out.
        if (t.LocalPosition != (baseline?.Transform.LocalPosition ?? Vector3.Zero)) map.Add("position", Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z));
        if (!t.LocalRotation.Equals(baseline?.Transform.LocalRotation ?? Quaternion.Identity)) map.Add("rotation", RotationNode(t.LocalRotation, normalized: true));
        if (t.LocalScale != (baseline?.Transform.LocalScale ?? Vector3.One)) map.Add("scale", Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z));
    }

    YamlMappingNode ComponentNode(Component c, object? baseline, SceneObject holder)
    {
        var type = c.GetType();
        var name = library.Types.NameOf(type);
        // The name must lead back to this very type. That refuses an unregistered type and also
        // one whose name finds a different type, which would read back as the wrong component.
        if (!library.Types.TryFind(name, out var found, out _) || found != type)
            throw Error($"{type.FullName} on '{holder.Name}' is not a registered component type: register its assembly with ComponentTypes");
        return new YamlMappingNode { { name, FieldsNode(c, baseline, holder, type.Name) } };
    }

    // ---- copies of templates ------------------------------------------------------------------------------

    (SceneObject Prototype, string Key)? TemplateOf(SceneObject obj)
    {
        // Follows the chain of origins to the nearest one the library has a path for. For a copy
        // of a copy, the first origin has no path and the second is the template. The object
        // itself is not tested.
        for (var o = obj.Origin; o is not null; o = o.Origin)
            if (library.TemplatePathOf(o) is { } key) return (o, key);
        return null;
    }

    /// <summary>
    /// Whether the object is the template with only what an entry can say changed: its name, pose, its root
    /// components' fields (plus components added after the template's own) and children added after the
    /// template's own (a generator's output under a copy of its template). The number of the template's own
    /// children leading the object's, or -1 when it is not such a copy.
    /// </summary>
    int Matches(SceneObject obj, SceneObject prototype)
    {
        var own = obj.Components;
        var theirs = prototype.Components;
        if (own.Count < theirs.Count) return -1;
        // Components are paired by position, so the template's must come first, in the same order
        // and still alive. Extra ones may follow; differing field values are no obstacle, since
        // EntryNode writes them.
        for (int i = 0; i < theirs.Count; i++)
            if (own[i].GetType() != theirs[i].GetType() || own[i].IsDestroyed) return -1;
        var kept = Live(prototype.Transform.Children);
        if (Live(obj.Transform.Children).Count < kept.Count) return -1;
        try
        {
            // The template's children need a writer rooted at the template, so that references
            // inside it resolve there just as the copy's do in its own tree. compactChildren is
            // passed on because the two texts are compared and must share one layout.
            var templateWriter = new ContentWriter(library, prototype, null) { compactChildren = compactChildren };
            // With two template children and three on the object, the first two are compared and 2
            // is returned; EntryNode then writes the third as an addition.
            return ChildrenText(Live(obj.Transform.Children).GetRange(0, kept.Count), this) == ChildrenText(kept, templateWriter) ? kept.Count : -1;
        }
        catch (ContentException)
        {
            // A part that cannot be written on either side counts as no match, which sends
            // ObjectNode to the full form instead of ending the whole write here.
            return -1;
        }
    }

    static List<SceneObject> Live(IEnumerable<Transform> children)
    {
        var list = new List<SceneObject>();
        foreach (var child in children)
            if (!child.Owner.IsDestroyed) list.Add(child.Owner);
        return list;
    }

    static string ChildrenText(List<SceneObject> children, ContentWriter writer)
    {
        var list = new YamlSequenceNode();
        foreach (var child in children) list.Add(writer.ObjectNode(child, asEntry: true));
        return Emit(list);
    }

    /// <summary>
    /// Needs a templateChildren from Matches that is not -1: that result guarantees that own[i] and
    /// theirs[i] have the same type for each template component, which the pairing below relies on.
    /// </summary>
    YamlMappingNode EntryNode(SceneObject obj, SceneObject prototype, string key, int templateChildren)
    {
        var map = new YamlMappingNode { { "template", StringNode(library.ShortTemplatePath(key)) } };
        if (obj.Name != prototype.Name) map.Add("name", StringNode(obj.Name));
        AddPose(map, obj, prototype);

        // The n-th entry of a type lands on the n-th component of that type, so earlier ones of the same
        // type are written (empty if need be) whenever a later one is.
        var own = obj.Components;
        var theirs = prototype.Components;
        var nodes = new YamlMappingNode?[own.Count];
        var lastNeeded = new Dictionary<Type, int>();
        for (int i = 0; i < own.Count; i++)
        {
            // A template component is compared with its counterpart in the template, an added one
            // with a fresh instance of its type.
            var baseline = i < theirs.Count ? theirs[i] : ContentTypeInfo.For(own[i].GetType()).Default;
            var node = ComponentNode(own[i], baseline, obj);
            var fields = (YamlMappingNode)node.Children.Values.First();
            // An unchanged template component can be left out for now. An added one is kept even
            // with no fields, or the copy would lose it on reading.
            if (i < theirs.Count && fields.Children.Count == 0) continue;
            nodes[i] = node;
            lastNeeded[own[i].GetType()] = i;
        }
        var overrides = new YamlSequenceNode();
        for (int i = 0; i < own.Count; i++)
        {
            var type = own[i].GetType();
            // Suppose the template has two components of one type. If only the second changed,
            // lastNeeded is 1 and the first is written too, with empty fields, so the change lands
            // on the second. If only the first changed, lastNeeded is 0 and the second is skipped.
            if (nodes[i] is null && (!lastNeeded.TryGetValue(type, out var last) || last < i)) continue;
            overrides.Add(nodes[i] ?? ComponentNode(own[i], theirs[i], obj));
        }
        if (overrides.Children.Count > 0) map.Add("components", overrides);

        var added = new YamlSequenceNode();
        var children = Live(obj.Transform.Children);
        // Starts past the children the template supplies; writing those again would add them twice
        // on reading.
        for (int i = templateChildren; i < children.Count; i++)
        {
            var node = ObjectNode(children[i], asEntry: true);
            if (compactChildren && IsFlat(node)) node.Style = MappingStyle.Flow;
            added.Add(node);
        }
        if (added.Children.Count > 0) map.Add("children", added);
        return map;
    }

    // ---- fields -----------------------------------------------------------------------------------------------

    YamlMappingNode FieldsNode(object target, object? baseline, SceneObject holder, string what)
    {
        // A record that holds itself through its fields would recurse without end. Each nested
        // record adds one to the depth, so the 65th level throws an error naming the field path
        // instead of overflowing the stack.
        if (++depth > MaxDepth) throw Error($"{what}: nested too deep (does a record contain itself?)");
        var info = ContentTypeInfo.For(target.GetType());
        var map = new YamlMappingNode();
        foreach (var f in info.Fields)
        {
            var kind = ContentTypeInfo.For(f.FieldType).Kind;
            if (kind == ValueKind.Unsupported) continue;   // not content: such a field can never be read either
            var value = f.GetValue(target);
            // Without a baseline, as for a record type whose default instance cannot be made, the
            // field is compared with its type's zero value or null.
            var before = baseline is null ? Fresh(f) : f.GetValue(baseline);
            if (ValueEquality.Same(value, before)) continue;
            // Second chance for values that differ as objects but are spelled the same, such as a
            // reference to the copy's own child where the template refers to its own.
            if (baseline is not null && SameAsTemplate(value, before, f.FieldType, holder, baseline)) continue;
            // Passing the old value on lets a nested record write just the fields that differ
            // inside it.
            map.Add(f.Name, ValueNode(value, f.FieldType, before, holder, $"{what}.{f.Name}"));
        }
        if (info.HasEnabledKey && target is Behaviour b && b.Enabled != ((baseline as Behaviour)?.Enabled ?? true))
            map.Add("enabled", b.Enabled ? "true" : "false");
        // Done once the map is complete, because the style depends on the values it ended up with.
        if (IsFlat(map)) map.Style = MappingStyle.Flow;
        depth--;
        return map;
    }

    /// <summary>
    /// For an optional type such as int? CreateInstance returns null, so "no value" is what counts
    /// as unwritten.
    /// </summary>
    static object? Fresh(FieldInfo f) => f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null;

    /// <summary>
    /// A copy's references point into its own tree, the template's into the template: equal when they are
    /// written alike from their own trees.
    /// </summary>
    bool SameAsTemplate(object? value, object? before, Type type, SceneObject holder, object baseline)
    {
        // Applies where the baseline is a component inside a library template. For the fields of a
        // nested record the baseline is a record, so this returns false; the record as a whole has
        // already been compared at the component's field.
        if (baseline is not Component { IsAttached: true } template) return false;
        var templateRoot = ObjectPaths.TopOf(template.Owner);
        if (library.TemplatePathOf(templateRoot) is null) return false;
        try
        {
            // Both sides are written without a baseline, so records list their differences from
            // the same type default and the texts are comparable. Each side uses its own holder,
            // so equal relative paths come out equal. The empty name does no harm, as errors are
            // caught below.
            var ours = ValueNode(value, type, null, holder, "");
            var theirs = new ContentWriter(library, templateRoot, null).ValueNode(before, type, null, template.Owner, "");
            return Emit(ours) == Emit(theirs);
        }
        catch (ContentException)
        {
            // Not comparable counts as different. The caller then writes the value, and a fault in
            // it is reported with the field's name.
            return false;
        }
    }

    /// <summary>
    /// The declared type, not the value's own, picks the form, since the declared type is what a
    /// reader has to go by. The baseline matters to records and structs, and is handed through
    /// optional and masked values to reach them.
    /// </summary>
    YamlNode ValueNode(object? value, Type type, object? baseline, SceneObject holder, string what)
    {
        // Plain null is the absent value; StringNode quotes the string "null" so the two stay
        // apart.
        if (value is null) return new YamlScalarNode("null");
        var info = ContentTypeInfo.For(type);
        switch (info.Kind)
        {
            case ValueKind.Bool: return new YamlScalarNode((bool)value ? "true" : "false");
            case ValueKind.Integer: return new YamlScalarNode(Convert.ToString(value, CultureInfo.InvariantCulture)!);
            case ValueKind.Float: return new YamlScalarNode(Number((float)value));
            case ValueKind.Double: return new YamlScalarNode(Number((double)value));
            case ValueKind.String: return StringNode((string)value);
            case ValueKind.Enum:
            {
                var text = value.ToString()!;
                // Combined flags print as "A, B", so each part is checked. A value without a name
                // prints as its number, such as 5, which is no name and is refused.
                foreach (var part in text.Split(','))
                    if (Array.IndexOf(Enum.GetNames(type), part.Trim()) < 0)
                        throw Error($"{what}: {text} is not a named {type.Name} value");
                return new YamlScalarNode(text);
            }
            case ValueKind.Vector2: { var v = (Vector2)value; return Floats(v.X, v.Y); }
            case ValueKind.Vector3: { var v = (Vector3)value; return Floats(v.X, v.Y, v.Z); }
            case ValueKind.Vector4: { var v = (Vector4)value; return Floats(v.X, v.Y, v.Z, v.W); }
            case ValueKind.Quaternion: return RotationNode((Quaternion)value, normalized: false);
            case ValueKind.Color:
            {
                var c = (Color)value;
                var hex = c.ToHex();
                // Hex is used when it parses back to exactly this colour; otherwise the four
                // components are written as numbers, so no precision is lost.
                return Color.TryParseHex(hex, out var back) && back == c ? new YamlScalarNode(hex) : Floats(c.r, c.g, c.b, c.a);
            }
            case ValueKind.List or ValueKind.Array:
            {
                var seq = new YamlSequenceNode();
                int i = 0;
                foreach (var item in (IEnumerable)value)
                {
                    // Items get no baseline because a changed list is written whole; a record in
                    // it is compared with its type's default, not with the old item at that index.
                    seq.Add(ValueNode(item, info.Element!, null, holder, $"{what}[{i}]"));
                    i++;
                }
                if (IsFlat(seq)) seq.Style = SequenceStyle.Flow;
                return seq;
            }
            case ValueKind.Record or ValueKind.Struct:
            {
                // A subclass instance is refused: reading would create the declared type and drop
                // whatever the subclass adds.
                if (value.GetType() != type) throw Error($"{what}: holds a {value.GetType().Name}; content can only make {type.Name}");
                var start = baseline is not null && baseline.GetType() == type ? baseline : ContentTypeInfo.For(type).Default;
                return FieldsNode(value, start, holder, what);
            }
            case ValueKind.Nullable:
                // A boxed optional value is a box of its underlying type, so the casts for Element
                // apply directly; null has already returned above.
                return ValueNode(value, info.Element!, baseline, holder, what);
            case ValueKind.Masked:
                // Both sides are unwrapped so that a plain value is compared with a plain value.
                return ValueNode(MaskedValue.Unwrap(value), info.Element!, baseline is null ? null : MaskedValue.Unwrap(baseline), holder, what);
            case ValueKind.ObjectRef: return new YamlScalarNode(ObjectReference((SceneObject)value, holder, what));
            case ValueKind.TransformRef: return new YamlScalarNode(ObjectReference(((Transform)value).Owner, holder, what));
            case ValueKind.ComponentRef: return new YamlScalarNode(ComponentReference((Component)value, holder, what));
            case ValueKind.Asset: return new YamlScalarNode(AssetReference(value, what));
            default: throw Error($"{what}: {type.Name} cannot be written to content");
        }
    }

    // ---- references ----------------------------------------------------------------------------------------------

    string ObjectReference(SceneObject target, SceneObject holder, string what)
    {
        var top = ObjectPaths.TopOf(target);
        string text;
        if (tops.Contains(top))
        {
            // Relative within the holder's own tree, so the text still holds when the tree is
            // copied or moved; absolute between different roots of a scene.
            text = top == ObjectPaths.TopOf(holder) ? ObjectPaths.Relative(holder, target) : ObjectPaths.Absolute(target);
            // Looks the path up again from the holder. If siblings share a name, it can find a
            // different object, and the reference would silently change its target on reading.
            if (ObjectPaths.Find(text, holder, fileRoot, sceneRoots) != target)
                throw Error($"{what}: '{text}' would name another object: objects on that path share a name");
            return text;
        }
        // A target outside the written trees has no path here, so it must be a template the
        // library knows.
        if (library.TemplatePathOf(target) is { } key) return ContentLibrary.TemplatePrefix + library.ShortTemplatePath(key);
        throw Error($"{what}: refers to '{target.Name}', which is neither among the objects written nor a template");
    }

    string ComponentReference(Component target, SceneObject holder, string what)
    {
        if (!target.IsAttached) throw Error($"{what}: refers to a {target.GetType().Name} that is on no object");
        var type = target.GetType();
        var name = library.Types.NameOf(type);
        // The form Type@path has no index, so it can name just the component that Get returns for
        // that type.
        if (target.Owner.Get(type) != target)
            throw Error($"{what}: refers to a second {type.Name} on '{target.Owner.Name}'; only the first of a type can be named");
        return name + "@" + ObjectReference(target.Owner, holder, what);
    }

    string AssetReference(object asset, string what)
    {
        if (asset is not IAsset a) throw Error($"{what}: {asset.GetType().Name} is not an asset");
        var prefix = library.PrefixOf(asset) ?? throw Error($"{what}: no asset resolver gives {asset.GetType().Name}");
        return prefix + ":" + a.AssetPath;
    }

    // ---- scalars -------------------------------------------------------------------------------------------------

    static YamlScalarNode StringNode(string s) =>
        s is "" or "~" or "null" or "Null" or "NULL" ? new YamlScalarNode(s) { Style = ScalarStyle.DoubleQuoted } : new YamlScalarNode(s);

    /// <summary>
    /// The infinities and NaN are spelled as YAML has them, not as .NET prints them. "R" gives
    /// digits that parse back to the same float.
    /// </summary>
    static string Number(float f) => float.IsPositiveInfinity(f) ? ".inf" : float.IsNegativeInfinity(f) ? "-.inf" : float.IsNaN(f) ? ".nan"
        : f.ToString("R", CultureInfo.InvariantCulture);

    static string Number(double d) => double.IsPositiveInfinity(d) ? ".inf" : double.IsNegativeInfinity(d) ? "-.inf" : double.IsNaN(d) ? ".nan"
        : d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Flow style is set here so that IsFlat lets a vector sit inside a one-line map or list.
    /// </summary>
    static YamlSequenceNode Floats(params float[] values)
    {
        var seq = new YamlSequenceNode { Style = SequenceStyle.Flow };
        foreach (var v in values) seq.Add(Number(v));
        return seq;
    }

    /// <summary>Euler degrees when some rounding of them reads back to exactly this rotation, else the raw quaternion.</summary>
    static YamlSequenceNode RotationNode(Quaternion q, bool normalized)
    {
        var e = MathUtil.ToEulerDegrees(q);
        // Tries the fewest decimals first: an angle computed as 89.99999 rounds to 90 at zero
        // digits, and 90 is written if it rebuilds exactly this rotation. If six decimals do not
        // suffice, the four raw numbers are written, and the count of three or four tells the
        // forms apart.
        for (int digits = 0; digits <= 6; digits++)
        {
            // + 0f turns a rounded -0 into 0, which reads the same and reads better.
            var x = (float)Math.Round(e.X, digits) + 0f;
            var y = (float)Math.Round(e.Y, digits) + 0f;
            var z = (float)Math.Round(e.Z, digits) + 0f;
            var back = MathUtil.FromEulerDegrees(x, y, z);
            // Pose rotations are compared after normalizing and field values without it, so the
            // caller must pass the flag that suits the value.
            if (normalized) back = Quaternion.Normalize(back);
            if (back.Equals(q)) return Floats(x, y, z);
        }
        return Floats(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>
    /// Looks one level down: scalars and flow lists of scalars pass, so a list of vectors fits on a
    /// line. A nested mapping fails even if it is itself in flow style, which keeps a record inside
    /// a record on separate lines. An empty node counts as flat.
    /// </summary>
    static bool IsFlat(YamlNode node)
    {
        IEnumerable<YamlNode> children = node switch
        {
            YamlMappingNode m => m.Children.Values,
            YamlSequenceNode s => s.Children,
            _ => Array.Empty<YamlNode>(),
        };
        foreach (var c in children)
        {
            if (c is YamlScalarNode) continue;
            if (c is YamlSequenceNode { Style: SequenceStyle.Flow } inner && IsScalars(inner)) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Limits nesting on a line to one list: a list within a list within the node fails here.
    /// </summary>
    static bool IsScalars(YamlSequenceNode seq)
    {
        foreach (var c in seq.Children)
            if (c is not YamlScalarNode) return false;
        return true;
    }

    static ContentException Error(string message) => new(message);
}
