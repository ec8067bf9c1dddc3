using System.Text.Json.Serialization;

namespace Tellwick.Standards.Settings;

/// <summary>The JSON contracts of the game's settings assets, generated at build time (see Resources.AddGeneratedContracts).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Tellwick.Ads.AdsSettings))]
[JsonSerializable(typeof(Tellwick.IronSource.BuildFix.AdsProvidersSettings))]
[JsonSerializable(typeof(Tellwick.Facebook.FacebookSettings))]
[JsonSerializable(typeof(Tellwick.Analytics.GameAnalytics.GameAnalyticsSettings))]
[JsonSerializable(typeof(Tellwick.ColorSwatch.SwatchSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
