using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The interface of the game scene that stays up during the whole session: the order number while a level
/// runs, the progression bar (hidden on the result screen, which has its own), the music, sound and vibration
/// switches, and the colour change of every new order; and the pause menu. Hud.json and PauseMenu.json make
/// and connect them.
/// </summary>
public static class Hud
{
    /// <summary>The scene file of the session interface.</summary>
    public const string File = "Hud.json";

    /// <summary>Builds the session interface and the (closed) pause menu in the scene being built (the game scene).</summary>
    public static void Build()
    {
        SceneFiles.Load(File);
        SceneFiles.Load(PauseMenu.File);
    }
}
