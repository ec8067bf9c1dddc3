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

    /// <summary>
    /// The first gamepad's buttons as the keys they stand for: the pad's arrows are the arrows, the shoulder
    /// buttons move the focus back and on, A (cross) is Enter, B (circle) and Start are Escape.
    /// </summary>
    private static readonly (GamepadButton, Key)[] Pad =
    [
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.LeftTrigger1, Key.Up), (GamepadButton.RightTrigger1, Key.Down),
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape), (GamepadButton.MiddleRight, Key.Escape),
    ];

    /// <summary>Adds the keys the first gamepad holds down (none when raylib sees no gamepad).</summary>
    public static void GamepadKeys(HashSet<Key> held)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (b, key) in Pad) if (Raylib.IsGamepadButtonDown(0, b)) held.Add(key);
    }

    /// <summary>The engine's key for one of these window-layer key codes; none for any other.</summary>
    public static Key More(int code)
    {
        foreach (var (k, key) in Extra) if ((int)k == code) return key;
        return Key.None;
    }
}
