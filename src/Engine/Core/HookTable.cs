/*
 * Reflects over a behaviour type on its first lookup, folds the overridden hooks into one HookMask
 * and answers later lookups for that type from the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace SideBrawl.Engine;

/// <summary>Which hooks a behaviour type overrides, found once per type so dispatch skips the rest.</summary>
internal static class HookTable
{
    static readonly ConcurrentDictionary<Type, HookMask> masks = new();

    static readonly (string Name, HookMask Hook)[] hooks =
    {
        (nameof(Behaviour.OnCreate), HookMask.Create),
        (nameof(Behaviour.OnEnabled), HookMask.Enabled),
        (nameof(Behaviour.OnDisabled), HookMask.Disabled),
        (nameof(Behaviour.OnFirstFrame), HookMask.FirstFrame),
        (nameof(Behaviour.OnFrame), HookMask.Frame),
        (nameof(Behaviour.OnPhysicsStep), HookMask.PhysicsStep),
        (nameof(Behaviour.OnAfterFrame), HookMask.AfterFrame),
        (nameof(Behaviour.OnTriggerEnter), HookMask.TriggerEnter),
        (nameof(Behaviour.OnDestroyed), HookMask.Destroyed),
    };

    public static HookMask For(Type type) => masks.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        foreach (var (name, hook) in hooks)
        {
            // The lookup returns the most derived public method, so its declaring type is
            // Behaviour only when nothing overrides it; an override inherited from a class in
            // between counts too. Each hook must therefore stay public to be found.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= hook;
        }
        return mask;
    });
}
