using System.Runtime.InteropServices;

namespace SideBrawl.Host.Rendering;

/// <summary>
/// The C heap the GL driver allocates from. A software renderer takes and frees blocks of a few hundred KB to a
/// few MB every frame; glibc by default maps each of those fresh from the kernel and unmaps it again, and the
/// page faults cost a crowded frame as much as drawing it (until its own threshold happens to settle, seconds
/// in). Keeping such blocks in the heap makes the first seconds as fast as the rest.
/// </summary>
public static partial class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
    // glibc's largest mmap threshold on 64-bit; the heap keeps up to the trim threshold of free memory at its top.
    const int MmapThreshold = 32 << 20, TrimThreshold = 64 << 20;

    /// <summary>Call before the window opens. Does nothing off glibc.</summary>
    public static void KeepDriverBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, MmapThreshold);
            mallopt(M_TRIM_THRESHOLD, TrimThreshold);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it keeps its own policy.
        }
    }

    [LibraryImport("libc")] private static partial int mallopt(int param, int value);
}
