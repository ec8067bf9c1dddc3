using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using PlushWorks.Engine;
using PlushWorks.Engine.RaylibBackend;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// The parts of the window's event path that can be checked without the other systems: the symbol tables
/// of Raylib's real libraries for Linux and macOS (as shipped in the Raylib-cs package), and what a
/// Windows window message becomes.
/// </summary>
public sealed class NativeInputTests : IDisposable
{
    private static readonly string[] _names = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetWindowAttrib"];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-native-" + Guid.NewGuid().ToString("N"));

    public NativeInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Library(string rid, string file) => Path.Combine(AppContext.BaseDirectory, "native", rid, file);

    [Theory]
    [InlineData("osx-arm64", Architecture.Arm64)]
    [InlineData("osx-x64", Architecture.X64)]
    public void The_macOS_library_names_the_window_layers_functions_in_its_Mach_O_symbol_table(string rid, Architecture arch)
    {
        var symbols = MachOSymbols.Read(Library(rid, "libraylib.dylib"), arch, _names);
        Assert.Equal(_names.Order(), symbols.Keys.Order());
        // Each is a function of its own, and the exported one is among them.
        Assert.Equal(_names.Length, symbols.Values.Distinct().Count());
        // The other architecture's slice is refused, not misread.
        var other = arch == Architecture.Arm64 ? Architecture.X64 : Architecture.Arm64;
        Assert.Throws<InvalidDataException>(() => MachOSymbols.Read(Library(rid, "libraylib.dylib"), other, _names));
    }

    [Fact]
    public void A_universal_library_is_read_from_the_slice_of_the_running_architecture()
    {
        var arm = File.ReadAllBytes(Library("osx-arm64", "libraylib.dylib"));
        var x64 = File.ReadAllBytes(Library("osx-x64", "libraylib.dylib"));
        // A fat header with two slices, each aligned to 16 KiB, as lipo lays them out.
        const int align = 1 << 14;
        int armAt = align, x64At = armAt + (arm.Length + align - 1) / align * align;
        var fat = new byte[x64At + x64.Length];
        BinaryPrimitives.WriteUInt32BigEndian(fat, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(4), 2);
        void Slice(int i, int cpu, int at, int length)
        {
            var e = fat.AsSpan(8 + i * 20);
            BinaryPrimitives.WriteInt32BigEndian(e, cpu);
            BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(e[12..], (uint)length);
            BinaryPrimitives.WriteUInt32BigEndian(e[16..], 14);
        }
        Slice(0, 0x01000007, x64At, x64.Length);
        Slice(1, 0x0100000C, armAt, arm.Length);
        arm.CopyTo(fat, armAt);
        x64.CopyTo(fat, x64At);
        var path = Path.Combine(_dir, "libraylib.dylib");
        File.WriteAllBytes(path, fat);

        Assert.Equal(MachOSymbols.Read(Library("osx-arm64", "libraylib.dylib"), Architecture.Arm64, _names), MachOSymbols.Read(path, Architecture.Arm64, _names));
        Assert.Equal(MachOSymbols.Read(Library("osx-x64", "libraylib.dylib"), Architecture.X64, _names), MachOSymbols.Read(path, Architecture.X64, _names));
    }

    [Theory]
    [InlineData(16)]      // less than a header
    [InlineData(4096)]    // the load commands point past the end
    public void A_cut_short_library_is_refused_as_bad_data(int length)
    {
        var bytes = File.ReadAllBytes(Library("osx-arm64", "libraylib.dylib"))[..length];
        var path = Path.Combine(_dir, "short.dylib");
        File.WriteAllBytes(path, bytes);
        Assert.Throws<InvalidDataException>(() => MachOSymbols.Read(path, Architecture.Arm64, _names));
    }

    [Fact]
    public void The_Linux_library_names_the_window_layers_functions_in_its_ELF_symbol_table()
    {
        var symbols = ElfSymbols.Read(Library("linux-x64", "libraylib.so"), _names);
        Assert.Equal(_names.Order(), symbols.Keys.Order());
        Assert.Equal(_names.Length, symbols.Values.Distinct().Count());
    }

    public static TheoryData<uint, ulong, long, InputEvent?> Messages => new()
    {
        { 0x0201, 1, (750L << 16) | 270, InputEvent.Down(new Vector2(270, 750)) },                   // WM_LBUTTONDOWN at 270,750
        { 0x0202, 0, (750L << 16) | 270, InputEvent.Up(new Vector2(270, 750)) },                     // WM_LBUTTONUP
        { 0x0202, 0, (0xFFF6L << 16) | 0xFFFB, InputEvent.Up(new Vector2(-5, -10)) },                // released outside, above-left (captured)
        { 0x0204, 2, (10L << 16) | 10, null },                                                       // the right button: the game has none
        { 0x0207, 16, (10L << 16) | 10, null },                                                      // the middle button
        { 0x020A, unchecked((ulong)(-120L << 16)), 0, null },                                        // the wheel: Raylib adds up its notches
        { 0x0100, 0x1B, 0x00010001, InputEvent.KeyDown(Key.Escape) },                               // WM_KEYDOWN Escape
        { 0x0100, 0x1B, 0x40010001, null },                                                          // held down: the keyboard's repeat
        { 0x0101, 0x1B, unchecked((long)0xC0010001), InputEvent.KeyUp(Key.Escape) },                // WM_KEYUP
        { 0x0104, 0x7B, 0x20580001, InputEvent.KeyDown(Key.F12) },                                  // WM_SYSKEYDOWN F12 (Alt held)
        { 0x0105, 0x25, unchecked((long)0xC14B0001), InputEvent.KeyUp(Key.Left) },                  // WM_SYSKEYUP Left
        { 0x0100, 0x50, 0x00190001, InputEvent.KeyDown(Key.P) },
        { 0x0100, 0x41, 0x001E0001, null },                                                          // A: no key of the game's
        { 0x0200, 0, (20L << 16) | 20, null },                                                       // WM_MOUSEMOVE
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_Windows_window_message_becomes_the_press_or_release_it_carries(uint message, ulong wParam, long lParam, InputEvent? expected)
    {
        Assert.Equal(expected, WindowEvents.FromWindowMessage(message, (nuint)wParam, (nint)lParam));
    }

    [Fact]
    public void Every_key_the_game_knows_has_the_same_key_on_Windows_as_in_the_window_layer()
    {
        // Windows' virtual keys for the letters and the space are their ASCII codes, as GLFW's are.
        foreach (var (vk, glfw) in new (nuint, int)[] { (0x1B, 256), (0x20, 32), (0x0D, 257), (0x25, 263), (0x27, 262), (0x26, 265), (0x28, 264), (0x7B, 301), (0x50, 80), (0x53, 83) })
        {
            Assert.NotEqual(Key.None, WindowEvents.FromVirtualKey(vk));
            Assert.Equal(WindowEvents.ToKey(glfw), WindowEvents.FromVirtualKey(vk));
        }
    }
}
