namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// The real game in a real window on a private display, given the shortest click there is on Play: press
/// and release back to back, both between two frames (a touchpad's tap). The game's click probe says where
/// Play is once it takes a press, and when the order has opened; tools/wine-check.sh does the same with the
/// Windows build under Wine.
/// </summary>
public sealed class ClickProbeWindowTests : IDisposable
{
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-clickprobe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [XSessionFact]
    public void An_instant_click_on_Play_opens_the_order()
    {
        using var x = new XSession();
        var env = new Dictionary<string, string> { ["PLUSHWORKS_BENCH_PROBE"] = "click" };
        var game = x.Start(env, "plushworks.dll", "--data-dir", Path.Combine(_dir, "data"), "--size", "540x960", "--offline");
        var parts = game.Next("click-probe play ", Boot).Split(' ');
        var w = x.Window("Plush Works", Boot);
        x.Xdo("mousemove", "--window", w, parts[2], parts[3], "mousedown", "1", "mouseup", "1");
        game.Next("click-probe order", TimeSpan.FromSeconds(20));
        // The log says which path the presses came by, and the probe wrote there too.
        var log = File.ReadAllText(Path.Combine(_dir, "data", "logs", "plushworks.log"));
        Assert.Contains("input: every press and release through the window layer's callbacks", log);
        Assert.Contains("click-probe order", log);
    }
}
