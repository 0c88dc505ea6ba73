/*
 * Holds a bool as two ints whose XOR is 0 or 1. The constructor draws a key and masks the value
 * with it, and Value undoes that on each read. Conversions, comparisons, hash and text go through
 * Value, so the key never affects a result.
 */
namespace SideBrawl.Engine;

/// <summary>A bool kept masked in memory; use it as a plain bool (<c>if (unlocked)</c>).</summary>
public readonly struct MaskedBool : IMaskedValue<MaskedBool, bool>, IEquatable<MaskedBool>
{
    readonly int masked;
    readonly int key;

    public MaskedBool(bool value)
    {
        key = (int)MaskKeys.Next();
        masked = (value ? 1 : 0) ^ key;
    }

    /// <summary>
    /// With key 6, true is stored as 1 ^ 6 = 7, and 7 ^ 6 = 1 reads as true.
    /// </summary>
    public bool Value => ((masked ^ key) & 1) != 0;
    object? IMaskedValue.Plain => Value;
    public static MaskedBool FromPlain(bool plain) => new(plain);

    public static implicit operator bool(MaskedBool m) => m.Value;
    public static implicit operator MaskedBool(bool value) => new(value);

    public static bool operator ==(MaskedBool a, MaskedBool b) => a.Value == b.Value;
    public static bool operator !=(MaskedBool a, MaskedBool b) => a.Value != b.Value;
    public static bool operator ==(MaskedBool a, bool b) => a.Value == b;
    public static bool operator !=(MaskedBool a, bool b) => a.Value != b;
    public static bool operator ==(bool a, MaskedBool b) => a == b.Value;
    public static bool operator !=(bool a, MaskedBool b) => a != b.Value;

    public bool Equals(MaskedBool other) => Value == other.Value;
    /// <summary>
    /// A boxed plain bool is unequal here, although == accepts a bool.
    /// </summary>
    public override bool Equals(object? obj) => obj is MaskedBool m && Equals(m);
    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value ? bool.TrueString : bool.FalseString;
}
