using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace Tellwick.Assets;

/// <summary>
/// The start-up's progress cards of the intro scene: the download screen ("n / N", a bar and the percentage,
/// hidden until a download starts) and the setup card that takes over once the content is on the device. Their
/// objects and layout are DownloadScreen.json; this is their wiring.
/// </summary>
public static class DownloadScreen
{
    /// <summary>The scene file of the progress cards.</summary>
    public const string File = "DownloadScreen.json";

    /// <summary>Builds both cards in the scene being built (both hidden) and returns their components.</summary>
    public static (DownloadCanvas Download, StartupProgress Setup) Build()
    {
        var scene = SceneFiles.Load(File);

        var download = scene.Get<DownloadCanvas>(Controls.Download);
        download.Bind(scene.Get<Canvas>(Controls.DownloadCanvas), scene.Get<Text>(Controls.DownloadError),
            scene.Get<Text>(Controls.DownloadCard + "/Parts"), scene.Get<Text>(Controls.DownloadCard + "/Progress"),
            scene.Get<Image>(Controls.DownloadCard + "/Bar/Fill"));

        var setup = scene.Get<StartupProgress>(Controls.Setup);
        setup.Bind(scene.Get<Canvas>(Controls.SetupCanvas), scene.Get<Text>(Controls.SetupCard + "/Progress"),
            scene.Get<Image>(Controls.SetupCard + "/Bar/Fill"));
        return (download, setup);
    }
}
