using PlushWorks.Engine;
using PlushWorks.Sdk.Social;
using Tellwick.Standards;
using Tellwick.Standards.Managers;

namespace Tellwick.Facebook;

/// <summary>The social-network manager: initialises the SDK, reports the app's activation, then is ready.</summary>
public sealed class Instance : SettingsManager<Instance, FacebookSettings>
{
    public delegate void OnReadyHandler();

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public OnReadyHandler? _onReady;
    }

    private static WorldState W => World<WorldState>.Current;

    internal static event OnReadyHandler OnReady { add => HandlerList.Add(ref W._onReady, value); remove => HandlerList.Remove(ref W._onReady, value); }

    public override string ManagerName => "Facebook";

    protected override void Setup()
    {
        if (WasInitialized) return;
        if (SocialSdk.IsInitialized) _ActivateApp();
        else SocialSdk.Init(_ActivateApp);
    }

    private void _ActivateApp() => _ActivateAppAsync().Forget("Facebook activation");

    private async Task _ActivateAppAsync()
    {
        await Wait.Milliseconds(100);
        SocialSdk.ActivateApp();
        base.Setup();
        W._onReady?.Invoke();
    }
}

/// <summary>Starts the social-network module.</summary>
public static class Connection
{
    public static void Connect() => Instance.Touch();
}
