using System.Runtime.InteropServices;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// What the OpenGL driver says about itself, read straight from the system's GL library once a context is
/// current (Raylib does not hand the renderer string on).
/// </summary>
public static class GlInfo
{
    private const int GlRenderer = 0x1F01;

    private static readonly string[] _libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    private static readonly string[] _softwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "gdi generic"];

    private const int GlMultisample = 0x809D;

    /// <summary>The GL_RENDERER string of the current context, or null when it cannot be read.</summary>
    public static unsafe string? Renderer()
    {
        if (Export("glGetString") is not { } fn) return null;
        var s = ((delegate* unmanaged<int, byte*>)fn)(GlRenderer);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    /// <summary>Rasterises the current context single-sampled even where its frame buffer has samples; false when GL cannot be reached.</summary>
    public static unsafe bool DisableMultisample()
    {
        if (Export("glDisable") is not { } fn) return false;
        ((delegate* unmanaged<int, void>)fn)(GlMultisample);
        return true;
    }

    private static IntPtr? Export(string name)
    {
        foreach (var library in _libraries)
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var fn)) return fn;
        return null;
    }

    /// <summary>True for the renderers that rasterise on the CPU (Mesa's llvmpipe, softpipe and swrast, Windows' GDI fallback).</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var n in _softwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
