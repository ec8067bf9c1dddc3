namespace PlushWorks.Engine.Hosting;

/// <summary>
/// A headless world on a fixed-step clock with scripted input, for tests, benchmarks and the bot.
/// Everything runs on the calling thread; engine delays complete as the clock is stepped.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public float Step { get; }
    public string DataDir => Runtime.Options.DataDir;

    public TestHost(RuntimeOptions? options = null, float step = 1f / 60f, IBackend? backend = null)
    {
        options ??= new RuntimeOptions();
        if (!options.HasDataDir)
        {
            options.DataDir = Path.Combine(Path.GetTempPath(), "plushworks-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataDir = true;
        }
        options.LogToConsole = options.LogToConsole && Environment.GetEnvironmentVariable("PLUSHWORKS_TEST_LOG") == "1";
        Step = step;
        Runtime = new Runtime(options, backend);
        Input = new ScriptedInput(step);
        Runtime.Input.Override = Input;
    }

    /// <summary>Runs the given number of frames.</summary>
    public void StepFrames(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.App.IsQuitting; i++) Runtime.Tick(Step);
    }

    /// <summary>Runs frames until the given seconds of engine time have passed.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Step - 1e-6);
        StepFrames(frames);
    }

    /// <summary>Runs until the condition holds; false when the limit (engine seconds) passes first.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 30)
    {
        double end = Runtime.Time + limitSeconds;
        // Frames are counted too, so a paused clock (which stands still) cannot keep this running forever.
        long frames = 0, frameLimit = (long)Math.Ceiling(limitSeconds / Step) + 1;
        while (!condition())
        {
            if (Runtime.Time >= end || frames++ >= frameLimit || Runtime.App.IsQuitting) return condition();
            Runtime.Tick(Step);
        }
        return true;
    }

    /// <summary>
    /// Runs until the condition holds, keeping the engine clock at the pace of real time, for work done by
    /// real file or network I/O; false when the wall-clock limit passes first.
    /// </summary>
    public bool RunRealtime(Func<bool> condition, double seconds = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double start = Runtime.Time;
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > seconds) return condition();
            StepFrames(1);
            var ahead = (Runtime.Time - start) - wall.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // the test host's loop, between frames: it keeps the engine clock from running ahead of real I/O
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.02)));
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>Runs until the scripted input has been played out.</summary>
    public void RunInput(double extraSeconds = 0)
    {
        while (!Input.Idle && !Runtime.App.IsQuitting) Runtime.Tick(Step);
        if (extraSeconds > 0) RunFor(extraSeconds);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
