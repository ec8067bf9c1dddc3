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
        Resources.AddGeneratedContracts(Tellwick.Standards.Settings.SettingsJson.Default);
        Resources.AddGeneratedContracts(global::PlushWorks.Sdk.SettingsJson.Default);
        RegisterScenes();
        UI.Languages.Apply(runtime, UI.Languages.Choose(runtime.Options.Language, runtime.Prefs, runtime.Log));
        UI.PlayerSettings.ApplyAtStart(runtime);
        if (SceneManager.SceneCountInBuildSettings == 0)
        {
            runtime.Log.Error("no scenes are registered; nothing to start");
            runtime.App.ExitCode = 3;
            runtime.App.RequestQuit();
            return;
        }
        if (SceneFiles.CheckFirst(out var later) is { } problem)
        {
            _RefuseSceneFiles(runtime, problem);
            return;
        }
        SceneManager.LoadSceneAsync(0, LoadSceneMode.Single);
        _CheckLater(runtime, later).Forget("checking the scene files");
    }

    /// <summary>The other scene files are checked one a frame while the intro shows.</summary>
    private static async Task _CheckLater(Runtime runtime, List<Func<string?>> later)
    {
        foreach (var check in later)
        {
            await Wait.NextFrame();
            if (runtime.HasEnded) return;
            if (check() is { } problem) { _RefuseSceneFiles(runtime, problem); return; }
        }
    }

    private static void _RefuseSceneFiles(Runtime runtime, string problem)
    {
        runtime.Log.Error($"the game's scene files cannot be used: {problem}");
        runtime.App.ExitCode = 3;
        runtime.App.RequestQuit();
    }
}
