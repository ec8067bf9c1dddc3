/*
 * Checks the Facebook names, the ad provider validation and the JSON settings assets. The first
 * class converts enum values to strings, runs OnValidate on lists built by hand, and loads the
 * shipped assets inside a ServiceWorld. The second reads the same asset files twice, through the
 * contracts generated at build time and through reflection, and expects equal values and equal
 * refusals. Its Shipped rows feed both theories, and Generated() must run before a read, because
 * it registers the contracts on the options object that Resources shares.
 */
using Tellwick.Facebook;
using Tellwick.IronSource.BuildFix;
using FacebookEvents = Tellwick.Facebook.Events;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The Facebook names, and the built-in settings assets.</summary>
public class SettingsAndNamesTests
{
    /// <summary>
    /// The last row casts a number with no name in the mapping: such a value gives an empty string
    /// and does not throw.
    /// </summary>
    [Theory]
    [InlineData(FacebookEvents.ActivatedApp, "fb_mobile_activate_app")]
    [InlineData(FacebookEvents.AchievedLevel, "fb_mobile_level_achieved")]
    [InlineData(FacebookEvents.CompletedTutorial, "fb_mobile_tutorial_completion")]
    [InlineData(FacebookEvents.UnlockedAchievement, "fb_mobile_achievement_unlocked")]
    [InlineData(FacebookEvents.ViewedContent, "fb_mobile_content_view")]
    [InlineData((FacebookEvents)14, "")]
    public void App_events_have_their_facebook_names(FacebookEvents e, string name) => Assert.Equal(name, e.ToEventString());

    /// <summary>
    /// As with the events, an unmapped number such as 11 gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(Parameters.ContentID, "fb_content_id")]
    [InlineData(Parameters.Level, "fb_level")]
    [InlineData(Parameters.PaymentInfoAvailable, "fb_payment_info_available")]
    [InlineData(Parameters.Success, "fb_success")]
    [InlineData((Parameters)11, "")]
    public void Parameters_have_their_facebook_names(Parameters p, string name) => Assert.Equal(name, p.ToParameterString());

    [Fact]
    public void Permissions_convert_in_order_leaving_out_unknown_ones_and_keeping_duplicates()
    {
        Assert.Equal(new[] { "email", "public_profile" }, new[] { Permission.Email, Permission.Profile }.ToStringList());
        // The unmapped value 7 is dropped without leaving a gap, while Email given twice stays
        // twice, so four inputs give three names.
        Assert.Equal(new[] { "user_friends", "email", "email" }, new[] { Permission.Friends, (Permission)7, Permission.Email, Permission.Email }.ToStringList());
        // The cast lets the extension method be called on null, which must give an empty list and
        // not an exception.
        Assert.Empty(((Permission[]?)null).ToStringList());
    }

    private static ProviderSettings P(string name, string key, string id) => new() { ProviderName = name, ProviderKey = key, ProviderId = id };

    [Fact]
    public void Validation_resets_a_new_entry_that_duplicates_an_earlier_name_or_id_and_earlier_entries_without_a_key()
    {
        var s = new AdsProvidersSettings();
        s._providersSettings.AddRange(new[]
        {
            P("IronSource", "SKAdNetworkIdentifier", "su67r6k2v3.skadnetwork"),
            P("Vungle", "", "gta9lk7p23.skadnetwork"),
            P("ironsource", "SKAdNetworkIdentifier", "other.skadnetwork"),
        });
        // Entry 0 stays. Entry 1 is reset because its key is empty and it is not the last entry.
        // Entry 2 is reset because its name equals that of entry 0 apart from case, although its
        // id differs. A reset empties the name and id and puts the key back to
        // "SKAdNetworkIdentifier".
        s.OnValidate();
        var p = s.Providers;
        Assert.Equal(("IronSource", "su67r6k2v3.skadnetwork"), (p[0].ProviderName, p[0].ProviderId));
        Assert.Equal(("", "SKAdNetworkIdentifier", ""), (p[1].ProviderName, p[1].ProviderKey, p[1].ProviderId));
        Assert.Equal(("", "SKAdNetworkIdentifier", ""), (p[2].ProviderName, p[2].ProviderKey, p[2].ProviderId));

        // A single entry is also the last one, so its empty key is tolerated and its name survives
        // validation.
        var one = new AdsProvidersSettings();
        one._providersSettings.Add(P("A", "", "a"));
        one.OnValidate();
        Assert.Equal("A", one.Providers[0].ProviderName);
        var copy = one.Providers;
        copy[0] = P("B", "k", "b");
        Assert.Equal("A", one.Providers[0].ProviderName); // Providers hands out a copy
    }

    [Fact]
    public void Equality_of_provider_records_is_by_name_or_id_ignoring_case_and_not_by_key()
    {
        // One match is enough: here the names agree while key and id differ, in the next line only
        // the ids and keys agree. The last line shows that an equal key alone does not make two
        // records equal.
        Assert.Equal(P("Unity", "k1", "x"), P("UNITY", "k2", "y"));
        Assert.Equal(P("A", "k", "ID.skadnetwork"), P("B", "k", "id.SKADNETWORK"));
        Assert.NotEqual(P("A", "k", "1"), P("B", "k", "2"));
    }

    [Fact]
    public void The_shipped_settings_assets_load_with_their_values()
    {
        using var w = new ServiceWorld();
        var ads = Tellwick.Ads.AdsSettings.Get();
        Assert.NotNull(ads);
        Assert.False(string.IsNullOrWhiteSpace(ads!.AndroidGameId));
        // Assert.Single hands back the one element, so this also fixes the number of shipped
        // providers at one.
        Assert.Equal("su67r6k2v3.skadnetwork", Assert.Single(AdsProvidersSettings.Get()!.Providers).ProviderId);
        Assert.NotNull(FacebookSettings.Get());
        Assert.NotNull(Tellwick.Analytics.GameAnalytics.GameAnalyticsSettings.Get());
        Assert.Equal("418276305541903", PlushWorks.Sdk.Social.SocialSdk.Settings.AppId);
        Assert.False(PlushWorks.Sdk.Ads.MediationAgent.Settings.NoFill);
        // The text form must leave out the Android game id, so that printing the settings does not
        // show it.
        Assert.DoesNotContain(ads.AndroidGameId, ads.ToString());
    }
}

/// <summary>The settings assets read through the contracts generated at build time exactly as by reflection.</summary>
public class GeneratedSettingsContractTests
{
    /// <summary>
    /// Each row pairs a settings type with its asset's file name without ".json". A type added here
    /// needs a contract in one of the two SettingsJson contexts, or the first theory fails.
    /// </summary>
    public static TheoryData<Type, string> Shipped => new()
    {
        { typeof(Tellwick.Ads.AdsSettings), "AdsSettings" },
        { typeof(AdsProvidersSettings), "AdsProvidersSettings" },
        { typeof(FacebookSettings), "FacebookSettings" },
        { typeof(Tellwick.Analytics.GameAnalytics.GameAnalyticsSettings), "GameAnalyticsSettings" },
        { typeof(Tellwick.ColorSwatch.SwatchSettings), Tellwick.ColorSwatch.SwatchSettings.ResourceName },
        { typeof(PlushWorks.Sdk.Ads.MediationSettings), PlushWorks.Sdk.Ads.MediationSettings.AssetName },
        { typeof(PlushWorks.Sdk.Storage.AnalyticsCollectorSettings), PlushWorks.Sdk.Storage.AnalyticsCollectorSettings.AssetName },
    };

    /// <summary>
    /// Adds both contexts to the shared options and returns that same object, not a copy. Each
    /// theory case calls it again, so adding a context repeatedly has to work.
    /// </summary>
    private static System.Text.Json.JsonSerializerOptions Generated()
    {
        PlushWorks.Engine.Resources.AddGeneratedContracts(Tellwick.Standards.Settings.SettingsJson.Default);
        PlushWorks.Engine.Resources.AddGeneratedContracts(PlushWorks.Sdk.SettingsJson.Default);
        return PlushWorks.Engine.Resources.Json;
    }

    /// <summary>
    /// Copies the engine's options and replaces only the resolver, so any difference in a result
    /// comes from the contract and not from other JSON settings.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Reflection =
        new(PlushWorks.Engine.Resources.Json) { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_asset_reads_the_same_through_its_generated_contract(Type type, string asset)
    {
        var options = Generated();
        Assert.NotNull(PlushWorks.Engine.Resources.Json.TypeInfoResolver!.GetTypeInfo(type, options));
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", asset + ".json"));
        var generated = System.Text.Json.JsonSerializer.Deserialize(json, type, options);
        var reflected = System.Text.Json.JsonSerializer.Deserialize(json, type, Reflection);
        // Written back out by reflection, both hold the same values, field for field.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(reflected, type, Reflection), System.Text.Json.JsonSerializer.Serialize(generated, type, Reflection));
        // Asks the two contexts directly, the second only if the first does not know the type. A
        // contract supplied by some other resolver in the shared options would not satisfy this.
        Assert.Same(Tellwick.Standards.Settings.SettingsJson.Default.GetTypeInfo(type)?.Type ?? PlushWorks.Sdk.SettingsJson.Default.GetTypeInfo(type)?.Type, type);
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void An_asset_with_a_field_the_type_lacks_is_refused_as_before(Type type, string asset)
    {
        // Both theories share the rows of Shipped, but this one needs only the type.
        _ = asset;
        const string json = "{\"NoSuchField\": 1}";
        // Gives the message of the JsonException, or null when the JSON is accepted. Other
        // exceptions pass through and fail the test.
        string? Refusal(System.Text.Json.JsonSerializerOptions o)
        {
            try { System.Text.Json.JsonSerializer.Deserialize(json, type, o); return null; }
            catch (System.Text.Json.JsonException e) { return e.Message; }
        }
        var reflected = Refusal(Reflection);
        // Comparing messages demands the same wording and not just a failure in both. Where both
        // readers accept the object, null equals null.
        Assert.Equal(reflected, Refusal(Generated()));
        // The assets with fields name the stray one; the two without fields take any object, as they always did.
        if (type.GetFields().Length + type.GetProperties().Length > 0) Assert.Contains("NoSuchField", reflected);
    }
}
