using PlushWorks.Engine;
using PlushWorks.Sdk.Social;

namespace Tellwick.Facebook;

/// <summary>
/// Log-in, link sharing and app events. Every operation first waits until the social-network manager is
/// ready; log-in and share answer true or false instead of throwing for ordinary failures.
/// </summary>
public static class FacebookManager
{
    private const float _LOGIN_TIMEOUT = 60.0f;
    private const float _SHARE_TIMEOUT = 8.0f;

    /// <summary>The completion record of one log-in or share.</summary>
    private sealed class Completion
    {
        public bool Done;
        public bool Success;
    }

    /// <summary>The SDK holds a logged-in user.</summary>
    public static bool IsLoggedIn => SocialSdk.IsLoggedIn;

    /// <summary>Logs in with read permissions; false when cancelled, failed, already logged in or not ready.</summary>
    public static async Task<bool> Login(Permission[] permissions)
    {
        await Instance.WaitForReadyAsync();
        if (!Instance.WasInitialized || IsLoggedIn) return false;
        var record = new Completion();
        SocialSdk.LogInWithReadPermissions(permissions.ToStringList(), result =>
        {
            record.Done = true;
            record.Success = !result.Cancelled && string.IsNullOrEmpty(result.Error);
        });
        await _WaitFor(record, _LOGIN_TIMEOUT);
        return record.Success;
    }

    /// <summary>
    /// Shares a link; false when cancelled, failed, not logged in or not ready. A malformed link is an error.
    /// The share dialog previews the post with picture (a PNG file) when one is given.
    /// </summary>
    public static async Task<bool> Share(string url, string title, string description, string photoUrl, string? picture = null)
    {
        await Instance.WaitForReadyAsync();
        if (!Instance.WasInitialized || !IsLoggedIn) return false;
        var record = new Completion();
        var link = new Uri(url, UriKind.Absolute);
        var photo = new Uri(photoUrl, UriKind.Absolute);
        SocialSdk.ShareLink(link, title, description, photo, result =>
        {
            record.Done = true;
            record.Success = !result.Cancelled && string.IsNullOrEmpty(result.Error);
        }, picture);
        await _WaitFor(record, _SHARE_TIMEOUT);
        return record.Success;
    }

    /// <summary>
    /// Polls the completion record every 100 ms. The time while the SDK's dialog is on screen does not
    /// count: the player is still deciding; the limit is for an answer that never comes.
    /// </summary>
    private static async Task _WaitFor(Completion record, float timeout)
    {
        float remaining = timeout;
        while (!record.Done && remaining > 0)
        {
            if (!SocialSdk.IsDialogOpen) remaining -= 0.1f;
            await Wait.Milliseconds(100);
        }
    }

    /// <summary>Logs a standard app event; dropped unless the player is logged in.</summary>
    public static void AppEvent(Events eventCode, Dictionary<Parameters, object?>? data) =>
        _AppEvent(eventCode, data).Forget("FacebookManager.AppEvent");

    /// <summary>Logs an app event under a free name; dropped unless the player is logged in.</summary>
    public static void CustomEvent(string eventName, Dictionary<Parameters, object?>? data) =>
        _CustomEvent(eventName, data).Forget("FacebookManager.CustomEvent");

    /// <summary>
    /// Logs an app event under a free name at once, also while the application quits (the end of the
    /// session); dropped unless the SDK is up and the player is logged in.
    /// </summary>
    internal static void CustomEventNow(string eventName, Dictionary<Parameters, object?>? data)
    {
        if (!SocialSdk.IsInitialized || !IsLoggedIn) return;
        SocialSdk.LogAppEvent(eventName, null, _ToParameters(data));
    }

    private static async Task _AppEvent(Events eventCode, Dictionary<Parameters, object?>? data)
    {
        if (!await _Ready()) return;
        SocialSdk.LogAppEvent(eventCode.ToEventString(), null, _ToParameters(data));
    }

    private static async Task _CustomEvent(string eventName, Dictionary<Parameters, object?>? data)
    {
        if (!await _Ready()) return;
        SocialSdk.LogAppEvent(eventName, null, _ToParameters(data));
    }

    /// <summary>
    /// Whether an app event may go to the SDK. Once the SDK runs it goes at once, without the readiness wait:
    /// one issued while the application is asked to quit (the level saved on the result screen) is kept;
    /// once the quit goes ahead nothing more is.
    /// </summary>
    private static Task<bool> _Ready()
    {
        if (SocialSdk.IsInitialized && Runtime.HasCurrent && !Application.Current.IsQuitting) return Task.FromResult(IsLoggedIn);
        return _WaitReady();
    }

    private static async Task<bool> _WaitReady()
    {
        await Instance.WaitForReadyAsync();
        return Instance.WasInitialized && IsLoggedIn;
    }

    private static Dictionary<string, object> _ToParameters(Dictionary<Parameters, object?>? data)
    {
        var map = new Dictionary<string, object>();
        if (data is null) return map;
        foreach (var (key, value) in data) map[key.ToParameterString()] = value!;
        return map;
    }
}
