using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the store room (10).</summary>
    public const string StoreFile = "Store.json";

    /// <summary>The store room: Store.json makes it, the shelf with its slots included.</summary>
    private static void BuildStore(Scene scene) => SceneFiles.Load(StoreFile);
}
