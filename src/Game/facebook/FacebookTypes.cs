/*
 * Defines the event, parameter and permission values the game uses and translates them into the
 * string keys the social SDK expects. FacebookManager calls the extension methods just before it
 * hands data to the SDK, so the rest of the game can work with enum values. The three translations
 * are plain switches that answer an empty string for a value without an arm, and only the
 * permission list filters such empty keys out.
 */
using System.Text.Json.Serialization;
using Tellwick.Standards.Settings;

namespace Tellwick.Facebook;

/// <summary>Standard app events.</summary>
public enum Events
{
    ActivatedApp = 0,
    AchievedLevel = 1,
    AddedPaymentInfo = 2,
    AddedToCart = 3,
    AddedToWishlist = 4,
    CompletedRegistration = 5,
    CompletedTutorial = 6,
    InitiatedCheckout = 7,
    Purchased = 8,
    Rated = 9,
    Searched = 10,
    SpentCredits = 11,
    UnlockedAchievement = 12,
    ViewedContent = 13,
}

/// <summary>Standard app-event parameters.</summary>
public enum Parameters
{
    ContentID = 0,
    ContentType = 1,
    Currency = 2,
    Description = 3,
    Level = 4,
    MaxRatingValue = 5,
    NumItems = 6,
    PaymentInfoAvailable = 7,
    RegistrationMethod = 8,
    SearchString = 9,
    Success = 10,
}

/// <summary>Read permissions of a log-in.</summary>
public enum Permission
{
    Email = 0,
    Profile = 1,
    Friends = 2,
}

public static class EventsExtensions
{
    /// <summary>
    /// A new member needs an arm here as well; without one it compiles but translates to an empty
    /// event name.
    /// </summary>
    public static string ToEventString(this Events eventName) => eventName switch
    {
        Events.ActivatedApp => "fb_mobile_activate_app",
        Events.AchievedLevel => "fb_mobile_level_achieved",
        Events.AddedPaymentInfo => "fb_mobile_add_payment_info",
        Events.AddedToCart => "fb_mobile_add_to_cart",
        Events.AddedToWishlist => "fb_mobile_add_to_wishlist",
        Events.CompletedRegistration => "fb_mobile_complete_registration",
        Events.CompletedTutorial => "fb_mobile_tutorial_completion",
        Events.InitiatedCheckout => "fb_mobile_initiated_checkout",
        Events.Purchased => "fb_mobile_purchase",
        Events.Rated => "fb_mobile_rate",
        Events.Searched => "fb_mobile_search",
        Events.SpentCredits => "fb_mobile_spent_credits",
        Events.UnlockedAchievement => "fb_mobile_achievement_unlocked",
        Events.ViewedContent => "fb_mobile_content_view",
        _ => string.Empty,
    };
}

public static class ParametersExtensions
{
    /// <summary>
    /// FacebookManager uses these strings as dictionary keys and assigns by indexer, so two
    /// parameters with the same string would leave only the later value.
    /// </summary>
    public static string ToParameterString(this Parameters parameterName) => parameterName switch
    {
        Parameters.ContentID => "fb_content_id",
        Parameters.ContentType => "fb_content_type",
        Parameters.Currency => "fb_currency",
        Parameters.Description => "fb_description",
        Parameters.Level => "fb_level",
        Parameters.MaxRatingValue => "fb_max_rating_value",
        Parameters.NumItems => "fb_num_items",
        Parameters.PaymentInfoAvailable => "fb_payment_info_available",
        Parameters.RegistrationMethod => "fb_registration_method",
        Parameters.SearchString => "fb_search_string",
        Parameters.Success => "fb_success",
        _ => string.Empty,
    };
}

public static class PermissionExtensions
{
    /// <summary>
    /// The key can differ from the member's name: Profile becomes "public_profile".
    /// </summary>
    public static string ToKey(this Permission value) => value switch
    {
        Permission.Email => "email",
        Permission.Profile => "public_profile",
        Permission.Friends => "user_friends",
        _ => string.Empty,
    };

    /// <summary>The keys in array order, without empty ones (duplicates are kept).</summary>
    public static List<string> ToStringList(this Permission[]? permissions)
    {
        var list = new List<string>();
        // Null gives an empty list, so callers never receive null.
        if (permissions is null) return list;
        foreach (var p in permissions)
        {
            // A value without a key is dropped: Email, (Permission)9, Email gives "email",
            // "email".
            var key = p.ToKey();
            if (!string.IsNullOrEmpty(key)) list.Add(key);
        }
        return list;
    }
}

/// <summary>
/// The social SDK's settings asset ("FacebookSettings"). The SDK reads its own fields from it; the
/// module itself reads none of them.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Skip)]
public sealed class FacebookSettings : SettingsBase<FacebookSettings>
{
}
