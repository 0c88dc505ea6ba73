using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;

namespace SideBrawl.Engine;

/// <summary>
/// A value kept XOR-masked in memory so a memory scanner cannot find it by its plain value. The mask
/// never reaches game logic: equality, hashing and text all use the plain value.
/// </summary>
public interface IMaskedValue
{
    /// <summary>The plain value, boxed; for content writers and tools, not the per-frame path.</summary>
    object? Plain { get; }
}

/// <summary>A masked value type with its plain type; <see cref="FromPlain"/> is how content builds one.</summary>
public interface IMaskedValue<TSelf, TPlain> : IMaskedValue where TSelf : struct, IMaskedValue<TSelf, TPlain>
{
    TPlain Value { get; }
    static abstract TSelf FromPlain(TPlain plain);
}

/// <summary>
/// The hook for content binding: a field whose type is masked is read and written as its plain type.
/// </summary>
public static class MaskedValue
{
    static readonly ConcurrentDictionary<Type, (Type? Plain, MethodInfo? FromPlain)> types = new();

    public static bool IsMasked(Type type) => Describe(type).Plain is not null;

    /// <summary>The plain type behind a masked type (int for <see cref="MaskedInt"/>), or null.</summary>
    public static Type? PlainType(Type type) => Describe(type).Plain;

    /// <summary>A boxed masked value of <paramref name="maskedType"/> holding <paramref name="plain"/>.</summary>
    public static object Wrap(Type maskedType, object? plain)
    {
        var (plainType, fromPlain) = Describe(maskedType);
        if (plainType is null || fromPlain is null)
            throw new ArgumentException($"'{maskedType.Name}' is not a masked value type.", nameof(maskedType));
        if (plain is not null && plain.GetType() != plainType)
            plain = Convert.ChangeType(plain, plainType, CultureInfo.InvariantCulture);
        return fromPlain.Invoke(null, new[] { plain })!;
    }

    /// <summary>The plain value of a boxed masked value.</summary>
    public static object? Unwrap(object masked) =>
        masked is IMaskedValue m ? m.Plain : throw new ArgumentException($"'{masked.GetType().Name}' is not a masked value.", nameof(masked));

    static (Type? Plain, MethodInfo? FromPlain) Describe(Type type) => types.GetOrAdd(type, static t =>
    {
        if (!t.IsValueType) return (null, null);
        foreach (var i in t.GetInterfaces())
        {
            if (!i.IsGenericType || i.GetGenericTypeDefinition() != typeof(IMaskedValue<,>)) continue;
            var args = i.GetGenericArguments();
            if (args[0] != t) continue;
            var method = t.GetMethod(nameof(IMaskedValue<MaskedInt, int>.FromPlain), BindingFlags.Public | BindingFlags.Static, new[] { args[1] });
            return (args[1], method);
        }
        return (null, null);
    });
}

/// <summary>Per-instance masks: a process-random seed mixed with a counter, cheap and allocation-free.</summary>
internal static class MaskKeys
{
    static readonly ulong seed = RandomSeed();
    static long counter;

    static ulong RandomSeed()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToUInt64(bytes);
    }

    public static uint Next()
    {
        ulong z = seed + (ulong)Interlocked.Increment(ref counter) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        uint key = (uint)(z ^ (z >> 31));
        return key == 0 ? 0x5BD1E995u : key;
    }
}
