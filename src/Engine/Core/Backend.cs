namespace PlushWorks.Engine;

/// <summary>
/// What draws the world and feeds it input. The window backend draws with Raylib; the null backend draws
/// nothing and makes no native call, so the same scenes run headless.
/// </summary>
public interface IBackend
{
    void Attach(Runtime runtime);
    RawInput PollInput();
    void Render(Runtime runtime);
    void Detach();
    /// <summary>True when the user closed the window (the host turns it into a quit request).</summary>
    bool CloseRequested { get; }
    /// <summary>Saves what is on screen as a PNG; false when this backend cannot.</summary>
    bool Screenshot(string path);
    /// <summary>Saves a part of the screen (frame pixels, origin bottom-left) as a PNG; false when this backend cannot.</summary>
    bool Screenshot(string path, RectF area);
}

public sealed class NullBackend : IBackend
{
    public void Attach(Runtime runtime) { }
    public RawInput PollInput() => default;
    public void Render(Runtime runtime) { }
    public void Detach() { }
    public bool CloseRequested => false;
    public bool Screenshot(string path) => false;
    public bool Screenshot(string path, RectF area) => false;
}

/// <summary>Where a window sits on the desktop and how big it is, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>What a backend with a desktop window lets the game change about it.</summary>
public interface IWindowControl
{
    /// <summary>Whether the window fills its monitor (borderless); setting it switches at once.</summary>
    bool Fullscreen { get; set; }
    /// <summary>The window's place and size when not full screen (the last one before it went full screen).</summary>
    WindowPlacement Placement { get; }
    /// <summary>
    /// Moves and sizes the window to a remembered placement; false, changing nothing, when the placement
    /// no longer fits on any monitor (a monitor was unplugged, the resolution dropped).
    /// </summary>
    bool Restore(WindowPlacement placement);
}
