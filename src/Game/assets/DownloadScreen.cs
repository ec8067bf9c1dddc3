using System.Globalization;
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

    /// <summary>
    /// The card that takes over from the download screen once the content is on the device: the same place and
    /// look, showing how far the start-up has come with what the first order needs (its bears and clothes
    /// loading, the workshop, the store).
    /// </summary>
    public static StartupProgress CreateSetup(int sortOrder = 59)
    {
        var canvas = SceneKit.MakeCanvas("SetupCanvas", sortOrder);
        var card = SceneKit.MakeCard("SetupCard", canvas.Transform).At(0.5f, 0.22f, 0, 0, 860, 320);
        SceneKit.MakeText("Title", card.Transform, "Setting up the workshop", SceneKit.LabelSize).At(0.5f, 1, 0, -70, 780, 80);
        var progress = SceneKit.MakeText("Progress", card.Transform, "0%", SceneKit.SmallSize, Palette.CocoaSoft).At(1, 0, -130, 70, 200, 60);
        var fill = SceneKit.MakeBar("Bar", card.Transform);
        fill.Transform.Parent!.GameObject.GetComponent<Image>()!.At(0.5f, 0.5f, 0, -10, 700, 52);
        var setup = new GameObject("Setup").AddComponent<StartupProgress>();
        setup.Bind(canvas, progress, fill);
        return setup;
    }
}

/// <summary>
/// Shows the start-up's progress after the download: the share of the first order's templates loaded, then
/// the game scene and the store scene. Hidden until the content is on the device.
/// </summary>
public sealed class StartupProgress : Behaviour
{
    [NonCopied] private Canvas? _canvas;
    [NonCopied] private Text? _progress;
    [NonCopied] private Image? _fill;
    [NonCopied] private int _shown = -1;

    internal void Bind(Canvas canvas, Text progress, Image fill)
    {
        _canvas = canvas; _progress = progress; _fill = fill;
        _canvas.Enabled = false;
    }

    /// <summary>From 0 to 1; null while the content is not yet on the device.</summary>
    public static float? Fraction()
    {
        var preload = AssetManager.Preloading;
        if (preload is null) return null;
        float steps = preload.PercentComplete;
        if (SceneManager.IsLoaded((int)Scenes.Game)) steps += 1;
        if (SceneManager.IsLoaded((int)Scenes.Store)) steps += 1;
        return steps / 3f;
    }

    protected override void Update()
    {
        if (_canvas is null) return;
        var f = Fraction();
        _canvas.Enabled = f is not null;
        if (f is not float value) return;
        if (_fill is not null) _fill.FillAmount = value;
        int percent = (int)MathF.Round(value * 100);
        if (percent == _shown || _progress is null) return;
        _shown = percent;
        _progress.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
    }

    internal string ProgressText => _progress?.Value ?? "";
    internal bool Visible => _canvas is { Enabled: true };
}
