namespace PlushWorks.Sdk.Storage;

/// <summary>
/// Where the analytics services send their stored events ("AnalyticsCollectorSettings"). With no
/// collector URL (the default) events stay on the device.
/// </summary>
public sealed class AnalyticsCollectorSettings
{
    /// <summary>An absolute http or https URL that accepts POSTed JSON batches; null or empty for none.</summary>
    public string? CollectorUrl { get; set; }
    /// <summary>Events per request.</summary>
    public int BatchSize { get; set; } = 50;
    /// <summary>Seconds of game time between upload rounds.</summary>
    public float UploadIntervalSeconds { get; set; } = 30f;
    /// <summary>Seconds before a request is given up.</summary>
    public float RequestTimeoutSeconds { get; set; } = 10f;

    public const string AssetName = "AnalyticsCollectorSettings";

    internal static AnalyticsCollectorSettings Load() =>
        PlushWorks.Engine.Resources.Load<AnalyticsCollectorSettings>(AssetName) ?? new AnalyticsCollectorSettings();
}
