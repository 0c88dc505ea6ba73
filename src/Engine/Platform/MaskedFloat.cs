/*
 * Holds a float as its 32 raw bits XORed with a key taken at construction. Value reverses the XOR
 * on each read, and arithmetic, comparison, hashing and formatting work on that decoded number.
 * Instances are immutable, so a changed number means a new instance with its own call for a key.
 */
using System.Globalization;

namespace SideBrawl.Engine;

/// <summary>A float kept masked in memory (its bits XOR a per-instance key); use it as a plain float.</summary>
public readonly struct MaskedFloat : IMaskedValue<MaskedFloat, float>, IEquatable<MaskedFloat>, IComparable<MaskedFloat>, IFormattable
{
    readonly int masked;
    readonly int key;

    public MaskedFloat(float value)
    {
        key = (int)MaskKeys.Next();
        // Masks the bit pattern rather than a converted number, so fractions and negative zero
        // survive the round trip.
        masked = BitConverter.SingleToInt32Bits(value) ^ key;
    }

    public float Value => BitConverter.Int32BitsToSingle(masked ^ key);
    object? IMaskedValue.Plain => Value;
    public static MaskedFloat FromPlain(float plain) => new(plain);

    public static implicit operator float(MaskedFloat m) => m.Value;
    public static implicit operator MaskedFloat(float value) => new(value);

    /// <summary>
    /// Float precision applies: at 16777216 adding 1 rounds back to the same number.
    /// </summary>
    public static MaskedFloat operator ++(MaskedFloat m) => new(m.Value + 1f);
    public static MaskedFloat operator --(MaskedFloat m) => new(m.Value - 1f);

    // Float semantics: NaN is unequal to itself under ==, equal under Equals (as float does).
    public static bool operator ==(MaskedFloat a, MaskedFloat b) => a.Value == b.Value;
    public static bool operator !=(MaskedFloat a, MaskedFloat b) => a.Value != b.Value;
    public static bool operator ==(MaskedFloat a, float b) => a.Value == b;
    public static bool operator !=(MaskedFloat a, float b) => a.Value != b;
    public static bool operator ==(float a, MaskedFloat b) => a == b.Value;
    public static bool operator !=(float a, MaskedFloat b) => a != b.Value;

    public bool Equals(MaskedFloat other) => Value.Equals(other.Value);
    public override bool Equals(object? obj) => obj is MaskedFloat m && Equals(m);
    public override int GetHashCode() => Value.GetHashCode();
    /// <summary>
    /// NaN sorts before every other number, as float.CompareTo defines, so sorting stays
    /// consistent.
    /// </summary>
    public int CompareTo(MaskedFloat other) => Value.CompareTo(other.Value);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    public string ToString(string? format) => Value.ToString(format, CultureInfo.InvariantCulture);
    /// <summary>
    /// A null provider means the invariant culture here, not the current culture that float itself
    /// would use.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider ?? CultureInfo.InvariantCulture);
}
