using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>
/// Restarts the scene flow from the intro: the reset scene unloads every other scene, loads the intro again
/// and then unloads itself. Service managers (which survive unloads) and the preferences stay as they are.
/// </summary>
public sealed class Reset : Behaviour
{
    /// <summary>Starts a reset by loading the reset scene.</summary>
    public static void StartReset() => SceneManager.LoadSceneAsync((int)Scenes.Reset, LoadSceneMode.Additive);

    protected override void Start() => _Run().Forget("reset");

    private async Task _Run()
    {
        await Wait.Seconds(0.5);
        _Clean();
        await Wait.Seconds(0.5);
        _Reset();
    }

    private static void _Clean()
    {
        for (int i = 0; i < SceneManager.SceneCountInBuildSettings; i++)
        {
            if (i == (int)Scenes.Reset) continue;
            if (SceneManager.IsLoaded(i)) SceneManager.UnloadSceneAsync(i);
        }
    }

    private static void _Reset()
    {
        var load = SceneManager.LoadSceneAsync((int)Scenes.Intro, LoadSceneMode.Additive);
        load.Completed += _ => SceneManager.UnloadSceneAsync((int)Scenes.Reset);
    }
}
