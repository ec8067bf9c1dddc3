using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

public static partial class StationScenes
{
    /// <summary>The scene file of the result screen.</summary>
    public const string ViewFile = "View.json";

    /// <summary>How far the unlock rays reach around the presented bear, in metres.</summary>
    private const float UnlockRaysRadius = 1.6f;
    private static readonly Color UnlockRaysColor = Palette.HoneyLight.WithAlpha(0.6f);

    /// <summary>
    /// The result screen: the bear on its turntable, the scores and EXP, and the unlock screen. View.json makes and
    /// connects it; here the turntable is set beside the order bear, which stands in the game scene.
    /// </summary>
    public static void BuildView(Scene scene)
    {
        var file = SceneFiles.Load(ViewFile);
        var anchor = EngineObject.FindObjectOfType<CameraController>()?.OrderBearParent;
        if (anchor == null) return;
        // The turntable stands beside the order bear, so both are in camera 0's picture.
        var turntable = file.Object(Controls.Turntable).Transform;
        turntable.Position = anchor.Position + Vector3.Transform(TurntableOffset, anchor.Rotation);
        turntable.Rotation = anchor.Rotation;
        // The rays stand in the world just behind the presented bear, so the bear is always in front of them.
        UnlockRays.Create(file.Object(Controls.UnlockEffect).Transform, anchor, UnlockRaysRadius, UnlockRaysColor);
    }
}
