using System.Runtime.InteropServices;
using Raylib_cs;
using SideBrawl.Engine;

namespace SideBrawl.Host;

/// <summary>Writes the next block of the stereo mix (interleaved floats).</summary>
public delegate void MixRenderer(Span<float> stereoInterleaved);

/// <summary>
/// The audio device: one float stereo stream that the main loop refills as the device drains it. With no
/// device the game runs silent; that is said once in the log.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per refill: about 43 ms at 48 kHz; two of them queue in the device.</summary>
    public const int BlockFrames = 2048;

    readonly AudioStream stream;
    readonly float[] block = new float[BlockFrames * 2];
    bool open;

    AudioOutput(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    public static AudioOutput? Open(int sampleRate, Log log)
    {
        // The sound libraries print pages of their own about a missing card; the one line below says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (NativeStderr.Silenced()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device could be opened; the game runs silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Info("the audio device refused a float stereo stream; the game runs silent");
            return null;
        }
        Raylib.PlayAudioStream(stream);
        return new AudioOutput(stream);
    }

    /// <summary>Refills every buffer the device has finished with. Call on the thread that runs the world.</summary>
    public void Pump(MixRenderer? mix)
    {
        if (!open) return;
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            if (mix is null) Array.Clear(block);
            else mix(block);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Points the process's native stderr at /dev/null for a moment (Linux), for chatty native libraries.</summary>
static partial class NativeStderr
{
    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] private static partial int open(string path, int flags);

    public static IDisposable? Silenced()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int saved = dup(2);
            if (saved < 0) return null;
            int devNull = open("/dev/null", 1);
            if (devNull < 0) { close(saved); return null; }
            Console.Error.Flush();
            dup2(devNull, 2);
            close(devNull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            dup2(saved, 2);
            close(saved);
        }
    }
}
