namespace PlushWorks.Sdk.Ads;

/// <summary>An error reported by the mediation SDK: a numeric code and a description.</summary>
public sealed class MediationError
{
    public MediationError(int code, string description)
    {
        Code = code;
        Description = description;
    }

    public int Code { get; }
    public string Description { get; }
    public override string ToString() => $"{Code}: {Description}";

    internal static MediationError NoFill(string what) => new(509, $"No {what} to show");
    internal static MediationError LoadFailed(string what) => new(510, $"{what} failed to load: the ad server did not answer");
    internal static MediationError ShowFailed(string what) => new(520, $"{what} failed to show");
    internal static MediationError AlreadyShowing() => new(1036, "An ad is already showing");
}

/// <summary>The placement of a rewarded video, with its reward.</summary>
public sealed class MediationPlacement
{
    public MediationPlacement(string placementName, string rewardName, int rewardAmount)
    {
        PlacementName = placementName;
        RewardName = rewardName;
        RewardAmount = rewardAmount;
    }

    public string PlacementName { get; }
    public string RewardName { get; }
    public int RewardAmount { get; }
}

/// <summary>Where a banner strip sits.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>A banner size; SMART fills the width of the screen.</summary>
public sealed class BannerSize
{
    private BannerSize(string description, int width, int height)
    {
        Description = description;
        Width = width;
        Height = height;
    }

    public string Description { get; }
    /// <summary>Width in reference pixels; 0 for the whole screen width.</summary>
    public int Width { get; }
    public int Height { get; }

    public static readonly BannerSize SMART = new("SMART", 0, 90);

    public override string ToString() => Description;
}

/// <summary>The kind of a full-screen ad card.</summary>
public enum AdCardKind { Interstitial, RewardedVideo }

/// <summary>
/// The mediation SDK's settings ("MediationSettings"): how long ads take to load, how long a card stays
/// up, and switches that make every load or show fail, so that players and tests can see those paths.
/// </summary>
public sealed class MediationSettings
{
    public const string AssetName = "MediationSettings";

    /// <summary>Seconds of game time an ad takes to load.</summary>
    public float LoadSeconds { get; set; } = 1.0f;
    /// <summary>Seconds after a failed rewarded-video load before the next try.</summary>
    public float RetrySeconds { get; set; } = 5.0f;
    /// <summary>An interstitial card can be closed after this many seconds.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3.0f;
    /// <summary>A rewarded video counts down this many seconds before its close button appears.</summary>
    public float RewardedSeconds { get; set; } = 5.0f;
    /// <summary>No ad is ever available (loads end with "no fill").</summary>
    public bool NoFill { get; set; }
    /// <summary>Every load fails with a server error.</summary>
    public bool LoadFailure { get; set; }
    /// <summary>Every show fails after the ad was available.</summary>
    public bool ShowFailure { get; set; }
    public string RewardedPlacementName { get; set; } = "DefaultRewardedVideo";
    public string RewardName { get; set; } = "Double EXP";
    public int RewardAmount { get; set; } = 1;

    public MediationSettings Clone() => (MediationSettings)MemberwiseClone();
}
