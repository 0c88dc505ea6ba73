using System.Globalization;

namespace SideBrawl.Game;

/// <summary>
/// The interface's number formats, always in the invariant culture so a machine's locale never changes them:
/// gold "#,##0", counts as plain integers truncated toward zero, timers as minutes ":" seconds without
/// leading zeros.
/// </summary>
public static class UIFormat
{
    static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    public static string Gold(int amount) => amount.ToString("#,##0", invariant);

    /// <summary>The integer part, toward zero (0.9 → 0, −0.9 → 0); out-of-range values stop at the int limits.</summary>
    public static int Truncate(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    public static string Plain(int value) => value.ToString(invariant);

    public static string Plain(float value) => Plain(Truncate(value));

    /// <summary>"57 / 120".</summary>
    public static string HitPoints(int current, int maximum) =>
        string.Create(invariant, $"{current} / {maximum}");

    /// <summary>Seconds as m:s from the whole seconds left: 299 → "4:59", 245 → "4:5", 9 → "0:9".</summary>
    public static string Timer(float seconds)
    {
        int r = Math.Max(0, Truncate(seconds));
        return string.Create(invariant, $"{r / 60}:{r % 60}");
    }
}
