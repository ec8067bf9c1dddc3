using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Analytics;
using Tellwick.Assets;

namespace Tellwick.PlushWorks;

/// <summary>
/// The start-up scene's content loader: prepares the three content parts (start-up content, all bears, all
/// accessories) behind the download screen and raises <see cref="OnLoaded"/> when everything is on the device.
/// </summary>
public sealed class AssetManager : Behaviour
{
    public delegate void OnLoadedHandler();

    private ContentLabelReference? _source = new(ContentLabels.Startup);
    private ContentLabelReference? _bears = new(ContentLabels.Bears);
    private ContentLabelReference? _accessories = new(ContentLabels.Accessories);
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public AssetLoader? _assetLoader;
        public ContentOperation<bool>? Preloading;
        public string? LoadFailure;
    }

    private static WorldState W => World<WorldState>.Current;

    [NonCopied] private List<OnLoadedHandler> _onLoaded = new();

    public event OnLoadedHandler OnLoaded
    {
        add => _onLoaded = new List<OnLoadedHandler>(_onLoaded) { value };
        remove { var l = new List<OnLoadedHandler>(_onLoaded); l.Remove(value); _onLoaded = l; }
    }

    /// <summary>The loader of the last created manager.</summary>
    public static AssetLoader? Loader => W._assetLoader;

    /// <summary>Why the content could not be loaded, once "Asset Load Failed" is logged (null before, or when no reason was given).</summary>
    public static string? LoadFailure => W.LoadFailure;

    /// <summary>The templates the first order needs, loading while the start-up goes on (null until the content is there).</summary>
    public static ContentOperation<bool>? Preloading { get => W.Preloading; private set => W.Preloading = value; }

    /// <summary>Sets the three labels (scene building); call before the object comes to life, or they are the defaults.</summary>
    internal void Setup(ContentLabelReference? source, ContentLabelReference? bears, ContentLabelReference? accessories)
    {
        _source = source; _bears = bears; _accessories = accessories;
    }

    protected override void Awake()
    {
        ContentTypes.Register();
        var loader = W._assetLoader = new AssetLoader(World);
        loader.AddPart(_source);
        loader.AddPart(_bears);
        loader.AddPart(_accessories);
        FindObjectOfType<DownloadCanvas>()?.Setup(loader);
    }

    /// <summary>Runs the download and reports its outcome; the caller does not wait.</summary>
    public async Task LoadAll()
    {
        var loader = W._assetLoader!;
        string? reason = null;
        OnErrorHandler note = e => reason = e;
        loader.OnError += note;
        bool loaded;
        try { loaded = await loader.DownloadAsync(); }
        finally { loader.OnError -= note; }
        if (loaded)
        {
            // The shelf's bears and placeholders and the order's clothes load side by side, off the main
            // thread, during the start-up's waits; the shelf and the order then find them ready.
            Preloading = ContentCatalogs.Preload(_bears?.RuntimeKey, ContentLabels.LockedBear, ContentLabels.LockedMaterial, _accessories?.RuntimeKey);
            // The start-up's next step (log-in, the services) follows in the next frame: together with the
            // start of the preload it made one of the longest frames of the start.
            await Wait.NextFrame();
            foreach (var h in _onLoaded) h();
            return;
        }
        W.LoadFailure = reason;
        if (reason is not null) World.Log.Warning($"Content download failed: {reason}");
        // The event is queued before the log line: a headless run quits on that line.
        AnalyticsHandler.CustomEvent("AssetLoadFailed", new Dictionary<string, object?>());
        World.Log.Error("Asset Load Failed");
    }
}
