using System.Text.Json;

namespace PlushWorks.Engine.Content;

/// <summary>A catalog scene loaded by <see cref="ContentSystem.LoadSceneAsync"/>.</summary>
public readonly record struct SceneInstance(Scene Scene, ResourceLocation Location);

/// <summary>
/// The content-catalog system of one world: catalogs of addresses and labels, bundles downloaded into the
/// cache after their hash checks, loading of templates, meshes, materials and textures, tracked instances.
/// All public members are called on the main thread and complete there.
/// </summary>
public sealed class ContentSystem : IDisposable
{
    private readonly Runtime _runtime;
    private readonly EngineSynchronizationContext _sync;
    private readonly CancellationTokenSource _cts = new();
    private readonly ContentRemote _remote;
    private readonly ContentCache _cache;
    private readonly BundleReader _reader = new();

    // Installed catalogs (main thread).
    private CatalogIndex _installed = new();
    private readonly List<CatalogData> _catalogs = new();
    private readonly Dictionary<string, ResourceLocation> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ResourceLocation>> _byLabel = new(StringComparer.Ordinal);
    private ContentOperation<bool>? _init;

    // Transfers and loads.
    private readonly Dictionary<string, Task> _transfers = new(); // by cache file name
    private readonly Dictionary<string, Task<object>> _loads = new(StringComparer.Ordinal); // by address
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, string> _instances = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _refCounts = new(StringComparer.Ordinal);
    private bool _disposed;

    public ContentSystem(Runtime runtime, string remoteLocation, string cacheFolder)
    {
        _runtime = runtime;
        _sync = runtime.SyncContext;
        _remote = new ContentRemote(remoteLocation, () => runtime.Device.ForcedOffline, () => Limits);
        _cache = new ContentCache(cacheFolder);
    }

    /// <summary>Time-outs and budgets of this system (tests shorten them).</summary>
    public ContentLimits Limits { get; set; } = ContentLimits.Default;

    /// <summary>Names of the installed catalogs, in order.</summary>
    public IReadOnlyList<string> CatalogNames => _catalogs.Select(c => c.Name).ToArray();

    /// <summary>Every label of the installed catalogs.</summary>
    public IReadOnlyCollection<string> Labels => _byLabel.Keys;

    /// <summary>Every location of the installed catalogs, in catalog order.</summary>
    /// <summary>What kind of asset a location names.</summary>
    public AssetKind KindOf(ResourceLocation location) => location.Kind;

    /// <summary>
    /// What a location's asset is made from: two locations with the same key are the same bytes of the same
    /// bundle read as the same kind with the same dependencies, so loading one of them tells about both.
    /// </summary>
    public string SourceKey(ResourceLocation location)
    {
        var a = location.Asset;
        return string.Join('\n', [location.Catalog, a.Bundle, a.Entry, a.Type.ToString(), .. a.Dependencies]);
    }

    public IReadOnlyList<ResourceLocation> AllLocations => _catalogs.SelectMany(c => c.Assets.Select(a => _byAddress[a.Address])).ToArray();

    // ---------------------------------------------------------------- plumbing

    private void Post(Action a) => _sync.Post(_ => { if (!_disposed) a(); }, null);

    private static Exception Unwrap(Exception? e)
    {
        while (e is AggregateException { InnerExceptions.Count: 1 } ag) e = ag.InnerException;
        return e ?? new ContentException("unknown failure");
    }

    /// <summary>Runs work off the main thread; completes the operation on the main thread.</summary>
    /// <remarks>The completion is queued on the main thread before the work stops counting as pending.</remarks>
    private ContentOperation<T> RunBackground<T>(string name, Func<CancellationToken, Task<T>> work, T? failResult = default, BackgroundLease? lease = null)
        => RunBackground<T, T>(name, work, x => x, failResult, lease);

    private ContentOperation<TResult> RunBackground<TWork, TResult>(string name, Func<CancellationToken, Task<TWork>> work, Func<TWork, TResult> onMain, TResult? failResult = default, BackgroundLease? lease = null)
    {
        var op = new ContentOperation<TResult>(name);
        var token = _cts.Token;
        BackgroundWork.Track(Task.Run(() => work(token), token), lease).ContinueWith(t => Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
#pragma warning disable RS0030 // a continuation: the task has completed successfully, so Result does not block
                try { op.Succeed(onMain(t.Result)); }
#pragma warning restore RS0030
                catch (Exception e) { op.Fail(e, failResult); }
            }
            else op.Fail(t.IsCanceled ? new ContentException($"{name} was cancelled.") : Unwrap(t.Exception), failResult);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return op;
    }

    /// <summary>Completes an operation from a task that runs on the main thread.</summary>
    private ContentOperation<T> Track<T>(string name, Task<T> task, T? failResult = default)
    {
        var op = new ContentOperation<T>(name);
        task.ContinueWith(t => Post(() =>
        {
#pragma warning disable RS0030 // a continuation: the task has completed successfully, so Result does not block
            if (t.IsCompletedSuccessfully) op.Succeed(t.Result);
#pragma warning restore RS0030
            else op.Fail(Unwrap(t.Exception), failResult);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return op;
    }

    private void CheckMainThread()
    {
        if (SynchronizationContext.Current != _sync)
            throw new InvalidOperationException("The content system is used from the main thread only.");
    }

    // ---------------------------------------------------------------- catalogs

    /// <summary>Loads the catalogs installed in the cache. Later calls return the first operation.</summary>
    public ContentOperation<bool> InitializeAsync()
    {
        CheckMainThread();
        if (_init is not null) return _init;
        // The remote list is asked for while the cache is read: the update check that follows finds it there.
        var token = _cts.Token;
        _prefetchedIndex = BackgroundWork.Track(Task.Run(() => FetchRemoteIndex(token), token), _catalogWork);
        _prefetchedIndex.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        _init = RunBackground<Installed, bool>("Initialise content", _ => Task.FromResult(ReadInstalled()), loaded =>
        {
            Install(loaded.Index, loaded.Catalogs);
            return true;
        });
        return _init;
    }

    private sealed record Installed(CatalogIndex Index, List<CatalogData> Catalogs);

    /// <summary>
    /// The cached catalogs that are intact; a damaged one is logged and dropped (the next update fetches it
    /// again). When every listed catalog is intact, files that the list no longer names (the previous
    /// content after an update, or an update that did not finish) are removed.
    /// </summary>
    private Installed ReadInstalled()
    {
        _cache.ClearTmp();
        var index = new CatalogIndex();
        var list = new List<CatalogData>();
        if (!File.Exists(_cache.IndexPath)) return new(index, list);
        CatalogIndex cached;
        try { cached = CatalogFormat.ParseIndex(File.ReadAllBytes(_cache.IndexPath), _cache.IndexPath, null, Limits); }
        catch (Exception e) when (e is ContentException or IOException)
        {
            _runtime.Log.Warning($"The cached catalog list is damaged and is set aside: {e.Message}");
            SetAside(_cache.IndexPath);
            return new(index, list);
        }
        foreach (var entry in cached.Catalogs)
        {
            try
            {
                var path = _cache.CatalogPath(entry.Name, entry.Hash);
                bool legacy = !File.Exists(path) && File.Exists(_cache.LegacyCatalogPath(entry.Name));
                var bytes = ReadCachedCatalog(legacy ? _cache.LegacyCatalogPath(entry.Name) : path);
                if (CatalogFormat.Sha256Hex(bytes) != entry.Hash) throw new ContentException($"Cached catalog '{entry.Name}' does not match its hash.", entry.Name);
                var cat = CatalogFormat.ParseCatalog(bytes, path, null, Limits);
                if (cat.Name != entry.Name) throw new ContentException($"Cached catalog file {path} is named '{cat.Name}', not '{entry.Name}'.", entry.Name);
                if (legacy) _cache.WriteAtomic(path, bytes);
                index.Catalogs.Add(entry);
                list.Add(cat);
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Warning($"Cached catalog '{entry.Name}' cannot be used and will be fetched again: {e.Message}");
            }
        }
        if (list.Count > 0 && list.Count == cached.Catalogs.Count)
        {
            _cache.RemoveCatalogsExcept(index.Catalogs);
            _cache.RemoveBundlesExcept(list.SelectMany(c => c.Bundles));
        }
        return new(index, list);
    }

    private byte[] ReadCachedCatalog(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > Limits.MaxCatalogBytes)
            throw new ContentException($"Cached catalog {path} is {length} bytes, more than the {Limits.MaxCatalogBytes} a catalog may have.", path, "size");
        return File.ReadAllBytes(path);
    }

    private static void SetAside(string path)
    {
        try { File.Move(path, path + ".damaged", overwrite: true); } catch (IOException) { }
    }

    private void Install(CatalogIndex index, List<CatalogData> catalogs)
    {
        _installed = index;
        _catalogs.Clear();
        _catalogs.AddRange(catalogs);
        _byAddress.Clear();
        _byLabel.Clear();
        foreach (var cat in _catalogs)
            foreach (var a in cat.Assets)
            {
                var loc = new ResourceLocation(cat.Name, a);
                if (!_byAddress.TryAdd(a.Address, loc))
                {
                    _runtime.Log.Warning($"Address '{a.Address}' of catalog '{cat.Name}' is already given by an earlier catalog; the earlier one is used.");
                    continue;
                }
                foreach (var l in a.Labels)
                {
                    if (!_byLabel.TryGetValue(l, out var ll)) _byLabel[l] = ll = new();
                    ll.Add(loc);
                }
            }
    }

    /// <summary>
    /// True when catalogs are installed and every bundle they list is in the cache (bundles only land there
    /// verified): the game can play from the cache without the server.
    /// </summary>
    public bool HasCompleteCache
    {
        get
        {
            CheckMainThread();
            return _catalogs.Count > 0 && _catalogs.All(c => c.Bundles.All(_cache.HasBundle));
        }
    }

    /// <summary>
    /// This session goes on with the installed catalogs: an update still under way is saved in the cache when
    /// it is complete and used from the next start, and the content in use stays as it is.
    /// </summary>
    public void KeepInstalledCatalogs()
    {
        CheckMainThread();
        _keepInstalled = true;
        // Nothing waits for the check or the update any more: they go on to their end, but no longer hold a
        // fixed-step clock at real-time pace (the headless game would otherwise play at the server's speed).
        _catalogWork.Release();
    }

    private bool _keepInstalled;

    /// <summary>The catalog list's fetch, the update check and the update: what the start-up waits on until it stops waiting.</summary>
    private readonly BackgroundLease _catalogWork = new();
    private Task<CatalogIndex>? _prefetchedIndex;

    /// <summary>Fields the content's formats do not know (they are ignored) and similar notes, for the content check and tools.</summary>
    public event Action<string>? Warned;

    /// <summary>Any thread: the note reaches the listeners on the main thread.</summary>
    private void Warn(string message)
    {
        if (Warned is null) return;
        Post(() => Warned?.Invoke(message));
    }

    private Action<string>? WarnOrNull => Warned is null ? null : Warn;

    /// <summary>Compares the remote catalog list with the installed one: the names of catalogs that are new or changed.</summary>
    public ContentOperation<List<string>> CheckForCatalogUpdates()
    {
        CheckMainThread();
        var installed = _installed.Catalogs.ToDictionary(c => c.Name, c => c.Hash);
        List<string> Changed(CatalogIndex remote) =>
            remote.Catalogs.Where(c => !installed.TryGetValue(c.Name, out var h) || h != c.Hash).Select(c => c.Name).ToList();
        var prefetched = _prefetchedIndex;
        _prefetchedIndex = null; // later checks ask again
        ContentOperation<List<string>> op;
        if (prefetched is { IsCompletedSuccessfully: true })
#pragma warning disable RS0030 // the prefetch has completed successfully, so Result does not block
            op = ContentOperation<List<string>>.FromResult("Check for catalog updates", Changed(prefetched.Result));
#pragma warning restore RS0030
        else
            op = RunBackground("Check for catalog updates", async ct =>
            {
                var remote = await (prefetched ?? FetchRemoteIndex(ct)).ConfigureAwait(false);
                return Changed(remote);
            }, failResult: new List<string>(), lease: _catalogWork);
        op.Completed += o => _lastCatalogError = o.Error?.Message;
        return op;
    }

    private async Task<CatalogIndex> FetchRemoteIndex(CancellationToken ct)
    {
        var limits = Limits;
        var bytes = await _remote.ReadAllAsync(CatalogIndex.FileName, limits.MaxCatalogBytes, ct).ConfigureAwait(false);
        return CatalogFormat.ParseIndex(bytes, _remote.Describe(CatalogIndex.FileName), WarnOrNull, limits);
    }

    private sealed record Update(List<string> Updated, CatalogIndex Index, List<CatalogData> Catalogs);

    /// <summary>
    /// Fetches the named catalogs (all that have updates when null) and checks their hashes. When the cache
    /// holds everything the installed catalogs need, the update is staged: every bundle the new catalogs need
    /// is downloaded and verified first (PercentComplete follows the bytes), and only then are the new
    /// catalogs written and the list switched; until then, and whenever any step is refused, the installed
    /// catalogs and their bundles stay in use. Bundles the new catalogs no longer list go after the switch.
    /// </summary>
    public ContentOperation<List<string>> UpdateCatalogs(IEnumerable<string>? names = null)
    {
        CheckMainThread();
        var wanted = names?.ToHashSet();
        var installedIndex = _installed;
        var installedCats = _catalogs.ToList();
        bool staged = HasCompleteCache;
        var limits = Limits;
        long total = 0, done = 0;
        var op = RunBackground<Update, List<string>>("Update catalogs", async ct =>
        {
            var remote = await FetchRemoteIndex(ct).ConfigureAwait(false);
            var oldHash = installedIndex.Catalogs.ToDictionary(c => c.Name, c => c.Hash);
            var fresh = new Dictionary<string, (CatalogData cat, byte[] bytes)>();
            var updated = new List<string>();
            foreach (var entry in remote.Catalogs)
            {
                bool changed = !oldHash.TryGetValue(entry.Name, out var h) || h != entry.Hash;
                if (!changed || (wanted is not null && !wanted.Contains(entry.Name))) continue;
                var where = _remote.Describe(entry.Path);
                var bytes = await _remote.ReadAllAsync(entry.Path, Math.Clamp(entry.Size, 1, limits.MaxCatalogBytes), ct).ConfigureAwait(false);
                var actual = CatalogFormat.Sha256Hex(bytes);
                if (actual != entry.Hash)
                    throw new ContentException($"Catalog '{entry.Name}' from {where} is refused: its SHA-256 is {actual}, the catalog list says {entry.Hash}.", entry.Name, "hash");
                var cat = CatalogFormat.ParseCatalog(bytes, where, WarnOrNull, limits);
                if (cat.Name != entry.Name)
                    throw new ContentException($"Catalog {where} is named '{cat.Name}', but the catalog list calls it '{entry.Name}'.", entry.Name, "name");
                fresh[entry.Name] = (cat, bytes);
                updated.Add(entry.Name);
            }
            // The new list: remote order; a catalog not updated now keeps its installed version.
            var index = new CatalogIndex();
            var cats = new List<CatalogData>();
            foreach (var entry in remote.Catalogs)
            {
                if (fresh.TryGetValue(entry.Name, out var f)) { index.Catalogs.Add(entry); cats.Add(f.cat); continue; }
                var old = installedIndex.Catalogs.FirstOrDefault(c => c.Name == entry.Name);
                var oldCat = installedCats.FirstOrDefault(c => c.Name == entry.Name);
                if (old is not null && oldCat is not null) { index.Catalogs.Add(old); cats.Add(oldCat); }
            }
            if (updated.Count == 0) return new Update(updated, index, cats);

            if (staged)
            {
                var missing = cats.SelectMany(c => c.Bundles.Select(b => (b, assets: c.Assets.Where(a => a.Bundle == b.Name).ToList())))
                    .Where(x => !_cache.HasBundle(x.b)).DistinctBy(x => x.b.CacheFileName).ToList();
                Interlocked.Exchange(ref total, missing.Sum(x => x.b.Size));
                foreach (var (bundle, assets) in missing)
                    await BundleDownloader.DownloadAsync(_remote, _cache, bundle, assets, n => Interlocked.Add(ref done, n), ct).ConfigureAwait(false);
            }
            // The switch: the catalogs under their own names and hashes, then the list that names them.
            foreach (var (name, f) in fresh)
            {
                var entry = index.Catalogs.First(c => c.Name == name);
                _cache.WriteAtomic(_cache.CatalogPath(name, entry.Hash), f.bytes);
            }
            _cache.WriteAtomic(_cache.IndexPath, JsonSerializer.SerializeToUtf8Bytes(index, CatalogFormat.Json));
            return new Update(updated, index, cats);
        }, r =>
        {
            if (r.Updated.Count == 0) return r.Updated;
            if (_keepInstalled)
            {
                _runtime.Log.Info($"The content update ({string.Join(", ", r.Updated)}) is saved and will be used from the next start.");
                return r.Updated;
            }
            Install(r.Index, r.Catalogs);
            // Loaded content of the old catalogs stays loaded; new loads see the new catalogs.
            _cache.RemoveBundlesExcept(_catalogs.SelectMany(c => c.Bundles));
            _cache.RemoveCatalogsExcept(r.Index.Catalogs);
            return r.Updated;
        }, new List<string>(), _catalogWork);
        op.SetProgress(() => Interlocked.Read(ref total) == 0 ? 0f : Interlocked.Read(ref done) / (float)Interlocked.Read(ref total));
        op.Completed += o => { if (o.Status == OperationStatus.Failed) _lastCatalogError = o.Error?.Message; };
        return op;
    }

    // ---------------------------------------------------------------- keys and locations

    /// <summary>The locations a key names: a location itself, an address, or a label (in catalog order).</summary>
    private List<ResourceLocation>? Resolve(object? key)
    {
        switch (key)
        {
            case null: return null;
            case ResourceLocation l: return new() { l };
            case IResourceLocation other: return _byAddress.TryGetValue(other.PrimaryKey, out var known) ? new() { known } : new();
            case IContentKey k: return k.RuntimeKeyIsValid() ? Resolve(k.RuntimeKey) : null;
            case string s:
                if (s.Length == 0) return null;
                if (_byAddress.TryGetValue(s, out var one)) return new() { one };
                if (_byLabel.TryGetValue(s, out var many)) return many.ToList();
                return new();
            default: return null;
        }
    }

    private static string KeyText(object? key) => key switch
    {
        null => "(none)",
        IContentKey k => k.RuntimeKey?.ToString() ?? "(none)",
        _ => key.ToString() ?? "(none)",
    };

    /// <summary>The locations of a key (address or label), possibly empty; fails for an unusable key.</summary>
    public ContentOperation<List<ResourceLocation>> LoadResourceLocationsAsync(object? key, Type? type = null)
    {
        CheckMainThread();
        var name = $"Locations of '{KeyText(key)}'";
        var op = new ContentOperation<List<ResourceLocation>>(name);
        var list = Resolve(key);
        Post(() =>
        {
            if (list is null) { op.Fail(new ContentException($"'{KeyText(key)}' is not a usable content key.", KeyText(key))); return; }
            if (type is not null) list = list.Where(l => KindFits(l.Kind, type)).ToList();
            op.Succeed(list);
        });
        return op;
    }

    private static bool KindFits(AssetKind kind, Type type) => kind switch
    {
        AssetKind.Template => type.IsAssignableFrom(typeof(GameObject)),
        AssetKind.Material => type.IsAssignableFrom(typeof(Material)),
        AssetKind.Mesh => type.IsAssignableFrom(typeof(Mesh)),
        AssetKind.Texture => type.IsAssignableFrom(typeof(Texture2D)) || type.IsAssignableFrom(typeof(Sprite)),
        AssetKind.Sound => type.IsAssignableFrom(typeof(Audio.AudioClip)),
        _ => false,
    };

    /// <summary>Every bundle needed by the locations: their own, their dependencies' and their references'.</summary>
    private List<(BundleInfo bundle, List<AssetInfo> assets)> BundlesFor(IEnumerable<ResourceLocation> locations)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bundles = new List<string>();
        var queue = new Queue<ResourceLocation>(locations);
        var byCatalog = new Dictionary<string, CatalogData>();
        foreach (var c in _catalogs) byCatalog[c.Name] = c;
        while (queue.Count > 0)
        {
            var l = queue.Dequeue();
            if (!seen.Add(l.Catalog + "\n" + l.Asset.Address)) continue;
            var key = l.Catalog + "\n" + l.Asset.Bundle;
            if (!bundles.Contains(key)) bundles.Add(key);
            foreach (var d in l.Asset.Dependencies.Concat(l.Asset.References))
                if (_byAddress.TryGetValue(d, out var dl)) queue.Enqueue(dl);
        }
        var result = new List<(BundleInfo, List<AssetInfo>)>();
        foreach (var key in bundles)
        {
            var parts = key.Split('\n');
            if (!byCatalog.TryGetValue(parts[0], out var cat)) continue;
            var b = cat.Bundles.First(x => x.Name == parts[1]);
            result.Add((b, cat.Assets.Where(a => a.Bundle == b.Name).ToList()));
        }
        return result;
    }

    private ContentException UnknownKey(object? key) => _catalogs.Count == 0 && _lastCatalogError is not null
        ? new($"No content is known for '{KeyText(key)}': no catalog is installed, and the catalogs could not be fetched ({_lastCatalogError}).", KeyText(key))
        : new($"No content is known for '{KeyText(key)}': no installed catalog lists it as an address or a label.", KeyText(key));

    private string? _lastCatalogError;

    /// <summary>Bytes still to download for a key: the bundles it needs that are not in the cache.</summary>
    public ContentOperation<long> GetDownloadSizeAsync(object? key)
    {
        CheckMainThread();
        var name = $"Download size of '{KeyText(key)}'";
        var locations = Resolve(key);
        if (locations is null || locations.Count == 0)
        {
            var op = new ContentOperation<long>(name);
            var error = locations is null ? new ContentException($"'{KeyText(key)}' is not a usable content key.", KeyText(key)) : UnknownKey(key);
            Post(() => op.Fail(error));
            return op;
        }
        // What the catalogs say and what is in the cache folder is known here: no file is read, so the answer is there at once.
        var bundles = BundlesFor(locations);
        return ContentOperation<long>.FromResult(name, bundles.Where(b => !_cache.HasBundle(b.bundle)).Sum(b => b.bundle.Size));
    }

    /// <summary>Bytes still to download for a key, at once; null when the key names nothing (no error is logged).</summary>
    public long? MissingBytes(object? key)
    {
        CheckMainThread();
        var locations = Resolve(key);
        if (locations is null || locations.Count == 0) return null;
        return BundlesFor(locations).Where(b => !_cache.HasBundle(b.bundle)).Sum(b => b.bundle.Size);
    }

    /// <summary>Downloads the bundles a key needs that are not in the cache; PercentComplete follows the bytes.</summary>
    public ContentOperation<bool> DownloadDependenciesAsync(object? key)
    {
        CheckMainThread();
        var name = $"Download '{KeyText(key)}'";
        var locations = Resolve(key);
        if (locations is null || locations.Count == 0)
        {
            var op = new ContentOperation<bool>(name);
            var error = locations is null ? new ContentException($"'{KeyText(key)}' is not a usable content key.", KeyText(key)) : UnknownKey(key);
            Post(() => op.Fail(error));
            return op;
        }
        var bundles = BundlesFor(locations);
        long total = 0, done = 0;
        var missing = bundles.Where(b => !_cache.HasBundle(b.bundle)).ToList();
        total = missing.Sum(b => b.bundle.Size);
        var result = Track(name, DownloadAll(missing, n => Interlocked.Add(ref done, n)), false);
        result.SetProgress(() => total == 0 ? 1f : Interlocked.Read(ref done) / (float)total);
        return result;
    }

    /// <summary>Downloads every bundle of the installed catalogs that is not in the cache (tools and checks).</summary>
    public ContentOperation<bool> DownloadEverythingAsync()
    {
        CheckMainThread();
        var missing = BundlesFor(AllLocations).Where(b => !_cache.HasBundle(b.bundle)).ToList();
        long total = missing.Sum(b => b.bundle.Size), done = 0;
        var op = Track("Download all content", DownloadAll(missing, n => Interlocked.Add(ref done, n)), false);
        op.SetProgress(() => total == 0 ? 1f : Interlocked.Read(ref done) / (float)total);
        return op;
    }

    private async Task<bool> DownloadAll(List<(BundleInfo bundle, List<AssetInfo> assets)> missing, Action<int> onBytes)
    {
        foreach (var (bundle, assets) in missing)
            await EnsureBundle(bundle, assets, onBytes);
        return true;
    }

    /// <summary>One transfer per bundle at a time; others needing it wait for the same transfer. Main thread.</summary>
    private Task EnsureBundle(BundleInfo bundle, List<AssetInfo> assets, Action<int>? onBytes)
    {
        if (_cache.HasBundle(bundle)) return Task.CompletedTask;
        var key = bundle.CacheFileName;
        if (_transfers.TryGetValue(key, out var running))
        {
            // Someone else is fetching it: count its size once it is there.
            return running.ContinueWith(t => { if (t.IsCompletedSuccessfully) onBytes?.Invoke((int)bundle.Size); return t; }, TaskScheduler.Default).Unwrap();
        }
        var token = _cts.Token;
        var task = BackgroundWork.Track(Task.Run(() => BundleDownloader.DownloadAsync(_remote, _cache, bundle, assets, onBytes, token), token));
        _transfers[key] = task;
        task.ContinueWith(_ => Post(() => _transfers.Remove(key)), TaskScheduler.Default);
        return task;
    }

    // ---------------------------------------------------------------- loading

    private ResourceLocation? LocationOf(object? key, out Exception? error)
    {
        error = null;
        var list = Resolve(key);
        if (list is null) { error = new ContentException($"'{KeyText(key)}' is not a usable content key.", KeyText(key)); return null; }
        if (list.Count == 0) { error = UnknownKey(key); return null; }
        return list[0];
    }

    /// <summary>Loads one asset by address, location or reference, as T (template: GameObject; PNG: Texture2D or Sprite).</summary>
    public ContentOperation<T> LoadAssetAsync<T>(object? key) where T : class
    {
        CheckMainThread();
        var loc = LocationOf(key, out var error);
        var name = $"Load '{KeyText(key)}'";
        if (loc is null) { var op = new ContentOperation<T>(name); Post(() => op.Fail(error!)); return op; }
        return Track(name, LoadTyped<T>(loc));
    }

    /// <summary>Loads many assets; the result holds them in the order of the locations, whatever order they finish in.</summary>
    public ContentOperation<List<T>> LoadAssetsAsync<T>(IEnumerable<IResourceLocation> locations, Action<T>? perItem = null) where T : class
    {
        CheckMainThread();
        var list = locations.ToList();
        var tasks = list.Select(l => Resolve(l) is [var found] ? LoadTyped<T>(found)
            : Task.FromException<T>(new ContentException($"No installed catalog lists '{l.PrimaryKey}'.", l.PrimaryKey))).ToArray();
        async Task<List<T>> All()
        {
            var items = await Task.WhenAll(tasks);
            if (perItem is not null) foreach (var i in items) perItem(i);
            return items.ToList();
        }
        return Track($"Load {list.Count} assets", All());
    }

    private async Task<T> LoadTyped<T>(ResourceLocation loc) where T : class
    {
        var raw = await LoadAddress(loc);
        var value = As<T>(raw, loc.Asset);
        _refCounts[loc.Asset.Address] = _refCounts.GetValueOrDefault(loc.Asset.Address) + 1;
        return value;
    }

    private T As<T>(object raw, AssetInfo a) where T : class
    {
        if (raw is T t) return t;
        if (typeof(T) == typeof(Sprite) && raw is Texture2D tex)
        {
            if (!_sprites.TryGetValue(a.Address, out var s)) _sprites[a.Address] = s = Sprite.FromTexture(tex);
            return (T)(object)s;
        }
        throw new ContentException($"Asset '{a.Address}' is a {a.Type.ToString().ToLowerInvariant()}, which cannot be loaded as {typeof(T).Name}.", a.Address);
    }

    /// <summary>
    /// Starts loading every asset the keys name (with all they use) without taking a hold on them, so that
    /// later loads find them ready or under way. PercentComplete is the share of assets loaded. The operation
    /// always succeeds: a failure is left to the later load of that asset, which reports it.
    /// </summary>
    public ContentOperation<bool> Preload(IEnumerable<object?> keys)
    {
        CheckMainThread();
        var tasks = new List<Task>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Every asset of a bundle asks the cache whether the bundle is there and where: a file look-up and two
        // path checks each, which for a large catalog made one long frame. The answers are kept while the
        // loads start (all in this call, on the main thread).
        _bundleStates = new Dictionary<BundleInfo, (bool cached, string zip)>(ReferenceEqualityComparer.Instance);
        try
        {
            foreach (var key in keys)
                foreach (var loc in Resolve(key) ?? new())
                    if (seen.Add(loc.Asset.Address)) tasks.Add(LoadAddress(loc));
        }
        finally { _bundleStates = null; }
        int finished = 0;
        foreach (var t in tasks) t.ContinueWith(_ => Interlocked.Increment(ref finished), TaskScheduler.Default);
        async Task<bool> All()
        {
            try { await Task.WhenAll(tasks); } catch (Exception) { /* reported by the load that needs it */ }
            return true;
        }
        var op = new ContentOperation<bool>("Preload content");
        op.SetProgress(() => tasks.Count == 0 ? 1f : Volatile.Read(ref finished) / (float)tasks.Count);
        All().ContinueWith(_ => Post(() => op.Succeed(true)), TaskScheduler.Default);
        return op;
    }

    /// <summary>Loads an asset once (main thread); a failed load is forgotten so a later one tries again.</summary>
    private Task<object> LoadAddress(ResourceLocation loc)
    {
        var address = loc.Asset.Address;
        if (_loads.TryGetValue(address, out var t)) return t;
        Task<object> task;
        try { task = loc.Asset.Type == AssetKind.Template ? LoadTemplate(loc) : LoadData(loc); }
        catch (Exception e) { task = Task.FromException<object>(e); }
        _loads[address] = task;
        task.ContinueWith(x => { if (!x.IsCompletedSuccessfully) Post(() => { if (_loads.TryGetValue(address, out var cur) && cur == task) _loads.Remove(address); }); }, TaskScheduler.Default);
        return task;
    }

    private (CatalogData cat, BundleInfo bundle) Source(ResourceLocation loc)
    {
        var a = loc.Asset;
        var cat = _catalogs.FirstOrDefault(c => c.Name == loc.Catalog)
            ?? throw new ContentException($"Asset '{a.Address}': catalog '{loc.Catalog}' is no longer installed.", a.Address);
        var bundle = cat.Bundles.FirstOrDefault(b => b.Name == a.Bundle)
            ?? throw new ContentException($"Asset '{a.Address}': bundle '{a.Bundle}' is not in catalog '{cat.Name}' any more.", a.Address, "bundle");
        return (cat, bundle);
    }

    /// <summary>The bundle's download (if it is missing) and the loads of the asset's dependencies, all started now, side by side.</summary>
    private (Task bundleReady, string zip, BundleInfo bundle, List<(string address, Task<object> task)> deps) StartInputs(ResourceLocation loc)
    {
        var a = loc.Asset;
        var (cat, bundle) = Source(loc);
        var (cached, zip) = BundleState(bundle);
        // The list of the bundle's assets (a walk over the whole catalog) is made only when there is a download to check against it.
        var ready = cached ? Task.CompletedTask : EnsureBundle(bundle, cat.Assets.Where(x => x.Bundle == bundle.Name).ToList(), null);
        var deps = new List<(string, Task<object>)>();
        foreach (var d in a.Dependencies)
        {
            if (!_byAddress.TryGetValue(d, out var dl))
                throw new ContentException($"Asset '{a.Address}' depends on '{d}', which no installed catalog lists.", a.Address, "dependencies");
            deps.Add((d, LoadAddress(dl)));
        }
        return (ready, zip, bundle, deps);
    }

    /// <summary>The bundles' cache answers kept while <see cref="Preload"/> starts its loads (null otherwise).</summary>
    private Dictionary<BundleInfo, (bool cached, string zip)>? _bundleStates;

    /// <summary>Whether a bundle is in the cache and its file there (kept for the rest of a preload's start).</summary>
    private (bool cached, string zip) BundleState(BundleInfo bundle)
    {
        if (_bundleStates is { } kept && kept.TryGetValue(bundle, out var state)) return state;
        state = (_cache.HasBundle(bundle), _cache.BundlePath(bundle));
        // A missing bundle is asked again: its download has started and may have landed by the next asset.
        if (_bundleStates is not null && state.cached) _bundleStates[bundle] = state;
        return state;
    }

    /// <summary>Worker thread: the asset's bytes from its cached bundle; a bundle that cannot be opened is removed for a fresh download.</summary>
    private byte[] ReadEntry(string zip, BundleInfo bundle, AssetInfo a)
    {
        try { return _reader.Read(zip, a.Entry, bundle.Name, a.Address, Limits.MaxEntryBytes); }
        catch (ContentException e) when (e.Field is null && e.Address == bundle.Name)
        {
            _reader.Close(zip);
            try { File.Delete(zip); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Meshes, textures and materials are plain data: waiting for the bundle and the dependencies, reading,
    /// decoding and checking all happen on worker threads, and the finished asset reaches the main thread once.
    /// </summary>
    private Task<object> LoadData(ResourceLocation loc)
    {
        var a = loc.Asset;
        var (ready, zip, bundle, deps) = StartInputs(loc);
        var limits = Limits;
        var warn = WarnOrNull;
        var token = _cts.Token;
        return BackgroundWork.Track(Task.Run(async () =>
        {
            await ready.ConfigureAwait(false);
            var found = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (address, task) in deps) found[address] = await task.ConfigureAwait(false);
            var bytes = ReadEntry(zip, bundle, a);
            switch (a.Type)
            {
                case AssetKind.Mesh: return (object)GlbReader.Read(bytes, a.Address, limits);
                case AssetKind.Texture: return PngReader.Read(bytes, a.Address, limits);
                case AssetKind.Sound: return Audio.Qoa.IsQoa(bytes) ? Audio.Qoa.Read(bytes, a.Address) : Audio.Wav.Read(bytes, a.Address);
                case AssetKind.Material:
                    return MaterialReader.Read(bytes, a.Address, (addr, field) =>
                    {
                        if (addr.Length == 0) return null;
                        if (!found.TryGetValue(addr, out var o))
                            throw new ContentException($"Material '{a.Address}', field '{field}': '{addr}' is not among the material's dependencies in the catalog.", a.Address, field);
                        return o as Texture2D ?? throw new ContentException($"Material '{a.Address}', field '{field}': '{addr}' is not a texture.", a.Address, field);
                    }, warn);
                default: throw new ContentException($"Asset '{a.Address}' has an unknown type.", a.Address, "type");
            }
        }, token));
    }

    /// <summary>
    /// Templates: the JSON is read, parsed and checked against the budget on a worker thread while the
    /// dependencies load side by side; the objects (engine objects) are built on the main thread once
    /// everything is there.
    /// </summary>
    private async Task<object> LoadTemplate(ResourceLocation loc)
    {
        var a = loc.Asset;
        var (ready, zip, bundle, deps) = StartInputs(loc);
        var limits = Limits;
        var token = _cts.Token;
        var parse = BackgroundWork.Track(Task.Run(async () =>
        {
            await ready.ConfigureAwait(false);
            var doc = TemplateReader.Parse(ReadEntry(zip, bundle, a), a.Address);
            try { TemplateReader.CheckBudget(doc.RootElement, a.Address, limits); }
            catch { doc.Dispose(); throw; }
            return doc;
        }, token));

        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            // One hand-over to the main thread: when the dependencies and the parsed JSON are all there.
            await Task.WhenAll(deps.Select(d => (Task)d.task).Append(parse));
        }
        catch
        {
            if (parse.IsCompletedSuccessfully) (await parse).Dispose();
            // The first dependency at fault is named first, as when they loaded one by one.
            foreach (var (_, task) in deps) if (task.IsFaulted) await task;
            throw;
        }
        // All of them have completed: these awaits only take the results.
        foreach (var (address, task) in deps) found[address] = await task;

        using var doc = await parse;
        await MainThreadTurn();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return BuildTemplate(doc, a, found);
        }
        finally { _turnUsed += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
    }

    /// <summary>Milliseconds of template building and instantiating a frame may take; what is left waits for the next frame.</summary>
    public const double TemplateBudgetMs = 6;

    private long _turnFrame = -1, _turnUsed;

    /// <summary>
    /// Returns once this frame has room for more template building or instantiating: templates whose parts
    /// all arrived in the same frame are built (and instances asked for together are made) over several
    /// frames instead of stalling one (a dozen bears cost about 30 ms). At least one is made in every frame.
    /// </summary>
    private async Task MainThreadTurn()
    {
        long limit = (long)(TemplateBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        while (true)
        {
            if (_runtime.FrameCount != _turnFrame) { _turnFrame = _runtime.FrameCount; _turnUsed = 0; }
            if (_turnUsed < limit) return;
            await Wait.NextFrame();
        }
    }

    private GameObject BuildTemplate(JsonDocument doc, AssetInfo a, Dictionary<string, object> found)
    {
        return TemplateReader.Build(doc.RootElement, a.Address, (addr, wanted, field) =>
        {
            if (!found.TryGetValue(addr, out var o) || !_byAddress.TryGetValue(addr, out var dl))
                throw new ContentException($"Template '{a.Address}', field '{field}': '{addr}' is not among the template's dependencies in the catalog.", a.Address, field);
            try { return wanted == typeof(Sprite) ? As<Sprite>(o, dl.Asset) : wanted.IsInstanceOfType(o) ? o : throw new ContentException("", addr); }
            catch (ContentException)
            {
                throw new ContentException($"Template '{a.Address}', field '{field}': '{addr}' is a {dl.Asset.Type.ToString().ToLowerInvariant()}, not a {wanted.Name}.", a.Address, field);
            }
        }, WarnOrNull);
    }

    // ---------------------------------------------------------------- instances

    /// <summary>
    /// Instantiates the template at a key under a parent, keeping the template's local placement unless
    /// instantiateInWorldSpace; tracked, so <see cref="ReleaseInstance"/> destroys it. A failure gives no object.
    /// </summary>
    public ContentOperation<GameObject> InstantiateAsync(object? key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        CheckMainThread();
        var loc = LocationOf(key, out var error);
        var name = $"Instantiate '{KeyText(key)}'";
        if (loc is null) { var op = new ContentOperation<GameObject>(name); Post(() => op.Fail(error!)); return op; }
        bool hadParent = parent is not null;
        async Task<GameObject> Make()
        {
            var template = await LoadTyped<GameObject>(loc);
            // Instances share the frame's budget with the template building: a shelf of bears asked for at
            // once is made over a few frames.
            await MainThreadTurn();
            if (hadParent && parent! == null)
                throw new ContentException($"Cannot instantiate '{loc.Asset.Address}': its parent was destroyed while it loaded.", loc.Asset.Address);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            GameObject go;
            try { go = EngineObject.Instantiate(template, parent, instantiateInWorldSpace); }
            finally { _turnUsed += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
            if (trackHandle)
            {
                if (_instances.Count >= _forgetAt) ForgetDestroyedInstances();
                _instances[go] = loc.Asset.Address;
            }
            else Release(loc.Asset.Address);
            return go;
        }
        return Track(name, Make());
    }

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync"/> and drops its hold on the template; false for other objects.</summary>
    public bool ReleaseInstance(GameObject? instance)
    {
        if (instance is null) return false;
        if (!_instances.Remove(instance, out var address)) return false;
        Release(address);
        EngineObject.Destroy(instance);
        return true;
    }

    public bool IsTrackedInstance(GameObject instance) => _instances.ContainsKey(instance);

    /// <summary>Drops one hold on a loaded asset. Loaded assets stay cached for the life of the system.</summary>
    public void Release(string address)
    {
        if (_refCounts.TryGetValue(address, out var n)) _refCounts[address] = Math.Max(0, n - 1);
    }

    /// <summary>How many holds there are on an asset (loads and live instances).</summary>
    public int ReferenceCount(string address)
    {
        ForgetDestroyedInstances();
        return _refCounts.GetValueOrDefault(address);
    }

    // When the tracked instances next get looked through for destroyed ones.
    private int _forgetAt = 64;

    /// <summary>
    /// Drops tracked instances that were destroyed some other way (with their parent, with their scene):
    /// otherwise each would keep its whole destroyed object tree reachable for the life of the world.
    /// </summary>
    private void ForgetDestroyedInstances()
    {
        foreach (var go in _instances.Keys.Where(g => g.IsDestroyed).ToList()) { Release(_instances[go]); _instances.Remove(go); }
        _forgetAt = Math.Max(64, _instances.Count * 2);
    }

    // ---------------------------------------------------------------- catalog scenes

    /// <summary>Loads a template of the catalogs as a new scene (additive only).</summary>
    public ContentOperation<SceneInstance> LoadSceneAsync(object? key, LoadSceneMode mode = LoadSceneMode.Additive, bool activateOnLoad = true, int priority = 100)
    {
        CheckMainThread();
        _ = priority; // one loader: priorities have nothing to order
        var loc = LocationOf(key, out var error);
        var name = $"Load scene '{KeyText(key)}'";
        if (loc is null || mode != LoadSceneMode.Additive)
        {
            var op = new ContentOperation<SceneInstance>(name);
            var e = error ?? new ContentException("Catalog scenes load additively only.", KeyText(key));
            Post(() => op.Fail(e));
            return op;
        }
        async Task<SceneInstance> Make()
        {
            var template = await LoadTyped<GameObject>(loc);
            var scene = SceneManager.CreateScene(loc.Asset.Address);
            var go = EngineObject.Instantiate(template);
            SceneManager.MoveGameObjectToScene(go, scene);
            if (activateOnLoad) SceneManager.SetActiveScene(scene);
            return new SceneInstance(scene, loc);
        }
        return Track(name, Make());
    }

    public ContentOperation<SceneInstance> UnloadSceneAsync(SceneInstance instance)
    {
        CheckMainThread();
        var op = new ContentOperation<SceneInstance>($"Unload scene '{instance.Location}'");
        var unload = SceneManager.UnloadSceneAsync(instance.Scene);
        if (unload is null) { Post(() => op.Fail(new ContentException($"Scene '{instance.Location}' is not loaded.", instance.Location.PrimaryKey))); return op; }
        unload.Completed += _ => { Release(instance.Location.PrimaryKey); op.Succeed(instance); };
        return op;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cts.Cancel();
        _reader.Dispose();
    }
}

