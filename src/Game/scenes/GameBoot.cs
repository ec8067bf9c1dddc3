using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>Starts the game in a fresh world: registers every scene by build index and opens the intro.</summary>
public static class GameBoot
{
    /// <summary>Registers the scenes. Each scene definition adds itself here.</summary>
    public static void RegisterScenes()
    {
    }

    public static void Start(Runtime runtime)
    {
        RegisterScenes();
        if (SceneManager.SceneCountInBuildSettings == 0)
        {
            runtime.Log.Error("no scenes are registered; nothing to start");
            runtime.App.ExitCode = 3;
            runtime.App.RequestQuit();
            return;
        }
        SceneManager.LoadSceneAsync(0, LoadSceneMode.Single);
    }
}
