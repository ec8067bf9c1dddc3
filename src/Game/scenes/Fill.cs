/*
 * Builds the stuffing station by loading its scene file and connecting the objects in it to new
 * components. The station component comes first, because the button events and the gauge driver
 * both need a reference to it.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the stuffing station.</summary>
    public const string FillFile = "Fill.json";

    /// <summary>The stuffing station: hold the button to stuff the part of the bear the player tapped.</summary>
    public static void BuildFill(Scene scene)
    {
        var file = SceneFiles.Load(FillFile);
        var hint = file.Object(Controls.FillHint);
        AnimateHand(file.Object(Controls.FillHint + "/PointingHand"), HandMotion.Tap);
        var gauge = file.Object(Controls.FillGauge);
        var fillButton = file.Get<Button>(Controls.FillButton);

        var station = Configure<BearFill>(new GameObject("BearFill"), s =>
        {
            s._tutorial = hint;
            s._fillButton = fillButton;
        });
        // Press and release are wired as a pair, so stuffing lasts as long as the button is held.
        fillButton.OnPress += station.StartFill;
        fillButton.OnRelease += station.EndFill;
        file.Get<Button>(Controls.DoneButton).OnClick += station.Done;

        Configure<FillGauge>(new GameObject("FillGaugeDriver"), g =>
        {
            g._station = station;
            g._panel = gauge;
            g._label = file.Get<Text>(Controls.PartName);
            g._bar = file.Get<Image>(Controls.FillBar + "/Fill");
            g._target = file.Get<RectTransform>(Controls.FillBar + "/TargetMark");
        });
        // Configure puts back the active state the glow had in the scene file, so adding the
        // component does not reveal a hidden glow.
        Configure<ImageFromSceneObject>(file.Object(Controls.FillGlow), i => i._target = gauge);
    }
}
