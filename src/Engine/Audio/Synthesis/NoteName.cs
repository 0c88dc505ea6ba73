/*
 * Turns a letter, an optional accidental and an octave from -1 to 9 into a frequency in Hz, by way
 * of a MIDI note number.
 */
namespace SideBrawl.Engine.Audio;

/// <summary>Note names such as C4, F#3 or Bb2 (A4 = 440 Hz, equal temperament).</summary>
public static class NoteName
{
    public static bool TryParse(ReadOnlySpan<char> name, out float frequency)
    {
        frequency = 0f;
        if (name.Length < 2) return false;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        // Only the first letter ignores case: a 'b' here is a flat.
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name[i..], System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave) || octave is < -1 or > 9)
            return false;
        // A4 gives 5 * 12 + 9 = 69, hence 440 Hz; Cb4 gives 59, the same as B3.
        int midi = (octave + 1) * 12 + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }
}
