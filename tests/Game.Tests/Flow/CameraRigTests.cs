using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Cameras;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Flow;

public class CameraRigTests
{
    /// <summary>A rig with an intro camera, four step cameras (camera 0 on a dolly path) and empty step scenes.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly CameraController Controller;
        public readonly CameraBrain Brain;
        public readonly VirtualCamera Intro;
        public readonly VirtualCamera[] Cams;
        public readonly TrackedDolly Dolly;

        public Rig()
        {
            // Each step scene must be registered before Pass can load it; its content is a single
            // empty object.
            foreach (var s in new[] { Scenes.Order, Scenes.Select, Scenes.Fill, Scenes.Clean, Scenes.Clothing, Scenes.View })
                SceneManager.Register((int)s, s.ToString(), _ => new GameObject(s + " content"));
            var cam = new GameObject("MainCamera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            Brain = cam.AddComponent<CameraBrain>();
            var path = new GameObject("Path").AddComponent<DollyPath>();
            path.Waypoints = new[] { new Vector3(0, 0, 5), new Vector3(10, 0, 5) };
            Intro = new GameObject("Intro").AddComponent<VirtualCamera>();
            Cams = Enumerable.Range(0, 4).Select(i =>
            {
                var vc = new GameObject($"Cam{i}").AddComponent<VirtualCamera>();
                vc.Transform.Position = new Vector3(i * 3, 2, 5);
                return vc;
            }).ToArray();
            Dolly = Cams[0].GameObject.AddComponent<TrackedDolly>();
            Dolly.Path = path;
            var go = new GameObject("Rig");
            // The object stays inactive until Setup has supplied the references, so the controller
            // does not start up without them.
            go.SetActive(false);
            Controller = go.AddComponent<CameraController>();
            var bearAnchor = new GameObject("BearParent").Transform;
            // Gives the anchor a child, so that a test can see the controller clear it.
            new GameObject("placeholder").Transform.SetParent(bearAnchor);
            Controller.Setup(Brain, Intro, Cams, bearAnchor, new GameObject("OrderBearParent").Transform);
            go.SetActive(true);
            Host.StepFrames(2);
        }

        /// <summary>
        /// Waits for the load to finish before unloading, so the controller sees one complete pass
        /// of the scene.
        /// </summary>
        public void Pass(Scenes scene)
        {
            var load = SceneManager.LoadSceneAsync((int)scene, LoadSceneMode.Additive);
            Host.RunUntil(() => load.IsDone, 1);
            var unload = SceneManager.UnloadSceneAsync((int)scene)!;
            Host.RunUntil(() => unload.IsDone, 1);
        }

        /// <summary>
        /// Gives the index of the highest-ranked step camera, or -1 when that is the intro camera,
        /// which is not in Cams.
        /// </summary>
        public int Shown() => Array.IndexOf(Cams, VirtualCamera.Highest());

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_step_scene_unload_chooses_its_camera_and_the_dolly_drives_only_during_selection()
    {
        using var rig = new Rig();
        Assert.Same(rig.Intro, VirtualCamera.Highest());
        Assert.Equal(0, rig.Controller.BearParent!.ChildCount); // placeholder content of the anchor is cleared
        rig.Controller.RemoveIntroCamera();

        rig.Pass(Scenes.Order);
        // The end of the order scene opens selection: camera 0 is shown and its dolly becomes the
        // driven one. The end of the select scene releases it.
        Assert.Equal(0, rig.Shown());
        Assert.Same(rig.Dolly, rig.Controller.Dolly);
        rig.Pass(Scenes.Select);
        Assert.Equal(1, rig.Shown());
        Assert.Null(rig.Controller.Dolly);
        Assert.True(rig.Controller.IsBlending);
        // RunUntil returns whether the condition was met, so a blend that does not end within the
        // limit fails the test.
        Assert.True(rig.Host.RunUntil(() => !rig.Controller.IsBlending, 2));
        rig.Pass(Scenes.Fill);
        Assert.Equal(2, rig.Shown());
        rig.Pass(Scenes.Clean);
        Assert.Equal(3, rig.Shown());
        // A position other than 0 makes the reset visible when camera 0 returns after clothing.
        // The dolly is rewound but not driven again.
        rig.Dolly.PathPosition = 0.6f;
        rig.Pass(Scenes.Clothing);
        Assert.Equal(0, rig.Shown());
        Assert.Equal(0, rig.Dolly.PathPosition);
        Assert.Null(rig.Controller.Dolly);
        rig.Pass(Scenes.View);
        Assert.Equal(0, rig.Shown());
    }

    /// <summary>Screen x of a point straight ahead of the shown camera at the depth the rig takes for the shelf.</summary>
    private static float ShelfPointX(Vector3 point) => Camera.Main!.WorldToScreenPoint(point).X;

    [Fact]
    public void The_shelf_follows_the_finger_one_to_one_glides_after_release_and_stays_on_its_path()
    {
        using var rig = new Rig();
        rig.Controller.RemoveIntroCamera();
        rig.Pass(Scenes.Order);
        rig.Host.RunFor(2); // the view has blended to the shelf camera
        var input = rig.Host.Input;

        // Held still after a slow and after a quick 200-pixel drag to the left: a point at the shelf's depth
        // has moved with the finger, 200 pixels, however fast the finger went.
        foreach (var seconds in new[] { 0.8f, 0.1f })
        {
            var point = Camera.Main!.Transform.Position + new Vector3(0, 0, -8);
            float x0 = ShelfPointX(point);
            input.DragPath(new[] { new Vector2(400, 500), new Vector2(200, 500), new Vector2(200, 500) }, seconds);
            rig.Host.StepFrames(2 + (int)Math.Round(seconds * 60) + 3);
            Assert.Equal(-200f, ShelfPointX(point) - x0, 0);
            rig.Host.RunInput(1);
        }

        // A quick flick glides on after release and comes to rest within the run-down time.
        float start = rig.Dolly.PathPosition;
        input.Drag(400, 500, 300, 500, 5 / 60f);
        rig.Host.RunInput();
        float released = rig.Dolly.PathPosition;
        rig.Host.RunFor(0.6);
        float settled = rig.Dolly.PathPosition;
        Assert.True(released > start && settled > released, $"{start} -> {released} -> {settled}");
        Assert.True(MathF.Abs(rig.Controller.CurrentSpeed) <= 0.01f);
        rig.Host.RunFor(0.5);
        Assert.Equal(settled, rig.Dolly.PathPosition);

        // A swipe to the right at the start stays at 0; many swipes left never take it past the end.
        rig.Dolly.PathPosition = 0;
        input.Drag(300, 500, 600, 500, 0.2f);
        rig.Host.RunInput(0.6);
        Assert.Equal(0, rig.Dolly.PathPosition);
        for (int i = 0; i < 12; i++) input.Drag(500, 500, 100, 500, 0.2f);
        rig.Host.RunInput(0.6);
        Assert.Equal(1, rig.Dolly.PathPosition);
    }

    [Fact]
    public void The_wheel_steps_the_shelf_along_and_stops_at_its_ends()
    {
        using var rig = new Rig();
        rig.Controller.RemoveIntroCamera();
        rig.Pass(Scenes.Order);
        var input = rig.Host.Input;
        // One notch down moves it one step towards the end, easing there; one up brings it back.
        input.ScrollAt(300, 500, -0.1f);
        rig.Host.RunInput(0.5);
        Assert.Equal(CameraController.WheelStep, rig.Dolly.PathPosition, 3);
        input.ScrollAt(300, 500, 0.1f);
        rig.Host.RunInput(0.5);
        Assert.Equal(0, rig.Dolly.PathPosition, 3);
        input.ScrollAt(300, 500, 0.3f);
        rig.Host.RunInput(0.5);
        Assert.Equal(0, rig.Dolly.PathPosition);
    }

    [Fact]
    public void Pressing_again_stops_the_dolly_at_once()
    {
        using var rig = new Rig();
        rig.Controller.RemoveIntroCamera();
        rig.Pass(Scenes.Order);
        rig.Host.Input.Drag(400, 500, 100, 500, 10 / 60f);
        rig.Host.RunInput();
        // The swipe is over but the speed has not yet run down, so the press that follows has
        // something to stop.
        Assert.NotEqual(0, rig.Controller.CurrentSpeed);
        // The hold lasts about six frames, so both the stop after two frames and the three further
        // frames are checked with the finger still down.
        rig.Host.Input.Hold(300, 500, 0.1f);
        rig.Host.StepFrames(2);
        Assert.Equal(0, rig.Controller.CurrentSpeed);
        float p = rig.Dolly.PathPosition;
        rig.Host.StepFrames(3);
        Assert.Equal(p, rig.Dolly.PathPosition);
    }
}
