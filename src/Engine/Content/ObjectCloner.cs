using System.Linq.Expressions;
using System.Reflection;

namespace SideBrawl.Engine;

/// <summary>
/// Deep copy of an object tree into a world, or into a detached prototype. References to objects and
/// components inside the copied trees point to the copies; references outside them, and assets, stay
/// as they are. Lists, arrays and records are copied; components are attached only once all their
/// fields are set, so systems and creation hooks see them whole.
/// </summary>
internal sealed class ObjectCloner
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    World? world;

    ObjectCloner(World? world) => this.world = world;

    // Spawning in play reuses cloners, so the copy map keeps its grown table instead of rebuilding it
    // for every enemy. A creation hook may spawn again while a copy is under way: that takes another.
    [ThreadStatic] static Stack<ObjectCloner>? spare;

    public static SceneObject Clone(SceneObject template, World world, Transform? parent)
    {
        var pool = spare ??= new Stack<ObjectCloner>();
        var cloner = pool.Count > 0 ? pool.Pop() : new ObjectCloner(null);
        cloner.world = world;
        try
        {
            var root = cloner.CopyTree(template, parent?.Owner, null);
            cloner.CopyComponents(template);
            return root;
        }
        finally
        {
            cloner.map.Clear();
            cloner.world = null;
            pool.Push(cloner);
        }
    }

    /// <summary>A detached copy (not in any world), as templates and scene prototypes are built from.</summary>
    public static SceneObject CloneDetached(SceneObject template, SceneObject? parent = null)
    {
        var cloner = new ObjectCloner(null);
        var root = cloner.CopyTree(template, parent, null);
        cloner.CopyComponents(template);
        return root;
    }

    /// <summary>
    /// Copies several roots as one tree, so references between them go to the copies: a scene's roots.
    /// With a world the copies are live roots of <paramref name="scene"/>.
    /// </summary>
    public static List<SceneObject> CloneAll(IReadOnlyList<SceneObject> roots, World? world, Scene? scene)
    {
        var cloner = new ObjectCloner(world);
        var copies = new List<SceneObject>(roots.Count);
        foreach (var r in roots) copies.Add(cloner.CopyTree(r, null, scene));
        foreach (var r in roots) cloner.CopyComponents(r);
        return copies;
    }

    /// <summary>
    /// Points every reference of the tree under <paramref name="root"/> into <paramref name="old"/> to the
    /// object (or the component of that type and rank) at the same path under <paramref name="fresh"/>.
    /// Returns what one of them names that the new tree lacks, or null when all were found.
    /// </summary>
    public static string? Retarget(SceneObject root, SceneObject old, SceneObject fresh)
    {
        var cloner = new ObjectCloner(null);
        var inOld = new HashSet<object>(ReferenceEqualityComparer.Instance);
        cloner.Pair(old, fresh, inOld);
        string? missing = null;
        cloner.RetargetTree(root, inOld, ref missing);
        return missing;
    }

    void Pair(SceneObject old, SceneObject? fresh, HashSet<object> inOld)
    {
        inOld.Add(old);
        if (fresh is not null) map[old] = fresh;
        var rank = new Dictionary<Type, int>();
        foreach (var c in old.Components)
        {
            inOld.Add(c);
            rank.TryGetValue(c.GetType(), out var n);
            rank[c.GetType()] = n + 1;
            if (fresh is null) continue;
            foreach (var f in fresh.Components)
                if (f.GetType() == c.GetType() && n-- == 0) { map[c] = f; break; }
        }
        var t = old.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            SceneObject? match = null;
            if (fresh is not null)
                for (int j = 0; j < fresh.Transform.ChildCount && match is null; j++)
                    if (fresh.Transform.GetChild(j).Owner.Name == child.Name) match = fresh.Transform.GetChild(j).Owner;
            Pair(child, match, inOld);
        }
    }

    void RetargetTree(SceneObject obj, HashSet<object> inOld, ref string? missing)
    {
        if (inOld.Contains(obj)) return;   // the tree that goes
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var c in obj.Components)
            foreach (var f in ContentFields.For(c.GetType()))
                f.SetValue(c, RetargetValue(f.GetValue(c), inOld, visited, ref missing));
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) RetargetTree(t.GetChild(i).Owner, inOld, ref missing);
    }

    object? RetargetValue(object? value, HashSet<object> inOld, HashSet<object> visited, ref string? missing)
    {
        if (value is null || value is string || value is IAsset || value is Delegate || value is Type) return value;
        object? key = value is Transform t ? t.Owner : value;
        if (key is SceneObject or Component)
        {
            if (!inOld.Contains(key)) return value;
            if (map.TryGetValue(key, out var to)) return value is Transform ? ((SceneObject)to).Transform : to;
            missing ??= key is Component c ? $"{c.GetType().Name} on '{c.Owner.Name}'" : $"'{((SceneObject)key).Name}'";
            return value;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (type.IsPrimitive || type.IsEnum || !HasReferenceFields(type)) return value;
            foreach (var f in ContentFields.For(type)) f.SetValue(value, RetargetValue(f.GetValue(value), inOld, visited, ref missing));
            return value;   // the boxed copy, changed
        }
        if (!visited.Add(value)) return value;
        if (value is Array array)
            for (int i = 0; i < array.Length; i++) array.SetValue(RetargetValue(array.GetValue(i), inOld, visited, ref missing), i);
        else if (ContentFields.IsList(type))
        {
            var list = (System.Collections.IList)value;
            for (int i = 0; i < list.Count; i++) list[i] = RetargetValue(list[i], inOld, visited, ref missing);
        }
        else if (ContentFields.IsRecord(type))
            foreach (var f in ContentFields.For(type)) f.SetValue(value, RetargetValue(f.GetValue(value), inOld, visited, ref missing));
        return value;
    }

    /// <summary>A deep copy of a plain value (list, array, record); objects, components and assets are kept.</summary>
    public static object? CopyData(object? value) => value is null ? null : new ObjectCloner(null).CopyValue(value);

    SceneObject CopyTree(SceneObject source, SceneObject? parent, Scene? scene)
    {
        SceneObject copy;
        if (world is not null) copy = world.CreateObject(source.Name, parent, scene);
        else
        {
            copy = new SceneObject(source.Name);
            if (parent is not null) copy.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        var destroyer = world?.Destroyer;
        copy.ReserveComponents(source.Components.Count, destroyer?.SpareComponentLists);
        copy.Transform.ReserveChildren(source.Transform.ChildCount, destroyer?.SpareChildLists);
        copy.Origin = source.IsLive ? source.Origin : source;
        copy.Layer = source.Layer;
        var t = source.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        copy.SetActive(source.ActiveSelf);
        map[source] = copy;
        // By index: the read-only list's enumerator would be boxed on every copy.
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed) map[c] = FieldCopier.For(c.GetType()).Create();
        }
        var t2 = source.Transform;
        for (int i = 0; i < t2.ChildCount; i++)
        {
            var child = t2.GetChild(i).Owner;
            if (!child.IsDestroyed) CopyTree(child, copy, null);
        }
        return copy;
    }

    void CopyComponents(SceneObject source)
    {
        var target = (SceneObject)map[source];
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var copy = (Component)map[c];
            FieldCopier.For(c.GetType()).Copy(c, copy, this);
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            target.AddComponent(copy);
        }
        var t = source.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.IsDestroyed) CopyComponents(child);
        }
    }

    /// <summary>Field by field by reflection: only for structs holding references, copied boxed.</summary>
    void CopyBoxedFields(object source, object target)
    {
        foreach (var f in ContentFields.For(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source)));
    }

    internal object? CopyValue(object? value)
    {
        if (value is null) return null;
        if (value is SceneObject or Component) return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Transform t) return map.TryGetValue(t.Owner, out var owner) ? ((SceneObject)owner).Transform : value;
        var type = value.GetType();
        var kind = KindOf(type);
        if (kind == CopyKind.Keep) return value;
        if (kind == CopyKind.Struct)
        {
            // A struct holding references or lists: copy it field by field like a record.
            var boxed = Activator.CreateInstance(type)!;
            CopyBoxedFields(value, boxed);
            return boxed;
        }
        if (map.TryGetValue(value, out var done)) return done;   // shared records stay shared
        if (kind == CopyKind.Collection) return CollectionCopier.For(type)(value, this);
        var copier = FieldCopier.For(type);
        var copy = copier.Create();
        map[value] = copy;
        copier.Copy(value, copy, this);
        return copy;
    }

    enum CopyKind : byte { Keep, Struct, Collection, Record }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CopyKind> kinds = new();

    /// <summary>What a copy does with a value of this type, found once per type rather than by reflection per value.</summary>
    static CopyKind KindOf(Type type) => kinds.GetOrAdd(type, static t =>
    {
        if (t == typeof(string) || typeof(IAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t))
            return CopyKind.Keep;
        if (t.IsValueType) return t.IsPrimitive || t.IsEnum || !HasReferenceFields(t) ? CopyKind.Keep : CopyKind.Struct;
        if (t.IsArray || ContentFields.IsList(t)) return CopyKind.Collection;
        if (t.IsDefined(typeof(SharedByCopiesAttribute), false)) return CopyKind.Keep;
        return ContentFields.IsRecord(t) ? CopyKind.Record : CopyKind.Keep;
    });

    internal void Remember(object source, object copy) => map[source] = copy;

    /// <summary>
    /// A list field's copy poured into the empty list the new instance's own initializer made, rather than into
    /// another one made beside it (which would leave the first to the collector).
    /// </summary>
    internal object? CopyListInto(object? value, object? fresh)
    {
        if (value is null || fresh is null || value.GetType() != fresh.GetType() || ((System.Collections.ICollection)fresh).Count != 0)
            return CopyValue(value);
        if (map.TryGetValue(value, out var done)) return done;   // shared lists stay shared
        return CollectionCopier.IntoFor(value.GetType())(value, fresh, this);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> structsWithReferences = new();

    internal static bool HasReferenceFields(Type structType) => structsWithReferences.GetOrAdd(structType, static t =>
    {
        foreach (var f in ContentFields.For(t))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != t && HasReferenceFields(ft)) return true;
        }
        return false;
    });
}

/// <summary>
/// The copy of a list or array type, made once per type: elements the copy shares as they are (numbers, plain
/// structs, strings, assets) are copied whole, others one by one through the cloner, typed, so neither the
/// elements nor an enumerator are boxed on the way.
/// </summary>
internal static class CollectionCopier
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object, ObjectCloner, object>> cache = new();

    public static Func<object, ObjectCloner, object> For(Type type) => cache.GetOrAdd(type, static t =>
    {
        bool isArray = t.IsArray;
        var element = isArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        var name = (isArray ? "Array" : "List") + (FieldCopier.IsPlain(element) ? "Plain" : "Deep");
        var method = typeof(CollectionCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
        return method.CreateDelegate<Func<object, ObjectCloner, object>>();
    });

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object, object, ObjectCloner, object>> intoCache = new();

    /// <summary>Like <see cref="For"/>, for lists only, filling a given empty list of the same type.</summary>
    public static Func<object, object, ObjectCloner, object> IntoFor(Type type) => intoCache.GetOrAdd(type, static t =>
    {
        var element = t.GetGenericArguments()[0];
        var name = "List" + (FieldCopier.IsPlain(element) ? "Plain" : "Deep") + "Into";
        var method = typeof(CollectionCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
        return method.CreateDelegate<Func<object, object, ObjectCloner, object>>();
    });

    static object ListPlainInto<T>(object source, object target, ObjectCloner cloner)
    {
        var copy = (List<T>)target;
        copy.AddRange((List<T>)source);   // a list's own copy: no enumerator
        cloner.Remember(source, copy);
        return copy;
    }

    static object ListDeepInto<T>(object source, object target, ObjectCloner cloner)
    {
        var list = (List<T>)source;
        var copy = (List<T>)target;
        copy.EnsureCapacity(list.Count);
        cloner.Remember(source, copy);
        for (int i = 0; i < list.Count; i++) copy.Add((T)cloner.CopyValue(list[i])!);
        return copy;
    }

    static object ListPlain<T>(object source, ObjectCloner cloner)
    {
        var copy = new List<T>((List<T>)source);
        cloner.Remember(source, copy);
        return copy;
    }

    static object ListDeep<T>(object source, ObjectCloner cloner)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        cloner.Remember(source, copy);   // before the items: one that refers back finds the copy
        for (int i = 0; i < list.Count; i++) copy.Add((T)cloner.CopyValue(list[i])!);
        return copy;
    }

    static object ArrayPlain<T>(object source, ObjectCloner cloner)
    {
        var copy = (T[])((T[])source).Clone();
        cloner.Remember(source, copy);
        return copy;
    }

    static object ArrayDeep<T>(object source, ObjectCloner cloner)
    {
        var array = (T[])source;
        var copy = new T[array.Length];
        cloner.Remember(source, copy);
        for (int i = 0; i < array.Length; i++) copy[i] = (T)cloner.CopyValue(array[i])!;
        return copy;
    }
}

/// <summary>
/// The copy of one component or record type, compiled once: plain fields (numbers, enums, strings, assets,
/// structs of plain values) are assigned directly, with no boxing; the others go through the cloner, which
/// remaps references into the copied tree and copies lists, arrays and records.
/// </summary>
internal sealed class FieldCopier
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldCopier> cache = new();
    static readonly MethodInfo copyValue = typeof(ObjectCloner).GetMethod(nameof(ObjectCloner.CopyValue), BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly MethodInfo copyListInto = typeof(ObjectCloner).GetMethod(nameof(ObjectCloner.CopyListInto), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public readonly Func<object> Create;
    public readonly Action<object, object, ObjectCloner> Copy;

    FieldCopier(Type type)
    {
        Create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
        var source = Expression.Parameter(typeof(object), "source");
        var target = Expression.Parameter(typeof(object), "target");
        var cloner = Expression.Parameter(typeof(ObjectCloner), "cloner");
        var typedSource = Expression.Variable(type, "s");
        var typedTarget = Expression.Variable(type, "t");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        // Two instances tell which list fields their initializers fill with a list of each one's own.
        object? one = null, two = null;
        foreach (var f in ContentFields.For(type))
        {
            Expression value = Expression.Field(typedSource, f);
            if (ContentFields.IsList(f.FieldType) && OwnListPerInstance(f, ref one, ref two))
                value = Expression.Convert(Expression.Call(cloner, copyListInto, Expression.Convert(value, typeof(object)),
                    Expression.Convert(Expression.Field(typedTarget, f), typeof(object))), f.FieldType);
            else if (!IsPlain(f.FieldType))
                value = Expression.Convert(Expression.Call(cloner, copyValue, Expression.Convert(value, typeof(object))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(typedTarget, f), value));
        }
        Copy = Expression.Lambda<Action<object, object, ObjectCloner>>(
            Expression.Block(new[] { typedSource, typedTarget }, body), source, target, cloner).Compile();
    }

    public static FieldCopier For(Type type) => cache.GetOrAdd(type, static t => new FieldCopier(t));

    bool OwnListPerInstance(FieldInfo f, ref object? one, ref object? two)
    {
        one ??= Create();
        two ??= Create();
        var a = f.GetValue(one);
        return a is System.Collections.ICollection { Count: 0 } && a.GetType() == f.FieldType && !ReferenceEquals(a, f.GetValue(two));
    }

    /// <summary>Values the copy shares with its source as they are.</summary>
    internal static bool IsPlain(Type t)
    {
        if (t.IsValueType) return t.IsPrimitive || t.IsEnum || !ObjectCloner.HasReferenceFields(t);
        return t == typeof(string) || typeof(IAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t == typeof(Type)
            || (t.IsSealed && t.IsDefined(typeof(SharedByCopiesAttribute), false));
    }
}
