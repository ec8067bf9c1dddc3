using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The interface of the game scene that stays up during the whole session: the order number while a level
/// runs, the progression bar (hidden on the result screen, which has its own), the music, sound and vibration
/// switches, and the colour change of every new order; the pause menu and the settings screen. Hud.json,
/// PauseMenu.json and Settings.json make and connect them.
/// </summary>
public static class Hud
{
    /// <summary>The scene file of the session interface.</summary>
    public const string File = "Hud.json";

    /// <summary>Builds the session interface, the (closed) pause menu and settings screen in the scene being built (the game scene).</summary>
    public static void Build()
    {
        SceneFiles.Load(File);
        SceneFiles.Load(PauseMenu.File);
        SceneFiles.Load(SettingsScreen.File);
    }
}
