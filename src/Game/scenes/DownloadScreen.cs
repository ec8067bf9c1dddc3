namespace Tellwick.Assets;

/// <summary>
/// The start-up's progress cards of the intro scene: the download screen ("n / N", a bar and the percentage,
/// hidden until a download starts) and the setup card that takes over once the content is on the device.
/// DownloadScreen.json makes and connects them.
/// </summary>
public static class DownloadScreen
{
    /// <summary>The scene file of the progress cards.</summary>
    public const string File = "DownloadScreen.json";
}
