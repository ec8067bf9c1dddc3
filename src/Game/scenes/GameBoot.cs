using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>Starts the game in a fresh world: registers every scene by build index and opens the intro.</summary>
public static partial class GameBoot
{
    /// <summary>Registers the scenes of the start-up flow, the game scene, the store and the first two steps.</summary>
    static partial void RegisterFlowScenes();

    /// <summary>Registers the workshop station scenes (fill, clean, clothing, view).</summary>
    static partial void RegisterStationScenes();

    public static void RegisterScenes()
    {
        RegisterFlowScenes();
        RegisterStationScenes();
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
        if (SceneFiles.CheckAll() is { } problem)
        {
            runtime.Log.Error($"the game's scene files cannot be used: {problem}");
            runtime.App.ExitCode = 3;
            runtime.App.RequestQuit();
            return;
        }
        SceneManager.LoadSceneAsync(0, LoadSceneMode.Single);
    }
}
