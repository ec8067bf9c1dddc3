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
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public MediationSettings? _settings;
        public bool _initialized;
        public string? _userId;
        public bool _paused;
        public bool _rewardedAvailable, _rewardedLoading;
        public bool _interstitialReady, _interstitialLoading;
        public bool _bannerLoaded, _bannerLoading, _bannerVisible;
        public BannerPosition _bannerPosition = BannerPosition.Bottom;
        public BannerSize _bannerSize = BannerSize.SMART;
        public AdCard? _card;
        public readonly List<string> _calls = new();
        public int RewardedQueries;
        public int InterstitialQueries;
    }

    private static WorldState W => World<WorldState>.Current;

    /// <summary>The SDK's settings; loaded from "MediationSettings" on first use. Switches may be changed at run time.</summary>
    public static MediationSettings Settings
    {
        get => W._settings ??= Resources.Load<MediationSettings>(MediationSettings.AssetName) ?? new MediationSettings();
        set => W._settings = value ?? new MediationSettings();
    }

    public static string? UserId => W._userId;

    /// <summary>The card on screen, or null.</summary>
    public static AdCard? CurrentCard => W._card;

    public static bool BannerVisible => W._bannerLoaded && W._bannerVisible;
    public static BannerPosition BannerPosition => W._bannerPosition;
    public static BannerSize BannerSize => W._bannerSize;

    /// <summary>How often availability was asked (for the readiness waits).</summary>
    internal static int RewardedQueries { get => W.RewardedQueries; private set => W.RewardedQueries = value; }
    internal static int InterstitialQueries { get => W.InterstitialQueries; private set => W.InterstitialQueries = value; }

    /// <summary>The agent calls made in this world, in order (no arguments that could be secrets).</summary>
    internal static IReadOnlyList<string> Calls { get { lock (W._calls) return W._calls.ToArray(); } }

    private static void Note(string call) { lock (W._calls) W._calls.Add(call); }

    // ---- set-up ----

    public static void SetUserId(string userId)
    {
        Note("SetUserId");
        W._userId = userId;
    }

    public static void ValidateIntegration()
    {
        Note("ValidateIntegration");
        Log.Info("Mediation: integration checked, the local ad network is in place.");
    }

    public static void Init(string appKey)
    {
        Note("Init");
        if (W._initialized) return;
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Warning("Mediation: Init was called without an app key; no ads will load.");
            return;
        }
        W._initialized = true;
        SdkWorld.Component<MediationOverlay>();
        LoadRewarded();
    }

    public static void OnApplicationPause(bool isPaused)
    {
        Note(isPaused ? "Pause" : "Resume");
        W._paused = isPaused;
    }

    // ---- rewarded video ----

    public static bool IsRewardedVideoAvailable()
    {
        RewardedQueries++;
        return W._initialized && W._rewardedAvailable;
    }

    public static void ShowRewardedVideo()
    {
        Note("ShowRewardedVideo");
        var s = Settings;
        if (W._card is not null) { MediationEvents.RaiseRewardedVideoAdShowFailed(MediationError.AlreadyShowing()); return; }
        if (!W._initialized || !W._rewardedAvailable) { MediationEvents.RaiseRewardedVideoAdShowFailed(MediationError.NoFill("rewarded video")); return; }
        W._rewardedAvailable = false;
        MediationEvents.RaiseRewardedVideoAvailabilityChanged(false);
        if (s.ShowFailure)
        {
            MediationEvents.RaiseRewardedVideoAdShowFailed(MediationError.ShowFailed("The rewarded video"));
            LoadRewarded();
            return;
        }
        var placement = new MediationPlacement(s.RewardedPlacementName, s.RewardName, s.RewardAmount);
        W._card = new AdCard(AdCardKind.RewardedVideo, Math.Max(0f, s.RewardedSeconds), placement);
        MediationEvents.RaiseRewardedVideoAdOpened();
        MediationEvents.RaiseRewardedVideoAdStarted();
    }

    private static void LoadRewarded()
    {
        if (W._rewardedLoading || W._rewardedAvailable || !W._initialized) return;
        W._rewardedLoading = true;
        LoadRewardedAsync(Runtime.Current).Forget("rewarded video load");
    }

    private static async Task LoadRewardedAsync(Runtime world)
    {
        while (true)
        {
            await Wait.Seconds(Math.Max(0f, Settings.LoadSeconds));
            if (world.HasEnded) return;
            var s = Settings;
            if (!s.NoFill && !s.LoadFailure) break;
            await Wait.Seconds(Math.Max(0.1f, s.RetrySeconds));
            if (world.HasEnded) return;
        }
        W._rewardedLoading = false;
        W._rewardedAvailable = true;
        MediationEvents.RaiseRewardedVideoAvailabilityChanged(true);
    }

    // ---- interstitial ----

    public static void LoadInterstitial()
    {
        Note("LoadInterstitial");
        if (!W._initialized || W._interstitialLoading || W._interstitialReady) return;
        W._interstitialLoading = true;
        LoadInterstitialAsync(Runtime.Current).Forget("interstitial load");
    }

    private static async Task LoadInterstitialAsync(Runtime world)
    {
        await Wait.Seconds(Math.Max(0f, Settings.LoadSeconds));
        if (world.HasEnded) return;
        W._interstitialLoading = false;
        var s = Settings;
        if (s.NoFill) { MediationEvents.RaiseInterstitialAdLoadFailed(MediationError.NoFill("interstitial")); return; }
        if (s.LoadFailure) { MediationEvents.RaiseInterstitialAdLoadFailed(MediationError.LoadFailed("The interstitial")); return; }
        W._interstitialReady = true;
        MediationEvents.RaiseInterstitialAdReady();
    }

    public static bool IsInterstitialReady()
    {
        InterstitialQueries++;
        return W._initialized && W._interstitialReady;
    }

    public static void ShowInterstitial()
    {
        Note("ShowInterstitial");
        if (W._card is not null) { MediationEvents.RaiseInterstitialAdShowFailed(MediationError.AlreadyShowing()); return; }
        if (!W._initialized || !W._interstitialReady) { MediationEvents.RaiseInterstitialAdShowFailed(MediationError.NoFill("interstitial")); return; }
        W._interstitialReady = false;
        var s = Settings;
        if (s.ShowFailure) { MediationEvents.RaiseInterstitialAdShowFailed(MediationError.ShowFailed("The interstitial")); return; }
        W._card = new AdCard(AdCardKind.Interstitial, Math.Max(0f, s.InterstitialCloseSeconds), null);
        MediationEvents.RaiseInterstitialAdOpened();
        MediationEvents.RaiseInterstitialAdShowSucceeded();
    }

    // ---- banner ----

    public static void LoadBanner(BannerSize size, BannerPosition position)
    {
        Note($"LoadBanner {size} {position}");
        if (!W._initialized) { MediationEvents.RaiseBannerAdLoadFailed(new MediationError(508, "The SDK is not initialised")); return; }
        W._bannerSize = size ?? BannerSize.SMART;
        W._bannerPosition = position;
        W._bannerVisible = true;
        if (W._bannerLoading) return;
        W._bannerLoaded = false;
        W._bannerLoading = true;
        SdkWorld.Component<MediationOverlay>();
        LoadBannerAsync(Runtime.Current).Forget("banner load");
    }

    private static async Task LoadBannerAsync(Runtime world)
    {
        await Wait.Seconds(Math.Max(0f, Settings.LoadSeconds));
        if (world.HasEnded) return;
        W._bannerLoading = false;
        var s = Settings;
        if (s.NoFill) { MediationEvents.RaiseBannerAdLoadFailed(MediationError.NoFill("banner")); return; }
        if (s.LoadFailure) { MediationEvents.RaiseBannerAdLoadFailed(MediationError.LoadFailed("The banner")); return; }
        W._bannerLoaded = true;
        MediationEvents.RaiseBannerAdLoaded();
    }

    public static void DisplayBanner()
    {
        Note("DisplayBanner");
        W._bannerVisible = true;
    }

    public static void HideBanner()
    {
        Note("HideBanner");
        W._bannerVisible = false;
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
        if (W._card is null || W._paused) return;
        bool wasDone = W._card.CountdownDone;
        W._card.Elapsed += dt;
        if (!wasDone && W._card.CountdownDone && W._card.Kind == AdCardKind.RewardedVideo)
        {
            MediationEvents.RaiseRewardedVideoAdEnded();
            MediationEvents.RaiseRewardedVideoAdRewarded(W._card.Placement!);
        }
    }

    internal static bool Close(AdCard card)
    {
        if (!ReferenceEquals(card, W._card) || !card.CanClose) return false;
        W._card = null;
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
        if (!ReferenceEquals(card, W._card)) return;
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
