/*
 * Turns method names into something that can run: Invoke calls a routine method on its owner and
 * returns the iterator, while FindCall hands back the MethodInfo for a delayed call. Each has its
 * own cache keyed by runtime type and name, because the two accept different signatures, and
 * misses are cached as null too. IteratorName goes the other way, from an iterator object to a
 * readable name.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace SideBrawl.Engine;

/// <summary>Looks up routine and delayed-call methods by name, once per type and name.</summary>
internal static class RoutineMethods
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> routines = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> calls = new();
    static readonly ConcurrentDictionary<Type, string> iteratorNames = new();

    public static IEnumerator Invoke(Behaviour owner, string name, object? argument)
    {
        var method = routines.GetOrAdd((owner.GetType(), name), static key => Find(key.Item1, key.Item2, typeof(IEnumerator)));
        if (method is null)
            throw new MissingMethodException($"{owner.GetType().Name} has no routine method '{name}'.");
        var parameters = method.GetParameters();
        // A method without parameters is still accepted; the argument is then dropped.
        object?[]? args = parameters.Length == 0 ? null : new[] { argument };
        return (IEnumerator)method.Invoke(owner, args)!;
    }

    public static MethodInfo? FindCall(Type type, string name) =>
        calls.GetOrAdd((type, name), static key =>
        {
            // Reflection on a derived type does not return private methods of its bases, so each
            // type is searched alone, most derived first.
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m is not null) return m;
            }
            return null;
        });

    /// <summary>The method name of a compiler-made iterator ("&lt;OnStop&gt;d__4" gives "OnStop").</summary>
    public static string IteratorName(IEnumerator routine) =>
        iteratorNames.GetOrAdd(routine.GetType(), static t =>
        {
            var n = t.Name;
            int open = n.IndexOf('<'), close = n.IndexOf('>');
            // For "<OnStop>d__4" open is 0 and close is 7, so 6 characters are taken from index 1;
            // with nothing between the brackets the whole type name is kept.
            return open >= 0 && close > open + 1 ? n.Substring(open + 1, close - open - 1) : n;
        });

    static MethodInfo? Find(Type type, string name, Type returnType)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && returnType.IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                    return m;
        return null;
    }
}
