/*
 * Setup attaches the listener, installs the handler in AdsHandler and then starts the SDK; the
 * other methods pass straight to the SDK.
 */
using PlushWorks.Sdk.Ads;

namespace Tellwick.Ads.Providers;

/// <summary>The mediation provider: starts the mediation SDK and answers readiness queries.</summary>
public sealed class IronSource : IProvider
{
    /// <summary>
    /// Kept because Cleanup has to unsubscribe the very object that subscribed; null until Setup
    /// runs.
    /// </summary>
    private Listeners.IronSource? _listener;
    private Handlers.IronSource? _handler;

    public bool IsInitialized { get; private set; }

    public void Setup(string appKey)
    {
        _listener = new Listeners.IronSource();
        // Subscribed before Init, so that callbacks raised during initialisation are heard.
        _listener.RegisterEvents();
        _handler = new Handlers.IronSource();
        AdsHandler.SetHandler(_handler);
        if (AdsProvider.UserId is not null) MediationAgent.SetUserId(AdsProvider.UserId);
        MediationAgent.ValidateIntegration();
        MediationAgent.Init(appKey);
        IsInitialized = true;
    }

    public void Cleanup() => _listener?.UnregisterEvents();

    public void ApplicationPause(bool isPaused) => MediationAgent.OnApplicationPause(isPaused);

    public bool IsRewardedReady() => MediationAgent.IsRewardedVideoAvailable();

    public bool IsInterstitialReady() => MediationAgent.IsInterstitialReady();
}
