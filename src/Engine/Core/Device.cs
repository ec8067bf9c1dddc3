using System.Net.NetworkInformation;
using System.Numerics;

namespace PlushWorks.Engine;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>Device services: vibration, reachability, screen and safe area, seeded random numbers.</summary>
public sealed class Device
{
    private readonly RuntimeOptions _options;
    private System.Random _random;

    public Device(RuntimeOptions options)
    {
        _options = options;
        _random = options.Seed is int s ? new System.Random(s) : new System.Random();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    /// <summary>How many times the device was asked to vibrate.</summary>
    public int VibrationCount { get; private set; }
    /// <summary>Raised on every vibration, for the window to shake the screen.</summary>
    public event Action? Vibrated;

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    public bool ForcedOffline { get => _options.Offline; set => _options.Offline = value; }

    /// <summary>When set, stands in for the network check (tests and the bot); --offline still wins.</summary>
    public bool? ReachabilityOverride { get; set; }

    /// <summary>True when a network interface other than loopback is up with an address (false with --offline).</summary>
    /// <remarks>
    /// Looking at the interfaces reads the system's network tables, which can take tens of milliseconds on a busy
    /// machine, and several systems ask at every level: so the first answer is looked up at once (or taken from
    /// the look <see cref="LookForNetwork"/> started), and after that an answer older than a second is refreshed
    /// on a worker while the last one is given.
    /// </remarks>
    public bool InternetReachable
    {
        get
        {
            if (_options.Offline) return false;
            if (ReachabilityOverride is bool forced) return forced;
            long at = Interlocked.Read(ref _reachableAt);
            if (at == 0) { _Look(onlyIfUnknown: true); return _reachable; }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(at) >= ReachabilityMaxAge) LookForNetwork();
            return _reachable;
        }
    }

    /// <summary>Starts looking at the network interfaces on a worker (nothing when a look is under way), so a later ask finds the answer.</summary>
    public void LookForNetwork()
    {
        if (_options.Offline || ReachabilityOverride is not null) return;
        if (Interlocked.Exchange(ref _looking, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static device =>
        {
            try { device._Look(onlyIfUnknown: false); }
            finally { Volatile.Write(ref device._looking, 0); }
        }, this, preferLocal: false);
    }

    private void _Look(bool onlyIfUnknown)
    {
        lock (_lookLock)
        {
            if (onlyIfUnknown && Interlocked.Read(ref _reachableAt) != 0) return; // a worker's look has just answered
            _reachable = _LookAtInterfaces();
            Interlocked.Exchange(ref _reachableAt, System.Diagnostics.Stopwatch.GetTimestamp());
        }
    }

    private static readonly TimeSpan ReachabilityMaxAge = TimeSpan.FromSeconds(1);
    private readonly object _lookLock = new();
    private long _reachableAt;
    private volatile bool _reachable;
    private int _looking;

    private static bool _LookAtInterfaces()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up && ni.OperationalStatus != OperationalStatus.Unknown) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (ni.GetIPProperties().UnicastAddresses.Count > 0) return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public ScreenOrientation Orientation => ScreenHeight >= ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom-left.</summary>
    public RectF SafeArea
    {
        get
        {
            if (_options.SafeArea is RectF r) return r;
            return new RectF(0, 0, ScreenWidth, ScreenHeight);
        }
    }

    internal void SetScreenSize(int w, int h) { ScreenWidth = Math.Max(1, w); ScreenHeight = Math.Max(1, h); }

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}

/// <summary>Seeded uniform random numbers of the current world.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) => Runtime.Current.Device.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => Runtime.Current.Device.Range(min, max);
}

/// <summary>The screen of the current world.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Device.ScreenWidth;
    public static int Height => Runtime.Current.Device.ScreenHeight;
    public static RectF SafeArea => Runtime.Current.Device.SafeArea;
    public static ScreenOrientation Orientation => Runtime.Current.Device.Orientation;
}

/// <summary>The engine clock of the current world.</summary>
public static class Time
{
    /// <summary>Seconds of engine time since the world started.</summary>
    public static float Now => (float)Runtime.Current.Time;
    public static double NowPrecise => Runtime.Current.Time;
    /// <summary>Length of the current frame in seconds.</summary>
    public static float DeltaTime => Runtime.Current.DeltaTime;
    public static long FrameCount => Runtime.Current.FrameCount;
}

/// <summary>Application-level services: the quit request with its veto hook, pause, and the data folder.</summary>
public sealed class Application
{
    private readonly List<Func<bool>> _wantsToQuit = new();

    /// <summary>Listeners asked when the application wants to quit; any that returns false vetoes it.</summary>
    public event Func<bool> WantsToQuit
    {
        add { if (!_wantsToQuit.Contains(value)) _wantsToQuit.Add(value); }
        remove => _wantsToQuit.Remove(value);
    }

    /// <summary>The log of the world this application belongs to.</summary>
    internal EngineLog? Log { get; set; }

    /// <summary>True once a quit request went through; the host then ends the loop.</summary>
    public bool IsQuitting { get; private set; }

    public int ExitCode { get; set; }

    /// <summary>Asks every listener; quits when none vetoes. Returns whether the quit goes ahead.</summary>
    public bool RequestQuit()
    {
        if (IsQuitting) return true;
        bool ok = true;
        foreach (var l in _wantsToQuit.ToArray())
        {
            try { ok &= l(); }
            catch (Exception e) { Log?.Exception(e, "quit-request listener"); }
        }
        if (ok) { IsQuitting = true; Quitting?.Invoke(); }
        return ok;
    }

    /// <summary>Raised once when the quit goes ahead.</summary>
    public event Action? Quitting;

    /// <summary>The first stored file that could not be written (progress, analytics), or null.</summary>
    public StoredStateException? StorageFailure { get; private set; }

    /// <summary>Raised once, for the first stored file that could not be written: the game cannot keep the player's progress.</summary>
    public event Action<StoredStateException>? StorageFailed;

    /// <summary>Reports a stored file that cannot be written; only the first report is passed on.</summary>
    public void ReportStorageFailure(StoredStateException failure)
    {
        if (StorageFailure is not null) return;
        StorageFailure = failure;
        StorageFailed?.Invoke(failure);
    }

    public static Application Current => Runtime.Current.App;
    public static string DataPath => Runtime.Current.Options.DataDir;
}
