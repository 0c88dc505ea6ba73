using System.Runtime.InteropServices;

namespace SideBrawl.Host.Rendering;

/// <summary>The name of the OpenGL renderer behind the current context, and whether it draws on the CPU.</summary>
public static unsafe class GlRenderer
{
    const int GL_RENDERER = 0x1F01;

    static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    /// <summary>Empty when it cannot be asked (then it counts as a graphics card).</summary>
    public static string Name()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "glGetString", out var get)) continue;
                var text = ((delegate* unmanaged<int, byte*>)get)(GL_RENDERER);
                return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
            }
            finally
            {
                NativeLibrary.Free(lib);
            }
        }
        return "";
    }

    /// <summary>A GL 1.1 entry point from the system's OpenGL library (kept loaded), or null.</summary>
    public static void* Function(string name)
    {
        foreach (var library in Libraries)
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f)) return (void*)f;
        return null;
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}
