namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the game scene (1).</summary>
    public const string GameFile = "Game.json";

    /// <summary>
    /// The game scene: Game.json makes and frames the cameras and hands the rig its cameras and anchors; here the
    /// anchors go where <see cref="Stage"/> puts the bears, and the session interface is built.
    /// </summary>
    private static void BuildGame(global::PlushWorks.Engine.Scene scene)
    {
        EnsureEventSystem();
        var file = SceneFiles.Load(GameFile);
        file.Object(Controls.BearParent).Transform.LocalPosition = Stage.WorkSpot;
        file.Object(Controls.OrderBearParent).Transform.LocalPosition = Stage.OrderBearSpot;
        Hud.Build();
    }
}
