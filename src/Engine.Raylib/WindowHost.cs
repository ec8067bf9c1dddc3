using System.Diagnostics;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Runs a world in a native window: opens it, boots the world, then ticks the engine by real frame time
/// until the application quits. The close button (and Escape, when <see cref="WindowOptions.EscapeQuits"/>)
/// raises the application's quit request, which listeners may veto; so does a stop signal from the system
/// (see <see cref="PlushWorks.Engine.Hosting.QuitSignals"/>). While the window is hidden or without
/// focus the world is paused: its clock stands still and everything held is let go.
/// </summary>
public static class WindowHost
{
    /// <summary>Longest frame the clock advances by, so a stall (window drag, debugger) does not leap ahead.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Boots the world in a window and runs it; returns the application's exit code.</summary>
    public static int Run(RuntimeOptions options, WindowOptions window, Action<Runtime> boot)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(boot);
        window.Validate();
        options.ScreenWidth = window.Width;
        options.ScreenHeight = window.Height;

        var backend = new RaylibBackend(window);
        backend.OpenWindow(); // before the world exists, so a missing display leaves no half-made world behind
        Runtime runtime;
        try { runtime = new Runtime(options, backend); }
        catch { backend.Detach(); throw; }

        using (runtime)
        using (var signals = new PlushWorks.Engine.Hosting.QuitSignals())
        {
            boot(runtime);
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            float dt = 1f / 60f;
            bool limitAsked = false;
            while (!runtime.App.IsQuitting)
            {
                runtime.Tick(dt);
                if (backend.CloseRequested || (window.EscapeQuits && runtime.Input.KeyWentDown(Key.Escape))) runtime.App.RequestQuit();
                if (!signals.QuitIfAsked(runtime)) break;
                if (window.QuitAfter is double limit && runtime.Time >= limit && !limitAsked)
                {
                    limitAsked = true;
                    if (!runtime.App.RequestQuit()) runtime.Log.Warning("the quit after the time limit was refused by a listener; forcing it");
                    if (!runtime.App.IsQuitting) break;
                }
                double now = clock.Elapsed.TotalSeconds;
                dt = (float)Math.Clamp(now - last, 0.0005, MaxFrameTime);
                last = now;
            }
            return runtime.App.ExitCode;
        }
    }
}
