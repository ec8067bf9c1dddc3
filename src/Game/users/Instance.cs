using PlushWorks.Engine;
using Tellwick.Analytics;
using Tellwick.Standards;
using Tellwick.Standards.Managers;

namespace Tellwick.UniversalUsers;

/// <summary>
/// The user manager: restores the device's user at set-up, then is ready; reports the end of the
/// analytics session when the application quits.
/// </summary>
public sealed class Instance : ManagerBase<Instance>
{
    public delegate void OnReadyHandler();
    public delegate void OnErrorHandler(string error);
    public delegate void OnLoginHandler();
    public delegate void OnLogoutHandler();

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public OnReadyHandler? _onReady;
        public OnErrorHandler? _onError;
        public OnLoginHandler? _onLogin;
        public OnLogoutHandler? _onLogout;
    }

    private static WorldState W => World<WorldState>.Current;

    internal static event OnReadyHandler OnReady { add => HandlerList.Add(ref W._onReady, value); remove => HandlerList.Remove(ref W._onReady, value); }
    internal static event OnErrorHandler OnError { add => HandlerList.Add(ref W._onError, value); remove => HandlerList.Remove(ref W._onError, value); }
    internal static event OnLoginHandler OnLogin { add => HandlerList.Add(ref W._onLogin, value); remove => HandlerList.Remove(ref W._onLogin, value); }
    internal static event OnLogoutHandler OnLogout { add => HandlerList.Add(ref W._onLogout, value); remove => HandlerList.Remove(ref W._onLogout, value); }

    public override string ManagerName => "UniversalUsers";

    protected override void Setup()
    {
        // The session end goes out when the application quits, also after a quit request.
        Application.Current.Quitting += _OnApplicationQuit;
        if (_wantsToQuit) return;
        _FinishSetup();
    }

    protected override void Cleanup() => base.Cleanup();

    protected override void OnDestroy()
    {
        if (Runtime.HasCurrent) Application.Current.Quitting -= _OnApplicationQuit;
    }

    private void _FinishSetup()
    {
        if (_wantsToQuit) return;
        var stored = Prefs.GetString(User.PREF_NAME, "");
        if (!string.IsNullOrEmpty(stored))
        {
            User.SetUser(new UserData(stored, stored));
            User.PostLoginAction();
            // A returning player's events carry their id from the start of the session.
            User.RegisterWithServices(User.Current);
        }
        base.Setup();
        W._onReady?.Invoke();
    }

    private void _OnApplicationQuit() => AnalyticsHandler.SessionEnded();

    internal static void _TriggerLogin() => W._onLogin?.Invoke();
    internal static void _TriggerLogout() => W._onLogout?.Invoke();

    internal static void _TriggerError(string error)
    {
        if (_wantsToQuit) return;
        W._onError?.Invoke(error);
    }

    private void _OnDatabaseError(string error) => _TriggerError(error);
}

/// <summary>Starts the user module.</summary>
public static class Connection
{
    /// <summary>Raised once the user manager has finished its set-up.</summary>
    public static event Instance.OnReadyHandler OnReady { add => Instance.OnReady += value; remove => Instance.OnReady -= value; }

    public static void Connect() => Instance.Touch();
}
