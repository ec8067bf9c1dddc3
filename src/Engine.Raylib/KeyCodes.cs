using PlushWorks.Engine;
using Raylib_cs;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>The keys for moving through the interface and the window's own keys (Tab, F11, Alt, Shift, Backspace).</summary>
internal static class KeyCodes
{
    public static readonly (KeyboardKey, Key)[] Extra =
    [
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F11, Key.F11), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.Backspace, Key.Backspace),
    ];

    /// <summary>The engine's key for one of these window-layer key codes; none for any other.</summary>
    public static Key More(int code)
    {
        foreach (var (k, key) in Extra) if ((int)k == code) return key;
        return Key.None;
    }
}
