using System.Text.Json.Serialization;
using PlushWorks.Sdk.Ads;
using PlushWorks.Sdk.GameAnalytics;
using PlushWorks.Sdk.Social;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Sdk;

/// <summary>The JSON contracts of the SDK stand-ins' settings assets, generated at build time (see Resources.AddGeneratedContracts).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameAnalyticsSdkSettings))]
[JsonSerializable(typeof(AnalyticsCollectorSettings))]
[JsonSerializable(typeof(MediationSettings))]
[JsonSerializable(typeof(SocialSettings))]
public sealed partial class SettingsJson : JsonSerializerContext;
