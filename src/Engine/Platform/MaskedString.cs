namespace SideBrawl.Engine;

/// <summary>
/// A string kept masked in memory (its characters XOR a per-instance key stream); use it as a plain
/// string. Reading it builds a string, so keep it off the per-frame path.
/// </summary>
public readonly struct MaskedString : IMaskedValue<MaskedString, string?>, IEquatable<MaskedString>
{
    readonly char[]? masked;   // never changed once made, so copies may share it
    readonly uint key;

    public MaskedString(string? value)
    {
        key = MaskKeys.Next();
        if (value is null) { masked = null; return; }
        masked = new char[value.Length];
        uint state = key;
        for (int i = 0; i < value.Length; i++) masked[i] = (char)(value[i] ^ NextMask(ref state));
    }

    static ushort NextMask(ref uint state)
    {
        // xorshift32: a cheap key stream, so equal characters do not mask alike
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (ushort)state;
    }

    public string? Value
    {
        get
        {
            if (masked is null) return null;
            if (masked.Length == 0) return "";
            return string.Create(masked.Length, this, static (span, m) =>
            {
                uint state = m.key;
                for (int i = 0; i < span.Length; i++) span[i] = (char)(m.masked![i] ^ NextMask(ref state));
            });
        }
    }

    public int Length => masked?.Length ?? 0;
    public bool IsNull => masked is null;
    object? IMaskedValue.Plain => Value;
    public static MaskedString FromPlain(string? plain) => new(plain);

    public static implicit operator string?(MaskedString m) => m.Value;
    public static implicit operator MaskedString(string? value) => new(value);

    public static bool operator ==(MaskedString a, MaskedString b) => a.Equals(b);
    public static bool operator !=(MaskedString a, MaskedString b) => !a.Equals(b);
    public static bool operator ==(MaskedString a, string? b) => a.EqualsPlain(b);
    public static bool operator !=(MaskedString a, string? b) => !a.EqualsPlain(b);
    public static bool operator ==(string? a, MaskedString b) => b.EqualsPlain(a);
    public static bool operator !=(string? a, MaskedString b) => !b.EqualsPlain(a);

    /// <summary>Ordinal comparison with a plain string, unmasking one character at a time.</summary>
    public bool EqualsPlain(string? other)
    {
        if (masked is null || other is null) return masked is null && other is null;
        if (masked.Length != other.Length) return false;
        uint state = key;
        for (int i = 0; i < masked.Length; i++)
            if ((char)(masked[i] ^ NextMask(ref state)) != other[i]) return false;
        return true;
    }

    public bool Equals(MaskedString other)
    {
        if (masked is null || other.masked is null) return masked is null && other.masked is null;
        if (masked.Length != other.masked.Length) return false;
        uint mine = key, theirs = other.key;
        for (int i = 0; i < masked.Length; i++)
            if ((char)(masked[i] ^ NextMask(ref mine)) != (char)(other.masked[i] ^ NextMask(ref theirs))) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is MaskedString m && Equals(m);

    public override int GetHashCode() => Value?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() => Value ?? "";
}
