using PlushWorks.Engine;
using PlushWorks.Engine.UI;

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
        // The start-up asks whether the network is there once the content is on the device: the look at the
        // network interfaces runs now on a worker, so the answer is ready then.
        runtime.Device.LookForNetwork();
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

    /// <summary>How long the window shows why the scene files cannot be used before it closes.</summary>
    public const double RefusalNoticeSeconds = 8;

    private static void _RefuseSceneFiles(Runtime runtime, string problem)
    {
        runtime.Log.Error($"the game's scene files cannot be used: {problem}");
        runtime.App.ExitCode = 3;
        if (runtime.Backend is not IWindowControl)
        {
            runtime.App.RequestQuit();
            return;
        }
        // In the window the player reads why the game cannot start before it closes. The notice is made
        // here in code: the scene files that would lay it out are the ones that cannot be used.
        _ShowRefusal($"The game cannot start: {problem}\n\nThe game will close.");
        double due = runtime.RealtimeSinceStartup + RefusalNoticeSeconds;
        runtime.AfterFrame += () =>
        {
            if (!runtime.App.IsQuitting && runtime.RealtimeSinceStartup >= due) runtime.App.RequestQuit();
        };
    }

    private static void _ShowRefusal(string message)
    {
        var root = new GameObject("SceneFileRefusal");
        // Scenes still load and unload around it until the game closes.
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortOrder = 1000;
        root.Layer = LayerMask.UI;
        var back = root.AddComponent<Image>();
        back.Color = new Color(0.99f, 0.95f, 0.89f, 1f);
        back.RaycastTarget = true;
        var textObject = new GameObject("Reason");
        textObject.Layer = LayerMask.UI;
        textObject.Transform.SetParent(root.Transform, false);
        textObject.AddComponent<RectTransform>().Stretch(80, 200, 80, 200);
        var text = textObject.AddComponent<Text>();
        text.Value = message;
        text.FontSize = 44;
        text.Color = new Color(0.55f, 0.2f, 0.12f, 1f);
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
    }
}
