/*
 * Sorts a .NET type into the form content uses for its values, and keeps that answer together with
 * the type's authored fields and a default instance. For is the way in: it takes an entry from the
 * shared cache or constructs one, and the constructor runs Classify first because Element and
 * Fields depend on the kind it gives. Classify and Supported call For again for element, plain and
 * underlying types, so one lookup can fill several cache entries. Describe and FieldList turn the
 * same data into wording that says what a type accepts.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace SideBrawl.Engine.Content;

/// <summary>How content writes a value of a field's declared type.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool, Integer, Float, Double, String, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color,
    List, Array, Record, Struct,
    /// <summary>A masked value (<see cref="MaskedInt"/> and kin): written as its plain value.</summary>
    Masked,
    /// <summary>An optional plain value (<c>int?</c> and kin): its value, or <c>null</c> for none.</summary>
    Nullable,
    ObjectRef, TransformRef, ComponentRef, Asset,
}

/// <summary>Per-type reflection, found once: the authored fields by name, the default instance, the value kind.</summary>
internal sealed class ContentTypeInfo
{
    /// <summary>
    /// When threads race, GetOrAdd may construct two entries for one type, but it keeps one and
    /// returns that one to both. The factory runs outside the dictionary's locks, which is what
    /// lets Classify call For again from inside it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, ContentTypeInfo> cache = new();

    readonly Dictionary<string, FieldInfo> byName = new(StringComparer.Ordinal);
    readonly Lazy<object?> defaultInstance;

    ContentTypeInfo(Type type)
    {
        Type = type;
        Kind = Classify(type);
        Element = Kind switch
        {
            ValueKind.List => type.GetGenericArguments()[0],
            ValueKind.Array => type.GetElementType(),
            ValueKind.Masked => MaskedValue.PlainType(type),
            ValueKind.Nullable => System.Nullable.GetUnderlyingType(type),
            _ => null,
        };
        // A component type has kind ComponentRef, because a field of that type holds a reference,
        // yet it has authored fields of its own; hence the separate test beside the kind.
        if (Kind is ValueKind.Record or ValueKind.Struct || typeof(Component).IsAssignableFrom(type))
        {
            Fields = ContentFields.For(type);
            foreach (var f in Fields) byName[f.Name] = f;
        }
        else Fields = System.Array.Empty<FieldInfo>();
        // An authored field named "enabled" takes the key for itself, so the flag is not also
        // offered under it.
        HasEnabledKey = typeof(Behaviour).IsAssignableFrom(type) && !byName.ContainsKey("enabled");
        // Lazy, because creating the instance runs the type's own constructor, which a mere lookup
        // of kind or fields should not do. The result is null for an abstract type or a class
        // without a public parameterless constructor, so callers must allow for that.
        defaultInstance = new Lazy<object?>(() =>
            type.IsAbstract || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) ? null : Activator.CreateInstance(type));
    }

    public static ContentTypeInfo For(Type type) => cache.GetOrAdd(type, static t => new ContentTypeInfo(t));

    public Type Type { get; }
    public ValueKind Kind { get; }
    /// <summary>Element type of a list or array; the plain type of a masked value.</summary>
    public Type? Element { get; }
    /// <summary>Authored fields of a component, record or struct.</summary>
    public FieldInfo[] Fields { get; }
    /// <summary>A behaviour whose enabled flag content writes as the key <c>enabled</c>.</summary>
    public bool HasEnabledKey { get; }

    /// <summary>A fresh-constructed instance: what unwritten fields are. Never modify it.</summary>
    public object? Default => defaultInstance.Value;

    public FieldInfo? Field(string name) => byName.TryGetValue(name, out var f) ? f : null;

    public string FieldList()
    {
        var names = new List<string>(Fields.Length + 1);
        foreach (var f in Fields) names.Add(f.Name);
        if (HasEnabledKey) names.Add("enabled");
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    /// <summary>
    /// The first match wins, so order matters: enums and Color are value types that would otherwise
    /// reach the Struct test, and components must be caught before the record test.
    /// </summary>
    static ValueKind Classify(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return ValueKind.Integer;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(SceneObject)) return ValueKind.ObjectRef;
        if (t == typeof(Transform)) return ValueKind.TransformRef;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.ComponentRef;
        if (typeof(IAsset).IsAssignableFrom(t)) return ValueKind.Asset;
        if (MaskedValue.IsMasked(t)) return For(MaskedValue.PlainType(t)!).Kind == ValueKind.Unsupported ? ValueKind.Unsupported : ValueKind.Masked;
        // Only simple values may be optional: int? gives Nullable with Element int, while an
        // optional struct of content fields gives Unsupported.
        if (System.Nullable.GetUnderlyingType(t) is { } inner)
            return For(inner).Kind is ValueKind.Bool or ValueKind.Integer or ValueKind.Float or ValueKind.Double or ValueKind.Enum
                or ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color
                ? ValueKind.Nullable : ValueKind.Unsupported;
        // The element decides: int[] is an Array, but int[][] is Unsupported because its element
        // is itself an Array.
        if (t.IsArray && t.GetArrayRank() == 1) return Supported(t.GetElementType()!) ? ValueKind.Array : ValueKind.Unsupported;
        if (ContentFields.IsList(t)) return Supported(t.GetGenericArguments()[0]) ? ValueKind.List : ValueKind.Unsupported;
        // Leaves out remaining primitives such as char, generic structs, and types whose namespace
        // starts with "System". A struct with no namespace passes, since the null comparison is
        // not true.
        if (t.IsValueType && !t.IsPrimitive && !t.IsGenericType && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            return ValueKind.Struct;
        if (ContentFields.IsRecord(t) && !t.IsGenericType) return ValueKind.Record;
        return ValueKind.Unsupported;
    }

    // Lists of lists stay out: content keeps nesting to records, which name their parts.
    static bool Supported(Type element) =>
        For(element).Kind is not (ValueKind.Unsupported or ValueKind.List or ValueKind.Array);

    /// <summary>
    /// Recurses through Element, so int? reads "a whole number or null". Records list field names
    /// without describing the field types, so a record that contains itself still ends.
    /// </summary>
    public static string Describe(Type t) => For(t).Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer => "a whole number",
        ValueKind.Float or ValueKind.Double => "a number",
        ValueKind.String => "a string",
        ValueKind.Enum => $"one of {EnumNames(t)}",
        ValueKind.Vector2 => "a list of 2 numbers [x, y]",
        ValueKind.Vector3 => "a list of 3 numbers [x, y, z]",
        ValueKind.Vector4 => "a list of 4 numbers [x, y, z, w]",
        ValueKind.Quaternion => "Euler degrees [x, y, z] (or a quaternion [x, y, z, w])",
        ValueKind.Color => "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]",
        ValueKind.List or ValueKind.Array => $"a list of {Describe(For(t).Element!)}",
        ValueKind.Masked => Describe(For(t).Element!),
        ValueKind.Nullable => Describe(For(t).Element!) + " or null",
        ValueKind.Record or ValueKind.Struct => $"a map of {t.Name} fields ({For(t).FieldList()})",
        ValueKind.ObjectRef or ValueKind.TransformRef => "an object reference (/Path, ./Child, ../Sibling or template:path)",
        ValueKind.ComponentRef => $"a {t.Name} reference (Type@path, or a path to an object that has one)",
        ValueKind.Asset => $"an asset reference (prefix:path) giving {t.Name}",
        _ => $"nothing: {t.Name} is not a content type",
    };

    public static string EnumNames(Type enumType) => string.Join(", ", Enum.GetNames(enumType));
}
