using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the photo overlay (8).</summary>
    public const string PhotoViewFile = "PhotoView.json";

    /// <summary>The photo overlay: its objects are PhotoView.json; the wiring hooks its three buttons to the photo view.</summary>
    private static void BuildPhotoView(Scene scene)
    {
        var file = SceneFiles.Load(PhotoViewFile);
        var view = StationScenes.Configure<PhotoView>(file.Object(nameof(PhotoView)), p =>
            p.Setup(file.Get<Canvas>(Controls.PhotoSmallCanvas), file.Get<Canvas>(Controls.PhotoBigCanvas), file.Get<CanvasGroup>(Controls.PhotoControls)));
        file.Get<Button>(Controls.PhotoButton).OnClick += view.ShowBigCanvas;
        file.Get<Button>(Controls.ClosePhotoButton).OnClick += view.HideBigCanvas;
        file.Get<Button>(Controls.SavePhotoButton).OnClick += view.SavePhoto;
    }
}
