using PlushWorks.Engine;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The player's settings, each a preference, read at start and changed on the settings screen: the text
/// size ("Settings:TextSize", 100 or 130 per cent), reduced motion ("Settings:ReduceMotion", 1 or 0), how the
/// fill button works ("Settings:FillToggle": 0 hold, 1 tap on and tap off), and the window: full screen
/// ("Window:Fullscreen") and its place and size when not ("Window:X", "Window:Y", "Window:Width",
/// "Window:Height"). The volumes are the audio system's, the language is <see cref="Languages"/>'.
/// </summary>
public static class PlayerSettings
{
    public const string TextSizeKey = "Settings:TextSize";
    public const string ReduceMotionKey = "Settings:ReduceMotion";
    public const string FillToggleKey = "Settings:FillToggle";
    public const string FullscreenKey = "Window:Fullscreen";
    public const string WindowXKey = "Window:X", WindowYKey = "Window:Y", WindowWidthKey = "Window:Width", WindowHeightKey = "Window:Height";

    /// <summary>The text sizes offered, in per cent.</summary>
    public static readonly int[] TextSizes = [100, 130];

    /// <summary>The stored text size; a value that is not one of <see cref="TextSizes"/> reads 100 (and is logged).</summary>
    public static int TextSize(Runtime world)
    {
        int v = world.Prefs.GetInt(TextSizeKey, 100);
        if (Array.IndexOf(TextSizes, v) >= 0) return v;
        world.Log.Warning($"the preference '{TextSizeKey}' holds {v}, which is not a text size the game offers ({string.Join(", ", TextSizes)}); using 100");
        return 100;
    }

    /// <summary>Stores the text size and applies it to the world's texts.</summary>
    public static void SetTextSize(Runtime world, int value)
    {
        world.Prefs.SetInt(TextSizeKey, value);
        world.TextScale = value / 100f;
    }

    public static bool ReduceMotion(Runtime world) => world.Prefs.GetInt(ReduceMotionKey, 0) != 0;

    /// <summary>Stores the reduced-motion choice and applies it to the world.</summary>
    public static void SetReduceMotion(Runtime world, bool value)
    {
        world.Prefs.SetInt(ReduceMotionKey, value ? 1 : 0);
        world.ReduceMotion = value;
    }

    /// <summary>True when the fill button is tapped on and off instead of held.</summary>
    public static bool FillToggles
    {
        get => Prefs.GetInt(FillToggleKey, 0) != 0;
        set => Prefs.SetInt(FillToggleKey, value ? 1 : 0);
    }

    /// <summary>Applies every stored setting to a world that is starting (the language is applied beside this).</summary>
    public static void ApplyAtStart(Runtime runtime)
    {
        runtime.TextScale = TextSize(runtime) / 100f;
        runtime.ReduceMotion = ReduceMotion(runtime);
        if (runtime.Backend is not IWindowControl window) return;
        var prefs = runtime.Prefs;
        if (!runtime.Options.WindowSizeGiven && prefs.HasKey(WindowWidthKey))
        {
            var placement = new WindowPlacement(prefs.GetInt(WindowXKey), prefs.GetInt(WindowYKey), prefs.GetInt(WindowWidthKey), prefs.GetInt(WindowHeightKey));
            if (!window.Restore(placement))
                runtime.Log.Info($"the remembered window ({placement.Width}x{placement.Height} at {placement.X},{placement.Y}) fits on no monitor now; it opens where the system puts it");
        }
        if (prefs.GetInt(FullscreenKey, 0) != 0) window.Fullscreen = true;
        // The window's place and size are kept when the game ends, for the next start.
        runtime.App.Quitting += () => RememberWindow(runtime);
    }

    /// <summary>Switches full screen (F11, Alt+Enter, the settings screen) and remembers it.</summary>
    public static void SetFullscreen(Runtime world, bool on)
    {
        if (world.Backend is not IWindowControl window) return;
        window.Fullscreen = on;
        world.Prefs.SetInt(FullscreenKey, on ? 1 : 0);
    }

    public static bool Fullscreen(Runtime world) => world.Backend is IWindowControl { Fullscreen: true };

    private static void RememberWindow(Runtime runtime)
    {
        if (runtime.Backend is not IWindowControl window) return;
        var p = window.Placement;
        try
        {
            runtime.Prefs.Batch(() =>
            {
                runtime.Prefs.SetInt(WindowXKey, p.X);
                runtime.Prefs.SetInt(WindowYKey, p.Y);
                runtime.Prefs.SetInt(WindowWidthKey, p.Width);
                runtime.Prefs.SetInt(WindowHeightKey, p.Height);
                runtime.Prefs.SetInt(FullscreenKey, window.Fullscreen ? 1 : 0);
            });
        }
        catch (StoredStateException e)
        {
            runtime.Log.Warning($"the window's place could not be kept: {e.Message}");
        }
    }
}
