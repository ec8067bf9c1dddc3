namespace PlushWorks.Engine.RaylibBackend;

/// <summary>How the window host opens and records its window.</summary>
public sealed class WindowOptions
{
    /// <summary>Window width in pixels (portrait phone proportions by default).</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Plush Works";
    /// <summary>Folder for automatic screenshots (one per scene load, one at start, and every <see cref="ScreenshotEvery"/> seconds); null for none.</summary>
    public string? ScreenshotDir { get; set; }
    /// <summary>Seconds between periodic screenshots (needs <see cref="ScreenshotDir"/>); null for none.</summary>
    public double? ScreenshotEvery { get; set; }
    /// <summary>Engine seconds after which the host asks the application to quit; null to run until the user quits.</summary>
    public double? QuitAfter { get; set; }
    /// <summary>Waits for the display's refresh (and caps the frame rate at 60 where the display cannot).</summary>
    public bool Vsync { get; set; } = true;
    /// <summary>
    /// Width over height of the picture: the game is drawn in the largest frame of this shape centred in the
    /// window, with bars around it, whatever shape the window is given. Null uses the whole window.
    /// </summary>
    public float? FrameAspect { get; set; }
    /// <summary>Escape asks the application to quit (programs without a menu of their own).</summary>
    public bool EscapeQuits { get; set; } = true;
    /// <summary>
    /// Smooths polygon edges with 4x multisampling. Null: on, unless the GL renderer turns out to rasterise
    /// in software (there it doubles the rasteriser's CPU); true or false: as asked, whatever the renderer.
    /// </summary>
    public bool? Antialias { get; set; }
    /// <summary>
    /// Keeps what has not moved for a while in a picture of its own while the camera holds still, and draws
    /// only what moves over it. Null: only where a software renderer rasterises (there every pixel drawn is
    /// CPU time); true or false: as asked. Never with multisampling, whose samples the picture would not keep.
    /// </summary>
    public bool? StillLayer { get; set; }
    /// <summary>Opens the sound card; off, the game runs silent (and records what it would have played).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Checks the values; throws naming the bad one.</summary>
    public void Validate()
    {
        if (Width < 1 || Height < 1) throw new ArgumentException($"window size {Width}x{Height} must be positive");
        if (ScreenshotEvery is double s && (!double.IsFinite(s) || s <= 0)) throw new ArgumentException($"screenshot interval {s} must be a positive number of seconds");
        if (QuitAfter is double q && (!double.IsFinite(q) || q < 0)) throw new ArgumentException($"quit-after {q} must be a non-negative number of seconds");
        if (FrameAspect is float a && (!float.IsFinite(a) || a <= 0)) throw new ArgumentException($"frame aspect {a} must be a positive number");
        if (ScreenshotEvery is not null && ScreenshotDir is null) throw new ArgumentException("a screenshot interval needs a screenshot folder");
    }
}

/// <summary>No window could be opened (no display, no graphics driver).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
