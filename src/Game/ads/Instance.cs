using PlushWorks.Engine;
using Tellwick.Standards;
using Tellwick.Standards.Managers;

namespace Tellwick.Ads;

/// <summary>
/// The ads manager: brings the mediation provider up, tells the game when advertising is usable, waits
/// (with time-outs) for ads to become ready, and re-broadcasts the lifecycle of shown ads as events.
/// </summary>
public sealed class Instance : SettingsManager<Instance, AdsSettings>
{
    public delegate void OnInitHandler();
    public delegate void OnAdErrorHandler(string error);
    public delegate void OnAdStartedHandler();
    public delegate void OnAdFinishedHandler(AdResult result);

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public OnInitHandler? _onInit;
        public OnAdErrorHandler? _onAdError;
        public OnAdStartedHandler? _onInterstitialAdStarted;
        public OnAdStartedHandler? _onRewardAdStarted;
        public OnAdFinishedHandler? _onInterstitialAdFinished;
        public OnAdFinishedHandler? _onRewardAdFinished;
        public float AD_TIMEOUT = 4.0f;
        public Func<IProvider>? ProviderFactory;
    }

    private static WorldState W => World<WorldState>.Current;

    private IProvider? _provider;

    /// <summary>Seconds to wait for provider readiness and for an ad to become ready.</summary>
    public static float AD_TIMEOUT { get => W.AD_TIMEOUT; set => W.AD_TIMEOUT = value; }

    /// <summary>Lets tests put another provider in place of the mediation adapter.</summary>
    internal static Func<IProvider>? ProviderFactory { get => W.ProviderFactory; set => W.ProviderFactory = value; }

    internal static event OnInitHandler OnInit { add => HandlerList.Add(ref W._onInit, value); remove => HandlerList.Remove(ref W._onInit, value); }
    internal static event OnAdErrorHandler OnAdError { add => HandlerList.Add(ref W._onAdError, value); remove => HandlerList.Remove(ref W._onAdError, value); }
    internal static event OnAdStartedHandler OnInterstitialAdStarted { add => HandlerList.Add(ref W._onInterstitialAdStarted, value); remove => HandlerList.Remove(ref W._onInterstitialAdStarted, value); }
    internal static event OnAdStartedHandler OnRewardAdStarted { add => HandlerList.Add(ref W._onRewardAdStarted, value); remove => HandlerList.Remove(ref W._onRewardAdStarted, value); }
    internal static event OnAdFinishedHandler OnInterstitialAdFinished { add => HandlerList.Add(ref W._onInterstitialAdFinished, value); remove => HandlerList.Remove(ref W._onInterstitialAdFinished, value); }
    internal static event OnAdFinishedHandler OnRewardAdFinished { add => HandlerList.Add(ref W._onRewardAdFinished, value); remove => HandlerList.Remove(ref W._onRewardAdFinished, value); }

    public override string ManagerName => "Ads";

    /// <summary>The provider created at set-up (null before).</summary>
    internal IProvider? Provider => _provider;

    protected override void Setup()
    {
        _VerifyProvider();
        var s = settings;
        if (s is null)
        {
            // Without the app key the provider cannot start; the manager stays not ready for this run.
            Log.Error("Ads: the built-in settings asset 'AdsSettings' is missing; advertising is off for this run.");
            return;
        }
        _provider!.Setup(s.AndroidGameId);
        _WaitForProvider().Forget("Ads provider start");
    }

    protected override void Cleanup()
    {
        base.Cleanup();
        _provider?.Cleanup();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_wantsToQuit) return;
        _provider?.ApplicationPause(paused);
    }

    private void _VerifyProvider()
    {
        _provider = W.ProviderFactory?.Invoke() ?? new Providers.IronSource();
        AdsProvider.SetProvider(_provider);
    }

    private async Task _WaitForProvider()
    {
        float remaining = InitTimeout;
        while (!_provider!.IsInitialized && remaining > 0)
        {
            remaining -= 0.1f;
            await Wait.Milliseconds(100);
        }
        if (!_provider.IsInitialized) throw new TimeoutException("Provider Init Timeout");
        await Wait.Milliseconds(50);
        base.Setup();
        W._onInit?.Invoke();
    }

    /// <summary>Completes when advertising is usable; fails with a time-out error otherwise.</summary>
    internal static async Task WaitForInitAsync()
    {
        if (_wantsToQuit) return;
        var i = Instance;
        if (i == null) return;
        await i._WaitForReadyAsync();
        float remaining = W.AD_TIMEOUT;
        while (true)
        {
            if (i._provider is { IsInitialized: true }) return;
            if (!(remaining > 0)) throw new TimeoutException("Advertisement Init Timeout");
            remaining -= 0.1f;
            await Wait.Milliseconds(100);
        }
    }

    /// <summary>True when a rewarded ad is ready, false when advertising is not usable; fails when none becomes ready.</summary>
    internal static Task<bool> WaitForRewardedAsync() =>
        _WaitForAd(p => p.IsRewardedReady(), "Rewarded Advertisement Ready Timeout");

    /// <summary>True when an interstitial is ready, false when advertising is not usable; fails when none becomes ready.</summary>
    internal static Task<bool> WaitForInterstitialAsync() =>
        _WaitForAd(p => p.IsInterstitialReady(), "Interstitial Advertisement Ready Timeout");

    private static async Task<bool> _WaitForAd(Func<IProvider, bool> ready, string timeoutMessage)
    {
        if (_wantsToQuit) return false;
        await WaitForInitAsync();
        if (!WasInitialized) return false;
        var provider = Instance?._provider;
        if (provider is null) return false;
        float remaining = W.AD_TIMEOUT;
        while (true)
        {
            if (ready(provider)) return true;
            if (!(remaining > 0)) throw new TimeoutException(timeoutMessage);
            remaining -= 0.1f;
            await Wait.Milliseconds(100);
        }
    }

    internal static void TriggerAdError(string error) => W._onAdError?.Invoke(error);
    internal static void TriggerInterstitialAdStarted() => W._onInterstitialAdStarted?.Invoke();
    internal static void TriggerRewardAdStarted() => W._onRewardAdStarted?.Invoke();
    internal static void TriggerInterstitialAdFinished(AdResult result) => W._onInterstitialAdFinished?.Invoke(result);
    internal static void TriggerRewardAdFinished(AdResult result) => W._onRewardAdFinished?.Invoke(result);
}
