/*
 * Encodes float samples as a 44-byte WAV header followed by little-endian 16-bit data. The clip
 * overload hands over to the path overload, which opens the file and calls the stream overload,
 * where the encoding happens. Sizes come from the sample count up front, so the stream is written
 * forward only and need not seek.
 */
using System.Buffers.Binary;

namespace SideBrawl.Engine.Audio;

/// <summary>Writes 16-bit PCM WAV files, for listening to clips and mixes and for measuring them in tests.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip) => Write(path, clip.Samples, clip.Channels);

    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate = AudioClip.SampleRate)
    {
        // Made absolute first, so a bare file name still yields a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        Write(file, samples, channels, sampleRate);
    }

    /// <summary>Interleaved samples in [-1, 1]; anything beyond is clamped.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels, int sampleRate = AudioClip.SampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        // The length already counts every channel's samples, so channels is not a factor here.
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        // The size must stay even: samples add 2 bytes, and the flush below needs an exact match.
        var buffer = new byte[8192];
        int filled = 0;
        foreach (var s in samples)
        {
            // Clamp would let NaN through.
            float clamped = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            // Full scale is symmetric: -1 gives -32767, not -32768.
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(filled), (short)MathF.Round(clamped * short.MaxValue));
            filled += 2;
            if (filled == buffer.Length) { stream.Write(buffer, 0, filled); filled = 0; }
        }
        stream.Write(buffer, 0, filled);
    }
}
