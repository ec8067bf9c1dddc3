using Tellwick.Standards.Settings;

namespace Tellwick.Ads;

/// <summary>The outcome of a shown advertisement.</summary>
public enum AdResult
{
    Unknown = 0,
    Completed = 1,
    Skipped = 2,
    Failed = 3,
}

/// <summary>Where a banner is placed.</summary>
public enum Position
{
    Unknown = 0,
    TopLeft = 1,
    TopCenter = 2,
    TopRight = 3,
    Center = 4,
    BottomLeft = 5,
    BottomCenter = 6,
    BottomRight = 7,
}

/// <summary>The game's app keys at the mediation service (built-in resource "AdsSettings").</summary>
public sealed class AdsSettings : SettingsBase<AdsSettings>
{
    /// <summary>The app key handed to the provider's set-up.</summary>
    public string AndroidGameId = "";
    /// <summary>The app key of an iOS build; not read on this platform.</summary>
    public string IOSGameId = "";

    public override string ToString() => "AdsSettings (app keys hidden)";
}

/// <summary>A mediation provider: starts the service and answers readiness queries.</summary>
public interface IProvider
{
    bool IsInitialized { get; }
    void Setup(string appKey);
    void Cleanup();
    void ApplicationPause(bool isPaused);
    bool IsRewardedReady();
    bool IsInterstitialReady();
}

/// <summary>Performs ad operations; the registered one is held by <see cref="AdsHandler"/>.</summary>
public interface IHandler
{
    void ShowRewardedAd(string? adId);
    void LoadInterstitialAd();
    void ShowInterstitialAd(string? adId);
    void LoadBanner(string? adId, Position position);
    void ShowBanner(string? adId);
    void HideBanner();
}

/// <summary>Marks the class that listens to a mediation service's callbacks.</summary>
public interface IListener
{
}
