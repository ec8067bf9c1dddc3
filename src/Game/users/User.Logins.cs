using PlushWorks.Engine;
using Tellwick.Ads;
using Tellwick.Analytics;
using Tellwick.Facebook;
using Tellwick.Standards;

namespace Tellwick.UniversalUsers;

/// <summary>The log-ins: the restored user, the offline user and the Facebook link.</summary>
public static partial class User
{
    /// <summary>The preference key of the device's user id.</summary>
    internal const string PREF_NAME = "UniversalUsers:User";

    public delegate void OnAccountLinkRefreshHandler();

    // The log-in state of one world: a new world starts with none.
    private sealed class LoginState
    {
        public OnAccountLinkRefreshHandler? _onAccountLinkRefresh;
        public bool _preLinkLogin;
    }

    private static LoginState Logins => World<LoginState>.Current;

    /// <summary>Raised after a log-in.</summary>
    public static event Instance.OnLoginHandler OnLogin { add => Instance.OnLogin += value; remove => Instance.OnLogin -= value; }

    /// <summary>Raised after a log-in that found a user already logged in (the account was linked).</summary>
    public static event OnAccountLinkRefreshHandler OnAccountLinkRefresh
    {
        add => HandlerList.Add(ref Logins._onAccountLinkRefresh, value);
        remove => HandlerList.Remove(ref Logins._onAccountLinkRefresh, value);
    }

    internal static void SetUser(UserData newUser)
    {
        _current = newUser;
        Logins._preLinkLogin = newUser.IsLogged;
    }

    /// <summary>Logs in the device's offline user, creating its id on the first start.</summary>
    public static void OfflineUser(Action<string>? onError)
    {
        var id = DeviceUserId();
        _current = new UserData(id, id);
        PostLoginAction();
        Instance._TriggerLogin();
    }

    /// <summary>The device's user id: the stored one, else a new offline id, stored before it is returned.</summary>
    internal static string DeviceUserId()
    {
        var id = Prefs.GetString(PREF_NAME, "");
        if (string.IsNullOrEmpty(id))
        {
            id = "OfflineUser_" + Guid.NewGuid().ToString("D");
            Prefs.SetString(PREF_NAME, id);
        }
        return id;
    }

    /// <summary>Links a Facebook log-in to the current user; reports "Facebook Login Error" on failure.</summary>
    public static void Facebook(Action<string>? onError) => _Facebook(onError).Forget("User.Facebook");

    private static async Task _Facebook(Action<string>? onError)
    {
        Logins._preLinkLogin = Current.IsLogged;
        bool ok = await FacebookManager.Login(new[] { Permission.Email, Permission.Profile });
        if (ok)
        {
            PostLoginAction();
            await Wait.Milliseconds(1);
        }
        else
        {
            onError?.Invoke("Facebook Login Error");
        }
    }

    internal static void PostLoginAction()
    {
        if (Logins._preLinkLogin)
        {
            Logins._onAccountLinkRefresh?.Invoke();
            return;
        }
        var current = Current;
        if (current.IsLogged) RegisterWithServices(current);
    }

    /// <summary>Tells analytics and advertising the user's id.</summary>
    internal static void RegisterWithServices(UserData user)
    {
        if (!user.IsLogged) return;
        AnalyticsHandler.SetUser(user.UserId);
        AdsProvider.SetUserId(user.UserId);
    }
}

public partial struct UserData
{
    /// <summary>True while the player is logged in with Facebook.</summary>
    public bool FacebookConnected => FacebookManager.IsLoggedIn;
}
