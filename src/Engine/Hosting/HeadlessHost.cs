namespace PlushWorks.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a fixed-step clock as fast as the machine allows, until the
/// application quits or the engine-time limit passes. Used by --headless, the bot and benchmarks.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Boots the world and runs it; returns the application's exit code.</summary>
    /// <param name="quitAfter">Engine seconds after which a quit is requested; null runs until something quits.</param>
    /// <param name="perFrame">Called after every frame (the bot's hook); may be null.</param>
    public static int Run(RuntimeOptions options, Action<Runtime> boot, double? quitAfter = null, float step = 1f / 60f, Action<Runtime>? perFrame = null)
    {
        using var runtime = new Runtime(options);
        using var signals = new QuitSignals();
        boot(runtime);
        bool asked = false;
        var pacer = new FramePacer(step);
        while (!runtime.App.IsQuitting)
        {
            pacer.WaitForTurn();
            runtime.Tick(step);
            perFrame?.Invoke(runtime);
            if (!signals.QuitIfAsked(runtime)) break;
            if (quitAfter is double limit && runtime.Time >= limit && !asked)
            {
                asked = true;
                if (!runtime.App.RequestQuit()) runtime.Log.Warning("the quit after the time limit was refused by a listener; forcing it");
                if (!runtime.App.IsQuitting) break;
            }
        }
        return runtime.App.ExitCode;
    }
}

/// <summary>
/// Paces a fixed-step loop: frames run back to back, but while the world waits on the disk or the network
/// the clock goes at real-time pace, as it would on a device.
/// </summary>
public sealed class FramePacer(float step)
{
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _lastTick;

    /// <summary>Returns when the next frame may run.</summary>
    public void WaitForTurn()
    {
#pragma warning disable RS0030 // the host's own frame loop, between frames: it holds the clock back to real time while I/O is pending
        while (BackgroundWork.Pending > 0 && _wall.Elapsed.TotalSeconds - _lastTick < step) Thread.Sleep(1);
#pragma warning restore RS0030
        _lastTick = _wall.Elapsed.TotalSeconds;
    }
}
