using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Cameras;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

public static partial class GameBoot
{
    /// <summary>The scene file of the game scene (1).</summary>
    public const string GameFile = "Game.json";

    /// <summary>
    /// The game scene: its objects are Game.json. The wiring puts the cameras where <see cref="Stage"/> places them,
    /// hands the rig its cameras and anchors, and builds the session interface.
    /// </summary>
    private static void BuildGame(Scene scene)
    {
        EnsureEventSystem();
        var file = SceneFiles.Load(GameFile);

        var main = file.Object(Controls.MainCamera);
        main.Transform.Position = Stage.IntroCameraPosition;
        main.Transform.LookAt(Stage.IntroCameraTarget);

        var rig = file.Object(Controls.CameraRig);
        var intro = Aim(file.Get<VirtualCamera>(Controls.IntroCamera), Stage.IntroCameraPosition, Stage.IntroCameraTarget);
        var path = file.Get<DollyPath>(Controls.ShelfDollyPath);
        path.Waypoints = Stage.DollyPath;
        var cam0 = file.Get<VirtualCamera>(Controls.StepCamera + 0);
        cam0.Transform.Position = Stage.DollyPath[0];
        cam0.Transform.Rotation = VirtualCamera.LookRotation(Stage.DollyLook);
        var dolly = file.Get<TrackedDolly>(Controls.StepCamera + 0);
        dolly.Path = path;
        dolly.Apply();
        var cam1 = Aim(file.Get<VirtualCamera>(Controls.StepCamera + 1), Stage.FillCameraPosition, Stage.FillCameraTarget);
        var cam2 = Aim(file.Get<VirtualCamera>(Controls.StepCamera + 2), Stage.CleanCameraPosition, Stage.CleanCameraTarget);
        var cam3 = Aim(file.Get<VirtualCamera>(Controls.StepCamera + 3), Stage.ClothingCameraPosition, Stage.ClothingCameraTarget);
        var bearParent = file.Object(Controls.BearParent).Transform;
        bearParent.LocalPosition = Stage.WorkSpot;
        var orderParent = file.Object(Controls.OrderBearParent).Transform;
        orderParent.LocalPosition = Stage.OrderBearSpot;

        // The rig stays inactive until it knows its cameras: it wakes up with them.
        rig.GetComponent<CameraController>()!.Wire(main.GetComponent<CameraBrain>()!, intro, new[] { cam0, cam1, cam2, cam3 }, bearParent, orderParent);
        rig.SetActive(true);

        var message = file.Get<ScreenMessage>(Controls.MessageCanvas);
        message.Setup(file.Get<CanvasGroup>(Controls.MessageCanvas), file.Get<Text>(Controls.MessageText));
        Hud.Build();
    }

    /// <summary>Puts a virtual camera at a point of the stage, looking at another.</summary>
    private static VirtualCamera Aim(VirtualCamera camera, Vector3 position, Vector3 target)
    {
        camera.Transform.Position = position;
        camera.Transform.Rotation = VirtualCamera.LookRotation(target - position);
        return camera;
    }
}
