using System.Globalization;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;

namespace Tellwick.Assets;

public delegate void OnErrorHandler(string error);
public delegate void OnStartHandler(int parts);
/// <summary>Progress of one part: its zero-based index and a fraction from 0 to 1.</summary>
public delegate void OnProgressHandler(int part, float percent);
public delegate void OnDoneHandler();

/// <summary>Parts to prepare (content keys, in order, without duplicates) and the events of their preparation.</summary>
public abstract class AssetLoaderBase
{
    private List<OnErrorHandler> _onError = new();
    private List<OnStartHandler> _onStart = new();
    private List<OnProgressHandler> _onProgress = new();
    private List<OnDoneHandler> _onDone = new();

    /// <summary>Set once a download has finished successfully; later downloads return at once.</summary>
    public bool IsLoaded { get; protected set; }

    /// <summary>The run-time keys of the parts, in the order they were added.</summary>
    protected List<object> _parts;

    protected AssetLoaderBase() => _parts = new List<object>();

    private static List<T> With<T>(List<T> list, T item) => new(list) { item };
    private static List<T> Without<T>(List<T> list, T item) { var l = new List<T>(list); l.Remove(item); return l; }

    public event OnErrorHandler OnError { add => _onError = With(_onError, value); remove => _onError = Without(_onError, value); }
    public event OnStartHandler OnStart { add => _onStart = With(_onStart, value); remove => _onStart = Without(_onStart, value); }
    public event OnProgressHandler OnProgress { add => _onProgress = With(_onProgress, value); remove => _onProgress = Without(_onProgress, value); }
    public event OnDoneHandler OnDone { add => _onDone = With(_onDone, value); remove => _onDone = Without(_onDone, value); }

    protected internal void ErrorEvent(string error) { foreach (var h in _onError) h(error); }
    protected internal void StartEvent(int parts) { foreach (var h in _onStart) h(parts); }
    protected internal void ProgressEvent(int part, float progress) { foreach (var h in _onProgress) h(part, progress); }
    protected void DoneEvent() { foreach (var h in _onDone) h(); }

    /// <summary>Adds the key's run-time key; a missing key is not added.</summary>
    public void AddPart(IContentKey? key)
    {
        if (key is not null) AddPart(key.RuntimeKey);
    }

    public void AddPart(object? key)
    {
        if (key is not null && !_parts.Contains(key)) _parts.Add(key);
    }

    public void RemovePart(IContentKey? key)
    {
        if (key is not null) RemovePart(key.RuntimeKey);
    }

    public void RemovePart(object? key)
    {
        if (key is not null) _parts.Remove(key);
    }

    /// <summary>The parts' run-time keys, in order.</summary>
    public IReadOnlyList<object> Parts => _parts;
}

/// <summary>
/// Brings the catalogs up to date and downloads what the parts need, part by part, polling every 50 ms of
/// engine time, reporting start, progress, end and errors through the events.
/// </summary>
public sealed class AssetLoader : AssetLoaderBase
{
    private ContentOperation<bool>?[]? _downloads;
    private readonly Runtime _world;

    /// <summary>A loader of the content of a world.</summary>
    public AssetLoader(Runtime world) => _world = world;

    /// <summary>
    /// True when catalogs and all parts are ready. A failed run may be started again. Whatever stops the
    /// preparation, an answer of the content system or a fault of the device (a cache that cannot be written,
    /// a damaged file), reaches the listeners of <c>OnError</c> with its reason, so the screen never waits on a
    /// download that is no longer running.
    /// </summary>
    public async Task<bool> DownloadAsync()
    {
        if (IsLoaded) return true;
        try { return await _Download(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ErrorEvent(DescribeFault(e));
            return false;
        }
    }

    /// <summary>The reason a fault gives the player: what could not be used, and the system's own words.</summary>
    internal static string DescribeFault(Exception e) => e switch
    {
        UnauthorizedAccessException or IOException =>
            $"The content cache in the data folder cannot be used: {e.Message}",
        _ => $"The content could not be prepared: {e.Message}",
    };

    private async Task<bool> _Download()
    {
        int n = _parts.Count;
        StartEvent(n);
        if (!await _PrepareCatalogs()) return false;
        // What every part lacks starts downloading now, side by side (a bundle is fetched once, whoever needs
        // it); each part then waits for its own download in turn and reports its progress and failure.
        _downloads = new ContentOperation<bool>?[n];
        for (int i = 0; i < n; i++)
            if (ContentCatalogs.System.MissingBytes(_parts[i]) > 0) _downloads[i] = ContentCatalogs.DownloadDependenciesAsync(_parts[i]);
        for (int i = 0; i < n; i++)
            if (!await _PreparePart(i, 0, 1)) return false;
        DoneEvent();
        IsLoaded = true;
        return true;
    }

    private async Task<bool> _PrepareCatalogs()
    {
        // 0 initialising, 1 checking for catalog updates, 2 updating catalogs, 3 finished.
        int stage = 0;
        float budget = 10f;
        var content = ContentCatalogs.System;
        // With every bundle of the installed catalogs in the cache the game does not need the server: a check
        // that brings no answer soon, or an update that takes long, does not hold the start-up.
        bool cached = false;
        string? refused = null;
        ContentOperation<List<string>>? update = null;
        var init = content.InitializeAsync();
        init.Completed += _ =>
        {
            stage = 1;
            cached = content.HasCompleteCache;
            var check = content.CheckForCatalogUpdates();
            check.Completed += c =>
            {
                stage = 2;
                if (c.Status != OperationStatus.Succeeded) refused = c.Error?.Message;
                var updates = c.Result;
                if (updates is null || updates.Count == 0) { stage = 3; return; }
                update = content.UpdateCatalogs(updates);
                update.Completed += u =>
                {
                    if (u.Status != OperationStatus.Succeeded) refused = u.Error?.Message;
                    stage = 3;
                };
            };
        };
        int deadlinePolls = (int)Math.Ceiling(content.Limits.CachedStartDeadline.TotalMilliseconds / 50);
        int polls = 0;
        while (stage <= 2 && budget >= 0)
        {
            // A staged update downloads before it switches: its bytes are what the screen waits on.
            if (cached && update is { IsDone: false } running) ProgressEvent(0, running.PercentComplete);
            await Wait.Milliseconds(50);
            budget -= 0.05f;
            if (cached && ++polls >= deadlinePolls && stage <= 2) break;
        }
        if (stage <= 2 && cached)
        {
            content.KeepInstalledCatalogs();
            _world.Log.Warning(update is null
                ? $"The content server gave no answer within {polls * 50} ms; playing from the content on this device."
                : $"The content update is still downloading after {polls * 50} ms; playing from the content on this device, the update is used from the next start.");
            return true;
        }
        if (budget < 0)
        {
            ErrorEvent("Catalog Timeout");
            return false;
        }
        if (refused is not null && cached)
            _world.Log.Warning($"The content could not be brought up to date ({refused}); playing from the content already on this device.");
        return true;
    }

    private async Task<bool> _PreparePart(int partId, float fromProgress, float toProgress)
    {
        var key = _parts[partId];
        var size = ContentCatalogs.GetDownloadSizeAsync(key);
        while (!size.IsDone) await Wait.Milliseconds(50);
        await Wait.Milliseconds(50);
        if (size.Status != OperationStatus.Succeeded)
        {
            ErrorEvent(size.Error?.Message ?? $"The size of '{key}' is unknown.");
            return false;
        }
        if (size.Result <= 0) return true;

        var download = _downloads is { } started && partId < started.Length && started[partId] is { } running
            ? running
            : ContentCatalogs.DownloadDependenciesAsync(key);
        while (!download.IsDone)
        {
            ProgressEvent(partId, fromProgress + (toProgress - fromProgress) * download.PercentComplete);
            await Wait.Milliseconds(50);
        }
        ProgressEvent(partId, toProgress);
        await Wait.Milliseconds(100);
        if (download.Status == OperationStatus.Succeeded) return true;
        ErrorEvent(download.Error?.Message ?? $"The download of '{key}' failed.");
        return false;
    }
}

/// <summary>The progress screen of a download: part "n / N", percentage and a bar, shown from start to end or error.</summary>
public sealed class DownloadCanvas : Behaviour
{
    /// <summary>The card's canvas, shown while a download runs.</summary>
    public Canvas? Card;
    /// <summary>The error line; it lies outside the card's canvas, so it stays visible.</summary>
    public Text? Error;
    public Text? Parts;
    public Text? Progress;
    public Image? Bar;
    [NonCopied] private AssetLoader? _assetLoader;
    [NonCopied] private int _partsNumber;

    /// <summary>Hands the screen its elements, as a scene file does through the settings.</summary>
    internal void Bind(Canvas downloadCanvas, Text? error, Text? parts, Text? progress, Image? fill)
    {
        Card = downloadCanvas; Error = error; Parts = parts; Progress = progress; Bar = fill;
        Hide();
    }

    protected override void Awake() => Hide();

    protected override void OnDestroy() => _Cleanup();

    public void Setup(AssetLoader assetLoader)
    {
        _Cleanup();
        _assetLoader = assetLoader;
        assetLoader.OnStart += _OnDownloadStart;
        assetLoader.OnProgress += _OnDownloadProgress;
        assetLoader.OnDone += _OnDownloadEnd;
        assetLoader.OnError += _OnDownloadError;
    }

    public void Show() { if (Card is not null) Card.Enabled = true; }

    public void Hide() { if (Card is not null) Card.Enabled = false; }

    private void _Cleanup()
    {
        if (_assetLoader is null) return;
        _assetLoader.OnStart -= _OnDownloadStart;
        _assetLoader.OnProgress -= _OnDownloadProgress;
        _assetLoader.OnDone -= _OnDownloadEnd;
        _assetLoader.OnError -= _OnDownloadError;
    }

    private void _OnDownloadStart(int parts)
    {
        _partsNumber = parts;
        _OnDownloadProgress(0, 0);
        Show();
    }

    private void _OnDownloadProgress(int part, float percent)
    {
        if (Parts is not null) Parts.SetFormat("{0} / {1}", part + 1, _partsNumber);
        if (Progress is not null) Progress.SetFormat("{0:0}%", percent * 100);
        if (Bar is not null) Bar.FillAmount = percent;
    }

    private void _OnDownloadEnd() => Hide();

    private void _OnDownloadError(string error)
    {
        if (Error is not null) Error.Value = error;
        Hide();
    }

    // Read by tests and the start-up screen.
    internal Canvas? Screen => Card;
    internal string PartsText => Parts?.Value ?? "";
    internal string ProgressText => Progress?.Value ?? "";
    internal string ErrorText => Error?.Value ?? "";
    internal float Fill => Bar?.FillAmount ?? 0;
}
