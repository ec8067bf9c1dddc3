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

    private static readonly string[] _softwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "gdi generic", "apple software renderer"];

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
    /// and VNC servers do. Elsewhere, or when the display cannot be asked (null extensions), nothing is expected.
    /// </summary>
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

    /// <summary>
    /// Windows: the GL_RENDERER of a throwaway context on a hidden window, made before the game's window so
    /// that its samples can follow the renderer (the window's samples are fixed when it opens, and Windows'
    /// drivers give no other way to learn the renderer first). Null when it cannot be made.
    /// </summary>
    public static string? ProbeWindowsRenderer()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try { return WglProbe.Renderer(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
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

/// <summary>
/// A connection to the X server of DISPLAY, made before the window opens to learn whether the server can be
/// reached at all and which direct-rendering extensions it has. Keep it open until the window has its own
/// connection: an X server whose last client leaves resets itself, and a window opened during that reset
/// fails (a fresh virtual display has no other client).
/// </summary>
internal sealed unsafe class XDisplayProbe : IDisposable
{
    private static readonly string[] _directRendering = ["DRI3", "DRI2", "NV-GLX"];
    private readonly IntPtr _display;
    private readonly delegate* unmanaged<IntPtr, int> _close;

    /// <summary>False when the X library is there but the server of DISPLAY does not answer.</summary>
    public bool Reachable => _display != IntPtr.Zero;

    /// <summary>Which of DRI3, DRI2 and NV-GLX the server has (empty when it cannot be reached).</summary>
    public IReadOnlySet<string> Extensions { get; }

    private XDisplayProbe(IntPtr display, delegate* unmanaged<IntPtr, int> close, IReadOnlySet<string> extensions)
    {
        _display = display; _close = close; Extensions = extensions;
    }

    /// <summary>Connects to DISPLAY; null where there is no X library to ask with.</summary>
    public static XDisplayProbe? Open()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        var found = new HashSet<string>();
        if (display != IntPtr.Zero)
            foreach (var name in _directRendering)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                int major, firstEvent, firstError;
                fixed (byte* n = bytes)
                    if (((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(display, n, &major, &firstEvent, &firstError) != 0) found.Add(name);
            }
        return new XDisplayProbe(display, (delegate* unmanaged<IntPtr, int>)close, found);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _close(_display);
    }
}

/// <summary>A legacy WGL context on a hidden 1 x 1 window, only to read the driver's renderer string.</summary>
internal static unsafe class WglProbe
{
    private const uint WsPopup = 0x80000000;
    private const uint PfdDrawToWindow = 0x4, PfdSupportOpenGl = 0x20, PfdDoubleBuffer = 0x1;
    private const int GlRenderer = 0x1F01;

    public static string? Renderer()
    {
        nint window = CreateWindowExW(0, "STATIC", "", WsPopup, 0, 0, 1, 1, 0, 0, 0, 0);
        if (window == 0) return null;
        nint dc = 0, context = 0;
        try
        {
            dc = GetDC(window);
            if (dc == 0) return null;
            byte* pfd = stackalloc byte[40];
            new Span<byte>(pfd, 40).Clear();
            *(ushort*)pfd = 40;                 // nSize
            *(ushort*)(pfd + 2) = 1;            // nVersion
            *(uint*)(pfd + 4) = PfdDrawToWindow | PfdSupportOpenGl | PfdDoubleBuffer;
            pfd[9] = 32;                        // cColorBits
            pfd[23] = 24;                       // cDepthBits
            int format = ChoosePixelFormat(dc, pfd);
            if (format == 0 || SetPixelFormat(dc, format, pfd) == 0) return null;
            context = wglCreateContext(dc);
            if (context == 0 || wglMakeCurrent(dc, context) == 0) return null;
            var s = glGetString(GlRenderer);
            return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
        }
        finally
        {
            if (context != 0) { wglMakeCurrent(0, 0); wglDeleteContext(context); }
            if (dc != 0) ReleaseDC(window, dc);
            DestroyWindow(window);
        }
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    private static extern nint CreateWindowExW(uint exStyle, string className, string windowName, uint style, int x, int y, int width, int height, nint parent, nint menu, nint instance, nint param);
    [DllImport("user32.dll")] private static extern int DestroyWindow(nint window);
    [DllImport("user32.dll")] private static extern nint GetDC(nint window);
    [DllImport("user32.dll")] private static extern int ReleaseDC(nint window, nint dc);
    [DllImport("gdi32.dll")] private static extern int ChoosePixelFormat(nint dc, byte* descriptor);
    [DllImport("gdi32.dll")] private static extern int SetPixelFormat(nint dc, int format, byte* descriptor);
    [DllImport("opengl32.dll")] private static extern nint wglCreateContext(nint dc);
    [DllImport("opengl32.dll")] private static extern int wglMakeCurrent(nint dc, nint context);
    [DllImport("opengl32.dll")] private static extern int wglDeleteContext(nint context);
    [DllImport("opengl32.dll")] private static extern byte* glGetString(int name);
}
