/*
 * Brings content files from a remote folder or web server into a local cache folder and reads
 * assets back out of the cached zip bundles. ContentRemote copies one remote file into a stream
 * under a size cap and, over http, under a stall time-out and an overall deadline.
 * BundleDownloader sends that stream through a SHA-256 hash into tmp/, checks size, hash and entry
 * names in that order, and only then moves the file to its path in ContentCache. Because a bundle
 * gets its final name by that last move, later look-ups compare just existence and length.
 * BundleReader opens the cached zips for worker threads and keeps idle archives per path under one
 * lock.
 */
using System.IO.Compression;
using System.Security.Cryptography;

namespace PlushWorks.Engine.Content;

/// <summary>The remote content location: a folder, a file: URI or an http(s) URL.</summary>
internal sealed class ContentRemote
{
    /// <summary>
    /// Shared by all remotes. The client's own time-out is off because CopyToAsync sets its limits
    /// per transfer through cancellation tokens. Decompression is off so that Content-Length, the
    /// byte counts and the hash all speak of the same bytes.
    /// </summary>
    private static readonly HttpClient _http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Exactly one of _folder and _base is set by the constructor; "_base is null" is the test for
    /// a folder location.
    /// </summary>
    private readonly string? _folder;
    private readonly Uri? _base;
    private readonly Func<bool> _offline;
    /// <summary>
    /// Asked again at the start of each http transfer, so changed limits apply from the next
    /// transfer on and not to one under way.
    /// </summary>
    private readonly Func<ContentLimits> _limits;

    public ContentRemote(string location, Func<bool> offline, Func<ContentLimits>? limits = null)
    {
        _offline = offline;
        _limits = limits ?? (() => ContentLimits.Default);
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var s = uri.ToString();
            _base = new Uri(s.EndsWith('/') ? s : s + "/");
        }
        else if (Uri.TryCreate(location, UriKind.Absolute, out uri) && uri.IsFile)
            _folder = Path.GetFullPath(uri.LocalPath);
        else if (location.Contains("://"))
            throw new ContentException($"Content location '{location}' is neither a folder nor an http(s) URL.", location);
        else
            _folder = Path.GetFullPath(location);
        Location = location;
    }

    public string Location { get; }

    /// <summary>
    /// Builds the address the http branch requests, or the folder path, as text for messages. It
    /// does not check the relative path itself.
    /// </summary>
    public string Describe(string relative) => _base is not null ? new Uri(_base, relative).ToString() : Path.Combine(_folder!, relative);

    private string FolderPath(string relative)
    {
        if (!CatalogFormat.IsSafeRelativePath(relative))
            throw new ContentException($"Path '{relative}' would leave the content location.", relative);
        var full = Path.GetFullPath(Path.Combine(_folder!, relative));
        // The separator is put at the end of the folder before comparing, or a sibling would pass:
        // /srv/content2/a starts with /srv/content but not with /srv/content/. TrimEnd avoids a
        // doubled separator when the location already ends in one.
        if (!full.StartsWith(_folder!.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException($"Path '{relative}' would leave the content location.", relative);
        return full;
    }

    /// <summary>Reads a small file whole (catalog lists and catalogs), refusing more than maxBytes.</summary>
    public async Task<byte[]> ReadAllAsync(string relative, long maxBytes, CancellationToken ct)
    {
        // Pump checks the running total before each write, so this buffer never holds more than
        // maxBytes.
        using var ms = new MemoryStream();
        await CopyToAsync(relative, ms, maxBytes, null, ct).ConfigureAwait(false);
        return ms.ToArray();
    }

    /// <summary>
    /// Copies a remote file into dest; fails when it is larger than maxBytes, the transfer breaks off, brings
    /// no byte for the stall time-out, or has not finished by its overall deadline (however slowly it trickles).
    /// </summary>
    public async Task CopyToAsync(string relative, Stream dest, long maxBytes, Action<int>? onBytes, CancellationToken ct)
    {
        // Checked here for both kinds of location: the http branch does not go through FolderPath,
        // and combining a base Uri with an absolute address would drop the base altogether.
        if (!CatalogFormat.IsSafeRelativePath(relative))
            throw new ContentException($"Path '{relative}' would leave the content location.", relative);
        var where = Describe(relative);
        if (_base is null)
        {
            var path = FolderPath(relative);
            if (!File.Exists(path)) throw new ContentException($"{where} does not exist.", relative);
            // A folder copy passes no stall or deadline source to Pump, so only the caller's token
            // can cancel it.
            await using var src = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            await Pump(src, dest, maxBytes, onBytes, where, relative, ct).ConfigureAwait(false);
            return;
        }
        if (_offline()) throw new ContentException($"No internet connection: {where} cannot be reached.", relative);
        var limits = _limits();
        var deadline = limits.TransferDeadline(maxBytes);
        // Needed when the deadline is shortened further down, since CancelAfter counts from the
        // moment it is called and not from the start of the transfer.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Two linked sources in a chain: the caller's token cancels overall, and overall cancels
        // timeout. I/O listens to timeout alone; when it fires, looking at ct and then at overall
        // tells a caller's cancel, a passed deadline and a stall apart.
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        overall.CancelAfter(deadline);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        timeout.CancelAfter(limits.StallTimeout);
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so the body is streamed by Pump instead of being
            // held in memory. Until then the stall time-out is the limit for getting an answer.
            response = await _http.GetAsync(new Uri(_base, relative), HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // A cancel by the caller is kept out by the filter above and leaves as
            // OperationCanceledException; the other two causes become ContentException.
            if (overall.IsCancellationRequested) throw DeadlinePassed(where, relative, deadline, 0);
            throw new ContentException($"{where} did not answer in time.", relative);
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"{where} cannot be reached: {e.Message}", relative, inner: e);
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"{where} answered {(int)response.StatusCode} {response.ReasonPhrase}.", relative);
            // The header may be missing, as with a chunked answer. Then the first deadline, worked
            // out from maxBytes, stays, and Pump's running total is what enforces the size.
            if (response.Content.Headers.ContentLength is long len)
            {
                if (len > maxBytes) throw new ContentException($"{where} is {len} bytes, more than the {maxBytes} expected.", relative);
                // The deadline follows what is really coming, not the most that could.
                var sooner = limits.TransferDeadline(len);
                // The deadline is only ever brought forward, never extended.
                if (sooner < deadline)
                {
                    deadline = sooner;
                    // The time already spent is taken off: with a new deadline of 30 s and 4 s
                    // gone, 26 s are left. A negative rest becomes zero, which cancels at once;
                    // CancelAfter itself would throw on most negative values and read -1 ms as "no
                    // limit".
                    overall.CancelAfter(deadline - started.Elapsed is var left && left > TimeSpan.Zero ? left : TimeSpan.Zero);
                }
            }
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            await Pump(body, dest, maxBytes, onBytes, where, relative, ct, timeout, limits.StallTimeout, overall, deadline).ConfigureAwait(false);
        }
    }

    private static ContentException DeadlinePassed(string where, string relative, TimeSpan deadline, long bytes) =>
        new($"The transfer of {where} did not finish within its deadline of {deadline.TotalSeconds:0.#} s ({bytes} bytes had arrived).", relative, "deadline");

    /// <summary>
    /// Copies src to dest in chunks of up to 64 KiB until the source ends. A source shorter than
    /// maxBytes ends normally here, so a caller that needs an exact size has to compare it
    /// afterwards, as DownloadAsync does.
    /// </summary>
    private static async Task Pump(Stream src, Stream dest, long maxBytes, Action<int>? onBytes, string where, string relative,
        CancellationToken ct, CancellationTokenSource? stall = null, TimeSpan stallTimeout = default,
        CancellationTokenSource? overall = null, TimeSpan deadline = default)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        while (true)
        {
            int n;
            try
            {
                // Restarts the stall window before each read. With a window of 20 s, a source that
                // sends one byte every 15 s does not stall, and the overall deadline is what ends
                // it.
                stall?.CancelAfter(stallTimeout);
                n = await src.ReadAsync(buffer, stall?.Token ?? ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                // A passed deadline also cancels the stall token through the link, so overall has
                // to be asked first or the failure would be reported as a stall.
                if (overall is { IsCancellationRequested: true }) throw DeadlinePassed(where, relative, deadline, total);
                throw new ContentException($"The transfer of {where} stalled: no byte came for {stallTimeout.TotalSeconds:0.#} s.", relative);
            }
            catch (Exception e) when ((e is IOException or HttpRequestException) && overall is { IsCancellationRequested: true } && !ct.IsCancellationRequested)
            {
                // A read cut off by the deadline can also surface as an I/O error instead of a
                // cancel. This clause stands before the general one so that it is still reported
                // as the deadline.
                throw DeadlinePassed(where, relative, deadline, total);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                throw new ContentException($"The transfer of {where} broke off after {total} bytes: {e.Message}", relative, inner: e);
            }
            if (n == 0) return;
            total += n;
            // Tested before the write, so dest never receives more than maxBytes: with a cap of
            // 100 and chunks of 64 and 40, the total of 104 fails and dest holds 64.
            if (total > maxBytes) throw new ContentException($"{where} is larger than the {maxBytes} bytes expected.", relative);
            await dest.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            // Reports the size of this chunk, not the running total, and only after it has been
            // written.
            onBytes?.Invoke(n);
        }
    }
}

/// <summary>
/// The content cache in the data folder: catalogs.json and catalogs/ (the installed catalogs), bundles/
/// (verified bundles named by name and hash) and tmp/ (transfers in progress). Nothing lands outside it.
/// </summary>
internal sealed class ContentCache
{
    public ContentCache(string root)
    {
        // Made absolute once, so a later change of the working directory does not move the cache.
        Root = Path.GetFullPath(root);
        // Root comes first, so a file in its place is named as the fault before its subfolders are
        // tried.
        foreach (var dir in new[] { Root, CatalogsDir, BundlesDir, TmpDir })
        {
            // A file (or a device, a pipe) where a folder belongs would otherwise come back as "could not find
            // a part of the path", which names neither the path nor the fault.
            if (File.Exists(dir)) throw new IOException($"'{dir}' is a file, not a folder.");
            Directory.CreateDirectory(dir);
        }
    }

    public string Root { get; }
    public string CatalogsDir => Path.Combine(Root, "catalogs");
    public string BundlesDir => Path.Combine(Root, "bundles");
    public string TmpDir => Path.Combine(Root, "tmp");
    public string IndexPath => Path.Combine(Root, CatalogIndex.FileName);

    /// <summary>
    /// Turns a name into a full path directly inside dir or throws. The characters are checked
    /// first, then the resolved path: an empty name, for one, passes the first test but resolves to
    /// dir itself, whose parent is not dir, and is refused.
    /// </summary>
    private string Inside(string dir, string fileName)
    {
        if (fileName.Length > 200 || fileName.IndexOfAny(new[] { '/', '\\', ':', '\0' }) >= 0 || fileName.StartsWith('.'))
            throw new ContentException($"'{fileName}' is not an allowed file name in the content cache.", fileName);
        var full = Path.GetFullPath(Path.Combine(dir, fileName));
        if (Path.GetDirectoryName(full) != Path.GetFullPath(dir))
            throw new ContentException($"'{fileName}' would leave the content cache.", fileName);
        return full;
    }

    /// <summary>A cached catalog, named by name and hash, so a new catalog never overwrites the one in use.</summary>
    public string CatalogPath(string name, string hash) => Inside(CatalogsDir, $"{name}.{hash}.json");

    /// <summary>Where caches of older builds kept a catalog (by name only).</summary>
    public string LegacyCatalogPath(string name) => Inside(CatalogsDir, name + ".json");
    public string BundlePath(BundleInfo b) => Inside(BundlesDir, b.CacheFileName);

    /// <summary>
    /// Compares existence and length only, without reading the file, so it is cheap enough to ask
    /// per bundle. The hash was checked before the file got this name.
    /// </summary>
    public bool HasBundle(BundleInfo b)
    {
        var f = new FileInfo(BundlePath(b));
        return f.Exists && f.Length == b.Size;
    }

    /// <summary>Removes transfers left by an interrupted run.</summary>
    public void ClearTmp()
    {
        // Makes no difference between leftovers and transfers still running, so it belongs before
        // the first download, where ContentSystem.ReadInstalled calls it. A file that cannot be
        // deleted is skipped.
        foreach (var f in Directory.EnumerateFiles(TmpDir))
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The GUID keeps two writes of the same file apart and lets callers open with CreateNew. It
    /// adds 38 characters, so a name at the limit of 200 becomes 238.
    /// </summary>
    public string NewTmpPath(string hint) => Path.Combine(TmpDir, $"{hint}.{Guid.NewGuid():N}.part");

    /// <summary>Writes a file through tmp/ and a rename, so a reader sees the old or the new file, never half of one.</summary>
    public void WriteAtomic(string path, byte[] bytes)
    {
        var tmp = NewTmpPath(Path.GetFileName(path));
        try
        {
            // The inner block closes the file before the move, which Windows refuses while this
            // handle is open.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                // Forces the bytes to disk before the rename; otherwise a power cut could leave
                // the final name on a file whose contents were never written.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left under this name; this clears up after a
            // failed write or move.
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>Deletes cached catalog files that the catalog list does not name.</summary>
    public void RemoveCatalogsExcept(IEnumerable<CatalogEntry> keep)
    {
        // Built from CatalogPath, so just the name-and-hash form is kept and files in the older
        // name-only form are deleted as well. A name that is not allowed throws here, before
        // anything has been deleted.
        var names = new HashSet<string>(keep.Select(c => Path.GetFileName(CatalogPath(c.Name, c.Hash))));
        foreach (var f in Directory.EnumerateFiles(CatalogsDir))
            if (!names.Contains(Path.GetFileName(f)))
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Deletes cached bundles that no installed catalog lists any more.</summary>
    public void RemoveBundlesExcept(IEnumerable<BundleInfo> keep)
    {
        // An empty list deletes every cached bundle, so a caller must be sure its list is
        // complete; ReadInstalled calls this only when every listed catalog could be read.
        var names = new HashSet<string>(keep.Select(b => b.CacheFileName));
        foreach (var f in Directory.EnumerateFiles(BundlesDir))
            if (!names.Contains(Path.GetFileName(f)))
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Fetching and checking of one bundle: to tmp/, hashed while it streams, checked, then moved into the cache.</summary>
internal static class BundleDownloader
{
    /// <summary>
    /// The returned task ends either with the checked bundle at its cache path or with an
    /// exception; in the second case an existing file at that path is untouched, since the move is
    /// the last step.
    /// </summary>
    public static async Task DownloadAsync(ContentRemote remote, ContentCache cache, BundleInfo bundle, IEnumerable<AssetInfo> assets,
        Action<int>? onBytes, CancellationToken ct)
    {
        // Worked out before the transfer, so a file name the cache does not allow fails before any
        // byte is fetched.
        var final = cache.BundlePath(bundle);
        var tmp = cache.NewTmpPath(bundle.CacheFileName);
        // Bytes reported to onBytes so far. On failure the same amount is reported as a negative
        // number: after 3,000 of 10,000 bytes the caller gets -3,000 and its sum is back where it
        // began.
        long counted = 0;
        try
        {
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                // The file is opened unshared and must be closed before its length is read and the
                // zip is opened, hence the inner block.
                await using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                await using (var hashing = new HashingStream(fs, hash))
                {
                    // The catalog's size serves as the cap, so a file that is too long is stopped
                    // during the transfer.
                    await remote.CopyToAsync(bundle.Path, hashing, bundle.Size, n => { counted += n; onBytes?.Invoke(n); }, ct).ConfigureAwait(false);
                    await fs.FlushAsync(ct).ConfigureAwait(false);
                }
                var where = remote.Describe(bundle.Path);
                var size = new FileInfo(tmp).Length;
                // In practice this finds files that are too short, and it gives a clearer message
                // than the hash mismatch that would follow.
                if (size != bundle.Size)
                    throw new ContentException($"Bundle '{bundle.Name}' from {where} is {size} bytes; the catalog says {bundle.Size}.", bundle.Name, "size");
                var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
                // An exact text comparison against lower-case hex, so bundle.Hash has to be
                // lower-case too.
                if (actual != bundle.Hash)
                    throw new ContentException($"Bundle '{bundle.Name}' from {where} is refused: its SHA-256 is {actual}, the catalog says {bundle.Hash}.", bundle.Name, "hash");
            }
            // The hash shows that this is the file the catalog means, not that its entries fit the
            // catalog, so those are checked separately before the move.
            CheckEntries(tmp, bundle, assets);
            File.Move(tmp, final, overwrite: true);
        }
        catch
        {
            // The bytes already reported do not count any more: the caller's progress must not run past the total.
            onBytes?.Invoke((int)-Math.Min(counted, int.MaxValue));
            throw;
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    /// <summary>Every entry stays inside the bundle, and every asset the catalog places in it is there.</summary>
    public static void CheckEntries(string zipPath, BundleInfo bundle, IEnumerable<AssetInfo> assets)
    {
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                // Folder entries are not added to names, so an asset that points at one counts as
                // missing. An entry whose name ends in a slash but which has data goes on to the
                // path check.
                if (e.FullName.EndsWith('/') && e.Length == 0) continue; // folder entries
                if (!CatalogFormat.IsSafeRelativePath(e.FullName))
                    throw new ContentException($"Bundle '{bundle.Name}' is refused: entry '{e.FullName}' would leave the content folder.", bundle.Name, e.FullName);
                // Names are compared with case, so "A.png" and "a.png" are two entries.
                if (!names.Add(e.FullName))
                    throw new ContentException($"Bundle '{bundle.Name}' is refused: entry '{e.FullName}' appears more than once, so which one is meant is unclear.", bundle.Name, e.FullName);
            }
            foreach (var a in assets)
                if (!names.Contains(a.Entry))
                    throw new ContentException($"Bundle '{bundle.Name}' is refused: it has no entry '{a.Entry}' for asset '{a.Address}'.", a.Address, "entry");
        }
        catch (InvalidDataException e)
        {
            // Raised by opening the zip or reading its directory. The refusals above are
            // ContentExceptions and pass through unchanged.
            throw new ContentException($"Bundle '{bundle.Name}' is not a readable zip file: {e.Message}", bundle.Name, inner: e);
        }
    }

    /// <summary>
    /// Passes writes on to the file and adds the same bytes to the hash, which saves reading the
    /// file a second time. Both write overrides must feed the hash: bytes that skipped it would
    /// make an intact bundle fail the comparison.
    /// </summary>
    private sealed class HashingStream : Stream
    {
        private readonly Stream _inner;
        private readonly IncrementalHash _hash;
        public HashingStream(Stream inner, IncrementalHash hash) { _inner = inner; _hash = hash; }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => _inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { _hash.AppendData(buffer, offset, count); _inner.Write(buffer, offset, count); }
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            _hash.AppendData(buffer.Span);
            await _inner.WriteAsync(buffer, ct).ConfigureAwait(false);
        }
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask; // the file is owned by the caller
    }
}

/// <summary>
/// Reads entries of cached bundles from worker threads. An archive is not safe to share between threads, so
/// each bundle keeps a small pool of open archives: reads of one bundle run side by side.
/// </summary>
internal sealed class BundleReader : IDisposable
{
    /// <summary>
    /// Archives not in use, by zip path. Take removes an archive from its stack, so it belongs to
    /// one reader until Return puts it back.
    /// </summary>
    private readonly Dictionary<string, Stack<ZipArchive>> _idle = new();
    /// <summary>
    /// Guards _idle and _disposed together; opening and reading zips happens outside it, so a slow
    /// file does not hold up readers of others.
    /// </summary>
    private readonly object _gate = new();
    private bool _disposed;

    /// <summary>
    /// Returns the whole unpacked entry. The default cap is 256 shifted left by 20 bits, which is
    /// 268,435,456 bytes (256 MiB).
    /// </summary>
    public byte[] Read(string zipPath, string entry, string bundleName, string address, long maxEntryBytes = 256L << 20)
    {
        var zip = Take(zipPath, bundleName);
        try
        {
            var ze = zip.GetEntry(entry) ?? throw new ContentException($"Asset '{address}': bundle '{bundleName}' has no entry '{entry}'.", address, "entry");
            // Uses the length stated in the zip's directory, before an array of that size is
            // allocated.
            if (ze.Length > maxEntryBytes) throw new ContentException($"Asset '{address}': entry '{entry}' is too large ({ze.Length} bytes, at most {maxEntryBytes}).", address, "entry");
            try
            {
                using var s = ze.Open();
                var bytes = new byte[ze.Length];
                // Throws EndOfStreamException when the entry unpacks to fewer bytes than stated,
                // which the catch below reports as damage.
                s.ReadExactly(bytes);
                return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
                throw new ContentException($"Asset '{address}': entry '{entry}' of bundle '{bundleName}' is damaged: {e.Message}", address, "entry", e);
            }
        }
        finally { Return(zipPath, zip); }
    }

    private ZipArchive Take(string zipPath, string bundleName)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_idle.TryGetValue(zipPath, out var stack) && stack.Count > 0) return stack.Pop();
        }
        try { return ZipFile.OpenRead(zipPath); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Carries the bundle's name as address and no field. ContentSystem.ReadEntry
            // recognises an unopenable bundle by just that and deletes the file, so adding a field
            // here would stop the fresh download the message promises.
            throw new ContentException($"Bundle '{bundleName}' in the cache cannot be read ({e.Message}); it is removed and will be downloaded again.", bundleName, inner: e);
        }
    }

    private void Return(string zipPath, ZipArchive zip)
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                if (!_idle.TryGetValue(zipPath, out var stack)) _idle[zipPath] = stack = new();
                // At most 8 idle archives are kept per bundle: if ten readers finish together,
                // eight archives are pooled and two are disposed below. An archive that comes back
                // after Dispose is disposed there as well.
                if (stack.Count < 8) { stack.Push(zip); return; }
            }
        }
        zip.Dispose();
    }

    /// <summary>
    /// Closes the idle archives of one zip, so that their open handles do not keep the file from
    /// being deleted on Windows. An archive that another thread is reading at that moment is not in
    /// the stack and is left alone.
    /// </summary>
    public void Close(string zipPath)
    {
        lock (_gate)
            if (_idle.Remove(zipPath, out var stack))
                foreach (var z in stack) z.Dispose();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Set under the same lock that Take and Return use: later reads throw, and an archive
            // still being read is disposed by its own Return.
            _disposed = true;
            foreach (var stack in _idle.Values) foreach (var z in stack) z.Dispose();
            _idle.Clear();
        }
    }
}
