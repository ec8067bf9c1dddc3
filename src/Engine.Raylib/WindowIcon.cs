using Raylib_cs;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Gives the window the game's icon (plushworks.png next to the program, as the packages carry it), so the
/// task bar and the window switcher show it. macOS takes the icon from the app bundle instead. The file is
/// read here, not by raylib, so a folder name in any script reaches it intact.
/// </summary>
internal static class WindowIcon
{
    public const string FileName = "plushworks.png";

    public static void Apply()
    {
        if (OperatingSystem.IsMacOS()) return;
        byte[] png;
        try { png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // a build from source has none
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) return;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
