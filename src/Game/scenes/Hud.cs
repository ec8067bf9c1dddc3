using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The interface of the game scene that stays up during the whole session: the order number while a level
/// runs, the progression bar (hidden on the result screen, which has its own), the music, sound and vibration
/// switches, and the colour change of every new order. Its objects and layout are Hud.json; this is its wiring.
/// </summary>
public static class Hud
{
    /// <summary>The scene file of the session interface.</summary>
    public const string File = "Hud.json";

    /// <summary>Builds the session interface in the scene being built (the game scene).</summary>
    public static void Build()
    {
        var scene = SceneFiles.Load(File);

        // The switches show a slash over their icon while on (that is, while the sound or vibration is off).
        foreach (var name in new[] { Controls.MusicToggle, Controls.SoundToggle, Controls.VibrateToggle })
            scene.Get<Toggle>(name).Graphic = scene.Get<Image>(name + "/Face/Off");

        StationScenes.Configure<ProgressionTrackerUI>(new GameObject("ProgressionTracker"), p =>
        {
            p._canvas = scene.Get<Canvas>(Controls.ProgressCanvas);
            p._progressionLevelText = scene.Get<Text>(Controls.ProgressLevel);
            p._currentProgressionText = scene.Get<Text>(Controls.ProgressCurrent);
            p._requiredProgressionText = scene.Get<Text>(Controls.ProgressRequired);
            p._progressionImage = scene.Get<Image>(Controls.ProgressBar + "/Fill");
        });

        PauseMenu.Build();
    }
}
