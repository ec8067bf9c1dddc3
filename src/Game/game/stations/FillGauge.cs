using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// Shows how full the selected part is against the order's fill: the part's name, a bar with a mark at
/// the order's fill, green near the target and coral beyond it. Hidden while no part is selected.
/// </summary>
public sealed class FillGauge : Behaviour
{
    internal BearFill? _station;
    internal GameObject? _panel;
    internal Text? _label;
    internal Image? _bar;
    internal RectTransform? _target;
    internal Color _under = Palette.Honey;
    internal Color _good = Palette.Mint;
    internal Color _over = Palette.Coral;

    /// <summary>A friendly name of a part for the interface.</summary>
    public static string PartName(BodyPartType part) => UI.PartNames.Of(part);

    protected override void Update()
    {
        var station = _station;
        var part = station != null ? station.SelectedType : BodyPartType.None;
        var bear = station?.Bear;
        var order = station?.OrderBear;
        bool show = part != BodyPartType.None && bear != null && order != null;
        if (_panel != null && _panel.ActiveSelf != show) _panel.SetActive(show);
        if (!show) return;

        float fill = bear!.GetFill(part), target = order!.GetFill(part);
        if (_label != null) _label.Value = PartName(part);
        if (_bar != null)
        {
            _bar.FillAmount = fill / 100f;
            float tolerance = MathF.Max(4f, MathF.Abs(target) * 0.1f);
            _bar.Color = fill < target - tolerance ? _under : fill <= target + tolerance ? _good : _over;
        }
        if (_target != null)
        {
            float x = MathX.Clamp01(target / 100f);
            _target.AnchorMin = _target.AnchorMin with { X = x };
            _target.AnchorMax = _target.AnchorMax with { X = x };
        }
    }
}
