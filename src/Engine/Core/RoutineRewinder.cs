using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SideBrawl.Engine;

/// <summary>
/// Starts an ended iterator routine over again, with new arguments, instead of making a new one: a state
/// machine that changes state every few frames would otherwise leave an iterator behind at each change.
/// Only the compiler's own iterator classes qualify, and only once the scheduler holds them nowhere (ended,
/// or stopped and disposed): setting their state to 0 with the parameters written anew is then the start of
/// the method body, as a fresh call would be. Each parameter takes the one argument of its exact type.
/// </summary>
internal static class RoutineRewinder<T1, T2, T3, T4>
{
    delegate bool Rewind(object routine, T1 a, T2 b, T3 c, T4 d);

    static readonly ConcurrentDictionary<Type, Rewind?> cache = new();

    public static bool TryRewind(IEnumerator routine, T1 a, T2 b, T3 c, T4 d)
    {
        var rewind = cache.GetOrAdd(routine.GetType(), static t => Build(t));
        return rewind is not null && rewind(routine, a, b, c, d);
    }

    static Rewind? Build(Type type)
    {
        if (!type.IsDefined(typeof(CompilerGeneratedAttribute)) || !typeof(IEnumerator).IsAssignableFrom(type)) return null;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var state = type.GetField("<>1__state", all);
        if (state is null || state.FieldType != typeof(int)) return null;

        var routine = Expression.Parameter(typeof(object), "routine");
        var args = new[]
        {
            Expression.Parameter(typeof(T1), "a"), Expression.Parameter(typeof(T2), "b"),
            Expression.Parameter(typeof(T3), "c"), Expression.Parameter(typeof(T4), "d"),
        };
        var typed = Expression.Variable(type, "r");
        var writes = new List<Expression>();
        foreach (var f in type.GetFields(all))
        {
            if (f.Name.StartsWith('<')) continue;   // the compiler's own fields and hoisted locals; the rest are parameters
            ParameterExpression? match = null;
            foreach (var arg in args)
            {
                if (arg.Type != f.FieldType) continue;
                if (match is not null) return null;   // two arguments could fill it
                match = arg;
            }
            if (match is null) return null;
            writes.Add(Expression.Assign(Expression.Field(typed, f), match));
        }
        writes.Insert(0, Expression.Assign(typed, Expression.Convert(routine, type)));
        writes.Add(Expression.Assign(Expression.Field(typed, state), Expression.Constant(0)));
        writes.Add(Expression.Constant(true));
        var body = Expression.Block(new[] { typed }, writes);
        return Expression.Lambda<Rewind>(body, new[] { routine }.Concat(args)).Compile();
    }
}
