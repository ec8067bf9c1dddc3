namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the clothing station.</summary>
    public const string ClothingFile = "Clothing.json";

    /// <summary>The clothing station: press and hold a part of the bear, then pick what it wears from the list. Clothing.json makes and connects it all but the hint's motion.</summary>
    public static void BuildClothing(global::PlushWorks.Engine.Scene scene)
    {
        var file = SceneFiles.Load(ClothingFile);
        AnimateHand(file.Object(Controls.ClothingHint + "/PointingHand"), HandMotion.Hold);
    }
}
