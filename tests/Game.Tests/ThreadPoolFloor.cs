using System.Runtime.CompilerServices;

namespace PlushWorks.Game.Tests;

internal static class ThreadPoolFloor
{
    // Test classes run side by side, and many of them block a pool thread for a while (loopback servers,
    // SQLite busy waits, real-time stepping). The pool adds threads only slowly beyond its minimum, which
    // stalled the background work of other tests for seconds; a higher floor keeps it answering at once.
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
