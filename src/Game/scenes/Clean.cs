using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the cleaning station.</summary>
    public const string CleanFile = "Clean.json";

    /// <summary>Where the tool not in use waits, out of every camera's sight.</summary>
    private static readonly Vector3 ToolParking = new(1000, 1000, 1000);

    /// <summary>The cleaning station: pick the brush or the wire and rub over the bear.</summary>
    public static void BuildClean(Scene scene)
    {
        var file = SceneFiles.Load(CleanFile);
        AnimateHand(file.Object(Controls.CleanHint2 + "/PointingHand"), HandMotion.Rub);
        var brush = file.Get<Button>(Controls.BrushToggle);
        var wire = file.Get<Button>(Controls.WireToggle);

        var brushModel = ToolModels.Brush("BrushModel");
        var wireModel = ToolModels.Wire("WireModel");
        wireModel.Position = ToolParking;

        var station = Configure<BearPolish>(new GameObject("BearPolish"), s =>
        {
            s._tutorial1 = file.Object(Controls.CleanHint1);
            s._tutorial2 = file.Object(Controls.CleanHint2);
            s._brush = brushModel;
            s._wire = wireModel;
            s._brushImage = file.Get<Image>(Controls.BrushToggle + "/Face/Icon");
            s._wireImage = file.Get<Image>(Controls.WireToggle + "/Face/Icon");
            s._brushBadge = file.Object(Controls.BrushChosen);
            s._wireBadge = file.Object(Controls.WireChosen);
        });
        brush.OnClick += station.EnableBrush;
        wire.OnClick += station.EnableWire;
        file.Get<Button>(Controls.DoneButton).OnClick += station.Done;
    }
}
