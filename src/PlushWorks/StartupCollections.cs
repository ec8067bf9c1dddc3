using System.Diagnostics;
using System.Runtime;
using PlushWorks.Engine;
using Tellwick.PlushWorks;

namespace PlushWorks.App;

/// <summary>
/// While the game starts in the window, the content loads on several threads at once and allocates about
/// 70 MB before the first order's clothes are in; the collections that caused paused every thread, up to
/// 20 ms inside one frame. The collector is held off until that content has loaded (10 s at most), and then
/// runs as usual.
/// </summary>
internal static class StartupCollections
{
    private const long Budget = 160L << 20;

    public static void Hold(Runtime rt)
    {
        bool held;
        try { held = GC.TryStartNoGCRegion(Budget); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { held = false; }
        if (!held) return;
        var since = Stopwatch.StartNew();
        Action? check = null;
        check = () =>
        {
            if (AssetManager.Preloading is not { IsDone: true } && since.Elapsed.TotalSeconds < 10 && !rt.App.IsQuitting) return;
            rt.AfterFrame -= check;
            Release();
        };
        rt.AfterFrame += check;
        rt.Stopping += Release;
    }

    private static void Release()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // a collection already ended it
    }
}
