namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the cleaning station.</summary>
    public const string CleanFile = "Clean.json";

    /// <summary>The cleaning station: pick the brush or the wire and rub over the bear. Clean.json makes and connects it all but the hint's motion.</summary>
    public static void BuildClean(global::PlushWorks.Engine.Scene scene)
    {
        var file = SceneFiles.Load(CleanFile);
        AnimateHand(file.Object(Controls.CleanHint2 + "/PointingHand"), HandMotion.Rub);
    }
}
