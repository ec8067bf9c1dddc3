/*
 * Runs the asset loader, its manager and the download screens against real built content, served
 * by a loopback server that can cut, hang or slow a response, or read straight from a folder. Most
 * cases follow one pattern: make a host, attach a screen and a recorder to a loader, run the
 * download, then compare the events, the screen texts and the server's requests. Several start the
 * game twice over the same data folder, since what the first start cached decides what the second
 * does. Hosts on one flow must not overlap, so the first is disposed before the next is made. The
 * second class covers the screens built from the scene file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PlushWorks.Engine;
using PlushWorks.Engine.Tests.Content;
using Tellwick.Assets;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Assets;

public class AssetLoaderTests : IDisposable
{
    /// <summary>
    /// The cache folder, kept for the length of one test. xUnit makes a new instance of the class
    /// per test, so each begins with an empty cache, while hosts within a test share it.
    /// </summary>
    private readonly string _data = AssetFixture.TempDir();

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException, and leftover temporary
        // files should not fail a test that passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both starts use the same server and data folder, so the request counts add up over the two
    /// and show what the second one fetched again.
    /// </summary>
    [Fact]
    public void The_first_start_downloads_the_three_parts_with_progress_and_the_second_finds_nothing_to_do()
    {
        using var server = new LoopbackServer(AssetFixture.BuiltContent);
        using (var host = AssetFixture.Host(_data, server.Url))
        {
            var screen = AssetFixture.Screen();
            var loader = AssetFixture.Loader();
            screen.Setup(loader);
            var rec = new AssetFixture.Recorder(loader);
            var shown = new List<bool>();
            // Handlers run in the order they were added. This one comes after the screen's own, so
            // it sees the canvas as the screen left it for that report.
            loader.OnProgress += (_, _) => shown.Add(screen.Screen!.Enabled);
            Assert.True(host.Finish(loader.DownloadAsync(), 60), string.Join("; ", rec.Events));
            // All three parts download side by side; a part whose bundles arrived before its turn shows no progress.
            Assert.Equal(new[] { "start 3", "progress 0" }, rec.Events.Take(2));
            Assert.Equal("done", rec.Events[^1]);
            // The recorder folds repeats that follow each other, so a duplicate here would mean
            // that progress went back to an earlier part.
            Assert.Equal(rec.Events.Distinct(), rec.Events);
            // Only parts that reported anything are looked at, because a part already complete at
            // its turn is skipped without a report.
            foreach (var part in rec.Progress.Select(p => p.part).Distinct())
            {
                var values = rec.Progress.Where(p => p.part == part).Select(p => p.percent).ToList();
                Assert.Equal(1f, values[^1]);
                Assert.All(values, v => Assert.InRange(v, 0f, 1f));
                Assert.Equal(values.OrderBy(v => v), values); // never goes back
            }
            Assert.All(shown, Assert.True);
            Assert.False(screen.Screen!.Enabled);
            // Event indices start at 0 and the text at 1: a last report for part 2 must leave "3 /
            // 3" on the screen.
            Assert.Equal(($"{rec.Progress[^1].part + 1} / 3", "100%", 1f), (screen.PartsText, screen.ProgressText, screen.Fill));
            Assert.True(loader.IsLoaded);
            foreach (var bundle in new[] { "startup", "bears", "accessories" }) Assert.Equal(1, server.CountOf($"bundles/{bundle}.zip"));
            // Nothing missing for each part means that the cache alone can serve the next start.
            foreach (var part in loader.Parts) Assert.Equal(0, ContentCatalogs.System.MissingBytes(part));
        }
        using (var host = AssetFixture.Host(_data, server.Url))
        {
            var screen = AssetFixture.Screen();
            var loader = AssetFixture.Loader();
            screen.Setup(loader);
            var rec = new AssetFixture.Recorder(loader);
            var startTexts = "";
            // Captured during the start event because the finished download hides the screen again
            // before the test could look.
            loader.OnStart += _ => startTexts = $"{screen.PartsText} {screen.ProgressText} {screen.Screen!.Enabled}";
            Assert.True(host.Finish(loader.DownloadAsync()));
            Assert.Equal(new[] { "start 3", "done" }, rec.Events);
            Assert.Equal("1 / 3 0% True", startTexts);
            Assert.False(screen.Screen!.Enabled);
            // Still 1 after two starts: the only request came from the first.
            Assert.Equal(1, server.CountOf("bundles/bears.zip"));

            // A loader that has finished returns at once, without showing the screen.
            var again = loader.DownloadAsync();
            Assert.True(again.IsCompletedSuccessfully);
            Assert.True(host.Finish(again));
            // The same two events as before, so the repeated call raised neither a start nor a
            // done event.
            Assert.Equal(2, rec.Events.Count);
        }
    }

    [Fact]
    public void A_download_cut_off_fails_with_its_message_and_the_next_start_completes_it()
    {
        using var server = new LoopbackServer(AssetFixture.BuiltContent);
        // Only the first request for the bears is broken off; the next one is served whole, which
        // lets the second start succeed.
        server.CutOnce("bundles/bears.zip", 40_000);
        using (var host = AssetFixture.Host(_data, server.Url))
        {
            var logs = new List<string>();
            host.Runtime.Log.Logged += e => logs.Add(e.Message);
            var screen = AssetFixture.Screen();
            // The test never calls Setup here, yet expects the error on the screen: the manager
            // ties its loader to the screen. The loader exists as soon as the component is added,
            // in time for the recorder.
            var manager = new GameObject("Assets").AddComponent<AssetManager>();
            var loader = AssetManager.Loader!;
            var rec = new AssetFixture.Recorder(loader);
            bool loaded = false;
            manager.OnLoaded += () => loaded = true;
            // LoadAll does not throw when a part fails, as Finish would rethrow it; the failure
            // shows in the error event, the log and the missing OnLoaded.
            host.Finish(Done(manager.LoadAll()), 60);
            Assert.False(loaded);
            Assert.Equal("error", rec.Events[^1].Split(' ')[0]);
            Assert.Contains("bundles/bears.zip", rec.Events[^1]);
            Assert.Contains("bundles/bears.zip", screen.ErrorText);
            Assert.Equal("2 / 3", screen.PartsText); // the start-up part was done, the bears were under way
            Assert.False(screen.Screen!.Enabled);
            Assert.Contains("Asset Load Failed", logs);
        }
        using (var host = AssetFixture.Host(_data, server.Url))
        {
            var screen = AssetFixture.Screen();
            var manager = new GameObject("Assets").AddComponent<AssetManager>();
            var rec = new AssetFixture.Recorder(AssetManager.Loader!);
            // A counter rather than a flag, so that a second OnLoaded would be noticed too.
            int loaded = 0;
            manager.OnLoaded += () => loaded++;
            host.Finish(Done(manager.LoadAll()), 60);
            Assert.Equal(1, loaded);
            // The start-up part was already there; the bears (and the clothes, if the broken start did not
            // bring them beside the bears) download side by side, so a part may be there before its turn.
            Assert.Equal("start 3", rec.Events[0]);
            Assert.Equal("done", rec.Events[^1]);
            // The start-up bundle was cached by the failed start, so its part has nothing left to
            // report.
            Assert.DoesNotContain("progress 0", rec.Events);
            Assert.DoesNotContain(rec.Events, e => e.StartsWith("error"));
            // One request that was cut and one that completed.
            Assert.Equal(2, server.CountOf("bundles/bears.zip"));
        }
    }

    /// <summary>
    /// Gives the plain task from LoadAll a result so that Finish can take it.
    /// </summary>
    private static async Task<bool> Done(Task t) { await t; return true; }

    [Fact]
    public void Catalog_steps_that_never_finish_end_in_a_catalog_timeout_after_200_polls_and_no_part_is_prepared()
    {
        using var server = new LoopbackServer(AssetFixture.BuiltContent);
        // The index is the first thing a start asks for, so holding it back stalls the catalog
        // steps before any bundle is known.
        server.Hang(PlushWorks.Engine.Content.CatalogIndex.FileName);
        using var host = AssetFixture.Host(_data, server.Url);
        var screen = AssetFixture.Screen();
        var loader = AssetFixture.Loader();
        screen.Setup(loader);
        var rec = new AssetFixture.Recorder(loader);
        double start = host.Runtime.Time;
        var task = loader.DownloadAsync();
        Assert.True(host.RunUntil(() => task.IsCompleted, 30)); // the engine clock runs far ahead of the hanging server
        Assert.False(host.Finish(task));
        // 200 polls in 10 seconds make 0.05 seconds each. The 0.3 seconds on top leave room for
        // the frames around them. The time is the engine's, not the wall clock's.
        Assert.InRange(host.Runtime.Time - start, 10.0, 10.3);
        Assert.Equal(new[] { "start 3", "error Catalog Timeout" }, rec.Events);
        Assert.Equal("Catalog Timeout", screen.ErrorText);
        Assert.False(screen.Screen!.Enabled);
        // The catalog failure ends the run before the parts, so no bundle may have been requested.
        Assert.DoesNotContain(server.Requests, r => r.StartsWith("bundles/"));
    }

    /// <summary>A first start that fills the cache with everything.</summary>
    private void FillCache(string remote)
    {
        // Disposed when the method returns, so the caller can make its own host on the same flow
        // afterwards. Calling this with a host already running would throw.
        using var host = AssetFixture.Host(_data, remote);
        Assert.True(host.Finish(AssetFixture.Loader().DownloadAsync(), 60));
        // Callers rely on a cache that can carry a whole start by itself, so that is made sure of
        // here rather than in each test.
        Assert.True(ContentCatalogs.System.HasCompleteCache);
    }

    [Fact]
    public void With_a_full_cache_a_silent_server_holds_the_start_only_for_the_short_deadline_and_the_game_plays_from_the_cache()
    {
        using var server = new LoopbackServer(AssetFixture.BuiltContent);
        FillCache(server.Url);
        // The first start's requests are in the same list; skipping this many leaves those of the
        // second start alone.
        int before = server.Requests.Count;
        server.Hang(CatalogIndex.FileName); // accepts the connection, reads the request, never answers
        using var host = AssetFixture.Host(_data, server.Url);
        var logs = new List<string>();
        host.Runtime.Log.Logged += e => logs.Add(e.Message);
        var screen = AssetFixture.Screen();
        var loader = AssetFixture.Loader();
        screen.Setup(loader);
        var rec = new AssetFixture.Recorder(loader);
        double start = host.Runtime.Time;
        var task = loader.DownloadAsync();
        // Real-time pace: the cache is read and the request made by real threads while the clock runs.
        Assert.True(host.RunRealtime(() => task.IsCompleted, 20));
        Assert.True(host.Finish(task), string.Join(" | ", rec.Events.Concat(logs)));
        // Matches the 3000 ms named in the log message, with a little room for frames. Without a
        // full cache the wait is 10 seconds, as the catalog timeout test shows.
        Assert.InRange(host.Runtime.Time - start, 3.0, 3.3);
        Assert.Equal(new[] { "start 3", "done" }, rec.Events);
        // Playing from the cache counts as success, so the player sees no error; the silent server
        // is mentioned only in the log.
        Assert.Equal("", screen.ErrorText);
        Assert.Contains(logs, l => l.Contains("gave no answer within 3000 ms") && l.Contains("playing from the content on this device"));
        // The unanswered request goes on, but no longer holds a fixed-step clock (the headless game) at real-time pace.
        Assert.Equal(0, BackgroundWork.Pending);

        // Looks up and instantiates a bear to prove that the cached content is usable, not merely
        // reported as loaded.
        var bears = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)));
        Assert.NotEmpty(bears!);
        Assert.NotNull(host.Finish(AssetHandler.InstantiateAsync(bears![0], null)));
        // Checked last, so it also covers the loads just above: they asked the server for nothing
        // beyond the index.
        Assert.Equal(new[] { CatalogIndex.FileName }, server.Requests.Skip(before).ToArray());
    }

    [Fact]
    public void An_update_still_downloading_at_the_deadline_leaves_this_session_on_the_previous_content()
    {
        // Only the accessories bundle differs from the built content, and the changed name tells
        // later which version was loaded.
        var remote = AssetFixture.EditedCopy("accessories", "accessories/beanie.json", bytes =>
        {
            var node = JsonNode.Parse(bytes)!.AsObject();
            node["name"] = "beanie-v2";
            return JsonSerializer.SerializeToUtf8Bytes(node);
        });
        try
        {
            // The first start gets the built content; then the server offers the next version, slowly.
            using (var first = new LoopbackServer(AssetFixture.BuiltContent)) FillCache(first.Url);
            using var server = new LoopbackServer(remote);
            // Slowed down so that the transfer is certainly unfinished at the deadline, while
            // bytes still arrive and move the progress.
            server.Drip("bundles/accessories.zip", TimeSpan.FromMilliseconds(100));
            using var host = AssetFixture.Host(_data, server.Url);
            var logs = new List<string>();
            host.Runtime.Log.Logged += e => logs.Add(e.Message);
            var loader = AssetFixture.Loader();
            var rec = new AssetFixture.Recorder(loader);
            double start = host.Runtime.Time;
            var task = loader.DownloadAsync();
            Assert.True(host.RunRealtime(() => task.IsCompleted, 20));
            Assert.True(host.Finish(task), string.Join(" | ", rec.Events.Concat(logs)));
            // The same 3 second deadline applies although the server did answer: a download under
            // way does not extend the wait.
            Assert.InRange(host.Runtime.Time - start, 3.0, 3.5);
            Assert.Contains(logs, l => l.Contains("update is still downloading") && l.Contains("used from the next start"));
            // The update goes on downloading, but no longer holds a fixed-step clock (the headless game) at real-time pace.
            Assert.Equal(0, BackgroundWork.Pending);
            // The start ends as done and not as an error, since the previous content is complete.
            Assert.Equal("done", rec.Events[^1]);
            Assert.Contains("progress 0", rec.Events); // the screen followed the update's bytes while it waited

            var hats = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Accessories)));
            var beanie = hats!.Single(l => l.PrimaryKey == "accessories/beanie");
            // The template's name comes from the bundle's JSON, so it shows which version the
            // session is using.
            var template = host.Finish(AssetHandler.LoadAsync(new List<IResourceLocation> { beanie }));
            Assert.Equal("Beanie", template[0].Name); // not "beanie-v2"
        }
        finally { Directory.Delete(remote, true); }
    }

    [Fact]
    public void A_refused_update_is_logged_and_the_start_goes_on_with_the_previous_content()
    {
        // Built by hand because this folder is served twice: unchanged for the first start, then
        // edited in place under the same server.
        var remote = AssetFixture.TempDir();
        try
        {
            foreach (var f in Directory.GetFiles(AssetFixture.BuiltContent, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(remote, Path.GetRelativePath(AssetFixture.BuiltContent, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            using var server = new LoopbackServer(remote);
            FillCache(server.Url);
            // Sorted because GetFiles promises no order; compared with the same listing after the
            // refused update.
            var cached = Directory.GetFiles(Path.Combine(_data, "content", "bundles")).Order().ToArray();

            // The next build's catalog names a bears bundle whose bytes do not match its hash.
            var catFile = Directory.GetFiles(remote, "*.catalog.json").Single();
            var cat = JsonNode.Parse(File.ReadAllBytes(catFile))!.AsObject();
            var bears = cat["bundles"]!.AsArray().First(b => (string)b!["name"]! == "bears")!;
            // 64 characters is the length of a SHA-256 in hex, so the value has the right form but
            // does not match the bundle, whose file is left unchanged.
            bears["hash"] = new string('a', 64);
            var catBytes = JsonSerializer.SerializeToUtf8Bytes(cat);
            File.WriteAllBytes(catFile, catBytes);
            var index = JsonNode.Parse(File.ReadAllBytes(Path.Combine(remote, CatalogIndex.FileName)))!.AsObject();
            // The catalog's own hash is made true, so the catalog is accepted and the refusal
            // comes from the bundle inside it.
            index["catalogs"]![0]!["hash"] = CatalogFormat.Sha256Hex(catBytes);
            index["catalogs"]![0]!["size"] = catBytes.Length;
            File.WriteAllBytes(Path.Combine(remote, CatalogIndex.FileName), JsonSerializer.SerializeToUtf8Bytes(index));

            using var host = AssetFixture.Host(_data, server.Url);
            var logs = new List<string>();
            host.Runtime.Log.Logged += e => logs.Add(e.Message);
            var screen = AssetFixture.Screen();
            var manager = new GameObject("Assets").AddComponent<AssetManager>();
            int loaded = 0;
            manager.OnLoaded += () => loaded++;
            host.Finish(Done(manager.LoadAll()), 60);
            // A refused update still ends in OnLoaded, because the cached content can carry the
            // session.
            Assert.Equal(1, loaded);
            Assert.DoesNotContain("Asset Load Failed", logs);
            Assert.Contains(logs, l => l.Contains("could not be brought up to date") && l.Contains("Bundle 'bears'") && l.Contains("SHA-256"));
            Assert.Equal(2, server.CountOf("bundles/bears.zip")); // the first start's, and the refused one
            // The same file names as before: the refused download was not stored, and the old
            // bundles were not cleared away for it.
            Assert.Equal(cached, Directory.GetFiles(Path.Combine(_data, "content", "bundles")).Order().ToArray());

            var list = host.Finish(AssetHandler.GetResourcesAsync(new StringKey(ContentLabels.Bears)));
            // Instantiating from the list shows that the previous bears still load after the
            // refusal.
            Assert.NotNull(host.Finish(AssetHandler.InstantiateAsync(list![^1], null)));
        }
        finally { Directory.Delete(remote, true); }
    }

    [Fact]
    public void Offline_without_content_the_first_part_fails_with_a_message_saying_why()
    {
        using var server = new LoopbackServer(AssetFixture.BuiltContent);
        // Made directly because AssetFixture.Host has no parameter for Offline.
        using var host = new PlushWorks.Engine.Hosting.TestHost(new RuntimeOptions { DataDir = _data, ContentUrl = server.Url, Offline = true });
        var loader = AssetFixture.Loader();
        var rec = new AssetFixture.Recorder(loader);
        Assert.False(host.Finish(loader.DownloadAsync()));
        // Just the start and one error: the run stops at the first part and does not go on to
        // report the other two.
        Assert.Equal(2, rec.Events.Count);
        Assert.Contains("'startup'", rec.Events[1]);
        Assert.Contains("No internet connection", rec.Events[1]);
        // The server is up and could have answered, so an empty list shows that offline mode makes
        // no attempt at all.
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Puts a file where the cache needs a folder, once for the cache's root and once for each of
    /// two folders inside it.
    /// </summary>
    [Theory]
    [InlineData("content")]
    [InlineData("content/catalogs")]
    [InlineData("content/tmp")]
    public void A_cache_that_cannot_be_used_ends_the_download_on_screen_with_the_path_that_is_in_the_way(string inTheWay)
    {
        var blocked = Path.Combine(_data, inTheWay);
        // For "content" the parent is the data folder, which already exists, and the call does
        // nothing; for the other two it creates "content".
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "not a folder");
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        var screen = AssetFixture.Screen();
        var loader = AssetFixture.Loader();
        screen.Setup(loader);
        var rec = new AssetFixture.Recorder(loader);

        Assert.False(host.Finish(loader.DownloadAsync()));
        // The message names the exact path in the way, so the player can find it. The start event
        // still comes first.
        Assert.Equal(["start 3", $"error The content cache in the data folder cannot be used: '{blocked}' is a file, not a folder."], rec.Events);
        // Cuts off the recorder's "error " prefix to leave the message as the loader sent it.
        Assert.Equal(rec.Events[1]["error ".Length..], screen.ErrorText);
        Assert.False(screen.Screen!.Enabled);
        // The obstacle is reported, not removed: a file that is not the cache's own keeps its
        // contents.
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }

    [Fact]
    public void Parts_are_kept_in_order_without_duplicates_and_a_missing_label_is_not_added()
    {
        using var host = new PlushWorks.Engine.Hosting.TestHost();
        var loader = new AssetLoader(host.Runtime);
        loader.AddPart(new ContentLabelReference("bears"));
        // A different kind of key with the same value as the label above, so it counts as a
        // duplicate and the first position is kept.
        loader.AddPart(new StringKey("bears"));
        loader.AddPart((IContentKey?)null);
        loader.AddPart(new ContentLabelReference("accessories"));
        loader.AddPart("startup");
        Assert.Equal(new object[] { "bears", "accessories", "startup" }, loader.Parts);
        loader.RemovePart(new StringKey("accessories"));
        // Removing a key that was never added changes nothing and does not throw.
        loader.RemovePart("nothing");
        Assert.Equal(new object[] { "bears", "startup" }, loader.Parts);
    }

    [Fact]
    public void The_screen_shows_the_running_part_its_percentage_and_bar_and_stops_once_destroyed()
    {
        using var host = AssetFixture.Host(_data, AssetFixture.BuiltContent);
        var screen = AssetFixture.Screen();
        var loader = AssetFixture.Loader();
        screen.Setup(loader);
        // The loader's events are raised by hand, so the screen is tested without a download and
        // with exact values.
        loader.StartEvent(3);
        Assert.Equal(("1 / 3", "0%", 0f, true), (screen.PartsText, screen.ProgressText, screen.Fill, screen.Screen!.Enabled));
        // Index 1 is shown as the second of three. 0.456 is rounded to "46%" in the text, while
        // the bar keeps the exact fraction.
        loader.ProgressEvent(1, 0.456f);
        Assert.Equal(("2 / 3", "46%", 0.456f), (screen.PartsText, screen.ProgressText, screen.Fill));
        loader.ErrorEvent("the shelf fell over");
        Assert.Equal("the shelf fell over", screen.ErrorText);
        Assert.False(screen.Screen.Enabled);

        // Detached screens show nothing more.
        EngineObject.Destroy(screen.GameObject);
        // Destruction takes effect at the end of a frame, so one has to run before the screen has
        // let go of the loader.
        host.StepFrames(1);
        // A screen still listening would now read "90%"; the old "46%" shows that it is detached.
        loader.ProgressEvent(2, 0.9f);
        Assert.Equal("46%", screen.ProgressText);
    }
}

public class DownloadScreenTests
{
    /// <summary>Both cards as DownloadScreen.json makes them.</summary>
    private static (DownloadCanvas Download, StartupProgress Setup) Build()
    {
        // Loads the scene file into the current world, so a host must be running before Build is
        // called; the two cards are then found by their component types.
        SceneFiles.Load(DownloadScreen.File);
        return (EngineObject.FindObjectOfType<DownloadCanvas>()!, EngineObject.FindObjectOfType<StartupProgress>()!);
    }

    [Fact]
    public void The_built_screen_starts_hidden_and_shows_the_download_it_is_set_up_with()
    {
        using var host = new PlushWorks.Engine.Hosting.TestHost();
        var (screen, _) = Build();
        // Checked before Setup, so the hidden state comes from the scene file itself and not from
        // the screen's code reacting to a loader.
        Assert.False(screen.Screen!.Enabled);
        var loader = new AssetLoader(host.Runtime);
        screen.Setup(loader);
        loader.StartEvent(3);
        // Only the start event makes the canvas visible; the first texts are there before any
        // progress is reported.
        Assert.True(screen.Screen.Enabled);
        Assert.Equal(("1 / 3", "0%"), (screen.PartsText, screen.ProgressText));
    }

    [Fact]
    public void The_setup_card_waits_for_the_content_then_follows_what_the_first_order_needs()
    {
        // This class keeps no data folder of its own, so the test makes one and deletes it in the
        // finally block, after the host has been disposed.
        var data = AssetFixture.TempDir();
        try
        {
            using var host = AssetFixture.Host(data, AssetFixture.BuiltContent);
            var (_, setup) = Build();
            var manager = new GameObject("Assets").AddComponent<AssetManager>();
            // Gives the card frames in which it could appear too early, while nothing has been
            // loaded yet.
            host.StepFrames(2);
            Assert.False(setup.Visible);
            var load = manager.LoadAll();
            // Waits for both, since the end of LoadAll alone does not say that preloading is done.
            // The pattern is also false while Preloading is null, so a preload not yet begun keeps
            // the wait going.
            Assert.True(host.RunRealtime(() => load.IsCompleted && AssetManager.Preloading is { IsDone: true }, 60));
            // One more frame lets the card take up the finished state before it is read.
            host.StepFrames(1);
            // The templates are there; neither the workshop nor the store scene is loaded in this test.
            Assert.True(setup.Visible);
            // One need met out of three: 1 / 3 = 0.333, shown as "33%".
            Assert.Equal("33%", setup.ProgressText);
        }
        finally { Directory.Delete(data, true); }
    }
}
