using PlushWorks.Engine;
using PlushWorks.Sdk.EngineAnalytics;
using PlushWorks.Sdk.Storage;
using Tellwick.UniversalUsers;
using UsersInstance = Tellwick.UniversalUsers.Instance;

namespace Tellwick.PlushWorks;

/// <summary>
/// The start-up: has the content loader bring the catalogs up to date behind the download screen, then
/// (online) restores or creates the user, counts the log-in and starts advertising and analytics, and
/// finally opens the game scene. Offline it goes straight to the game, without log-in or services.
/// </summary>
public sealed class Intro : Behaviour
{
    private AssetManager? _assetManager;
    private bool _wantsToQuit;
    [Needs] private Device _device = null!;

    /// <summary>True once the game scene has been asked for (for tests and the bot).</summary>
    public bool GameRequested { get; private set; }

    protected override void Awake()
    {
        Connection.OnReady += _OnSilentLogin;
        _assetManager = GetComponent<AssetManager>();
        if (_assetManager is null)
        {
            Log.Error("The intro has no AssetManager beside it; the content cannot be loaded.");
            return;
        }
        _assetManager.OnLoaded += _OnAssetsLoaded;
    }

    protected override void OnEnable()
    {
        Application.Current.WantsToQuit += _ApplicationWantsToQuit;
        User.OnLogin += _OnLogin;
    }

    protected override void OnDisable()
    {
        Application.Current.WantsToQuit -= _ApplicationWantsToQuit;
        User.OnLogin -= _OnLogin;
    }

    protected override void OnDestroy()
    {
        // The user module's notice outlives this scene; a later start-up subscribes its own.
        Connection.OnReady -= _OnSilentLogin;
        if (_assetManager != null) _assetManager.OnLoaded -= _OnAssetsLoaded;
    }

    private bool _ApplicationWantsToQuit()
    {
        _wantsToQuit = true;
        return true;
    }

    protected override void Start()
    {
        if (_assetManager != null) _assetManager.LoadAll().Forget("loading the content");
    }

    private void _OnAssetsLoaded()
    {
        if (_assetManager != null) _assetManager.OnLoaded -= _OnAssetsLoaded;
        if (_device.InternetReachable)
        {
            // After a reset the user manager is still there and set up: it will not announce itself again.
            var users = FindObjectOfType<UsersInstance>();
            if (users != null && UsersInstance.WasInitialized) _OnSilentLogin();
            else Connection.Connect();
            return;
        }
        Connection.OnReady -= _OnSilentLogin;
        _LoadGame().Forget("loading the game scene");
    }

    private void _OnSilentLogin()
    {
        Connection.OnReady -= _OnSilentLogin;
        if (User.Current.IsLogged) _OnLogin();
        else _OfflineLogin();
    }

    private void _OfflineLogin()
    {
        if (_wantsToQuit) return;
        User.OfflineUser(_OnError);
    }

    private void _OnLogin() => _StartServices().Forget("starting the services");

    /// <summary>
    /// The services start one per frame: together they cost more than a frame's worth of work on the main
    /// thread, and the splash keeps drawing meanwhile.
    /// </summary>
    private async Task _StartServices()
    {
        // The analytics services start in a few frames; their store opens meanwhile, off the main thread.
        if (!_wantsToQuit) AnalyticsStore.OpenInBackground();
        _ProcessGameData();
        await Wait.NextFrame();
        if (_wantsToQuit) return;
        AdsManager.Init(World);
        await Wait.NextFrame();
        if (_wantsToQuit) return;
        GameAnalytics.Init(World);
        await _LoadGame();
    }

    private void _OnError(string error)
    {
        Log.Warning("Login Error: " + error);
        _LoadGame().Forget("loading the game scene");
        AnalyticsService.CustomEvent("LoginError", new Dictionary<string, object?> { ["Reason"] = "Empty List" });
    }

    private void _ProcessGameData()
    {
        if (_wantsToQuit) return;
        Game.UpdatePlayerData(World, data => data.loginTimes++);
    }

    private async Task _LoadGame()
    {
        if (_wantsToQuit || GameRequested) return;
        GameRequested = true;
        await Wait.Milliseconds(500);
        var load = SceneManager.LoadSceneAsync((int)Scenes.Game, LoadSceneMode.Additive);
        load.Completed += _ => SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex((int)Scenes.Game));
    }
}
