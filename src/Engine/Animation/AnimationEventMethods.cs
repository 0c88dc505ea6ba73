using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace SideBrawl.Engine.Animation;

/// <summary>Calls an event method with the event's string and int; returns a routine to start, or null.</summary>
internal delegate IEnumerator? EventInvoker(Behaviour target, string text, int number);

/// <summary>
/// Event methods by (type, name), compiled once per pair. Accepted shapes: <c>f()</c>, <c>f(string)</c>,
/// <c>f(int)</c> and <c>f(string, int)</c>; a method returning an iterator is started as a routine.
/// When several overloads exist the one taking most of the event's values wins.
/// </summary>
internal static class AnimationEventMethods
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<(Type, string), EventInvoker?> cache = new();

    public static EventInvoker? For(Type type, string name) =>
        cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    static EventInvoker? Build(Type type, string name)
    {
        MethodInfo? best = null;
        int bestRank = -1;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int rank = Rank(m.GetParameters());
                if (rank > bestRank) { best = m; bestRank = rank; }
            }
        if (best is null) return null;

        var target = Expression.Parameter(typeof(Behaviour), "target");
        var text = Expression.Parameter(typeof(string), "text");
        var number = Expression.Parameter(typeof(int), "number");
        var ps = best.GetParameters();
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++) args[i] = ps[i].ParameterType == typeof(string) ? text : number;
        var call = Expression.Call(Expression.Convert(target, best.DeclaringType!), best, args);
        Expression body = typeof(IEnumerator).IsAssignableFrom(best.ReturnType)
            ? Expression.Convert(call, typeof(IEnumerator))
            : Expression.Block(call, Expression.Constant(null, typeof(IEnumerator)));
        return Expression.Lambda<EventInvoker>(body, target, text, number).Compile();
    }

    static int Rank(ParameterInfo[] ps) => ps.Length switch
    {
        0 => 0,
        1 when ps[0].ParameterType == typeof(string) => 1,
        1 when ps[0].ParameterType == typeof(int) => 2,
        2 when ps[0].ParameterType == typeof(string) && ps[1].ParameterType == typeof(int) => 3,
        _ => -1,
    };
}
