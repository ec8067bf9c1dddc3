using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>The start-up: brings the content up to date, logs the user in and opens the game scene.</summary>
public sealed class Intro : Behaviour
{
    private bool _wantsToQuit;

    protected override void OnEnable() => Application.Current.WantsToQuit += _ApplicationWantsToQuit;
    protected override void OnDisable() => Application.Current.WantsToQuit -= _ApplicationWantsToQuit;

    private bool _ApplicationWantsToQuit()
    {
        _wantsToQuit = true;
        return true;
    }

    protected override void Start() => _LoadGame().Forget("loading the game scene");

    private async Task _LoadGame()
    {
        if (_wantsToQuit) return;
        await ContentCatalogs.PrepareAllAsync();
        await Wait.Milliseconds(500);
        var load = SceneManager.LoadSceneAsync((int)Scenes.Game, LoadSceneMode.Additive);
        load.Completed += _ => SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex((int)Scenes.Game));
    }
}
