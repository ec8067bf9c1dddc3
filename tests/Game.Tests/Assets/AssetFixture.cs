/*
 * Supplies the asset tests with hosts, a download screen, a loader, an event recorder and edited
 * copies of the built content. A test makes a host over a data folder and a content source, then
 * lets Finish run frames until a task ends, because loading needs both engine frames and real
 * threads. The screen and the loader belong to the current world, so a host must exist before they
 * are made. Edits go from the inside out: the bundle first, then its entry in the catalog, then
 * the catalog's entry in the index, since each level holds the hash of the one below.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using Tellwick.Assets;

namespace PlushWorks.Game.Tests.Assets;

internal static class AssetFixture
{
    public static string BuiltContent => Path.Combine(AppContext.BaseDirectory, ContentCatalogs.DefaultFolderName);

    /// <summary>
    /// The random name keeps tests from sharing a cache; the caller owns the folder and deletes it.
    /// </summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "plushworks-game-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The remote may be a server's URL or a plain folder path such as BuiltContent; tests use
    /// both.
    /// </summary>
    public static TestHost Host(string data, string remote)
    {
        ContentTypes.Register();
        return new TestHost(new RuntimeOptions { DataDir = data, ContentUrl = remote });
    }


    public static T Finish<T>(this TestHost host, Task<T> task, double seconds = 30)
    {
        Assert.True(host.RunRealtime(() => task.IsCompleted, seconds), "the task did not finish in time");
        // Rethrows the task's own exception, not an AggregateException, so a failed load shows its
        // real cause.
        return task.GetAwaiter().GetResult();
    }

    public static void Prepare(this TestHost host) => host.Finish(Run(ContentCatalogs.PrepareAllAsync()), 60);

    /// <summary>
    /// Finish needs a Task&lt;T&gt;, so this gives a plain task a result; a failure of the task
    /// still passes through the await.
    /// </summary>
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
        // The error text hangs under the root while the other texts hang under the canvas, so an
        // error can stay readable after the canvas is switched off.
        screen.Bind(canvas, T("Error", root.Transform), T("Parts", canvasGo.Transform), T("Progress", canvasGo.Transform), fill);
        return screen;
    }

    /// <summary>Everything a loader reports, in order.</summary>
    public sealed class Recorder
    {
        /// <summary>
        /// Runs of progress for one part are folded into one entry. Reports (0, 0.2), (0, 0.5), (1,
        /// 1) give "progress 0", "progress 1" here, while Progress keeps all three. A part that
        /// came back after another would be listed twice.
        /// </summary>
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
        // The order of the parts sets the indices seen in events: startup is 0, bears 1,
        // accessories 2. Reading Runtime.Current requires a running host.
        var loader = new AssetLoader(PlushWorks.Engine.Runtime.Current);
        loader.AddPart(new ContentLabelReference(ContentLabels.Startup));
        loader.AddPart(new ContentLabelReference(ContentLabels.Bears));
        loader.AddPart(new ContentLabelReference(ContentLabels.Accessories));
        return loader;
    }

    /// <summary>A copy of the built content with its catalog edited, the catalog list's hash made true again.</summary>
    public static string CopyWithCatalog(Action<System.Text.Json.Nodes.JsonObject> edit)
    {
        var dir = CopyOfBuiltContent();
        EditCatalog(dir, edit);
        return dir;
    }

    /// <summary>A copy of the built content with one entry of one bundle changed, the hashes made true again.</summary>
    public static string EditedCopy(string bundle, string entry, Func<byte[], byte[]> edit)
    {
        var dir = CopyOfBuiltContent();
        var zipPath = Path.Combine(dir, "bundles", bundle + ".zip");
        // The archive is written out when it is disposed, so this block has to end before the file
        // is read again for its hash and size.
        using (var zip = System.IO.Compression.ZipFile.Open(zipPath, System.IO.Compression.ZipArchiveMode.Update))
        {
            var e = zip.GetEntry(entry)!;
            byte[] bytes;
            // The old bytes are copied to memory first because the entry is deleted before the
            // edit runs.
            using (var s = e.Open()) { var ms = new MemoryStream(); s.CopyTo(ms); bytes = ms.ToArray(); }
            // CreateEntry does not replace an entry of the same name, so without this the archive
            // would hold two.
            e.Delete();
            // Declared inside the archive's block, so the entry's stream is closed before the
            // archive is.
            using var w = zip.CreateEntry(entry).Open();
            w.Write(edit(bytes));
        }
        EditCatalog(dir, cat =>
        {
            var b = cat["bundles"]!.AsArray().First(x => (string)x!["name"]! == bundle)!;
            var zipBytes = File.ReadAllBytes(zipPath);
            b["hash"] = CatalogFormat.Sha256Hex(zipBytes);
            b["size"] = zipBytes.Length;
        });
        return dir;
    }

    private static string CopyOfBuiltContent()
    {
        // The folder itself is not created here; the loop creates the directory of each file
        // before copying it.
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-edited-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(BuiltContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(BuiltContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }

    /// <summary>Edits the copy's catalog and makes the catalog list's hash and size true again.</summary>
    private static void EditCatalog(string dir, Action<System.Text.Json.Nodes.JsonObject> edit)
    {
        // Single throws unless there is exactly one catalog, which matches the index edit below,
        // where only entry 0 is changed.
        var catFile = Directory.GetFiles(dir, "*.catalog.json").Single();
        var cat = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllBytes(catFile))!.AsObject();
        edit(cat);
        // Serializing again may change the bytes even where the edit changed nothing, so hash and
        // size are taken from exactly the array that is written.
        var catBytes = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(cat);
        File.WriteAllBytes(catFile, catBytes);
        var index = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllBytes(Path.Combine(dir, CatalogIndex.FileName)))!.AsObject();
        index["catalogs"]![0]!["hash"] = CatalogFormat.Sha256Hex(catBytes);
        index["catalogs"]![0]!["size"] = catBytes.Length;
        File.WriteAllBytes(Path.Combine(dir, CatalogIndex.FileName), System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(index));
    }
}
