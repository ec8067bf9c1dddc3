using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Every mouse-button and key press and release of the window, in order, as the window system delivers
/// them. Raylib keeps only the state of each button once a frame, so a click that goes down and up between
/// two frames would vanish; here the window's own events are watched as they come, each is recorded, then
/// handed on so Raylib's state stays as it was.
/// <para>
/// Linux and macOS: Raylib's native library carries its window layer (GLFW) inside, without exporting it;
/// the library's symbol table (ELF, Mach-O) names those functions, and their addresses follow from one
/// exported function's. The layer's button and key callbacks are wrapped.
/// Windows: raylib.dll names nothing of its window layer, but the window is an ordinary Win32 window: its
/// window procedure is subclassed, and the button, key and focus messages are read before GLFW's procedure
/// gets them. The wheel needs neither: Raylib adds up every notch between two frames.
/// Where none of this can be done (other systems, a stripped library) <see cref="TryInstall"/> returns false
/// with the reason and the backend reads the button states once a frame instead.
/// </para>
/// </summary>
internal static unsafe class WindowEvents
{
    private const int ActionRelease = 0, ActionPress = 1;
    private const int AttribVisible = 0x00020004;

    private static readonly List<InputEvent> _queue = new();
    private static readonly object _gate = new();
    private static bool _focusLost;

    // the window layer's callbacks (Linux, macOS)
    private static nint _window;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int> _getAttrib;

    // the window procedure (Windows)
    private static nint _hwnd, _nextProc;

    public static bool Installed { get; private set; }

    /// <summary>How the events are read, for the log ("" until installed).</summary>
    public static string Source { get; private set; } = "";

    /// <summary>Starts watching the window's events; false (with the reason) when it cannot be done here.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (Installed) return true;
        try
        {
            if (OperatingSystem.IsWindows()) return TryWindowProcedure(out why);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return TryWindowLayer(out why);
            why = "queued input is not available on this system; reading button states once a frame";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or BadImageFormatException)
        {
            why = "queued input unavailable: " + e.Message + "; reading button states once a frame";
            return false;
        }
    }

    private static bool TryWindowLayer(out string why)
    {
        why = "";
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(lib, "InitWindow");
        var path = NativeLibraryFile(anchor);
        if (path is null) { why = "the file of Raylib's library could not be found; reading button states once a frame"; return false; }
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetWindowAttrib"];
        var symbols = OperatingSystem.IsMacOS() ? MachOSymbols.Read(path, RuntimeInformation.ProcessArchitecture, names) : ElfSymbols.Read(path, names);
        if (symbols.Count < names.Length) { why = $"'{path}' does not name the window layer's functions (a stripped build?); reading button states once a frame"; return false; }
        nint At(string name) => anchor - (nint)symbols["InitWindow"] + (nint)symbols[name];

        var current = (delegate* unmanaged[Cdecl]<nint>)At("glfwGetCurrentContext");
        var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetMouseButtonCallback");
        var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetKeyCallback");
        _getAttrib = (delegate* unmanaged[Cdecl]<nint, int, int>)At("glfwGetWindowAttrib");
        _window = current();
        if (_window == 0) { why = "no window is open; reading button states once a frame"; return false; }
        // The window answers with its own attribute: a sanity check that the addresses are right.
        if (_getAttrib(_window, AttribVisible) is not (0 or 1)) { why = "the window layer's functions did not answer as expected; reading button states once a frame"; return false; }
        _nextMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(_window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(_window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        Installed = true;
        Source = "the window layer's callbacks";
        return true;
    }

    /// <summary>The file a loaded native library was loaded from, asked of the dynamic loader with one of its functions.</summary>
    private static string? NativeLibraryFile(nint function)
    {
        if (!NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "dladdr", out var dladdr)) return null;
        DlInfo info;
        if (((delegate* unmanaged<nint, DlInfo*, int>)dladdr)(function, &info) == 0 || info.FileName == 0) return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        return path is not null && File.Exists(path) ? path : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo { public nint FileName, FileBase, SymbolName, SymbolAddress; }

    /// <summary>Forgets the window (it is about to close); the callbacks go with it, the window procedure is put back.</summary>
    public static void Uninstall()
    {
        if (OperatingSystem.IsWindows() && _hwnd != 0 && _nextProc != 0
            && Win32.GetWindowLongPtrW(_hwnd, Win32.GwlpWndProc) == (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&WindowProcedure)
            Win32.SetWindowLongPtrW(_hwnd, Win32.GwlpWndProc, _nextProc);
        Installed = false;
        Source = "";
        _window = 0;
        _nextMouse = null;
        _nextKey = null;
        _hwnd = 0;
        _nextProc = 0;
        lock (_gate) { _queue.Clear(); _focusLost = false; }
    }

    /// <summary>False when the window is not mapped on the screen (hidden, or minimised by a window manager that unmaps).</summary>
    public static bool Visible =>
        !Installed || (_hwnd != 0 ? Win32.IsWindowVisible(_hwnd) != 0 : _getAttrib(_window, AttribVisible) != 0);

    /// <summary>Moves the events since the last call into the list, pointer positions passed through <paramref name="toEngine"/>;
    /// true when the window lost its focus meanwhile (even if it has it back already).</summary>
    public static bool Drain(List<InputEvent> into, Func<Vector2, Vector2> toEngine)
    {
        lock (_gate)
        {
            foreach (var e in _queue)
                into.Add(e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp ? e with { Position = toEngine(e.Position) } : e);
            _queue.Clear();
            bool lost = _focusLost;
            _focusLost = false;
            return lost;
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

    // ---- Windows ----

    private static bool TryWindowProcedure(out string why)
    {
        why = "";
        nint hwnd = (nint)Raylib.GetWindowHandle();
        if (!Win32.IsOurs(hwnd)) hwnd = Win32.GetActiveWindow();
        if (!Win32.IsOurs(hwnd)) { why = "the game's window could not be found; reading button states once a frame"; return false; }
        _hwnd = hwnd;
        nint previous = Win32.SetWindowLongPtrW(hwnd, Win32.GwlpWndProc, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&WindowProcedure);
        if (previous == 0) { _hwnd = 0; why = $"the window's procedure could not be replaced (error {Marshal.GetLastPInvokeError()}); reading button states once a frame"; return false; }
        _nextProc = previous;
        Installed = true;
        Source = "the window's messages";
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static nint WindowProcedure(nint hwnd, uint message, nuint wParam, nint lParam)
    {
        nint result = 0;
        try
        {
            nint next = _nextProc;
            result = next != 0 ? Win32.CallWindowProcW(next, hwnd, message, wParam, lParam) : Win32.DefWindowProcW(hwnd, message, wParam, lParam);
            if (message == Win32.WmKillFocus) lock (_gate) _focusLost = true;
            else if (FromWindowMessage(message, wParam, lParam) is InputEvent e) lock (_gate) _queue.Add(e);
        }
        catch { /* nothing may unwind into native code */ }
        return result;
    }

    /// <summary>
    /// The press or release a window message carries: the left button's, with the pointer's place in the
    /// window (top-left origin) from the message itself, or a key's (a key held down repeating is no new press).
    /// Other buttons, the wheel and every other message carry none.
    /// </summary>
    internal static InputEvent? FromWindowMessage(uint message, nuint wParam, nint lParam)
    {
        switch (message)
        {
            case Win32.WmLButtonDown:
            case Win32.WmLButtonUp:
                var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
                return message == Win32.WmLButtonDown ? InputEvent.Down(at) : InputEvent.Up(at);
            case Win32.WmKeyDown:
            case Win32.WmSysKeyDown:
                if ((lParam & (1 << 30)) != 0) return null; // already down: the keyboard's repeat
                return FromVirtualKey(wParam) is var down and not Key.None ? InputEvent.KeyDown(down) : null;
            case Win32.WmKeyUp:
            case Win32.WmSysKeyUp:
                return FromVirtualKey(wParam) is var up and not Key.None ? InputEvent.KeyUp(up) : null;
            default:
                return null;
        }
    }

    /// <summary>The engine's key for a Windows virtual-key code.</summary>
    internal static Key FromVirtualKey(nuint vk) => vk switch
    {
        0x1B => Key.Escape,
        0x20 => Key.Space,
        0x0D => Key.Enter,
        0x25 => Key.Left,
        0x26 => Key.Up,
        0x27 => Key.Right,
        0x28 => Key.Down,
        0x7B => Key.F12,
        0x50 => Key.P,
        0x53 => Key.S,
        _ => Key.None,
    };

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

    /// <summary>The few user32 calls the window procedure needs.</summary>
    private static class Win32
    {
        public const int GwlpWndProc = -4;
        public const uint WmKillFocus = 0x0008, WmKeyDown = 0x0100, WmKeyUp = 0x0101, WmSysKeyDown = 0x0104, WmSysKeyUp = 0x0105,
            WmLButtonDown = 0x0201, WmLButtonUp = 0x0202;

        /// <summary>A live window of this process.</summary>
        public static bool IsOurs(nint hwnd)
        {
            if (hwnd == 0 || IsWindow(hwnd) == 0) return false;
            GetWindowThreadProcessId(hwnd, out uint pid);
            return pid == (uint)Environment.ProcessId;
        }

        [DllImport("user32.dll", SetLastError = true)] public static extern nint SetWindowLongPtrW(nint hwnd, int index, nint value);
        [DllImport("user32.dll")] public static extern nint GetWindowLongPtrW(nint hwnd, int index);
        [DllImport("user32.dll")] public static extern nint CallWindowProcW(nint previous, nint hwnd, uint message, nuint wParam, nint lParam);
        [DllImport("user32.dll")] public static extern nint DefWindowProcW(nint hwnd, uint message, nuint wParam, nint lParam);
        [DllImport("user32.dll")] public static extern int IsWindow(nint hwnd);
        [DllImport("user32.dll")] public static extern int IsWindowVisible(nint hwnd);
        [DllImport("user32.dll")] public static extern nint GetActiveWindow();
        [DllImport("user32.dll")] public static extern uint GetWindowThreadProcessId(nint hwnd, out uint processId);
    }
}

/// <summary>
/// Reads the values of named symbols from a 64-bit Mach-O file's symbol table (a single image or one slice of
/// a universal file), the C names without the leading underscore.
/// </summary>
internal static class MachOSymbols
{
    private const uint Magic64 = 0xFEEDFACF, FatMagic = 0xCAFEBABE, FatMagic64 = 0xCAFEBABF;
    private const int CpuArm64 = 0x0100000C, CpuX64 = 0x01000007;
    private const uint LcSymtab = 0x2;

    public static Dictionary<string, ulong> Read(string path, Architecture architecture, params string[] names)
    {
        var bytes = File.ReadAllBytes(path);
        int cpu = architecture switch
        {
            Architecture.Arm64 => CpuArm64,
            Architecture.X64 => CpuX64,
            _ => throw new InvalidDataException($"no Mach-O slice for {architecture}"),
        };
        if (bytes.Length < 32) throw new InvalidDataException($"'{path}' is not a Mach-O file");
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        int slice = 0;
        if (magic is FatMagic or FatMagic64)
        {
            slice = -1;
            uint count = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
            int size = magic == FatMagic ? 20 : 32;
            for (uint i = 0; i < count; i++)
            {
                int at = Checked(bytes, 8 + (ulong)i * (ulong)size, size);
                if (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at)) != cpu) continue;
                ulong offset = magic == FatMagic ? BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8)) : BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(at + 8));
                slice = Checked(bytes, offset, 32);
                break;
            }
            if (slice < 0) throw new InvalidDataException($"'{path}' has no slice for {architecture}");
        }
        var span = bytes.AsSpan();
        if (U32(span, slice) != Magic64) throw new InvalidDataException($"'{path}' is not a 64-bit Mach-O file");
        if ((int)U32(span, slice + 4) != cpu) throw new InvalidDataException($"'{path}' is not built for {architecture}");
        uint commands = U32(span, slice + 16);
        var want = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        int command = slice + 32;
        for (uint c = 0; c < commands; c++)
        {
            Checked(bytes, (ulong)command, 8);
            uint kind = U32(span, command), size = U32(span, command + 4);
            if (size < 8) throw new InvalidDataException($"'{path}' has a malformed load command");
            if (kind == LcSymtab)
            {
                Checked(bytes, (ulong)command, 24);
                uint symbols = U32(span, command + 8), count = U32(span, command + 12), strings = U32(span, command + 16), stringSize = U32(span, command + 20);
                int symOff = Checked(bytes, (ulong)slice + symbols, (int)Math.Min(count * 16UL, int.MaxValue));
                int strOff = Checked(bytes, (ulong)slice + strings, (int)stringSize);
                for (uint s = 0; s < count; s++)
                {
                    int e = symOff + (int)(s * 16);
                    byte type = span[e + 4];
                    if ((type & 0xE0) != 0 || (type & 0x0E) != 0x0E) continue; // debugging entries; symbols not defined in a section
                    uint nameAt = U32(span, e);
                    if (nameAt >= stringSize) continue;
                    int start = strOff + (int)nameAt;
                    int end = span.Slice(start, (int)(stringSize - nameAt)).IndexOf((byte)0);
                    if (end <= 1 || span[start] != (byte)'_') continue;
                    var name = System.Text.Encoding.ASCII.GetString(span.Slice(start + 1, end - 1));
                    if (!want.Contains(name)) continue;
                    ulong value = U64(span, e + 8);
                    if (value != 0) found[name] = value;
                }
            }
            command += (int)size;
        }
        return found;
    }

    private static int Checked(byte[] b, ulong offset, int length)
    {
        if (offset > (ulong)b.Length || (ulong)length > (ulong)b.Length - offset) throw new InvalidDataException("Mach-O table outside the file");
        return (int)offset;
    }

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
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
