using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// Shows how full the selected part is against the order's fill: the part's name, a bar (from the station's
/// start fill to full) with a mark at the order's fill, green near the target and coral beyond it. Hidden while no part is selected.
/// </summary>
public sealed class FillGauge : Behaviour
{
    public BearFill? Station;
    public GameObject? Panel;
    public Text? Label;
    public Image? Bar;
    public RectTransform? Target;
    internal Color _under = Palette.Honey;
    internal Color _good = Palette.Mint;
    internal Color _over = Palette.Coral;

    /// <summary>A friendly name of a part for the interface.</summary>
    public static string PartName(BodyPartType part) => UI.PartNames.Of(part);

    protected override void Update()
    {
        var station = Station;
        var part = station != null ? station.SelectedType : BodyPartType.None;
        var bear = station?.Bear;
        var order = station?.OrderBear;
        bool show = part != BodyPartType.None && bear != null && order != null;
        if (Panel != null && Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;

        float fill = bear!.GetFill(part), target = order!.GetFill(part);
        if (Label != null) Label.Value = PartName(part);
        // The bar spans the whole way stuffing goes, from the limp start to full, so it moves from the first
        // moment of a hold.
        float empty = station!._startFill, span = MathF.Max(1f, 100f - empty);
        if (Bar != null)
        {
            Bar.FillAmount = MathX.Clamp01((fill - empty) / span);
            float tolerance = MathF.Max(4f, MathF.Abs(target) * 0.1f);
            Bar.Color = fill < target - tolerance ? _under : fill <= target + tolerance ? _good : _over;
        }
        if (Target != null)
        {
            float x = MathX.Clamp01((target - empty) / span);
            Target.AnchorMin = Target.AnchorMin with { X = x };
            Target.AnchorMax = Target.AnchorMax with { X = x };
        }
    }
}
