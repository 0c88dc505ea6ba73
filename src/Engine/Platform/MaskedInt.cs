/*
 * Holds an int as its XOR with a key taken at construction, and Value applies the same XOR again
 * to recover it. Compound assignments such as -= convert to int, calculate, then convert back
 * through the constructor, which asks for another key.
 */
using System.Globalization;

namespace SideBrawl.Engine;

/// <summary>An int kept masked in memory; use it as a plain int (<c>MaskedInt hp = 100; hp -= 5;</c>).</summary>
public readonly struct MaskedInt : IMaskedValue<MaskedInt, int>, IEquatable<MaskedInt>, IComparable<MaskedInt>, IFormattable
{
    readonly int masked;
    readonly int key;

    public MaskedInt(int value)
    {
        key = (int)MaskKeys.Next();
        // With key 7, 100 is stored as 99, and 99 ^ 7 gives 100 again.
        masked = value ^ key;
    }

    public int Value => masked ^ key;
    object? IMaskedValue.Plain => Value;
    public static MaskedInt FromPlain(int plain) => new(plain);

    public static implicit operator int(MaskedInt m) => m.Value;
    public static implicit operator MaskedInt(int value) => new(value);

    public static MaskedInt operator ++(MaskedInt m) => new(m.Value + 1);
    public static MaskedInt operator --(MaskedInt m) => new(m.Value - 1);

    // Mixed forms keep `hp == 5` from being ambiguous between this type and int.
    public static bool operator ==(MaskedInt a, MaskedInt b) => a.Value == b.Value;
    public static bool operator !=(MaskedInt a, MaskedInt b) => a.Value != b.Value;
    public static bool operator ==(MaskedInt a, int b) => a.Value == b;
    public static bool operator !=(MaskedInt a, int b) => a.Value != b;
    public static bool operator ==(int a, MaskedInt b) => a == b.Value;
    public static bool operator !=(int a, MaskedInt b) => a != b.Value;

    /// <summary>
    /// Compares decoded values, because equal numbers masked with different keys have different
    /// fields.
    /// </summary>
    public bool Equals(MaskedInt other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is MaskedInt m && Equals(m);
    /// <summary>
    /// Must hash the decoded value, as Equals does; hashing the fields would lose equal entries in
    /// a dictionary.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(MaskedInt other) => Value.CompareTo(other.Value);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    public string ToString(string? format) => Value.ToString(format, CultureInfo.InvariantCulture);
    /// <summary>
    /// Falls back to the invariant culture on a null provider, so text does not vary with the
    /// machine's settings.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider ?? CultureInfo.InvariantCulture);
}
