using System.Collections.Concurrent;
using System.Reflection;

namespace SideBrawl.Engine;

/// <summary>
/// The authored data of a component or record type: its public instance fields in declaration order
/// (base class first), less read-only and [NotContent] ones.
/// </summary>
public static class ContentFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Push(c);
        var fields = new List<FieldInfo>();
        foreach (var c in chain)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NotContentAttribute), true)) fields.Add(f);
        // Reflection returns fields in metadata order, which is declaration order for C#.
        return fields.ToArray();
    });

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Classes copied member by member: plain data holders that are neither objects, components nor assets.</summary>
    public static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(Component).IsAssignableFrom(type)
        && type != typeof(SceneObject) && !typeof(IAsset).IsAssignableFrom(type)
        && !typeof(Delegate).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && type.GetConstructor(Type.EmptyTypes) is not null;

    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}

/// <summary>
/// A record type whose instances nothing changes once loaded: a copy of a template shares the template's instance
/// instead of copying it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SharedByCopiesAttribute : Attribute { }

/// <summary>A public field that is run-time state, not authored data: content neither reads nor writes it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotContentAttribute : Attribute { }
