using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the shelf step (3).</summary>
    public const string SelectFile = "Select.json";

    /// <summary>The shelf step: Select.json makes and connects it.</summary>
    private static void BuildSelect(Scene scene) => SceneFiles.Load(SelectFile);
}
