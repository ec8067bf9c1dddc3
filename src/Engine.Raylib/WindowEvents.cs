using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Every mouse-button and key press and release of the window, in order, as the window system delivers
/// them. Raylib keeps only the state of each button once a frame, so a click that goes down and up between
/// two frames would vanish; here the window layer's own button and key callbacks are wrapped: each event is
/// recorded, then handed on to Raylib's callback so Raylib's state stays as it was.
/// <para>
/// Raylib's native library carries its window layer (GLFW) inside, without exporting it. On Linux the
/// library's symbol table names those functions; their addresses follow from one exported function's. Where
/// that cannot be done (other systems, a stripped library) <see cref="TryInstall"/> returns false with the
/// reason and the backend reads the button states once a frame instead.
/// </para>
/// </summary>
internal static unsafe class WindowEvents
{
    private const int ActionRelease = 0, ActionPress = 1;
    private const int AttribVisible = 0x00020004;

    private static readonly List<InputEvent> _queue = new();
    private static readonly object _gate = new();
    private static nint _window;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int> _getAttrib;

    public static bool Installed { get; private set; }

    /// <summary>Wraps the window's button and key callbacks; false (with the reason) when it cannot be done here.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) { why = "queued input needs Linux; reading button states once a frame"; return false; }
        try
        {
            var path = LoadedLibraryPath("libraylib");
            if (path is null) { why = "Raylib's library is not among the loaded ones"; return false; }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetWindowAttrib");
            if (symbols.Count < 5) { why = $"'{path}' does not name the window layer's functions (a stripped build?)"; return false; }
            var lib = NativeLibrary.Load(path);
            nint anchor = NativeLibrary.GetExport(lib, "InitWindow");
            nint At(string name) => anchor - (nint)symbols["InitWindow"] + (nint)symbols[name];

            var current = (delegate* unmanaged[Cdecl]<nint>)At("glfwGetCurrentContext");
            var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetMouseButtonCallback");
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetKeyCallback");
            _getAttrib = (delegate* unmanaged[Cdecl]<nint, int, int>)At("glfwGetWindowAttrib");
            _window = current();
            if (_window == 0) { why = "no window is open"; return false; }
            // The window answers with its own attribute: a sanity check that the addresses are right.
            if (_getAttrib(_window, AttribVisible) is not (0 or 1)) { why = "the window layer's functions did not answer as expected"; return false; }
            _nextMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(_window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(_window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or BadImageFormatException)
        {
            why = "queued input unavailable: " + e.Message;
            return false;
        }
    }

    /// <summary>Forgets the window (it is about to close); the callbacks go with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _window = 0;
        _nextMouse = null;
        _nextKey = null;
        lock (_gate) _queue.Clear();
    }

    /// <summary>False when the window is not mapped on the screen (hidden, or minimised by a window manager that unmaps).</summary>
    public static bool Visible => !Installed || _getAttrib(_window, AttribVisible) != 0;

    /// <summary>Moves the events since the last call into the list, pointer positions passed through <paramref name="toEngine"/>.</summary>
    public static void Drain(List<InputEvent> into, Func<Vector2, Vector2> toEngine)
    {
        lock (_gate)
        {
            foreach (var e in _queue)
                into.Add(e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp ? e with { Position = toEngine(e.Position) } : e);
            _queue.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (_nextMouse != null) _nextMouse(window, button, action, mods);
            if (button != 0 || action is not (ActionPress or ActionRelease)) return;
            // Raylib's own callback has just run; its pointer position is the one this press happened at.
            var m = Raylib.GetMousePosition();
            lock (_gate) _queue.Add(new InputEvent(action == ActionPress ? InputEventKind.PointerDown : InputEventKind.PointerUp, m));
        }
        catch { /* nothing may unwind into native code */ }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
            if (action is not (ActionPress or ActionRelease)) return;
            var k = ToKey(key);
            if (k == Key.None) return;
            lock (_gate) _queue.Add(action == ActionPress ? InputEvent.KeyDown(k) : InputEvent.KeyUp(k));
        }
        catch { /* nothing may unwind into native code */ }
    }

    /// <summary>The engine's key for a window-layer key code (Raylib's key codes are the same numbers).</summary>
    internal static Key ToKey(int code) => (KeyboardKey)code switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.F12 => Key.F12,
        KeyboardKey.P => Key.P,
        KeyboardKey.S => Key.S,
        _ => KeyCodes.More(code),
    };

    /// <summary>The file of a loaded native library whose name starts with the given stem, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(stem, StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var want = new HashSet<string>(names);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (bytes.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
            throw new InvalidDataException($"'{path}' is not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException($"'{path}' is not a 64-bit little-endian ELF file");
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = Checked(bytes, shoff + (ulong)(i * shentsize), 64);
            if (U32(span, sh + 4) != 2) continue; // SHT_SYMTAB
            int symOff = Checked(bytes, U64(span, sh + 0x18), 0);
            ulong symSize = U64(span, sh + 0x20);
            int link = (int)U32(span, sh + 0x28);
            int strSh = Checked(bytes, shoff + (ulong)(link * shentsize), 64);
            int strOff = Checked(bytes, U64(span, strSh + 0x18), 0);
            ulong strSize = U64(span, strSh + 0x20);
            Checked(bytes, (ulong)symOff, (int)Math.Min(symSize, int.MaxValue));
            Checked(bytes, (ulong)strOff, (int)Math.Min(strSize, int.MaxValue));
            for (ulong s = 0; s + 24 <= symSize; s += 24)
            {
                int e = symOff + (int)s;
                uint nameAt = U32(span, e);
                if (nameAt >= strSize) continue;
                int start = strOff + (int)nameAt;
                int end = span[start..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(start, end));
                if (!want.Contains(name)) continue;
                ulong value = U64(span, e + 8);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }

    private static int Checked(byte[] b, ulong offset, int length)
    {
        if (offset > (ulong)b.Length || (ulong)length > (ulong)b.Length - offset) throw new InvalidDataException("ELF section outside the file");
        return (int)offset;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
