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
    public Canvas? Canvas;
    public Text? Progress;
    public Image? Fill;
    [NonCopied] private int _shown = -1;

    protected override void Awake()
    {
        if (Canvas != null) Canvas.Enabled = false;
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
        if (Canvas is null) return;
        var f = Fraction();
        Canvas.Enabled = f is not null;
        if (f is not float value) return;
        if (Fill is not null) Fill.FillAmount = value;
        int percent = (int)MathF.Round(value * 100);
        if (percent == _shown || Progress is null) return;
        _shown = percent;
        Progress.SetFormat("{0}%", percent);
    }

    internal string ProgressText => Progress?.Value ?? "";
    internal bool Visible => Canvas is { Enabled: true };
}
