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

    /// <summary>
    /// Whether the context about to be made will rasterise on the CPU, judged before any window exists: the
    /// window's samples are fixed when it opens, and asking a software renderer for them costs the opening
    /// about 120 ms. Mesa draws in software when told to (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER) or when the
    /// X server offers no direct rendering (no DRI2 or DRI3, and no NVIDIA GLX), as virtual frame buffers
    /// and VNC servers do. Elsewhere, or when the display cannot be asked, nothing is expected.
    /// </summary>
    public static bool SoftwareExpected() =>
        SoftwareExpected(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() ? XServerExtensions : null);

    /// <summary>The prediction from the environment and the X server's extensions (null: not an X display, or not known).</summary>
    internal static bool SoftwareExpected(Func<string, string?> env, Func<IReadOnlySet<string>?>? xExtensions)
    {
        var always = env("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (env("GALLIUM_DRIVER") is { } driver && IsSoftware(driver)) return true;
        // GLFW prefers Wayland where it is running; there the compositor renders directly.
        if (xExtensions is null || string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return false;
        var ext = xExtensions();
        return ext is not null && !ext.Contains("DRI3") && !ext.Contains("DRI2") && !ext.Contains("NV-GLX");
    }

    private static readonly string[] _directRendering = ["DRI3", "DRI2", "NV-GLX"];

    /// <summary>Which of the direct-rendering extensions the X server of DISPLAY has; null when it cannot be asked.</summary>
    private static unsafe IReadOnlySet<string>? XServerExtensions()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero) return null;
        try
        {
            var found = new HashSet<string>();
            foreach (var name in _directRendering)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                int major, firstEvent, firstError;
                fixed (byte* n = bytes)
                    if (((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(display, n, &major, &firstEvent, &firstError) != 0) found.Add(name);
            }
            return found;
        }
        finally { ((delegate* unmanaged<IntPtr, int>)close)(display); }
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
