/*
 * Turns parsed YAML into SceneObject trees, through ReadTemplate for a single root and ReadScene
 * for a list of roots. Each call makes its own reader, whose build methods recurse through the
 * object maps, clone templates obtained from the library and apply names, layers and poses at
 * once, but only queue the component lists. Finish then works through that queue: CreateComponents
 * fills the bindings, and Bind sends the field values through ReadValue, which recurses into
 * nested values and hands references to ReadReference. The reader's fileRoot or sceneRoots must be
 * set before Finish runs, because object lookup is given them. The node helpers at the end turn a
 * node of the wrong shape into an error carrying its line.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Content;

/// <summary>
/// Builds prototype object trees from one content file. Objects come first (the whole tree), then
/// components, then field values, so a reference may name any object or component of the file.
/// Every failure is a <see cref="ContentException"/> naming the file, the line and what was expected.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// The key lists are both the check and the text of the unknown-key errors, so a new key must
    /// be added here and also handled in the build method or ApplyCommon; a key that is only listed
    /// would be accepted and ignored.
    /// </summary>
    static readonly string[] objectKeys = { "name", "layer", "active", "position", "rotation", "scale", "components", "children" };
    static readonly string[] entryKeys = { "template", "name", "layer", "active", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// There is no "children" here: an override reaches deeper objects with a longer path, such as
    /// Body/Head, rather than by nesting.
    /// </summary>
    static readonly string[] childOverrideKeys = { "path", "name", "layer", "active", "position", "rotation", "scale", "components", "template" };
    const string ObjectExpected = "an object {name, layer, active, position, rotation, scale, components, children}";

    readonly ContentLibrary library;
    readonly string file;
    /// <summary>
    /// ReadTemplate sets fileRoot and ReadScene sets sceneRoots, so one of the two stays null. Both
    /// are still unset or incomplete while objects are being built, which is harmless because
    /// references are resolved only from Finish.
    /// </summary>
    SceneObject? fileRoot;
    List<SceneObject>? sceneRoots;
    /// <summary>
    /// Component lists wait here until every object exists. Overrides is true when the owner came
    /// from a template and may already have components that the entries should change rather than
    /// duplicate.
    /// </summary>
    readonly List<(SceneObject Owner, YamlNode Entries, bool Overrides)> componentLists = new();
    /// <summary>
    /// One item per component entry, in file order. A component overridden twice appears twice, and
    /// the later binding wins for a field that both set.
    /// </summary>
    readonly List<(Component Component, YamlNode Fields)> bindings = new();

    ContentReader(ContentLibrary library, string file)
    {
        this.library = library;
        this.file = file;
    }

    // ---- files ------------------------------------------------------------------------------------

    /// <summary>The document's root node, or null for an empty file.</summary>
    public static YamlNode? Parse(string text, string file) => YamlReader.ParseOrNull(text, file);

    /// <summary>
    /// The line is capped at int.MaxValue before the cast, so a larger value cannot wrap to a
    /// negative number.
    /// </summary>
    static int LineOf(Mark mark) => (int)Math.Min(mark.Line, int.MaxValue);

    public static SceneObject ReadTemplate(ContentLibrary library, string text, string file, string defaultName, Action<SceneObject>? treeBuilt)
    {
        var node = Parse(text, file) ?? throw new ContentException($"the file is empty: expected {ObjectExpected}", file, 1);
        var reader = new ContentReader(library, file);
        var map = reader.Map(node, ObjectExpected);
        reader.fileRoot = reader.BuildObjectOrEntry(map, null, defaultName);
        // The caller sees the finished object tree before Finish, when the components listed in
        // this file have not been created and no field has been bound. Only objects cloned from
        // other templates can have components by now.
        treeBuilt?.Invoke(reader.fileRoot);
        reader.Finish();
        return reader.fileRoot;
    }

    public static List<SceneObject> ReadScene(ContentLibrary library, string text, string file)
    {
        const string sceneExpected = "a scene {roots: [...]}";
        var node = Parse(text, file) ?? throw new ContentException($"the file is empty: expected {sceneExpected}", file, 1);
        var reader = new ContentReader(library, file);
        var map = reader.Map(node, sceneExpected);
        YamlNode? rootsNode = null;
        foreach (var (key, value) in map.Children)
        {
            var name = reader.Key(key);
            if (name == "roots") rootsNode = value;
            else throw reader.Error(key, $"unknown key '{name}' in a scene (expected roots)");
        }
        if (rootsNode is null) throw reader.Error(map, $"no 'roots' key: expected {sceneExpected}");
        reader.sceneRoots = new List<SceneObject>();
        // A "roots" key with no value is an empty scene, while a missing key was rejected above.
        if (!IsNull(rootsNode))
            foreach (var item in reader.Seq(rootsNode, "a list of root objects").Children)
                reader.sceneRoots.Add(reader.BuildObjectOrEntry(reader.Map(item, $"{ObjectExpected} or {{template: path, ...}}"), null, "Object"));
        reader.Finish();
        return reader.sceneRoots;
    }

    // ---- objects ----------------------------------------------------------------------------------

    SceneObject BuildObjectOrEntry(YamlMappingNode map, SceneObject? parent, string defaultName)
    {
        // The presence of a "template" key alone decides between a copy and a new object, wherever
        // it stands in the map. BuildEntry relies on this check, since it starts with no template
        // node and expects its own loop to find one.
        foreach (var key in map.Children.Keys)
            if (key is YamlScalarNode { Value: "template" }) return BuildEntry(map, parent);
        return BuildObject(map, parent, defaultName);
    }

    /// <summary>
    /// Checks the keys before creating anything, then attaches the object to its parent, applies
    /// the pose and recurses into the children. The parent's component list is queued before those
    /// of its children, so components are created and bound from the top down.
    /// </summary>
    SceneObject BuildObject(YamlMappingNode map, SceneObject? parent, string defaultName)
    {
        YamlNode? components = null, children = null;
        foreach (var (key, value) in map.Children)
        {
            var name = Key(key);
            if (Array.IndexOf(objectKeys, name) < 0)
                throw Error(key, $"unknown key '{name}' in an object (expected {string.Join(", ", objectKeys)}, or template)");
            if (name == "components") components = value;
            else if (name == "children") children = value;
        }
        // A missing or null name falls back to the default: the one the caller passes for a
        // template file's root, "Object" elsewhere.
        var obj = new SceneObject(Text(map, "name") ?? defaultName);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
        ApplyCommon(obj, map);
        if (components is not null) componentLists.Add((obj, components, false));
        if (children is not null && !IsNull(children))
            foreach (var child in Seq(children, "a list of child objects").Children)
                BuildObjectOrEntry(Map(child, $"{ObjectExpected} or {{template: path, ...}}"), obj, "Object");
        return obj;
    }

    /// <summary>
    /// A copy of a template, with its name, pose and root components' fields overridden; under
    /// <c>children</c>, an item with a <c>path</c> overrides the copy's objects at that path the same way,
    /// and one without adds a child.
    /// </summary>
    SceneObject BuildEntry(YamlMappingNode map, SceneObject? parent)
    {
        YamlNode? components = null, children = null;
        YamlNode templateNode = null!;
        foreach (var (key, value) in map.Children)
        {
            var name = Key(key);
            if (Array.IndexOf(entryKeys, name) < 0)
                throw Error(key, $"unknown key '{name}' in a template entry (expected {string.Join(", ", entryKeys)})");
            if (name == "components") components = value;
            else if (name == "children") children = value;
            else if (name == "template") templateNode = value;
        }
        // The path may be written with or without the template prefix; it is stripped so that both
        // forms ask the library for the same template.
        var path = Scalar(templateNode, "a template path").Value ?? "";
        if (path.StartsWith(ContentLibrary.TemplatePrefix, StringComparison.Ordinal)) path = path[ContentLibrary.TemplatePrefix.Length..];
        var prototype = library.TemplateFor(path, file, LineOf(templateNode.Start), forCopy: true);
        // Everything below changes the clone, so the prototype stays as it is for the next entry
        // that copies it.
        var obj = ObjectCloner.CloneDetached(prototype, parent);
        if (Text(map, "name") is { } rename) obj.Name = rename;
        ApplyCommon(obj, map);
        if (components is not null) componentLists.Add((obj, components, true));
        if (children is not null && !IsNull(children))
            foreach (var child in Seq(children, "a list of child overrides {path, ...} and new children").Children)
            {
                var childMap = Map(child, $"{{path: Child/Path, ...}}, {ObjectExpected} or {{template: path, ...}}");
                // A null path counts as no path, so the item goes on as a new child and is then
                // rejected there for its unknown "path" key.
                if (Text(childMap, "path") is { } childPath) OverrideChildren(obj, childMap, childPath);
                else BuildObjectOrEntry(childMap, obj, "Object");
            }
        return obj;
    }

    /// <summary>
    /// Sets the fields an override gives on every object of the copy at its path (siblings may share a name;
    /// "*" is any name). With a <c>template</c>, each such object is first replaced by a copy of that template
    /// under its name and pose, and the copy's references into it go to the same paths in the new one: a
    /// copy of a fighter can bring another body and keep the bones its fields name.
    /// </summary>
    void OverrideChildren(SceneObject copy, YamlMappingNode map, string path)
    {
        YamlNode? components = null, template = null;
        foreach (var (key, value) in map.Children)
        {
            var name = Key(key);
            if (Array.IndexOf(childOverrideKeys, name) < 0)
                throw Error(key, $"unknown key '{name}' in a child override (expected {string.Join(", ", childOverrideKeys)})");
            if (name == "components") components = value;
            else if (name == "template") template = value;
        }
        // Targets are collected in full before any is changed, so renaming or replacing one cannot
        // disturb the search. They all lie at the same depth, so replacing one never detaches
        // another.
        var targets = new List<SceneObject>();
        CollectAtPath(copy.Transform, path.Split('/', StringSplitOptions.RemoveEmptyEntries), 0, targets);
        if (targets.Count == 0) throw Error(map, $"no child at path '{path}' in the copy of '{copy.Name}'");
        // The list slot is overwritten with the new object, so the name, pose and component
        // overrides below land on the replacement and not on the object it removed.
        if (template is not null)
            for (int i = 0; i < targets.Count; i++) targets[i] = ReplaceChild(copy, targets[i], template);
        var rename = Text(map, "name");
        foreach (var target in targets)
        {
            if (rename is not null) target.Name = rename;
            ApplyCommon(target, map);
            if (components is not null) componentLists.Add((target, components, true));
        }
    }

    /// <summary>
    /// Swaps one object of the copy for a clone of another template and returns the clone. Only the
    /// name, local pose and sibling position are carried over here; the layer and active state are
    /// not, and the override may set them afterwards.
    /// </summary>
    SceneObject ReplaceChild(SceneObject copy, SceneObject old, YamlNode templateNode)
    {
        var path = Scalar(templateNode, "a template path").Value ?? "";
        if (path.StartsWith(ContentLibrary.TemplatePrefix, StringComparison.Ordinal)) path = path[ContentLibrary.TemplatePrefix.Length..];
        var prototype = library.TemplateFor(path, file, LineOf(templateNode.Start), forCopy: true);
        var parent = old.Transform.Parent!.Owner;
        var fresh = ObjectCloner.CloneDetached(prototype, parent);
        fresh.Name = old.Name;
        fresh.Transform.LocalPosition = old.Transform.LocalPosition;
        fresh.Transform.LocalRotation = old.Transform.LocalRotation;
        fresh.Transform.LocalScale = old.Transform.LocalScale;
        // The clone takes the old object's index while both are still attached, so once the old
        // one is detached the order of the siblings is as before.
        fresh.Transform.SetSiblingIndex(old.Transform.SiblingIndex);
        // A non-null result names something the copy's references need but the new template lacks.
        // It is reported here, as a dangling reference into the detached object would otherwise
        // only show up later.
        if (ObjectCloner.Retarget(copy, old, fresh) is { } missing)
            throw Error(templateNode, $"'{path}' has no {missing}, which the copy of '{copy.Name}' names in the '{old.Name}' it replaces");
        old.Transform.SetParent(null, keepWorld: false);
        return fresh;
    }

    static void CollectAtPath(Transform from, string[] parts, int index, List<SceneObject> found)
    {
        if (index == parts.Length) { found.Add(from.Owner); return; }
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (parts[index] == "*" || child.Owner.Name == parts[index]) CollectAtPath(child, parts, index + 1, found);
        }
    }

    /// <summary>
    /// Handles the keys shared by all three object forms and leaves the others to the callers. A
    /// key that is absent leaves the value alone, so a clone keeps its template's value.
    /// </summary>
    void ApplyCommon(SceneObject obj, YamlMappingNode map)
    {
        foreach (var (key, value) in map.Children)
        {
            // The cast relies on the callers having passed every key through Key first, which
            // rejects anything that is not a scalar.
            switch (((YamlScalarNode)key).Value)
            {
                case "layer":
                    var layerName = Scalar(value, "a layer name").Value ?? "";
                    var layer = library.Layers.IndexOf(layerName);
                    if (layer < 0) throw Error(value, $"unknown layer '{layerName}' (layers: {LayerNames()})");
                    obj.Layer = layer;
                    break;
                // The results are never null here: ReadValue throws on a null node for bool,
                // vector and quaternion types, so "position: ~" is an error and not a reset.
                case "active": obj.SetActive((bool)ReadValue(value, typeof(bool), null, obj, "active")!); break;
                case "position": obj.Transform.LocalPosition = (Vector3)ReadValue(value, typeof(Vector3), null, obj, "position")!; break;
                case "rotation": obj.Transform.LocalRotation = (Quaternion)ReadValue(value, typeof(Quaternion), null, obj, "rotation")!; break;
                case "scale": obj.Transform.LocalScale = (Vector3)ReadValue(value, typeof(Vector3), null, obj, "scale")!; break;
            }
        }
    }

    string LayerNames()
    {
        var names = new List<string>();
        // Slots without a name are skipped, so the error lists only layers that content can use.
        for (int i = 0; i < LayerTable.MaxLayers; i++)
            if (library.Layers.NameOf(i) is { } n) names.Add(n);
        return string.Join(", ", names);
    }

    /// <summary>
    /// Returns null both when the key is absent and when its value is null, which callers take as
    /// "keep what is there". A quoted empty string is not null and comes back as an empty string.
    /// </summary>
    string? Text(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return IsNull(v) ? null : Scalar(v, $"a {key}").Value;
        return null;
    }

    // ---- components ---------------------------------------------------------------------------------

    void Finish()
    {
        // The three passes must stay separate. Fields may refer to components of objects further
        // down the file, so all are created before any is bound, and a tree check may look at
        // other components, so it waits until all are bound. Components that came with a template
        // and are not named in this file are not in bindings and are not checked here.
        foreach (var (owner, entries, overrides) in componentLists) CreateComponents(owner, entries, overrides);
        foreach (var (component, fields) in bindings) Bind(component, fields);
        foreach (var (component, fields) in bindings)
            if (component is ICheckedTree checkedTree && checkedTree.TreeProblem() is { } problem)
                throw Error(fields, $"{component.GetType().Name} on '{component.Owner.Name}': {problem}");
    }

    void CreateComponents(SceneObject owner, YamlNode entries, bool overrides)
    {
        if (IsNull(entries)) return;
        const string entryExpected = "a component `TypeName: { field: value }` (a map with one key)";
        // Counts the entries of each type seen so far in this list. It is null for new objects,
        // where each entry adds a component, even a second one of the same type.
        var seen = overrides ? new Dictionary<Type, int>() : null;
        foreach (var entry in Seq(entries, "a list of components, each `TypeName: { field: value }`").Children)
        {
            if (entry is not YamlMappingNode { Children.Count: 1 } one) throw Error(entry, $"expected {entryExpected}, got {Got(entry)}");
            var (key, fields) = one.Children.First();
            var typeName = Key(key);
            if (!library.Types.TryFind(typeName, out var type, out var why)) throw Error(key, why);

            Component? component = null;
            if (seen is not null)
            {
                // The n-th entry of a type overrides the n-th component of that type; past those it adds one.
                seen.TryGetValue(type, out var n);
                seen[type] = n + 1;
                // The exact type must match, so a derived component is not counted. With two
                // entries of a type and one such component on the object, the first entry has n =
                // 0 and takes it; the second has n = 1, passes it by, finds no more and adds a new
                // component.
                foreach (var c in owner.Components)
                    if (c.GetType() == type && n-- == 0) { component = c; break; }
            }
            if (component is null)
            {
                component = (Component)New(type, key);
                owner.AddComponent(component);
            }
            bindings.Add((component, fields));
        }
    }

    void Bind(Component component, YamlNode fields)
    {
        // An entry without fields leaves the component as it was constructed or cloned.
        if (IsNull(fields)) return;
        var type = component.GetType();
        var info = ContentTypeInfo.For(type);
        var map = Map(fields, $"a map of {type.Name} fields ({info.FieldList()})");
        BindMap(component, info, map, component.Owner, type.Name);
        // Runs after all of the component's fields are set, so a check may compare several of
        // them; the error points at the start of the fields map.
        if (component is ICheckedContent checkedContent && checkedContent.ContentProblem() is { } problem)
            throw Error(fields, $"{type.Name} on '{component.Owner.Name}': {problem}");
    }

    /// <summary>
    /// Sets the named fields on a component, record or boxed struct; fields not in the map keep
    /// their values. The holder is passed on unchanged through nested values, so a relative
    /// reference deep in a record still starts at the object owning the component.
    /// </summary>
    void BindMap(object target, ContentTypeInfo info, YamlMappingNode map, SceneObject holder, string what)
    {
        foreach (var (key, value) in map.Children)
        {
            var name = Key(key);
            var field = info.Field(name);
            if (field is null)
            {
                // Reached only when the type has no content field called "enabled", so such a
                // field takes precedence over the Behaviour switch.
                if (name == "enabled" && info.HasEnabledKey && target is Behaviour b)
                {
                    b.Enabled = (bool)ReadValue(value, typeof(bool), null, holder, $"{what}.enabled")!;
                    continue;
                }
                throw Error(key, $"unknown field '{name}' on {info.Type.Name} (fields: {info.FieldList()})");
            }
            // The current value goes along so that a partial map can merge with it: a struct
            // holding a = 1 and b = 2, given {b: 5}, ends as a = 1 and b = 5.
            field.SetValue(target, ReadValue(value, field.FieldType, field.GetValue(target), holder, $"{what}.{name}"));
        }
    }

    // ---- values -------------------------------------------------------------------------------------

    /// <summary>A value of <paramref name="type"/>; maps bind onto a copy of <paramref name="current"/>.</summary>
    object? ReadValue(YamlNode node, Type type, object? current, SceneObject holder, string what)
    {
        var info = ContentTypeInfo.For(type);
        switch (info.Kind)
        {
            case ValueKind.Bool:
            {
                var s = ScalarOf(node, type, what);
                if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
                if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
                throw Expected(node, type, what);
            }
            case ValueKind.Integer:
            {
                var s = ScalarOf(node, type, what);
                try
                {
                    // Parsing goes through long first and then ulong, for values above
                    // long.MaxValue. ChangeType throws OverflowException when the number does not
                    // fit the field, so 300 for a byte is reported as out of range. A number too
                    // large even for ulong fails both parses and gets the general "expected"
                    // error.
                    if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                    if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return Convert.ChangeType(u, type, CultureInfo.InvariantCulture);
                }
                catch (OverflowException) { throw Error(node, $"{what}: {s} is out of range for {type.Name}"); }
                throw Expected(node, type, what);
            }
            case ValueKind.Float: return (float)Number(node, type, what);
            case ValueKind.Double: return Number(node, type, what);
            // A plain null gives a null string, while a quoted "" or "null" is kept as text.
            case ValueKind.String: return IsNull(node) ? null : Scalar(node, Describe(type)).Value ?? "";
            case ValueKind.Enum: return ReadEnum(node, type, what);
            case ValueKind.Vector2: { var v = Numbers(node, type, what, 2, 2); return new Vector2(v[0], v[1]); }
            case ValueKind.Vector3: { var v = Numbers(node, type, what, 3, 3); return new Vector3(v[0], v[1], v[2]); }
            case ValueKind.Vector4: { var v = Numbers(node, type, what, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
            case ValueKind.Quaternion:
            {
                var v = Numbers(node, type, what, 3, 4);
                // Three numbers are Euler angles in degrees; four are the quaternion's x, y, z and
                // w, used as given.
                return v.Length == 3 ? MathUtil.FromEulerDegrees(v[0], v[1], v[2]) : new Quaternion(v[0], v[1], v[2], v[3]);
            }
            case ValueKind.Color:
            {
                if (node is YamlScalarNode hex)
                {
                    // A hex color has to be quoted in YAML. Unquoted, the # starts a comment, the
                    // value becomes null and the error says "nothing" was found.
                    if (hex.Value is { } h && h.StartsWith('#') && Color.TryParseHex(h, out var c)) return c;
                    throw Expected(node, type, what);
                }
                var v = Numbers(node, type, what, 3, 4);
                // Alpha is 1 when only three numbers are given.
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }
            case ValueKind.List or ValueKind.Array:
            {
                // A list or array replaces the current one whole: elements are read with no
                // current value, so an override must repeat the elements it wants to keep. The
                // index is added to the error text, as in points[2].
                if (IsNull(node)) return null;
                if (node is not YamlSequenceNode seq) throw Expected(node, type, what);
                var element = info.Element!;
                if (info.Kind == ValueKind.Array)
                {
                    var array = Array.CreateInstance(element, seq.Children.Count);
                    for (int i = 0; i < array.Length; i++) array.SetValue(ReadValue(seq.Children[i], element, null, holder, $"{what}[{i}]"), i);
                    return array;
                }
                var list = (IList)New(type, node);
                for (int i = 0; i < seq.Children.Count; i++) list.Add(ReadValue(seq.Children[i], element, null, holder, $"{what}[{i}]"));
                return list;
            }
            case ValueKind.Record:
            {
                if (IsNull(node)) return null;
                if (node is not YamlMappingNode map) throw Expected(node, type, what);
                // The current record is the base only when its type is exactly the field's type;
                // otherwise the map fills a new instance.
                var record = current is not null && current.GetType() == type ? ObjectCloner.CopyData(current)! : New(type, node);
                BindMap(record, info, map, holder, what);
                return record;
            }
            case ValueKind.Struct:
            {
                if (node is not YamlMappingNode map) throw Expected(node, type, what);
                // The struct stays boxed as an object throughout, because BindMap has to write
                // into this same box; unboxing it to a typed value in between would lose the
                // changes.
                var boxed = current ?? New(type, node);
                BindMap(boxed, info, map, holder, what);
                return boxed;
            }
            case ValueKind.Masked:
            {
                // The wrapper is invisible to content: the inner value is read as its own type,
                // with the unwrapped current value as its base, and wrapped again.
                var plain = ReadValue(node, info.Element!, current is null ? null : MaskedValue.Unwrap(current), holder, what);
                return MaskedValue.Wrap(type, plain);
            }
            case ValueKind.Nullable:
                // A nullable with a value boxes as the plain inner type, so current can be passed
                // straight on as the base for a struct map.
                return IsNull(node) ? null : ReadValue(node, info.Element!, current, holder, what);
            case ValueKind.ObjectRef or ValueKind.TransformRef or ValueKind.ComponentRef or ValueKind.Asset:
                return ReadReference(node, type, info.Kind, holder, what);
            default:
                throw Error(node, $"{what}: {type.Name} fields cannot be set from content");
        }
    }

    /// <summary>
    /// Accepts one name, names separated by commas or, for flags enums, a list. Values are combined
    /// by OR, so flags worth 1 and 4 give 5, repeating a name changes nothing and an empty list
    /// gives 0.
    /// </summary>
    object ReadEnum(YamlNode node, Type type, string what)
    {
        var names = new List<(string Name, YamlNode At)>();
        if (node is YamlSequenceNode seq && type.IsDefined(typeof(FlagsAttribute), false))
            foreach (var item in seq.Children) names.Add((ScalarOf(item, type, what), item));
        else
            foreach (var part in ScalarOf(node, type, what).Split(',')) names.Add((part.Trim(), node));
        ulong bits = 0;
        foreach (var (name, at) in names)
        {
            // Names are compared exactly, including case, before Enum.Parse, which would otherwise
            // also accept numbers.
            if (Array.IndexOf(Enum.GetNames(type), name) < 0)
                throw Error(at, $"{what}: unknown {type.Name} value '{name}' (allowed: {ContentTypeInfo.EnumNames(type)})");
            bits |= Convert.ToUInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
        }
        if (names.Count > 1 && !type.IsDefined(typeof(FlagsAttribute), false))
            throw Error(node, $"{what}: {type.Name} takes one value (allowed: {ContentTypeInfo.EnumNames(type)})");
        return Enum.ToObject(type, bits);
    }

    double Number(YamlNode node, Type type, string what)
    {
        var s = ScalarOf(node, type, what);
        // YAML writes these special values with a leading dot, which double.TryParse does not
        // understand.
        switch (s)
        {
            case ".inf" or "+.inf" or ".Inf" or "+.Inf": return double.PositiveInfinity;
            case "-.inf" or "-.Inf": return double.NegativeInfinity;
            case ".nan" or ".NaN": return double.NaN;
        }
        // NumberStyles.Float does not allow thousands separators, so "1,5" is an error rather than
        // 15.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw Expected(node, type, what);
    }

    float[] Numbers(YamlNode node, Type type, string what, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max) throw Expected(node, type, what);
        var values = new float[seq.Children.Count];
        for (int i = 0; i < values.Length; i++)
        {
            // A nested list or map among the elements is reported against the whole value, while a
            // scalar that is not a number is reported by Number with its own index and line.
            if (seq.Children[i] is not YamlScalarNode) throw Expected(node, type, what);
            values[i] = (float)Number(seq.Children[i], typeof(float), $"{what}[{i}]");
        }
        return values;
    }

    // ---- references -----------------------------------------------------------------------------------

    object? ReadReference(YamlNode node, Type type, ValueKind kind, SceneObject holder, string what)
    {
        if (IsNull(node)) return null;
        var text = ScalarOf(node, type, what).Trim();
        // Assets leave first, so the '@' and object path rules below do not apply to their text.
        if (kind == ValueKind.Asset) return ReadAsset(node, text, type, what);

        if (kind != ValueKind.ComponentRef)
        {
            if (text.Contains('@')) throw Error(node, $"{what}: '{text}' names a component; expected {Describe(type)}");
            var obj = ResolveObject(node, text, holder, type, what);
            return kind == ValueKind.TransformRef ? obj.Transform : obj;
        }

        var wanted = type;
        var path = text;
        var at = text.IndexOf('@');
        // "TypeName@path" splits at the first '@' and picks a component of that type; a plain path
        // looks for the field's own type. The named type must be assignable to the field, so a
        // field of a base type can ask for one particular subclass.
        if (at >= 0)
        {
            var typeName = text[..at];
            path = text[(at + 1)..];
            if (!library.Types.TryFind(typeName, out var named, out var why)) throw Error(node, $"{what}: {why}");
            if (!type.IsAssignableFrom(named)) throw Error(node, $"{what}: {named.Name} is not a {type.Name}; expected {Describe(type)}");
            wanted = named;
        }
        var target = ResolveObject(node, path, holder, type, what);
        return target.Get(wanted) ?? throw Error(node, $"{what}: '{target.Name}' (at '{path}') has no {wanted.Name} component");
    }

    SceneObject ResolveObject(YamlNode node, string text, SceneObject holder, Type type, string what)
    {
        // The reference is to the library's own template object, not to a copy; unlike BuildEntry,
        // nothing is cloned, which is why forCopy is false.
        if (text.StartsWith(ContentLibrary.TemplatePrefix, StringComparison.Ordinal))
            return library.TemplateFor(text[ContentLibrary.TemplatePrefix.Length..], file, LineOf(node.Start), forCopy: false);
        var colon = text.IndexOf(':');
        // A colon marks a prefix only when it comes before the first slash: "mesh:a/b" has a
        // prefix, but in "a/b:c" the colon belongs to an object name. This only selects a clearer
        // error, since no such text is a valid object path.
        if (colon > 0 && (text.IndexOf('/') is var slash && (slash < 0 || colon < slash)))
        {
            var prefix = text[..colon];
            throw Error(node, library.GetResolver(prefix) is not null
                ? $"{what}: '{text}' is an asset; expected {Describe(type)}"
                : $"{what}: unknown reference prefix '{prefix}:' (known: template, {library.PrefixList()})");
        }
        if (!text.StartsWith('/') && !ObjectPaths.IsRelative(text))
            throw Error(node, $"{what}: expected {Describe(type)}, got '{text}'");
        return ObjectPaths.Find(text, holder, fileRoot, sceneRoots)
            ?? throw Error(node, $"{what}: unresolved reference '{text}': no object at that path" + (ObjectPaths.IsRelative(text) ? $" from '{holder.Name}'" : ""));
    }

    object ReadAsset(YamlNode node, string text, Type type, string what)
    {
        var colon = text.IndexOf(':');
        if (colon <= 0) throw Error(node, $"{what}: expected {Describe(type)} such as {Suggest(type)}, got '{text}'");
        var prefix = text[..colon];
        var path = text[(colon + 1)..];
        if (prefix == "template") throw Error(node, $"{what}: '{text}' is a template; expected {Describe(type)} such as {Suggest(type)}");
        var resolver = library.GetResolver(prefix)
            ?? throw Error(node, $"{what}: unknown asset prefix '{prefix}:' (known: {library.PrefixList()})");
        // Types may be related in either direction. If the resolver's declared type is more
        // general than the field's, the asset is resolved first and its actual type is checked
        // below.
        if (!type.IsAssignableFrom(resolver.AssetType) && !resolver.AssetType.IsAssignableFrom(type))
            throw Error(node, $"{what}: '{prefix}:' gives {resolver.AssetType.Name}, the field takes {type.Name}; expected {Suggest(type)}");
        object asset;
        try { asset = library.ResolveAsset(resolver, path, file, LineOf(node.Start)); }
        catch (ContentException e) when (e.File == file) { throw new ContentException($"{what}: {e.Reason}", file, e.Line, e.InnerException); }
        if (!type.IsInstanceOfType(asset)) throw Error(node, $"{what}: '{text}' is a {asset.GetType().Name}, the field takes {type.Name}");
        return asset;
    }

    /// <summary>
    /// Builds the hint for error messages from the resolvers whose declared type fits the field
    /// directly, for example "a:path or b:path".
    /// </summary>
    string Suggest(Type type)
    {
        var fits = new List<string>();
        foreach (var r in library.Resolvers)
            if (type.IsAssignableFrom(r.AssetType)) fits.Add(r.Prefix + ":path");
        return fits.Count == 0 ? $"prefix:path (no registered asset prefix gives {type.Name})" : string.Join(" or ", fits);
    }

    /// <summary>A fresh instance; a constructor that throws is the content's problem to report, not a crash.</summary>
    object New(Type type, YamlNode at)
    {
        // Non-public parameterless constructors are accepted too. Activator wraps whatever the
        // constructor throws, so the useful message is in the inner exception.
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (System.Reflection.TargetInvocationException e) { throw Error(at, $"cannot create {type.Name}: {e.InnerException?.Message}"); }
    }

    // ---- nodes ----------------------------------------------------------------------------------------

    static string Describe(Type type) => ContentTypeInfo.Describe(type);

    /// <summary>
    /// Style matters: only unquoted scalars, or ones with no set style, can be null, so "~" in
    /// quotes remains a string. A key followed by nothing counts as null as well.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s
        && s.Value is null or "" or "~" or "null" or "Null" or "NULL";

    /// <summary>
    /// Refuses null as well as lists and maps, so a value type cannot be given as "~"; types that
    /// allow null test for it before coming here.
    /// </summary>
    string ScalarOf(YamlNode node, Type type, string what) =>
        node is YamlScalarNode s && !IsNull(node) ? s.Value ?? "" : throw Expected(node, type, what);

    YamlScalarNode Scalar(YamlNode node, string expected) =>
        node as YamlScalarNode ?? throw Error(node, $"expected {expected}, got {Got(node)}");

    YamlMappingNode Map(YamlNode node, string expected) =>
        node as YamlMappingNode ?? throw Error(node, $"expected {expected}, got {Got(node)}");

    YamlSequenceNode Seq(YamlNode node, string expected) =>
        node as YamlSequenceNode ?? throw Error(node, $"expected {expected}, got {Got(node)}");

    string Key(YamlNode key) => key is YamlScalarNode { Value: { } v } ? v : throw Error(key, $"expected a plain key, got {Got(key)}");

    /// <summary>
    /// The null case must come before the general scalar case, or an empty value would be shown as
    /// a pair of quotes.
    /// </summary>
    static string Got(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{Shorten(s.Value ?? "")}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a map",
        _ => "something else",
    };

    /// <summary>
    /// Keeps quoted content in messages to 40 characters: a longer text is cut to 37 plus three
    /// dots.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    ContentException Expected(YamlNode node, Type type, string what) =>
        Error(node, $"{what}: expected {Describe(type)}, got {Got(node)}");

    ContentException Error(YamlNode node, string message) => new(message, file, LineOf(node.Start));
}
