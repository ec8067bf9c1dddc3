using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.RaylibBackend;

namespace PlushWorks.App;

/// <summary>Picks the host (window or headless) and runs the world in it.</summary>
public static class Launcher
{
    public static int Run(AppOptions options, Action<Runtime> boot)
    {
        boot = WatchContent(boot, quitOnFailure: options.Headless);
        if (options.Headless)
        {
            if (options.ScreenshotDir is not null) Console.Error.WriteLine("plushworks: --screenshot-dir has no effect with --headless");
            return HeadlessHost.Run(options.Runtime, boot, options.QuitAfter);
        }
        return RunWindow(options, boot);
    }

    /// <summary>
    /// Unusable content ends the run with exit code 3: headless at once (nobody can read the download
    /// screen's error), in the window when the player closes it.
    /// </summary>
    private static Action<Runtime> WatchContent(Action<Runtime> boot, bool quitOnFailure) => runtime =>
    {
        runtime.Log.Logged += entry =>
        {
            if (entry.Message != "Asset Load Failed" || runtime.App.IsQuitting) return;
            runtime.App.ExitCode = 3;
            if (quitOnFailure) runtime.App.RequestQuit();
        };
        boot(runtime);
    };

    private static int RunWindow(AppOptions options, Action<Runtime> boot)
    {
        var window = new WindowOptions
        {
            Width = options.Runtime.ScreenWidth,
            Height = options.Runtime.ScreenHeight,
            ScreenshotDir = options.ScreenshotDir,
            ScreenshotEvery = options.ScreenshotEvery,
            QuitAfter = options.QuitAfter,
            // The portrait game keeps its shape in any window: a centred 9:16 frame with bars beside or above it.
            FrameAspect = 9f / 16f,
            // Escape opens the game's pause menu instead.
            EscapeQuits = false,
        };
        try
        {
            return WindowHost.Run(options.Runtime, window, boot);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"plushworks: {e.Message}");
            return 1;
        }
    }

    public static int CheckContent(AppOptions options)
    {
        var location = string.IsNullOrEmpty(options.Runtime.ContentUrl) ? PlushWorks.Engine.Content.ContentCatalogs.DefaultRemoteLocation : options.Runtime.ContentUrl!;
        return Tellwick.Assets.ContentCheck.Run(location, Console.Out);
    }

    public static int Bench(AppOptions options)
    {
        return App.Bench.Run(options);
    }
}
