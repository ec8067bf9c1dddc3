using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the shelf step (3).</summary>
    public const string SelectFile = "Select.json";

    /// <summary>The shelf step: its objects are Select.json; the wiring hands the hint, button, glow and lock badge to the selection.</summary>
    private static void BuildSelect(Scene scene)
    {
        var file = SceneFiles.Load(SelectFile);
        var next = file.Get<Button>(Controls.SelectNextButton);
        var select = StationScenes.Configure<BearSelect>(file.Object(nameof(BearSelect)), s =>
            s.Setup(next.GameObject, file.Object(Controls.SelectHint), marker: file.Object(Controls.SelectionGlow).Transform, lockBadge: file.Object(Controls.LockBadge)));
        next.OnClick += select.Select;
    }
}
