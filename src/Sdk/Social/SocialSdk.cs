using System.Security.Cryptography;
using PlushWorks.Engine;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Sdk.Social;

/// <summary>
/// The social SDK's settings ("FacebookSettings"): the application id and name, and switches that make a
/// log-in or share end cancelled or failed when the player continues, so that those paths can be seen.
/// </summary>
public sealed class SocialSettings
{
    public const string AssetName = "FacebookSettings";

    public string AppId { get; set; } = "";
    public string AppName { get; set; } = "";
    /// <summary>Seconds of game time the SDK takes to initialise.</summary>
    public float InitSeconds { get; set; } = 0.2f;
    public bool CancelLogin { get; set; }
    public bool FailLogin { get; set; }
    public bool CancelShare { get; set; }
    public bool FailShare { get; set; }

    public SocialSettings Clone() => (SocialSettings)MemberwiseClone();
}

/// <summary>The player's access while logged in. The token lives in memory only and never prints.</summary>
public sealed class AccessToken
{
    internal AccessToken(string token, string userId, IReadOnlyList<string> permissions)
    {
        TokenString = token;
        UserId = userId;
        Permissions = permissions;
    }

    public string TokenString { get; }
    public string UserId { get; }
    public IReadOnlyList<string> Permissions { get; }

    public override string ToString() => $"AccessToken(user {UserId}, {Permissions.Count} permissions, token hidden)";
}

/// <summary>The result of a log-in.</summary>
public sealed class LoginResult
{
    internal LoginResult(bool cancelled, string? error, AccessToken? token)
    {
        Cancelled = cancelled;
        Error = error;
        AccessToken = token;
    }

    public bool Cancelled { get; }
    /// <summary>Null or empty when there was no error.</summary>
    public string? Error { get; }
    public AccessToken? AccessToken { get; }
}

/// <summary>The result of a share.</summary>
public sealed class ShareResult
{
    internal ShareResult(bool cancelled, string? error, string? postId)
    {
        Cancelled = cancelled;
        Error = error;
        PostId = postId;
    }

    public bool Cancelled { get; }
    public string? Error { get; }
    public string? PostId { get; }
}

/// <summary>
/// The social SDK: initialise with a completion callback, activate the app, log in with read permissions
/// through a dialog drawn in the window, share a link through a share dialog, and log app events (stored
/// in analytics.db under the service "social"). Callbacks come on the main thread.
/// </summary>
public static class SocialSdk
{
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public SocialSettings? _settings;
        public bool _initialized, _initializing;
        public AccessToken? _token;
        public SocialDialog? _dialog;
        public int Activations;
        public int LoginRequests;
    }

    private static WorldState W => World<WorldState>.Current;

    public static SocialSettings Settings
    {
        get => W._settings ??= Resources.Load<SocialSettings>(SocialSettings.AssetName) ?? new SocialSettings();
        set => W._settings = value ?? new SocialSettings();
    }

    public static bool IsInitialized => W._initialized;
    public static bool IsLoggedIn => W._token is not null;
    public static AccessToken? CurrentAccessToken => W._token;

    /// <summary>The dialog on screen, or null.</summary>
    public static SocialDialog? CurrentDialog => W._dialog;
    public static bool IsDialogOpen => W._dialog is not null;

    internal static int Activations { get => W.Activations; private set => W.Activations = value; }
    internal static int LoginRequests { get => W.LoginRequests; private set => W.LoginRequests = value; }

    /// <summary>Starts the SDK; the callback runs on the main thread once it is ready.</summary>
    public static void Init(Action? onInitComplete = null)
    {
        if (W._initialized) { Later(onInitComplete); return; }
        if (W._initializing) { WhenInitialised(onInitComplete); return; }
        W._initializing = true;
        if (string.IsNullOrWhiteSpace(Settings.AppId))
            Log.Warning($"Social: {SocialSettings.AssetName} has no application id; log-in and sharing use the local stand-in only.");
        InitAsync(Runtime.Current, onInitComplete).Forget("social SDK start");
    }

    private static async Task InitAsync(Runtime world, Action? done)
    {
        await Wait.Seconds(Math.Max(0f, Settings.InitSeconds));
        if (world.HasEnded) return;
        W._initialized = true;
        W._initializing = false;
        done?.Invoke();
    }

    private static void WhenInitialised(Action? done)
    {
        if (done is null) return;
        async Task Run(Runtime world)
        {
            while (!W._initialized)
            {
                await Wait.NextFrame();
                if (world.HasEnded) return;
            }
            done();
        }
        Run(Runtime.Current).Forget("social SDK start callback");
    }

    private static void Later(Action? done)
    {
        if (done is null) return;
        async Task Run(Runtime world)
        {
            await Wait.NextFrame();
            if (!world.HasEnded) done();
        }
        Run(Runtime.Current).Forget("social SDK start callback");
    }

    /// <summary>Records that the app was activated (opened) on this device.</summary>
    public static void ActivateApp()
    {
        if (!W._initialized) { Log.Warning("Social: ActivateApp was called before the SDK was initialised."); return; }
        Activations++;
        AnalyticsStore.Current.Add(AnalyticsStore.Social, "activate_app", W._token?.UserId, null, null, null);
    }

    /// <summary>Shows the log-in dialog listing the read permissions; the callback tells how it ended.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<LoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LoginRequests++;
        var perms = (permissions ?? Array.Empty<string>()).Where(p => !string.IsNullOrEmpty(p)).ToArray();
        if (!W._initialized) { Deliver(() => callback(new LoginResult(false, "The social SDK is not initialised", null))); return; }
        if (W._dialog is not null) { Deliver(() => callback(new LoginResult(false, "Another dialog is open", null))); return; }
        var dialog = new SocialDialog(SocialDialogKind.Login, perms, null, null, null, null);
        dialog.Answered = ok =>
        {
            W._dialog = null;
            var s = Settings;
            LoginResult result;
            if (!ok || s.CancelLogin) result = new LoginResult(true, null, null);
            else if (s.FailLogin) result = new LoginResult(false, "The log-in failed (switched on in FacebookSettings)", null);
            else
            {
                W._token = new AccessToken(NewToken(), "local_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant(), perms);
                result = new LoginResult(false, null, W._token);
            }
            callback(result);
        };
        Open(dialog);
    }

    /// <summary>
    /// Shows the share dialog with the title, description, link and preview; the callback tells how it ended.
    /// The preview shows pictureFile (a PNG on this machine) when given: the stand-in never fetches the photo URL.
    /// </summary>
    public static void ShareLink(Uri contentURL, string contentTitle = "", string contentDescription = "", Uri? photoURL = null,
        Action<ShareResult>? callback = null, string? pictureFile = null)
    {
        ArgumentNullException.ThrowIfNull(contentURL);
        if (!W._initialized) { Deliver(() => callback?.Invoke(new ShareResult(false, "The social SDK is not initialised", null))); return; }
        if (W._dialog is not null) { Deliver(() => callback?.Invoke(new ShareResult(false, "Another dialog is open", null))); return; }
        var dialog = new SocialDialog(SocialDialogKind.Share, Array.Empty<string>(), contentTitle ?? "", contentDescription ?? "", contentURL, photoURL) { PictureFile = pictureFile };
        dialog.Answered = ok =>
        {
            W._dialog = null;
            var s = Settings;
            ShareResult result;
            if (!ok || s.CancelShare) result = new ShareResult(true, null, null);
            else if (s.FailShare) result = new ShareResult(false, "The share failed (switched on in FacebookSettings)", null);
            else result = new ShareResult(false, null, Guid.NewGuid().ToString("N"));
            callback?.Invoke(result);
        };
        Open(dialog);
    }

    /// <summary>Logs an app event with its parameters.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        if (string.IsNullOrEmpty(logEvent)) throw new ArgumentException("An app event needs a name.", nameof(logEvent));
        if (!W._initialized) { Log.Warning("Social: an app event was logged before the SDK was initialised; it is dropped."); return; }
        AnalyticsStore.Current.Add(AnalyticsStore.Social, logEvent, W._token?.UserId, null, valueToSum,
            parameters?.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)));
    }

    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private static void Open(SocialDialog dialog)
    {
        W._dialog = dialog;
        SdkWorld.Component<SocialOverlay>().Sync();
    }

    private static void Deliver(Action a)
    {
        async Task Run(Runtime world)
        {
            await Wait.NextFrame();
            if (!world.HasEnded) a();
        }
        Run(Runtime.Current).Forget("social SDK callback");
    }
}

public enum SocialDialogKind { Login, Share }

/// <summary>A dialog of the social SDK on screen: log-in (continue / cancel) or share (post / cancel).</summary>
public sealed class SocialDialog
{
    internal SocialDialog(SocialDialogKind kind, IReadOnlyList<string> permissions, string? title, string? description, Uri? link, Uri? photo)
    {
        Kind = kind;
        Permissions = permissions;
        Title = title;
        Description = description;
        Link = link;
        Photo = photo;
    }

    public SocialDialogKind Kind { get; }
    /// <summary>The read permissions a log-in asks for.</summary>
    public IReadOnlyList<string> Permissions { get; }
    public string? Title { get; }
    public string? Description { get; }
    public Uri? Link { get; }
    public Uri? Photo { get; }
    /// <summary>The picture shown as the post's preview (a PNG file), or null to show the photo's name.</summary>
    public string? PictureFile { get; init; }
    public bool IsAnswered { get; private set; }

    internal Action<bool>? Answered;

    /// <summary>Continue (log-in) or post (share).</summary>
    public void Accept() => Answer(true);
    public void Cancel() => Answer(false);

    private void Answer(bool ok)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        Answered?.Invoke(ok);
    }
}
