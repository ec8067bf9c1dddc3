using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.RaylibBackend;
using Tellwick.PlushWorks;

namespace PlushWorks.App;

/// <summary>Picks the host (window or headless) and runs the world in it.</summary>
public static class Launcher
{
    public static int Run(AppOptions options, Action<Runtime> boot)
    {
        boot = WatchContent(boot, quitOnFailure: options.Headless, ContentLocation(options));
        boot = WatchStorage(boot, headless: options.Headless);
        try
        {
            if (options.Headless)
            {
                if (options.ScreenshotDir is not null) Console.Error.WriteLine("plushworks: --screenshot-dir has no effect with --headless");
                return HeadlessHost.Run(options.Runtime, boot, options.QuitAfter);
            }
            return RunWindow(options, boot);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"plushworks: {e.Message}");
            return CommandLine.ExitCodes.FolderInUse;
        }
        catch (StoredStateException e)
        {
            Console.Error.WriteLine($"plushworks: the game cannot start: {e.Message}");
            return CommandLine.ExitCodes.NotSaved;
        }
    }

    /// <summary>How long the window shows that progress could not be saved before the game closes.</summary>
    public const double NotSavedNoticeSeconds = 6;

    /// <summary>
    /// A stored file that cannot be written ends the run with exit code 5: the player is told that progress
    /// could not be saved and why; headless the game quits at once, in the window after a short notice.
    /// Nothing goes on in the meantime: the level that could not be saved does not continue.
    /// </summary>
    private static Action<Runtime> WatchStorage(Action<Runtime> boot, bool headless) => runtime =>
    {
        runtime.App.StorageFailed += failure =>
        {
            // Only prefs.db holds progress: another file's fault is not reported as lost progress.
            bool progress = IsProgress(failure);
            runtime.Log.Error(progress ? $"progress could not be saved: {failure.Message}" : $"the game cannot go on: {failure.Message}");
            runtime.App.ExitCode = CommandLine.ExitCodes.NotSaved;
            if (headless)
            {
                runtime.App.RequestQuit();
                return;
            }
            var reason = failure.Reason;
            int cut = reason.IndexOf("; it was left as it is", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            ScreenMessage.ShowModal(progress
                ? PlushWorks.Engine.UI.Texts.Format("Your progress could not be saved: {0} {1}. The game will close.", Path.GetFileName(failure.FilePath), reason)
                : PlushWorks.Engine.UI.Texts.Format("The game cannot go on: {0} {1}. Your progress is saved; the game will close.", Path.GetFileName(failure.FilePath), reason),
                (float)NotSavedNoticeSeconds);
            double due = runtime.RealtimeSinceStartup + NotSavedNoticeSeconds;
            runtime.AfterFrame += () =>
            {
                if (!runtime.App.IsQuitting && runtime.RealtimeSinceStartup >= due) runtime.App.RequestQuit();
            };
        };
        boot(runtime);
    };

    private static bool IsProgress(StoredStateException failure) =>
        string.Equals(Path.GetFileName(failure.FilePath), "prefs.db", StringComparison.Ordinal);

    /// <summary>
    /// Unusable content ends the run with exit code 3: headless at once (nobody can read the download
    /// screen's error), in the window when the player closes it. Either way the console gets one line saying
    /// where the content was looked for and why it could not be used, as every other refusal does.
    /// </summary>
    private static Action<Runtime> WatchContent(Action<Runtime> boot, bool quitOnFailure, string location) => runtime =>
    {
        runtime.Log.Logged += entry =>
        {
            if (entry.Message != "Asset Load Failed" || runtime.App.IsQuitting) return;
            runtime.App.ExitCode = CommandLine.ExitCodes.BadContent;
            Console.Error.WriteLine(ContentRefusal(location, AssetManager.LoadFailure));
            if (quitOnFailure) runtime.App.RequestQuit();
        };
        boot(runtime);
    };

    /// <summary>The one-line summary of content that could not be loaded.</summary>
    internal static string ContentRefusal(string location, string? reason) =>
        $"plushworks: the game cannot start: the content from {location} could not be loaded: {reason ?? "no reason was given"}";

    private static string ContentLocation(AppOptions options) =>
        string.IsNullOrEmpty(options.Runtime.ContentUrl) ? PlushWorks.Engine.Content.ContentCatalogs.DefaultRemoteLocation : options.Runtime.ContentUrl!;

    private static int RunWindow(AppOptions options, Action<Runtime> boot)
    {
        var window = new WindowOptions
        {
            Width = options.Runtime.ScreenWidth,
            Height = options.Runtime.ScreenHeight,
            ScreenshotDir = options.ScreenshotDir,
            ScreenshotEvery = options.ScreenshotEvery,
            QuitAfter = options.QuitAfter,
            Antialias = options.Msaa,
            // The portrait game keeps its shape in any window: a centred 9:16 frame with bars beside or above it.
            FrameAspect = 9f / 16f,
            // Escape opens the game's pause menu instead.
            EscapeQuits = false,
        };
        try
        {
            return WindowHost.Run(options.Runtime, window, rt => { StartupCollections.Hold(rt); boot(rt); });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"plushworks: {e.Message}");
            return CommandLine.ExitCodes.NoWindow;
        }
    }

    public static int CheckContent(AppOptions options)
    {
        return Tellwick.Assets.ContentCheck.Run(ContentLocation(options), Console.Out);
    }

    public static int Bench(AppOptions options)
    {
        return App.Bench.Run(options);
    }
}
