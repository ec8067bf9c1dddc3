using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Game.Tests.Services;

/// <summary>A headless world for the service modules: online by default, with the log captured.</summary>
internal sealed class ServiceWorld : IDisposable
{
    private readonly string? _ownedDir;

    public TestHost Host { get; }
    public List<LogEntry> Log { get; } = new();

    public ServiceWorld(float step = 0.01f, string? dataDir = null, bool online = true, int? seed = null, bool offlineFlag = false)
    {
        var options = new RuntimeOptions { Seed = seed, Offline = offlineFlag };
        if (dataDir is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "plushworks-services-" + Guid.NewGuid().ToString("N"));
            _ownedDir = dataDir;
        }
        options.DataDir = dataDir;
        Host = new TestHost(options, step);
        Host.Runtime.Device.ReachabilityOverride = online;
        Host.Runtime.Log.Logged += e => { lock (Log) Log.Add(e); };
    }

    public Runtime Runtime => Host.Runtime;
    public double Now => Host.Runtime.Time;

    public bool Online { set => Host.Runtime.Device.ReachabilityOverride = value; }

    public void Run(double seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, double limitSeconds = 30) => Host.RunUntil(condition, limitSeconds);

    /// <summary>Runs until the task ends and returns it (failed tasks included).</summary>
    public T Finish<T>(T task, double limitSeconds = 30) where T : Task
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, limitSeconds), $"the task did not end within {limitSeconds} s of game time");
        return task;
    }

    /// <summary>The result of a task that has ended successfully.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"the task has not ended successfully ({task.Status})");
        return task.Result;
    }

    /// <summary>Ticks frames with short real pauses until the condition holds (for real network traffic).</summary>
    public bool RunUntilReal(Func<bool> condition, double realSeconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return condition();
            Host.StepFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    public string[] Lines { get { lock (Log) return Log.Select(e => e.Message).ToArray(); } }

    public int CountLines(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Every stored analytics event added after the given row id, as (service, name).</summary>
    public List<(string service, string name)> EventsAfter(long id) =>
        AnalyticsStore.Current.ReadAll().Where(e => e.Id > id).Select(e => (e.Service, e.Name)).ToList();

    public long LastEventId => AnalyticsStore.Current.ReadAll().Select(e => e.Id).DefaultIfEmpty(0).Max();

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedDir is not null)
        {
            try { Directory.Delete(_ownedDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
