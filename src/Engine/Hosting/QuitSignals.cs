using System.Runtime.InteropServices;

namespace PlushWorks.Engine.Hosting;

/// <summary>
/// Turns the system's polite requests to stop (SIGTERM from a logout, a shutdown or <c>kill</c>; SIGINT from
/// Ctrl+C; SIGHUP when the terminal closes) into the application's quit request, made by the host's loop
/// between frames, so the game keeps what the screen shows just as the close button does. The signal arrives
/// on a thread of its own; only a flag crosses over. A second signal while the first is still waiting ends
/// the process the system's way, so a game that is stuck can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received; // the first signal's number, 0 while none came
    private int _taken;

    /// <summary>Starts listening for the stop signals this platform knows.</summary>
    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, _OnSignal)); }
            catch (PlatformNotSupportedException) { } // a platform without this signal simply never sends it
        }
    }

    private void _OnSignal(PosixSignalContext context)
    {
        // The first one is ours to handle; another one before the loop has quit gets the system's default.
        context.Cancel = Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0;
    }

    /// <summary>True once, on the first call after a stop signal arrived; <paramref name="name"/> names it.</summary>
    public bool TryTake(out string name)
    {
        int received = Volatile.Read(ref _received);
        if (received == 0 || Interlocked.Exchange(ref _taken, 1) == 1) { name = ""; return false; }
        name = ((PosixSignal)received).ToString();
        return true;
    }

    /// <summary>
    /// Asks the world to quit when a stop signal came: the application's quit, as the close button asks it.
    /// Returns false when a listener refused it; the host then ends its loop anyway, since the system wants
    /// the process gone.
    /// </summary>
    public bool QuitIfAsked(Runtime runtime)
    {
        if (!TryTake(out var name)) return true;
        runtime.Log.Info($"{name} received: quitting as the window's close button would");
        if (runtime.App.RequestQuit()) return true;
        runtime.Log.Warning($"the quit after {name} was refused by a listener; forcing it");
        return runtime.App.IsQuitting;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
