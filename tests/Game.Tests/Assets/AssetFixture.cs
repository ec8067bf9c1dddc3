using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using Tellwick.Assets;

namespace PlushWorks.Game.Tests.Assets;

internal static class AssetFixture
{
    public static string BuiltContent => Path.Combine(AppContext.BaseDirectory, ContentCatalogs.DefaultFolderName);

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "plushworks-game-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static TestHost Host(string data, string remote)
    {
        ContentTypes.Register();
        return new TestHost(new RuntimeOptions { DataDir = data, ContentUrl = remote });
    }


    public static T Finish<T>(this TestHost host, Task<T> task, double seconds = 30)
    {
        Assert.True(host.RunRealtime(() => task.IsCompleted, seconds), "the task did not finish in time");
        return task.GetAwaiter().GetResult();
    }

    public static void Prepare(this TestHost host) => host.Finish(Run(ContentCatalogs.PrepareAllAsync()), 60);

    private static async Task<bool> Run(Task t) { await t; return true; }

    /// <summary>A download screen with its four texts and bar, the error text outside the screen's canvas.</summary>
    public static DownloadCanvas Screen()
    {
        var root = new GameObject("Download");
        var canvasGo = new GameObject("Screen");
        canvasGo.Transform.SetParent(root.Transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        Text T(string name, Transform parent) { var g = new GameObject(name); g.Transform.SetParent(parent, false); return g.AddComponent<Text>(); }
        var fillGo = new GameObject("Fill");
        fillGo.Transform.SetParent(canvasGo.Transform, false);
        var fill = fillGo.AddComponent<Image>();
        var screen = root.AddComponent<DownloadCanvas>();
        screen.Bind(canvas, T("Error", root.Transform), T("Parts", canvasGo.Transform), T("Progress", canvasGo.Transform), fill);
        return screen;
    }

    /// <summary>Everything a loader reports, in order.</summary>
    public sealed class Recorder
    {
        public readonly List<string> Events = new();
        public readonly List<(int part, float percent)> Progress = new();
        public Recorder(AssetLoaderBase loader)
        {
            loader.OnStart += n => Events.Add($"start {n}");
            loader.OnProgress += (p, f) => { Progress.Add((p, f)); if (Events.LastOrDefault() != $"progress {p}") Events.Add($"progress {p}"); };
            loader.OnDone += () => Events.Add("done");
            loader.OnError += e => Events.Add($"error {e}");
        }
    }

    public static AssetLoader Loader()
    {
        var loader = new AssetLoader();
        loader.AddPart(new ContentLabelReference(ContentLabels.Startup));
        loader.AddPart(new ContentLabelReference(ContentLabels.Bears));
        loader.AddPart(new ContentLabelReference(ContentLabels.Accessories));
        return loader;
    }
}
