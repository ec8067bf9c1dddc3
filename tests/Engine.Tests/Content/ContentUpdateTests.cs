/*
 * Drives the content system end to end against a throwaway remote folder and a throwaway player
 * data folder, and checks what the cache on disk and the loaded catalog look like afterwards. Most
 * tests write a remote with ContentFixture, open a host on the data folder, run operations through
 * ContentCatalogs.System and then assert on status, messages and files. The update tests first
 * install one version, close that host, change the remote and open another host, so the disk is
 * what links one session to the next. Changed remotes have to stay consistent from bundle to
 * catalog to list, which Rehash takes care of, or a hash mismatch would hide the fault being
 * tested.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests.Content;

/// <summary>Content updates that must not break the game, transfers that must end, formats that grow, and budgets.</summary>
public class ContentUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// pair of folders and starts without a cache.
    /// </summary>
    private readonly string _remote = ContentFixture.TempDir("remote");
    private readonly string _data = ContentFixture.TempDir("data");

    /// <summary>
    /// Each folder has its own try, so a file still held open in one does not stop the other from
    /// being deleted. Only IOException is swallowed; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in new[] { _remote, _data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keys the added template depends on. They live outside the things and grow bundles, so
    /// loading such a template also needs content from elsewhere in the package.
    /// </summary>
    private static readonly string[] _deps = { "meshes/blob", "materials/fur", "textures/dot" };

    /// <summary>Every file of the content cache with its bytes' hash: what the player's machine holds.</summary>
    private string[] CacheState()
    {
        // Covers the whole content folder, temporary files included, so a leftover partial
        // download also shows up as a difference. The ordinal sort makes two snapshots comparable
        // element by element, whatever order the file system lists them in. The folder must exist
        // already, or GetFiles throws.
        var root = Path.Combine(_data, "content");
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => $"{Path.GetRelativePath(root, f)} {CatalogFormat.Sha256Hex(File.ReadAllBytes(f))}")
            .OrderBy(x => x, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Fills the cache completely and then disposes the host on return, so whatever a later host
    /// knows about this version it has read from disk.
    /// </summary>
    private void InstallFirstVersion(string remote)
    {
        using var host = ContentFixture.NewHost(_data, remote);
        host.Prepare();
        host.Ok(ContentCatalogs.System.DownloadEverythingAsync());
        Assert.True(ContentCatalogs.System.HasCompleteCache);
    }

    /// <summary>The second version: a fourth thing in the things bundle, so that bundle (and the catalog) change.</summary>
    private void WriteSecondVersion() =>
        ContentFixture.Write(_remote, p => p.Add("things/d", AssetKind.Template, "things", ContentFixture.Utf8(ContentFixture.Template("d", 4)), new[] { "things" }, _deps));

    /// <summary>Gives the catalog the true hash and size of a bundle whose bytes were changed, and the list the catalog's.</summary>
    private static void Rehash(string remote, string bundle, Action<JsonObject>? editCatalog = null, Action<JsonObject>? editIndex = null)
    {
        // Works from the inside out, because each level holds the hash of the one below: the
        // bundle's hash goes into the catalog, and the finished catalog's hash goes into the list.
        // An edit made in any other order would be refused for its hash.
        var catPath = Path.Combine(remote, "test.catalog.json");
        var cat = JsonNode.Parse(File.ReadAllBytes(catPath))!.AsObject();
        foreach (var b in cat["bundles"]!.AsArray())
        {
            if ((string)b!["name"]! != bundle) continue;
            var zip = File.ReadAllBytes(Path.Combine(remote, (string)b["path"]!));
            b["hash"] = CatalogFormat.Sha256Hex(zip);
            b["size"] = zip.Length;
        }
        // Runs before the catalog is serialized, so the edit is part of the bytes hashed below and
        // the list still matches them. An edit after that point would fail as a bad hash instead
        // of reaching the catalog's parser.
        editCatalog?.Invoke(cat);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(cat);
        File.WriteAllBytes(catPath, bytes);
        // The list is rebuilt from nothing with a single entry, so this helper only suits remotes
        // whose one catalog is named test. No hash covers the list itself, so editIndex can change
        // it last.
        var index = new JsonObject
        {
            ["format"] = 1,
            ["catalogs"] = new JsonArray(new JsonObject { ["name"] = "test", ["path"] = "test.catalog.json", ["hash"] = CatalogFormat.Sha256Hex(bytes), ["size"] = bytes.Length }),
        };
        editIndex?.Invoke(index);
        File.WriteAllBytes(Path.Combine(remote, CatalogIndex.FileName), JsonSerializer.SerializeToUtf8Bytes(index));
    }

    /// <summary>
    /// Damages the things bundle in place. Each fault but the bad hash ends in Rehash, so the
    /// bundle passes the hash check and has to be refused for its contents. The names must match
    /// the theory's rows exactly: an unknown one breaks nothing, and the update would then succeed
    /// and fail the test.
    /// </summary>
    private static void Break(string remote, string fault)
    {
        var zipPath = Path.Combine(remote, "bundles/things.zip");
        switch (fault)
        {
            // Returns without Rehash on purpose, since the stale hash in the catalog is the fault
            // itself.
            case "bad hash":
                var bytes = File.ReadAllBytes(zipPath);
                bytes[^10] ^= 0xFF; // same size, other bytes: the catalog's hash no longer matches
                File.WriteAllBytes(zipPath, bytes);
                return;
            case "zip-slip entry":
                // In Update mode the archive is written back when it is disposed, so both usings
                // must have closed before Rehash reads the file, or it would hash the old bytes.
                using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update))
                using (var s = zip.CreateEntry("../../evil.json").Open()) s.Write("{}"u8);
                break;
            case "duplicate entry":
                // CreateEntry does not reject a name that is already present; it adds a second
                // entry with the same name, which is the archive needed here.
                using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update))
                using (var s = zip.CreateEntry("things/a.json").Open()) s.Write("""{ "name": "impostor" }"""u8);
                break;
            case "not a zip":
                // A fixed pattern, 0, 7, 14 and so on, wrapping at 256 (i = 37 gives 259, stored
                // as 3). It has no zip structure, yet its hash and size will be true in the
                // catalog.
                File.WriteAllBytes(zipPath, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
                break;
        }
        Rehash(remote, "things");
    }

    /// <summary>
    /// Each row pairs a fault for Break with the text that must appear in the error, so a refusal
    /// for the wrong reason fails the test too.
    /// </summary>
    [Theory]
    [InlineData("bad hash", "SHA-256")]
    [InlineData("zip-slip entry", "would leave the content folder")]
    [InlineData("duplicate entry", "appears more than once")]
    [InlineData("not a zip", "is not a readable zip file")]
    public void A_refused_update_leaves_the_previous_catalog_and_its_bundles_in_use_now_and_at_the_next_start(string fault, string message)
    {
        ContentFixture.Write(_remote);
        using var server = new LoopbackServer(_remote);
        InstallFirstVersion(server.Url);
        // Taken after the installing host has closed and before the remote changes, so it is the
        // exact state that the failed update must leave behind.
        var before = CacheState();

        WriteSecondVersion();
        Break(_remote, fault);
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            var s = ContentCatalogs.System;
            host.Ok(s.InitializeAsync());
            Assert.Equal(new[] { "test" }, host.Ok(s.CheckForCatalogUpdates()));
            // Await hands back the finished operation even when it failed, so its status and error
            // can be examined; Ok is used where success is required and the result is wanted.
            var update = host.Await(s.UpdateCatalogs(new[] { "test" }));
            Assert.Equal(OperationStatus.Failed, update.Status);
            Assert.Contains("Bundle 'things'", update.Error!.Message);
            Assert.Contains(message, update.Error.Message);

            // The previous content is still the content: its catalog, every bundle, and it plays.
            Assert.Equal(3, host.Ok(s.LoadResourceLocationsAsync("things")).Count);
            Assert.True(s.HasCompleteCache);
            // Zero bytes to fetch shows that sizes are still worked out from the old catalog,
            // whose bundles are all cached. Measured against the new one, the changed things
            // bundle would be missing.
            Assert.Equal(0, host.Ok(s.GetDownloadSizeAsync("things")));
            Assert.Equal(3, host.Ok(s.InstantiateAsync("things/c")).GetComponent<TestProbe>()!.Count);
            Assert.Equal(before, CacheState());
        }
        Assert.Equal(before, CacheState());
        // The entry ../../evil.json climbs two levels; starting from a folder directly under
        // content, that lands in the data folder, outside what CacheState covers. Hence the
        // separate check.
        Assert.False(File.Exists(Path.Combine(_data, "evil.json")));
        // A second host has none of the first one's memory, so this part shows that the files
        // alone bring the old version back.
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            host.Ok(ContentCatalogs.InitializeAsync());
            Assert.True(ContentCatalogs.System.HasCompleteCache);
            Assert.Equal(1, host.Ok(ContentCatalogs.InstantiateAsync("things/a")).GetComponent<TestProbe>()!.Count);
        }
    }

    /// <summary>
    /// Forces a failure late in an update, after downloading, by making the new catalog's file
    /// impossible to create. The cached list must still point at the first version, both in the
    /// running session and after a restart.
    /// </summary>
    [Fact]
    public void An_update_whose_catalog_cannot_be_written_leaves_the_list_naming_the_previous_catalog()
    {
        ContentFixture.Write(_remote);
        using var server = new LoopbackServer(_remote);
        InstallFirstVersion(server.Url);
        WriteSecondVersion();
        // The new catalog's place in the cache is taken (a folder), so writing it fails in the middle of the switch.
        var newHash = CatalogFormat.Sha256Hex(File.ReadAllBytes(Path.Combine(_remote, "test.catalog.json")));
        // Cached catalogs carry their hash in the file name, so the name to block can be computed
        // from the remote file. That only works once the second version has been written.
        var blocked = Path.Combine(_data, "content", "catalogs", $"test.{newHash}.json");
        Directory.CreateDirectory(blocked);
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            var s = ContentCatalogs.System;
            host.Ok(s.InitializeAsync());
            Assert.Equal(OperationStatus.Failed, host.Await(s.UpdateCatalogs(new[] { "test" })).Status);
            Assert.Equal(3, host.Ok(s.LoadResourceLocationsAsync("things")).Count);
        }
        // The list is written only after every catalog it names: the next start still has the whole first version.
        Directory.Delete(blocked);
        // The remote folder does not exist, so everything checked in this block has to come from
        // the cache.
        using (var host = ContentFixture.NewHost(_data, Path.Combine(_data, "no-such-remote")))
        {
            host.Ok(ContentCatalogs.InitializeAsync());
            Assert.Equal(new[] { "test" }, ContentCatalogs.System.CatalogNames);
            Assert.True(ContentCatalogs.System.HasCompleteCache);
            Assert.Equal(3, host.Ok(ContentCatalogs.LoadResourceLocationsAsync("things")).Count);
        }
    }

    /// <summary>
    /// Follows one update through a broken transfer and a retry in the same session. The old bundle
    /// may go only after the switch, and the request count shows that nothing was fetched more
    /// often than needed.
    /// </summary>
    [Fact]
    public void A_good_update_switches_only_with_every_bundle_verified_and_removes_the_old_ones_after_the_switch()
    {
        ContentFixture.Write(_remote);
        using var server = new LoopbackServer(_remote);
        InstallFirstVersion(server.Url);
        // Looked up before the update because the file name differs between versions. Single also
        // fails the test if the first install left more than one things file.
        var oldThings = Directory.GetFiles(Path.Combine(_data, "content", "bundles"), "things.*").Single();

        WriteSecondVersion();
        // The new things bundle breaks off once: the update fails and nothing changes.
        server.CutOnce("bundles/things.zip", 100);
        var before = CacheState();
        using (var host = ContentFixture.NewHost(_data, server.Url))
        {
            var s = ContentCatalogs.System;
            host.Ok(s.InitializeAsync());
            Assert.Equal(OperationStatus.Failed, host.Await(s.UpdateCatalogs()).Status);
            Assert.Equal(before, CacheState());
            Assert.Equal(3, host.Ok(s.LoadResourceLocationsAsync("things")).Count);

            // Again: now it arrives, is verified, and only then the catalog switches.
            var update = s.UpdateCatalogs();
            Assert.Equal(new[] { "test" }, host.Ok(update));
            Assert.Equal(1f, update.PercentComplete);
            Assert.Equal(4, host.Ok(s.LoadResourceLocationsAsync("things")).Count);
            Assert.Equal(0, host.Ok(s.GetDownloadSizeAsync("things"))); // nothing left for the parts to fetch
            Assert.Equal(4, host.Ok(s.InstantiateAsync("things/d")).GetComponent<TestProbe>()!.Count);
            Assert.False(File.Exists(oldThings));
            // Exactly one catalog file may remain, so the old catalog is cleaned up along with the
            // old bundle.
            Assert.Single(Directory.GetFiles(Path.Combine(_data, "content", "catalogs")));
        }
        Assert.Equal(3, server.CountOf("bundles/things.zip")); // the first version, the cut transfer, the good one
    }

    /// <summary>
    /// KeepInstalledCatalogs separates downloading from switching: the update succeeds, but the
    /// running session keeps its three things. The new version with four takes over when the next
    /// host initializes.
    /// </summary>
    [Fact]
    public void An_update_that_finishes_after_the_session_went_on_is_used_from_the_next_start()
    {
        ContentFixture.Write(_remote);
        InstallFirstVersion(_remote);
        WriteSecondVersion();
        using (var host = ContentFixture.NewHost(_data, _remote))
        {
            var s = ContentCatalogs.System;
            host.Ok(s.InitializeAsync());
            s.KeepInstalledCatalogs();
            host.Ok(s.UpdateCatalogs());
            Assert.Equal(3, host.Ok(s.LoadResourceLocationsAsync("things")).Count);
            Assert.Equal(1, host.Ok(s.InstantiateAsync("things/a")).GetComponent<TestProbe>()!.Count);
            // Both versions lie side by side here, since the session still uses the old bundle
            // while the new one waits. The next start brings this back to one file.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(_data, "content", "bundles"), "things.*").Length);
        }
        using (var host = ContentFixture.NewHost(_data, _remote))
        {
            var s = ContentCatalogs.System;
            host.Ok(s.InitializeAsync());
            Assert.True(s.HasCompleteCache);
            Assert.Equal(4, host.Ok(s.LoadResourceLocationsAsync("things")).Count);
            Assert.Empty(host.Ok(s.CheckForCatalogUpdates()));
            Assert.Single(Directory.GetFiles(Path.Combine(_data, "content", "bundles"), "things.*"));
        }
    }

    [Fact]
    public void A_bundle_that_trickles_in_ends_at_its_deadline_and_leaves_the_cache_as_it_was()
    {
        ContentFixture.Write(_remote);
        using var server = new LoopbackServer(_remote);
        server.Drip("bundles/things.zip", TimeSpan.FromMilliseconds(200));
        using var host = ContentFixture.NewHost(_data, server.Url);
        var s = ContentCatalogs.System;
        // Each byte comes well within the stall time-out; only the overall deadline can end it.
        s.Limits = ContentLimits.Default with { StallTimeout = TimeSpan.FromSeconds(60), TransferAllowance = TimeSpan.FromSeconds(1.5), SlowestBytesPerSecond = 1 << 30 };
        host.Prepare();
        var op = host.Await(s.DownloadDependenciesAsync("things"), 40);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("bundles/things.zip", op.Error!.Message);
        Assert.Contains("did not finish within its deadline of 1.5 s", op.Error.Message);
        // Looks for things files only, because other bundles may rightly have arrived in the
        // meantime. The tmp check after it makes sure the partial file is gone as well.
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_data, "content", "bundles")), f => Path.GetFileName(f).StartsWith("things."));
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, "content", "tmp")));
    }

    /// <summary>
    /// Plants an extra field at each level, from list and catalog down to template, component,
    /// settings, child and material. The content must still load with its known values, and each
    /// extra field must produce a warning that says where it is.
    /// </summary>
    [Fact]
    public void Fields_a_later_format_adds_are_ignored_by_the_loader_and_reported_as_warnings()
    {
        ContentFixture.Write(_remote, p =>
        {
            p.Add("grow/t", AssetKind.Template, "grow", ContentFixture.Utf8("""
                { "name": "t", "format": 1, "sparkle": true,
                  "components": [ { "type": "TestProbe", "priority": 2, "settings": { "Count": 7, "Shininess": 0.5 } } ],
                  "children": [ { "name": "kid", "wobble": 1 } ] }
                """), new[] { "grow" }, _deps);
            p.Add("grow/m", AssetKind.Material, "grow", ContentFixture.Utf8("""{ "format": 1, "shader": "Plush", "glow": 1 }"""));
        });
        // The grow bundle's bytes have not changed since Write, so its hash and size come out the
        // same; the call is made for the two edits and for the hashes that must follow them.
        Rehash(_remote, "grow",
            cat => { cat["publisher"] = "tomorrow"; cat["bundles"]![0]!["mirror"] = "x"; cat["assets"]![0]!["tags"] = new JsonArray("new"); },
            index => index["signature"] = "abc");
        using var host = ContentFixture.NewHost(_data, _remote);
        var warnings = new List<string>();
        // Subscribed before Prepare, so that warnings raised while the list and catalog are being
        // read are collected too.
        ContentCatalogs.System.Warned += warnings.Add;
        host.Prepare();
        var go = host.Ok(ContentCatalogs.InstantiateAsync("grow/t"));
        Assert.Equal(7, go.GetComponent<TestProbe>()!.Count);
        Assert.Equal("kid", go.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("Plush", host.Ok(ContentCatalogs.LoadAssetAsync<Material>("grow/m")).Shader);
        // Runs one more frame before the list is read, so warnings delivered during that frame
        // still count. The checks use Contains, so further warnings do not fail the test.
        host.StepFrames(1);
        foreach (var expected in new[]
        {
            "catalogs.json: unknown field 'signature' is ignored",
            "test.catalog.json: unknown field 'publisher' is ignored",
            "bundles[0]: unknown field 'mirror' is ignored",
            "assets[0]: unknown field 'tags' is ignored",
            "Template 'grow/t', object 't': unknown object field 'sparkle' is ignored",
            "Template 'grow/t', object 't', component 'TestProbe': unknown component field 'priority' is ignored",
            "Template 'grow/t', object 't', component 'TestProbe': unknown field of TestProbe 'Shininess' is ignored",
            "Template 'grow/t', object 't/kid': unknown object field 'wobble' is ignored",
            "Material 'grow/m': unknown field 'glow' is ignored",
        })
            Assert.Contains(warnings, w => w.Contains(expected));
    }

    /// <summary>
    /// Puts format 2 into one kind of document per row and expects the refusal at the step that
    /// reads it: the list when checking for updates, the catalog when updating, a template or
    /// material only when that asset is loaded.
    /// </summary>
    [Theory]
    [InlineData("catalog list")]
    [InlineData("catalog")]
    [InlineData("template")]
    [InlineData("material")]
    public void A_format_this_build_does_not_read_is_refused_naming_the_version(string what)
    {
        ContentFixture.Write(_remote, p =>
        {
            // Both assets are written in each row, but only the one named by the row gets format
            // 2.
            p.Add("next/t", AssetKind.Template, "next", ContentFixture.Utf8(what == "template" ? """{ "format": 2, "name": "t" }""" : """{ "name": "t" }"""));
            p.Add("next/m", AssetKind.Material, "next", ContentFixture.Utf8(what == "material" ? """{ "format": 2, "shader": "Plush" }""" : """{ "shader": "Plush" }"""));
        });
        // Rehash keeps the hashes true after the edit, so the version is what gets refused. For a
        // template or material the number is already inside the bundle, and Write has recorded it.
        if (what is "catalog" or "catalog list")
            Rehash(_remote, "next", cat => { if (what == "catalog") cat["format"] = 2; }, index => { if (what == "catalog list") index["format"] = 2; });
        using var host = ContentFixture.NewHost(_data, _remote);
        var s = ContentCatalogs.System;
        host.Ok(s.InitializeAsync());
        ContentOperation op = what switch
        {
            "catalog list" => host.Await(s.CheckForCatalogUpdates()),
            "catalog" => host.Await(s.UpdateCatalogs()),
            _ => null!,
        };
        // Null marks the template and material rows. Their update must succeed first, which shows
        // that an asset's version does not block the catalog holding it.
        if (op is null)
        {
            host.Ok(s.UpdateCatalogs());
            op = what == "template" ? host.Await(s.LoadAssetAsync<GameObject>("next/t")) : host.Await(s.LoadAssetAsync<Material>("next/m"));
        }
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("has format 2; this program reads format 1", op.Error!.Message);
        if (what is "template" or "material") Assert.Contains("'next/", op.Error.Message);
    }

    /// <summary>
    /// One package breaks several budgets at once, and each row lowers only the limit it is about.
    /// The texture row needs no lowering: 60000 x 60000 is 3.6 billion pixels against a default of
    /// 16777216.
    /// </summary>
    [Theory]
    [InlineData("texture pixels", "'huge/png' is 60000 x 60000 pixels, more than the 16777216 pixels a texture may have")]
    [InlineData("template objects", "Template 'huge/t' has more than the 3 objects a template may have")]
    [InlineData("template components", "Template 'huge/t' has more than the 2 components a template may have")]
    [InlineData("catalog size", "more than the 2000 a catalog may have")]
    public void Content_over_a_budget_is_refused_before_it_is_built_naming_the_asset(string budget, string message)
    {
        var png = ContentFixture.Png();
        // The header claims 60000 x 60000: decoding that would take 14 GB.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16, 4), 60000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20, 4), 60000);
        ContentFixture.Write(_remote, p =>
        {
            p.Add("huge/png", AssetKind.Texture, "huge", png);
            // Holds four objects (t, a, b and c) against a limit of 3, and three components
            // against a limit of 2. The fourth object, c, is nested under b, so a count of direct
            // children alone would not reach the limit.
            p.Add("huge/t", AssetKind.Template, "huge", ContentFixture.Utf8("""
                { "name": "t", "components": [ { "type": "TestProbe" }, { "type": "BoxCollider" }, { "type": "SphereCollider" } ],
                  "children": [ { "name": "a" }, { "name": "b", "children": [ { "name": "c" } ] } ] }
                """));
        });
        using var host = ContentFixture.NewHost(_data, _remote);
        var s = ContentCatalogs.System;
        s.Limits = budget switch
        {
            "template objects" => ContentLimits.Default with { MaxTemplateObjects = 3 },
            "template components" => ContentLimits.Default with { MaxTemplateComponents = 2 },
            "catalog size" => ContentLimits.Default with { MaxCatalogBytes = 2000 },
            _ => ContentLimits.Default,
        };
        host.Ok(s.InitializeAsync());
        ContentOperation op;
        // An oversized catalog is refused during the update, and with no earlier version installed
        // no catalog is left in use. The other budgets concern single assets, so there the update
        // succeeds and the load fails.
        if (budget == "catalog size")
        {
            op = host.Await(s.UpdateCatalogs());
            Assert.Empty(s.CatalogNames);
        }
        else
        {
            host.Ok(s.UpdateCatalogs());
            op = budget == "texture pixels" ? host.Await(s.LoadAssetAsync<Texture2D>("huge/png")) : host.Await(s.LoadAssetAsync<GameObject>("huge/t"));
        }
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(message, op.Error!.Message);
    }

    [Fact]
    public void The_builder_reports_the_unknown_fields_of_the_templates_and_materials_it_writes()
    {
        // No host is opened in this test, so component types are registered here directly. The
        // report needs to know TestProbe's fields to tell Cuont from Count.
        ContentFixture.EnsureRegistered();
        var p = new ContentPackage("lint");
        p.Add("t", AssetKind.Template, "b", ContentFixture.Utf8("""
            { "name": "t", "format": 1, "colour": 1, "components": [ { "type": "TestProbe", "prio": 1, "settings": { "Count": 1, "Cuont": 2 } } ],
              "children": [ { "name": "kid", "wobble": 1 } ] }
            """));
        p.Add("m", AssetKind.Material, "b", ContentFixture.Utf8("""{ "format": 1, "shader": "Plush", "glow": 1 }"""));
        p.Add("good", AssetKind.Template, "b", ContentFixture.Utf8(ContentFixture.Template("good", 1)));
        var warnings = new List<string>();
        p.ReportUnknownFields(warnings.Add);
        // Compares the whole list, so order and number matter: assets in the order added, and
        // within a template the object's own fields, then its components, then its children. The
        // template named good must add nothing.
        Assert.Equal(new[]
        {
            "Template 't', object 't': unknown object field 'colour' is ignored.",
            "Template 't', object 't', component 'TestProbe': unknown component field 'prio' is ignored.",
            "Template 't', object 't', component 'TestProbe': unknown field of TestProbe 'Cuont' is ignored.",
            "Template 't', object 't/kid': unknown object field 'wobble' is ignored.",
            "Material 'm': unknown field 'glow' is ignored.",
        }, warnings);
    }
}
