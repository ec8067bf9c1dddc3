using PlushWorks.Engine;

namespace PlushWorks.Sdk.Ads;

/// <summary>
/// The mediation SDK's single agent. Ads load for a short while of game time and then become available;
/// a shown ad is a full-screen card (an interstitial can be closed after a few seconds, a rewarded video
/// counts down before its close button appears); a banner is a strip at the top or bottom of the screen.
/// Switches in <see cref="MediationSettings"/> make loads or shows fail. Every callback comes through
/// <see cref="MediationEvents"/> on the main thread. The app key is never logged.
/// </summary>
public static class MediationAgent
{
    private static MediationSettings? _settings;
    private static bool _initialized;
    private static string? _userId;
    private static bool _paused;
    private static int _generation;

    private static bool _rewardedAvailable, _rewardedLoading;
    private static bool _interstitialReady, _interstitialLoading;

    private static bool _bannerLoaded, _bannerLoading, _bannerVisible;
    private static BannerPosition _bannerPosition = BannerPosition.Bottom;
    private static BannerSize _bannerSize = BannerSize.SMART;

    private static AdCard? _card;
    private static readonly List<string> _calls = new();

    static MediationAgent() => SdkWorld.OnNewWorld(Reset);

    private static void Reset()
    {
        _generation++;
        _settings = null;
        _initialized = false;
        _userId = null;
        _paused = false;
        _rewardedAvailable = _rewardedLoading = false;
        _interstitialReady = _interstitialLoading = false;
        _bannerLoaded = _bannerLoading = _bannerVisible = false;
        _bannerPosition = BannerPosition.Bottom;
        _bannerSize = BannerSize.SMART;
        _card = null;
        RewardedQueries = InterstitialQueries = 0;
        lock (_calls) _calls.Clear();
    }

    /// <summary>The SDK's settings; loaded from "MediationSettings" on first use. Switches may be changed at run time.</summary>
    public static MediationSettings Settings
    {
        get => _settings ??= Resources.Load<MediationSettings>(MediationSettings.AssetName) ?? new MediationSettings();
        set => _settings = value ?? new MediationSettings();
    }

    public static string? UserId => _userId;

    /// <summary>The card on screen, or null.</summary>
    public static AdCard? CurrentCard => _card;

    public static bool BannerVisible => _bannerLoaded && _bannerVisible;
    public static BannerPosition BannerPosition => _bannerPosition;
    public static BannerSize BannerSize => _bannerSize;

    /// <summary>How often availability was asked (for the readiness waits).</summary>
    internal static int RewardedQueries { get; private set; }
    internal static int InterstitialQueries { get; private set; }

    /// <summary>The agent calls made in this world, in order (no arguments that could be secrets).</summary>
    internal static IReadOnlyList<string> Calls { get { lock (_calls) return _calls.ToArray(); } }

    private static void Note(string call) { lock (_calls) _calls.Add(call); }

    // ---- set-up ----

    public static void SetUserId(string userId)
    {
        Note("SetUserId");
        _userId = userId;
    }

    public static void ValidateIntegration()
    {
        Note("ValidateIntegration");
        Log.Info("Mediation: integration checked, the local ad network is in place.");
    }

    public static void Init(string appKey)
    {
        Note("Init");
        if (_initialized) return;
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Warning("Mediation: Init was called without an app key; no ads will load.");
            return;
        }
        _initialized = true;
        SdkWorld.Component<MediationOverlay>();
        LoadRewarded();
    }

    public static void OnApplicationPause(bool isPaused)
    {
        Note(isPaused ? "Pause" : "Resume");
        _paused = isPaused;
    }

    // ---- rewarded video ----

    public static bool IsRewardedVideoAvailable()
    {
        RewardedQueries++;
        return _initialized && _rewardedAvailable;
    }

    public static void ShowRewardedVideo()
    {
        Note("ShowRewardedVideo");
        var s = Settings;
        if (_card is not null) { MediationEvents.RaiseRewardedVideoAdShowFailed(MediationError.AlreadyShowing()); return; }
        if (!_initialized || !_rewardedAvailable) { MediationEvents.RaiseRewardedVideoAdShowFailed(MediationError.NoFill("rewarded video")); return; }
        _rewardedAvailable = false;
        MediationEvents.RaiseRewardedVideoAvailabilityChanged(false);
        if (s.ShowFailure)
        {
            MediationEvents.RaiseRewardedVideoAdShowFailed(MediationError.ShowFailed("The rewarded video"));
            LoadRewarded();
            return;
        }
        var placement = new MediationPlacement(s.RewardedPlacementName, s.RewardName, s.RewardAmount);
        _card = new AdCard(AdCardKind.RewardedVideo, Math.Max(0f, s.RewardedSeconds), placement);
        MediationEvents.RaiseRewardedVideoAdOpened();
        MediationEvents.RaiseRewardedVideoAdStarted();
    }

    private static void LoadRewarded()
    {
        if (_rewardedLoading || _rewardedAvailable || !_initialized) return;
        _rewardedLoading = true;
        LoadRewardedAsync(_generation).Forget("rewarded video load");
    }

    private static async Task LoadRewardedAsync(int generation)
    {
        while (true)
        {
            await Wait.Seconds(Math.Max(0f, Settings.LoadSeconds));
            if (generation != _generation) return;
            var s = Settings;
            if (!s.NoFill && !s.LoadFailure) break;
            await Wait.Seconds(Math.Max(0.1f, s.RetrySeconds));
            if (generation != _generation) return;
        }
        _rewardedLoading = false;
        _rewardedAvailable = true;
        MediationEvents.RaiseRewardedVideoAvailabilityChanged(true);
    }

    // ---- interstitial ----

    public static void LoadInterstitial()
    {
        Note("LoadInterstitial");
        if (!_initialized || _interstitialLoading || _interstitialReady) return;
        _interstitialLoading = true;
        LoadInterstitialAsync(_generation).Forget("interstitial load");
    }

    private static async Task LoadInterstitialAsync(int generation)
    {
        await Wait.Seconds(Math.Max(0f, Settings.LoadSeconds));
        if (generation != _generation) return;
        _interstitialLoading = false;
        var s = Settings;
        if (s.NoFill) { MediationEvents.RaiseInterstitialAdLoadFailed(MediationError.NoFill("interstitial")); return; }
        if (s.LoadFailure) { MediationEvents.RaiseInterstitialAdLoadFailed(MediationError.LoadFailed("The interstitial")); return; }
        _interstitialReady = true;
        MediationEvents.RaiseInterstitialAdReady();
    }

    public static bool IsInterstitialReady()
    {
        InterstitialQueries++;
        return _initialized && _interstitialReady;
    }

    public static void ShowInterstitial()
    {
        Note("ShowInterstitial");
        if (_card is not null) { MediationEvents.RaiseInterstitialAdShowFailed(MediationError.AlreadyShowing()); return; }
        if (!_initialized || !_interstitialReady) { MediationEvents.RaiseInterstitialAdShowFailed(MediationError.NoFill("interstitial")); return; }
        _interstitialReady = false;
        var s = Settings;
        if (s.ShowFailure) { MediationEvents.RaiseInterstitialAdShowFailed(MediationError.ShowFailed("The interstitial")); return; }
        _card = new AdCard(AdCardKind.Interstitial, Math.Max(0f, s.InterstitialCloseSeconds), null);
        MediationEvents.RaiseInterstitialAdOpened();
        MediationEvents.RaiseInterstitialAdShowSucceeded();
    }

    // ---- banner ----

    public static void LoadBanner(BannerSize size, BannerPosition position)
    {
        Note($"LoadBanner {size} {position}");
        if (!_initialized) { MediationEvents.RaiseBannerAdLoadFailed(new MediationError(508, "The SDK is not initialised")); return; }
        _bannerSize = size ?? BannerSize.SMART;
        _bannerPosition = position;
        _bannerVisible = true;
        if (_bannerLoading) return;
        _bannerLoaded = false;
        _bannerLoading = true;
        SdkWorld.Component<MediationOverlay>();
        LoadBannerAsync(_generation).Forget("banner load");
    }

    private static async Task LoadBannerAsync(int generation)
    {
        await Wait.Seconds(Math.Max(0f, Settings.LoadSeconds));
        if (generation != _generation) return;
        _bannerLoading = false;
        var s = Settings;
        if (s.NoFill) { MediationEvents.RaiseBannerAdLoadFailed(MediationError.NoFill("banner")); return; }
        if (s.LoadFailure) { MediationEvents.RaiseBannerAdLoadFailed(MediationError.LoadFailed("The banner")); return; }
        _bannerLoaded = true;
        MediationEvents.RaiseBannerAdLoaded();
    }

    public static void DisplayBanner()
    {
        Note("DisplayBanner");
        _bannerVisible = true;
    }

    public static void HideBanner()
    {
        Note("HideBanner");
        _bannerVisible = false;
    }

    /// <summary>The player clicked the banner strip.</summary>
    public static void ClickBanner()
    {
        if (!BannerVisible) return;
        MediationEvents.RaiseBannerAdClicked();
    }

    // ---- cards ----

    internal static void Advance(float dt)
    {
        if (_card is null || _paused) return;
        bool wasDone = _card.CountdownDone;
        _card.Elapsed += dt;
        if (!wasDone && _card.CountdownDone && _card.Kind == AdCardKind.RewardedVideo)
        {
            MediationEvents.RaiseRewardedVideoAdEnded();
            MediationEvents.RaiseRewardedVideoAdRewarded(_card.Placement!);
        }
    }

    internal static bool Close(AdCard card)
    {
        if (!ReferenceEquals(card, _card) || !card.CanClose) return false;
        _card = null;
        if (card.Kind == AdCardKind.RewardedVideo)
        {
            MediationEvents.RaiseRewardedVideoAdClosed();
            LoadRewarded();
        }
        else
        {
            MediationEvents.RaiseInterstitialAdClosed();
        }
        return true;
    }

    internal static void Click(AdCard card)
    {
        if (!ReferenceEquals(card, _card)) return;
        if (card.Kind == AdCardKind.RewardedVideo) MediationEvents.RaiseRewardedVideoAdClicked(card.Placement!);
        else MediationEvents.RaiseInterstitialAdClicked();
    }
}

/// <summary>A full-screen ad card on screen.</summary>
public sealed class AdCard
{
    internal AdCard(AdCardKind kind, float closeAfterSeconds, MediationPlacement? placement)
    {
        Kind = kind;
        CloseAfterSeconds = closeAfterSeconds;
        Placement = placement;
    }

    public AdCardKind Kind { get; }
    /// <summary>Seconds of game time the card has been up (paused time does not count).</summary>
    public float Elapsed { get; internal set; }
    public float CloseAfterSeconds { get; }
    public MediationPlacement? Placement { get; }

    internal bool CountdownDone => Elapsed >= CloseAfterSeconds - 1e-4f;
    /// <summary>True once the close button is there.</summary>
    public bool CanClose => CountdownDone;
    /// <summary>Whole seconds left on the countdown (shown on the card).</summary>
    public int SecondsLeft => CanClose ? 0 : (int)MathF.Ceiling(CloseAfterSeconds - Elapsed);

    /// <summary>Presses the close button; false while it is not there yet.</summary>
    public bool Close() => MediationAgent.Close(this);
    /// <summary>Clicks the ad itself.</summary>
    public void Click() => MediationAgent.Click(this);
}
