/*
 * Runs the content system from a published folder to live objects. ContentFixture writes a catalog
 * named "test" with the bundles base, things and extra into a remote folder, which a host reads
 * directly or through a LoopbackServer. The usual order is initialize, check for and update
 * catalogs, download bundles into the data folder, then load or instantiate. A second host on the
 * same data folder stands for the next start of the game. Failure tests damage one link in the
 * chain of index, catalog and bundle, then check the error and what remains cached. Ok is used
 * where an operation must succeed, Await where its failure is inspected.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests.Content;

/// <summary>
/// xUnit creates a new instance for each test case, so every case starts with its own empty pair of
/// folders and Dispose removes them afterwards.
/// </summary>
public class CatalogTests : IDisposable
{
    private readonly string _remote = ContentFixture.TempDir("remote");
    private readonly string _data = ContentFixture.TempDir("data");

    public void Dispose()
    {
        // The try sits inside the loop, so a folder that cannot be deleted neither fails the test
        // nor keeps the other from being removed.
        foreach (var d in new[] { _remote, _data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// File names without their folder, sorted so that two snapshots compare equal whatever order
    /// the file system lists them in. The bundles folder must already exist, or GetFiles throws.
    /// </summary>
    private static string[] CachedBundles(string data) =>
        Directory.GetFiles(Path.Combine(data, "content", "bundles")).Select(Path.GetFileName).OrderBy(x => x).ToArray()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_preload_of_labels_leaves_every_template_loaded_whether_its_bundles_were_cached_or_not(bool downloadedFirst)
    {
        ContentFixture.Write(_remote);
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        var s = ContentCatalogs.System;
        // In this case things and the base bundle it needs are cached beforehand, and the preload
        // has only extra left to fetch.
        if (downloadedFirst) host.Ok(s.DownloadDependenciesAsync("things"));

        Assert.True(host.Ok(ContentCatalogs.Preload("things", "extra")));

        // Only the part before the first dot is compared, so anything else a cached name carries
        // does not matter.
        Assert.Equal(new[] { "base.zip", "extra.zip", "things.zip" }, CachedBundles(_data).Select(f => f!.Split('.')[0] + ".zip").Distinct().Order());
        var locations = host.Ok(s.LoadResourceLocationsAsync(new ContentLabelReference("things")));
        // Deliberately not passed to Ok, which would wait as long as needed and hide a preload
        // that had left work undone. Two frames are all the load gets.
        var load = s.LoadAssetsAsync<GameObject>(locations);
        host.StepFrames(2);
        Assert.True(load.IsDone, "the preloaded templates are there without further work");
        Assert.Equal(new[] { 1, 2, 3 }, load.Result!.Select(t => t.GetComponent<TestProbe>()!.Count));
        // The texture is a separate asset that the template refers to, so its width shows that
        // dependencies were loaded too.
        Assert.All(load.Result!, t => Assert.Equal(4, t.GetComponent<TestProbe>()!.Texture!.Width));
    }

    [Fact]
    public void From_a_folder_the_first_start_fetches_catalogs_then_downloads_loads_and_instantiates()
    {
        ContentFixture.Write(_remote);
        using var host = ContentFixture.NewHost(_data, _remote);
        var s = ContentCatalogs.System;
        Assert.True(host.Ok(s.InitializeAsync()));
        // Initializing reads only what is cached, which is nothing on a first start. The catalog
        // becomes known through the check and the update that follow.
        Assert.Empty(s.CatalogNames);
        Assert.Equal(new[] { "test" }, host.Ok(s.CheckForCatalogUpdates()));
        Assert.Equal(new[] { "test" }, host.Ok(s.UpdateCatalogs()));

        var size = host.Ok(s.GetDownloadSizeAsync("things"));
        // The things templates use assets from the base bundle, so the size to download is both
        // files together.
        var expected = new FileInfo(Path.Combine(_remote, "bundles/things.zip")).Length + new FileInfo(Path.Combine(_remote, "bundles/base.zip")).Length;
        Assert.Equal(expected, size);
        var download = s.DownloadDependenciesAsync("things");
        host.Ok(download);
        Assert.Equal(1f, download.PercentComplete);
        // The size counts what is still missing, so it falls to zero once the bundles are cached.
        Assert.Equal(0, host.Ok(s.GetDownloadSizeAsync("things")));
        Assert.True(host.Ok(s.GetDownloadSizeAsync("extra")) > 0); // its own bundle is still missing

        var locations = host.Ok(s.LoadResourceLocationsAsync(new ContentLabelReference("things")));
        Assert.Equal(new[] { "things/a", "things/b", "things/c" }, locations.Select(l => l.PrimaryKey));
        var templates = host.Ok(s.LoadAssetsAsync<GameObject>(locations));
        Assert.Equal(new[] { 1, 2, 3 }, templates.Select(t => t.GetComponent<TestProbe>()!.Count));
        Assert.All(templates, t => Assert.True(t.IsTemplate));

        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var go = host.Ok(s.InstantiateAsync(locations[0], parent.Transform));
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // The template's own position (1, 2, 3) stays local under the parent at (10, 0, 0), which
        // puts the object at (11, 2, 3) in the world.
        Assert.Equal(new Vector3(11, 2, 3), go.Transform.Position);
        var probe = go.GetComponent<TestProbe>()!;
        Assert.Equal((1, 0.5f, ProbeKind.Fancy, "a", new Vector3(1, 0, 0)), (probe.Count, probe.Weight, probe.Kind, probe.Label, probe.Offset));
        Assert.Equal("textures/dot", probe.Icon!.AssetId);
        // An empty reference keeps its place in the list, so the positions of the pieces still
        // match the template's data.
        Assert.Equal(new[] { "things/b", "" }, probe.Pieces.Select(p => p.AssetId));
        Assert.Equal(4, probe.Texture!.Width);
        // The sprite must share the texture object already loaded; a second copy would be equal in
        // size but fail here.
        Assert.Same(probe.Texture, probe.Sprite!.Texture);
        var renderer = go.Transform.GetChild(0).GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(1, renderer.SharedMesh!.BlendShapeCount);
        Assert.Equal(0f, renderer.SharedMaterial!.GetFloat("_DirtLevel"));
        Assert.NotNull(renderer.SharedMaterial.GetTexture("_DirtTexture"));
        // One reference is held by LoadAssetsAsync and one by the instance. Releasing the instance
        // below gives back only its own, leaving 1.
        Assert.Equal(2, s.ReferenceCount("things/a"));

        Assert.True(s.ReleaseInstance(go));
        // The first release ended the tracking, so a repeat returns false and must not lower the
        // count again. The parent was never made by the content system and is refused as well.
        Assert.False(s.ReleaseInstance(go));
        Assert.False(s.ReleaseInstance(parent));
        host.StepFrames(1);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(1, s.ReferenceCount("things/a"));
    }

    [Fact]
    public void Over_http_a_second_start_finds_nothing_to_update_or_download()
    {
        ContentFixture.Write(_remote);
        using var server = new LoopbackServer(_remote);
        // The inner block disposes the first host before the second opens the same data folder, as
        // when the game is closed and started again.
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            host.Prepare();
            host.Ok(ContentCatalogs.DownloadDependenciesAsync("things"));
            host.Ok(ContentCatalogs.DownloadDependenciesAsync("extra"));
        }
        Assert.Equal(1, server.CountOf("bundles/things.zip"));
        // Remembers where the first start's requests end, so that the last assertion sees just
        // those of the second.
        int before = server.Requests.Count;
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            var s = ContentCatalogs.System;
            host.Ok(s.InitializeAsync());
            Assert.Equal(new[] { "test" }, s.CatalogNames);
            Assert.Empty(host.Ok(s.CheckForCatalogUpdates()));
            Assert.Equal(0, host.Ok(s.GetDownloadSizeAsync("things")));
            Assert.Equal(0, host.Ok(s.GetDownloadSizeAsync("extra")));
            var op = s.DownloadDependenciesAsync("things");
            host.Ok(op);
            var go = host.Ok(s.InstantiateAsync("things/c"));
            Assert.Equal(3, go.GetComponent<TestProbe>()!.Count);
        }
        // The index is the one file a later start has to ask for, since it tells whether the
        // catalogs changed. The catalog, the bundles and the instance made above all came from the
        // cache.
        Assert.Equal(new[] { CatalogIndex.FileName }, server.Requests.Skip(before).ToArray());
    }

    [Fact]
    public void A_download_cut_off_in_the_middle_leaves_the_cache_as_it_was_and_the_next_start_completes_it()
    {
        ContentFixture.Write(_remote);
        using var server = new LoopbackServer(_remote);
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            host.Prepare();
            host.Ok(ContentCatalogs.DownloadDependenciesAsync("extra")); // base + extra
            // Taken once base and extra are in place, so the failed download below has to leave
            // exactly these files.
            var before = CachedBundles(_data);
            // The transfer breaks after 100 bytes, and only the first time, so the next start can
            // fetch the same bundle whole.
            server.CutOnce("bundles/things.zip", 100);
            var op = host.Await(ContentCatalogs.DownloadDependenciesAsync("things"));
            Assert.Equal(OperationStatus.Failed, op.Status);
            Assert.Contains("bundles/things.zip", op.Error!.Message);
            Assert.Contains("broke off", op.Error.Message);
            Assert.Equal(before, CachedBundles(_data));
            // The partial file must not stay behind in the temporary folder either.
            Assert.Empty(Directory.GetFiles(Path.Combine(_data, "content", "tmp")));
            // What is there still loads.
            Assert.Equal(9, host.Ok(ContentCatalogs.InstantiateAsync("extras/x")).GetComponent<TestProbe>()!.Count);
        }
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            host.Prepare();
            // A size above zero shows that the broken transfer was not taken for a cached bundle.
            Assert.True(host.Ok(ContentCatalogs.GetDownloadSizeAsync("things")) > 0);
            host.Ok(ContentCatalogs.DownloadDependenciesAsync("things"));
            Assert.Equal(0, host.Ok(ContentCatalogs.GetDownloadSizeAsync("things")));
            Assert.Equal(2, host.Ok(ContentCatalogs.InstantiateAsync("things/b")).GetComponent<TestProbe>()!.Count);
        }
    }

    [Fact]
    public void A_bundle_whose_bytes_do_not_match_the_catalog_hash_is_refused_naming_the_bundle()
    {
        ContentFixture.Write(_remote);
        var path = Path.Combine(_remote, "bundles/things.zip");
        var bytes = File.ReadAllBytes(path);
        // XOR with 0xFF changes the byte whatever its value. As the length stays the same, a check
        // of size alone would pass and the hash has to catch it.
        bytes[^10] ^= 0xFF; // same size, other bytes
        File.WriteAllBytes(path, bytes);
        using var server = new LoopbackServer(_remote);
        using var host = ContentFixture.NewHost(_data, server.Url);
        host.Prepare();
        var op = host.Await(ContentCatalogs.DownloadDependenciesAsync("things"));
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("Bundle 'things'", op.Error!.Message);
        Assert.Contains("SHA-256", op.Error.Message);
        Assert.DoesNotContain(CachedBundles(_data), f => f.StartsWith("things."));
        // Instantiating needs the same bundle, so it has to fail too rather than use the refused
        // bytes.
        Assert.Equal(OperationStatus.Failed, host.Await(ContentCatalogs.InstantiateAsync("things/a")).Status);
    }

    [Theory]
    [InlineData("../evil.json")]
    [InlineData("/tmp/evil.json")]
    [InlineData("a/../../evil.json")]
    [InlineData("C:/evil.json")]
    public void A_bundle_with_an_entry_that_would_leave_the_cache_is_refused(string entry)
    {
        ContentFixture.Write(_remote);
        // Rebuild the things bundle with one hostile entry, and give the catalog its true hash and size.
        var zipPath = Path.Combine(_remote, "bundles/things.zip");
        // The archive is written out when the ZipArchive is disposed, so the block must close
        // before the file is hashed.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update))
        using (var s = zip.CreateEntry(entry).Open()) s.Write("{}"u8);
        // Without a matching hash and size the bundle would be refused for those, and the check of
        // entry paths would never be reached.
        RehashBundle(_remote, "things");
        using var server = new LoopbackServer(_remote);
        using var host = ContentFixture.NewHost(_data, server.Url);
        host.Prepare();
        var op = host.Await(ContentCatalogs.DownloadDependenciesAsync("things"));
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains($"entry '{entry}' would leave the content folder", op.Error!.Message);
        Assert.DoesNotContain(CachedBundles(_data), f => f.StartsWith("things."));
        // These are the places one and two levels above the bundles folder, where a path with ".."
        // would end up.
        Assert.False(File.Exists(Path.Combine(_data, "content", "evil.json")));
        Assert.False(File.Exists(Path.Combine(_data, "evil.json")));
    }

    [Theory]
    [InlineData("bundle path", "../outside.zip")]
    [InlineData("bundle path", "/etc/passwd")]
    [InlineData("bundle name", "../../x")]
    [InlineData("entry", "../x.json")]
    public void A_catalog_with_a_path_that_would_leave_its_folder_is_refused(string what, string value)
    {
        ContentFixture.Write(_remote);
        var catPath = Path.Combine(_remote, "test.catalog.json");
        var cat = JsonSerializer.Deserialize<CatalogData>(File.ReadAllBytes(catPath), CatalogFormat.Json)!;
        // Each case spoils a single value. Renaming the bundle also renames it in the assets that
        // use it, so the catalog stays consistent and the name itself is the only ground for
        // refusal.
        switch (what)
        {
            case "bundle path": cat.Bundles[0].Path = value; break;
            case "bundle name": cat.Bundles[0].Name = value; foreach (var a in cat.Assets.Where(a => a.Bundle == "base")) a.Bundle = value; break;
            case "entry": cat.Assets[0].Entry = value; break;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(cat, CatalogFormat.Json);
        File.WriteAllBytes(catPath, bytes);
        // The index gets the hash and size of the altered catalog, so it passes the comparison and
        // is refused for its path.
        ContentPackage.WriteIndex(_remote, new[] { new CatalogEntry { Name = "test", Path = "test.catalog.json", Hash = CatalogFormat.Sha256Hex(bytes), Size = bytes.Length } });
        using var host = ContentFixture.NewHost(_data, _remote);
        // The steps are run one by one because the update is expected to fail and its error is
        // needed.
        host.Ok(ContentCatalogs.InitializeAsync());
        var op = host.Await(ContentCatalogs.UpdateCatalogs());
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(value, op.Error!.Message);
        // The refused catalog must be neither in use nor saved, or the next start would pick it up
        // from the cache.
        Assert.Empty(ContentCatalogs.System.CatalogNames);
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, "content", "catalogs")));
    }

    [Fact]
    public void A_catalog_that_does_not_match_the_hash_in_the_list_is_refused_and_the_old_one_stays()
    {
        ContentFixture.Write(_remote);
        using (var host = ContentFixture.NewHost(_data, _remote)) host.Prepare();
        // The remote catalog changes, but the list still carries a hash of other bytes.
        ContentFixture.Write(_remote, p => p.Add("things/d", AssetKind.Template, "things", ContentFixture.Utf8(ContentFixture.Template("d", 4)), new[] { "things" }, new[] { "meshes/blob", "materials/fur", "textures/dot" }));
        var index = JsonSerializer.Deserialize<CatalogIndex>(File.ReadAllBytes(Path.Combine(_remote, CatalogIndex.FileName)), CatalogFormat.Json)!;
        // Still 64 hex digits, the length of a SHA-256, so the list reads normally and only the
        // comparison with the catalog's bytes fails.
        index.Catalogs[0].Hash = new string('0', 64);
        File.WriteAllBytes(Path.Combine(_remote, CatalogIndex.FileName), JsonSerializer.SerializeToUtf8Bytes(index, CatalogFormat.Json));
        using (var host = ContentFixture.NewHost(_data, _remote))
        {
            host.Ok(ContentCatalogs.InitializeAsync());
            // The check compares the list with the cached catalog, so the differing hash is
            // reported as an update. Only fetching it shows that the bytes do not match.
            Assert.Equal(new[] { "test" }, host.Ok(ContentCatalogs.CheckForCatalogUpdates()));
            var op = host.Await(ContentCatalogs.UpdateCatalogs());
            Assert.Equal(OperationStatus.Failed, op.Status);
            Assert.Contains("Catalog 'test'", op.Error!.Message);
            // Three locations, not four: things/d exists only in the refused catalog, so the old
            // one is still in use.
            Assert.Equal(3, host.Ok(ContentCatalogs.LoadResourceLocationsAsync("things")).Count);
        }
        // A fresh start without an update reads the catalog from disk, which shows that the cached
        // file was left alone too, not just the copy in memory.
        using (var host = ContentFixture.NewHost(_data, _remote))
        {
            host.Ok(ContentCatalogs.InitializeAsync());
            Assert.Equal(3, host.Ok(ContentCatalogs.LoadResourceLocationsAsync("things")).Count);
        }
    }

    [Theory]
    [InlineData("broken")]
    // Well-formed, but not what was downloaded: only its hash tells.
    [InlineData("tampered")]
    public void A_damaged_cached_catalog_is_dropped_and_fetched_again(string damage)
    {
        ContentFixture.Write(_remote);
        using (var host = ContentFixture.NewHost(_data, _remote)) host.Prepare();
        var cached = Directory.GetFiles(Path.Combine(_data, "content", "catalogs")).Single();
        var text = File.ReadAllText(cached);
        // Guards the replacement below: if the label were written differently, Replace would
        // change nothing and the tampered case would test an intact file.
        Assert.Contains("\"things\"", text);
        File.WriteAllText(cached, damage == "broken" ? "{ broken" : text.Replace("\"things\"", "\"thingz\""));
        using var host2 = ContentFixture.NewHost(_data, _remote);
        var logs = new List<string>();
        // Subscribed before initializing, because the message about the damaged catalog is logged
        // during that step.
        host2.Runtime.Log.Logged += e => logs.Add(e.Message);
        host2.Ok(ContentCatalogs.InitializeAsync());
        Assert.Empty(ContentCatalogs.System.CatalogNames);
        Assert.Contains(logs, l => l.Contains("Cached catalog 'test'"));
        // With the damaged copy dropped, the catalog counts as missing and is offered as an
        // update, although the remote has not changed.
        Assert.Equal(new[] { "test" }, host2.Ok(ContentCatalogs.CheckForCatalogUpdates()));
        host2.Ok(ContentCatalogs.UpdateCatalogs());
        // Finding three shows that the fresh text is in use: under the altered label, a search for
        // "things" would find nothing.
        Assert.Equal(3, host2.Ok(ContentCatalogs.LoadResourceLocationsAsync("things")).Count);
    }

    [Fact]
    public void Unknown_and_unusable_keys_fail_or_give_empty_lists_and_completions_run_on_the_main_thread()
    {
        ContentFixture.Write(_remote);
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        var s = ContentCatalogs.System;
        // Looking up an unknown label succeeds with an empty list, whereas asking for its size,
        // download or instance fails. An empty label is an error even in the lookup.
        Assert.Empty(host.Ok(s.LoadResourceLocationsAsync("no such label")));
        Assert.Equal(OperationStatus.Failed, host.Await(s.LoadResourceLocationsAsync(new ContentLabelReference(""))).Status);
        var size = host.Await(s.GetDownloadSizeAsync("no such label"));
        Assert.Equal(OperationStatus.Failed, size.Status);
        Assert.Contains("no such label", size.Error!.Message);
        Assert.Equal(OperationStatus.Failed, host.Await(s.DownloadDependenciesAsync("no such label")).Status);
        Assert.Null(host.Await(s.InstantiateAsync("no such label")).Result);

        // The test's own thread steps the host, so a completion raised on a worker thread would
        // record a different id.
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var op = s.DownloadDependenciesAsync("things");
        op.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
        host.Await(op);
        op.Completed += _ => threads.Add(-1); // added after completion: runs at once
        // No frame is stepped after the second handler is added, so -1 is present only if that
        // handler ran immediately.
        Assert.Equal(new[] { main, -1 }, threads);
    }

    [Fact]
    public void Typed_loads_through_an_asset_reference_and_wrong_types_fail_clearly()
    {
        ContentFixture.Write(_remote);
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        var r = new AssetReference("textures/dot");
        // One key serves two types: the same image asset loads as a texture or as a sprite
        // covering its 4-pixel width.
        Assert.Equal(4, host.Ok(r.LoadAssetAsync<Texture2D>()).Height);
        Assert.Equal(4, host.Ok(r.LoadAssetAsync<Sprite>()).Rect.Width);
        Assert.Equal("Plush", host.Ok(new AssetReference("materials/fur").LoadAssetAsync<Material>()).Shader);
        // Asking for a type the asset cannot give ends in a failed operation whose message names
        // the asset and its real kind, not in an exception at the call.
        var wrong = host.Await(r.LoadAssetAsync<Material>());
        Assert.Equal(OperationStatus.Failed, wrong.Status);
        Assert.Contains("'textures/dot' is a texture", wrong.Error!.Message);
        var inst = host.Ok(new AssetReference("things/b").InstantiateAsync());
        // An instance made through a reference is tracked like one made by key, so ReleaseInstance
        // can take it back.
        Assert.True(ContentCatalogs.System.IsTrackedInstance(inst));
    }

    /// <summary>
    /// Brings the catalog and index in line with a bundle changed on disk. The order matters, since
    /// each file carries the hash of the next: the bundle's hash goes into the catalog, and only
    /// the finished catalog bytes can be hashed for the index. Call it after the last change to the
    /// bundle.
    /// </summary>
    private static void RehashBundle(string remote, string bundle)
    {
        var catPath = Path.Combine(remote, "test.catalog.json");
        var cat = JsonSerializer.Deserialize<CatalogData>(File.ReadAllBytes(catPath), CatalogFormat.Json)!;
        // The bundle must be listed in the catalog; First throws when the name is unknown.
        var b = cat.Bundles.First(x => x.Name == bundle);
        var zip = File.ReadAllBytes(Path.Combine(remote, b.Path));
        b.Hash = CatalogFormat.Sha256Hex(zip);
        b.Size = zip.Length;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(cat, CatalogFormat.Json);
        File.WriteAllBytes(catPath, bytes);
        ContentPackage.WriteIndex(remote, new[] { new CatalogEntry { Name = "test", Path = "test.catalog.json", Hash = CatalogFormat.Sha256Hex(bytes), Size = bytes.Length } });
    }
}
