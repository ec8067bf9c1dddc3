using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the photo overlay (8).</summary>
    public const string PhotoViewFile = "PhotoView.json";

    /// <summary>The photo overlay: PhotoView.json makes and connects it.</summary>
    private static void BuildPhotoView(Scene scene) => SceneFiles.Load(PhotoViewFile);
}
