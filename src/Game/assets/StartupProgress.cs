using System.Globalization;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace Tellwick.Assets;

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
