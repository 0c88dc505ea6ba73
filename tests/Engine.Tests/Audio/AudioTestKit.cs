/*
 * Gives the audio tests their clips, a ready world with a mixer, and ways to read the output back.
 * Rig builds the world, Render pulls interleaved stereo samples from its mixer, and Peak measures
 * a block. RoundTrip sends a clip through WavWriter and hands the bytes to ReadWav, which checks
 * the header before it decodes.
 */
using System.Buffers.Binary;
using SideBrawl.Engine.Audio;

namespace SideBrawl.Engine.Tests.Audio;

static class AudioTestKit
{
    public const int Rate = AudioClip.SampleRate;

    /// <summary>content/audio of the checkout the tests run from.</summary>
    public static string AudioContent()
    {
        // Climbs from the test binaries towards the root. The solution file must lie in the same
        // folder, so a content/audio folder on its own is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "audio");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "SideBrawl.sln"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/audio not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A mono clip holding one value throughout: mixes of such clips can be read off exactly.</summary>
    public static AudioClip Constant(float value, int frames, string name = "test/constant") =>
        new(name, Enumerable.Repeat(value, frames).ToArray(), 1);

    /// <summary>
    /// The length is cut down to whole samples, and the wave starts at 0.
    /// </summary>
    public static AudioClip Sine(float hz, float amplitude, float seconds)
    {
        var data = new float[(int)(seconds * Rate)];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(MathF.Tau * hz * i / Rate);
        return new AudioClip("test/sine", data, 1);
    }

    /// <summary>A world with a mixer and one audio source on an object.</summary>
    public static (World World, AudioSystem Mixer, AudioSource Source) Rig(Action<AudioSource>? setup = null)
    {
        var world = new World();
        var mixer = world.AddSystem(new AudioSystem());
        var obj = world.CreateObject("Speaker");
        var source = new AudioSource();
        // Setup runs before the source joins the object, so settings read on joining, such as
        // playOnCreate, are already in place.
        setup?.Invoke(source);
        obj.AddComponent(source);
        return (world, mixer, source);
    }

    public static float[] Render(AudioSystem mixer, int frames)
    {
        // Two samples per frame, left and right, so sample i * 2 of the result is the left side of
        // frame i.
        var block = new float[frames * 2];
        mixer.Render(block);
        return block;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Reads back a 16-bit PCM file as written by <see cref="WavWriter"/>.</summary>
    public static (int Channels, int SampleRate, float[] Samples) ReadWav(byte[] file)
    {
        // Expects the plain 44-byte header with the data chunk directly behind the format chunk; a
        // file with further chunks between them fails at "data".
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(file, 8, 4));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(file, 36, 4));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40));
        // The stated data size must match what follows the header exactly.
        Assert.Equal(file.Length - 44, bytes);
        // Two bytes per sample, with channels still interleaved. Dividing by 32767 maps the
        // largest positive value to exactly 1.
        var samples = new float[bytes / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + i * 2)) / (float)short.MaxValue;
        return (channels, rate, samples);
    }

    /// <summary>
    /// Values come back rounded to 16-bit steps, so compare them with a tolerance.
    /// </summary>
    public static (int Channels, int SampleRate, float[] Samples) RoundTrip(AudioClip clip)
    {
        using var stream = new MemoryStream();
        WavWriter.Write(stream, clip.Samples, clip.Channels);
        return ReadWav(stream.ToArray());
    }
}
