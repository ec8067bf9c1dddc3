namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the stuffing station.</summary>
    public const string FillFile = "Fill.json";

    /// <summary>The stuffing station: hold the button to stuff the part of the bear the player tapped. Fill.json makes and connects it all but the hint's motion.</summary>
    public static void BuildFill(global::PlushWorks.Engine.Scene scene)
    {
        var file = SceneFiles.Load(FillFile);
        AnimateHand(file.Object(Controls.FillHint + "/PointingHand"), HandMotion.Tap);
    }
}
