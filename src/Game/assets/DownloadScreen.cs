using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace Tellwick.Assets;

/// <summary>Builds the download screen for the start-up scene: a card with "n / N", a bar and the percentage.</summary>
public static class DownloadScreen
{
    /// <summary>
    /// Creates the screen (hidden until a download starts) and returns its <see cref="DownloadCanvas"/>. The
    /// error text sits on a canvas of its own above it, so it stays readable once the screen hides.
    /// </summary>
    public static DownloadCanvas Create(int sortOrder = 60)
    {
        var canvas = SceneKit.MakeCanvas("DownloadCanvas", sortOrder);
        var card = SceneKit.MakeCard("DownloadCard", canvas.Transform).At(0.5f, 0.22f, 0, 0, 860, 320);
        var title = SceneKit.MakeText("Title", card.Transform, "Unpacking the workshop", SceneKit.LabelSize).At(0.5f, 1, 0, -70, 780, 80);
        _ = title;
        var parts = SceneKit.MakeText("Parts", card.Transform, "1 / 3", SceneKit.SmallSize, Palette.CocoaSoft).At(0, 0, 150, 70, 220, 60);
        var progress = SceneKit.MakeText("Progress", card.Transform, "0%", SceneKit.SmallSize, Palette.CocoaSoft).At(1, 0, -130, 70, 200, 60);
        var fill = SceneKit.MakeBar("Bar", card.Transform);
        fill.Transform.Parent!.GameObject.GetComponent<Image>()!.At(0.5f, 0.5f, 0, -10, 700, 52);

        var errorCanvas = SceneKit.MakeCanvas("DownloadErrorCanvas", sortOrder + 1);
        var error = SceneKit.MakeText("Error", errorCanvas.Transform, "", SceneKit.SmallSize, Palette.Coral).At(0.5f, 0.22f, 0, 0, 960, 260);

        var screen = new GameObject("Download").AddComponent<DownloadCanvas>();
        screen.Bind(canvas, error, parts, progress, fill);
        return screen;
    }
}
