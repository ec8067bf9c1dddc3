/*
 * Checks how virtual cameras drive the real one, and how a dolly moves a virtual camera along a
 * path. Rig sets up a host and a main camera with a brain; its tests add virtual cameras, change
 * priority or active state, and step frames to watch the brain cut or blend. Make builds a path
 * and a dolly camera without a brain, because the dolly places its own camera as soon as
 * PathPosition is set. The last dolly test joins the two and checks that the brain follows a
 * moving camera.
 */
using System.Numerics;
using PlushWorks.Engine.Cameras;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

public class CameraBrainTests
{
    /// <summary>
    /// Owns the host, so a test that disposes its rig ends the world with it. Host is created by
    /// its field initializer, which runs before the constructor body makes the first game object.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly Camera Camera;
        public readonly CameraBrain Brain;

        public Rig()
        {
            var go = new GameObject("Main Camera") { Tag = "MainCamera" };
            Camera = go.AddComponent<Camera>();
            Brain = go.AddComponent<CameraBrain>();
        }

        /// <summary>
        /// The order of calls matters when priorities are equal, since the camera added later wins.
        /// </summary>
        public VirtualCamera Add(string name, Vector3 position, int priority, float fov = 40)
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            var v = go.AddComponent<VirtualCamera>();
            v.Priority = priority;
            v.FieldOfView = fov;
            return v;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_highest_priority_is_shown_at_once_and_a_change_blends_there_in_under_a_second()
    {
        using var rig = new Rig();
        var order = rig.Add("Order", new Vector3(0, 1, 5), priority: 1);
        var fill = rig.Add("Fill", new Vector3(4, 1, 5), priority: 0, fov: 30);
        // The first choice is a cut: one frame puts the camera exactly on Order, with no blend
        // from where it stood before.
        rig.Host.StepFrames(1);
        Assert.Same(order, rig.Brain.ActiveVirtualCamera);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(order.Transform.Position, Camera.Main!.Transform.Position);

        // Both priorities change before anything is checked, so Fill wins with 1 against 0 and not
        // by a tie.
        order.Priority = 0; fill.Priority = 1;
        Assert.True(rig.Brain.IsBlending); // from the change itself, before the brain has run
        double start = rig.Host.Runtime.Time;
        rig.Host.RunFor(0.35);
        Assert.True(rig.Brain.IsBlending);
        Assert.Same(fill, rig.Brain.ActiveVirtualCamera);
        float x = rig.Camera.Transform.Position.X;
        // The blend runs from x = 0 to x = 4. The wide range only asks that the camera has left
        // one end and not reached the other, whatever the easing curve.
        Assert.InRange(x, 0.5f, 3.5f);
        Assert.True(rig.Host.RunUntil(() => !rig.Brain.IsBlending, 1.0));
        // Measured from the priority change, including the 0.35 s already run. Once the blend is
        // over the position and field of view must equal those of Fill exactly, so the comparisons
        // have no tolerance.
        Assert.InRange(rig.Host.Runtime.Time - start, 0.5, 1.0);
        Assert.Equal(fill.Transform.Position, rig.Camera.Transform.Position);
        Assert.Equal(30f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void Equal_priorities_go_to_the_latest_live_camera_and_losing_the_shown_one_blends_to_the_next()
    {
        using var rig = new Rig();
        var a = rig.Add("A", new Vector3(0, 0, 0), 1);
        var b = rig.Add("B", new Vector3(2, 0, 0), 1);
        rig.Host.StepFrames(1);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        // Deactivating the object takes its camera out of the choice just as a lower priority
        // would, and the change is again seen before the next frame.
        b.GameObject.SetActive(false);
        Assert.True(rig.Brain.IsBlending);
        rig.Host.StepFrames(1);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        Assert.True(rig.Host.RunUntil(() => !rig.Brain.IsBlending, 1.0));
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_new_change_during_a_blend_starts_from_where_the_camera_is()
    {
        using var rig = new Rig();
        var a = rig.Add("A", new Vector3(0, 0, 0), 2);
        var b = rig.Add("B", new Vector3(10, 0, 0), 1);
        var c = rig.Add("C", new Vector3(0, 10, 0), 0);
        rig.Host.StepFrames(1);
        // With A at 0, B leads with priority 1 and a blend towards x = 10 begins. C is raised
        // while that is under way.
        a.Priority = 0;
        rig.Host.RunFor(0.35);
        var mid = rig.Camera.Transform.Position;
        c.Priority = 5;
        rig.Host.StepFrames(1);
        // The first frame of the new blend must show its starting pose, which is the pose reached
        // so far and not that of A or B.
        Assert.Equal(mid, rig.Camera.Transform.Position); // no jump
        Assert.True(rig.Host.RunUntil(() => !rig.Brain.IsBlending, 1.0));
        Assert.Equal(c.Transform.Position, rig.Camera.Transform.Position);
    }

    [Fact]
    public void With_no_virtual_camera_the_brain_leaves_the_camera_alone()
    {
        using var rig = new Rig();
        // The position set by hand must survive two frames: with nothing to show, the brain must
        // not write to the transform.
        rig.Camera.Transform.Position = new Vector3(1, 2, 3);
        rig.Host.StepFrames(2);
        Assert.Null(rig.Brain.ActiveVirtualCamera);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(1, 2, 3), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Look_at_turns_the_camera_towards_its_target()
    {
        using var rig = new Rig();
        var target = new GameObject("Bear");
        target.Transform.Position = new Vector3(0, 0, -10);
        // The camera stands 10 units from the target along x and level with it, so the direction
        // to look in is (-1, 0, 0). The small tolerance allows for rounding in the rotation.
        var v = rig.Add("V", new Vector3(10, 0, -10), 1);
        v.LookAt = target.Transform;
        rig.Host.StepFrames(1);
        var forward = rig.Camera.Transform.Forward;
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), forward) < 1e-4f, forward.ToString());
    }
}

public class TrackedDollyTests
{
    /// <summary>
    /// The caller must dispose the returned host. The track object is raised to y = 2, which shows
    /// that waypoints are relative to it: a waypoint at (10, 0, 0) puts the camera at (10, 2, 0).
    /// </summary>
    private static (TestHost host, VirtualCamera cam, TrackedDolly dolly) Make(params Vector3[] waypoints)
    {
        var host = new TestHost();
        var pathGo = new GameObject("Track");
        pathGo.Transform.Position = new Vector3(0, 2, 0);
        var path = pathGo.AddComponent<DollyPath>();
        path.Waypoints = waypoints;
        var camGo = new GameObject("Shelf Camera");
        var cam = camGo.AddComponent<VirtualCamera>();
        var dolly = camGo.AddComponent<TrackedDolly>();
        dolly.Path = path;
        return (host, cam, dolly);
    }

    /// <summary>
    /// On a straight path of length 10, a position of 0.25 gives x = 2.5. Values outside the range
    /// go to the nearer end, and NaN is stored as 0, so it cannot spread into the transform.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 2.5f)]
    [InlineData(1f, 1f, 10f)]
    [InlineData(-0.4f, 0f, 0f)]
    [InlineData(3f, 1f, 10f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void The_path_position_stays_within_0_and_1_and_places_the_camera_by_distance(float set, float stored, float x)
    {
        var (host, cam, dolly) = Make(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        using (host)
        {
            dolly.PathPosition = set;
            Assert.Equal(stored, dolly.PathPosition);
            // No frame is stepped before this check: setting PathPosition moves the camera itself.
            Assert.True(Vector3.Distance(new Vector3(x, 2, 0), cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());
        }
    }

    [Fact]
    public void A_curved_path_passes_its_waypoints_and_the_brain_shows_the_dolly_camera_where_it_is()
    {
        var (host, cam, dolly) = Make(new Vector3(0, 0, 0), new Vector3(5, 0, 5), new Vector3(10, 0, 0));
        using (host)
        {
            var go = new GameObject("Main Camera") { Tag = "MainCamera" };
            go.AddComponent<Camera>();
            go.AddComponent<CameraBrain>();
            cam.Priority = 1;
            dolly.PathPosition = 1;
            Assert.True(Vector3.Distance(new Vector3(10, 2, 0), cam.Transform.Position) < 1e-3f);
            dolly.PathPosition = 0.5f;
            // The waypoints are symmetric, so half the distance falls on the middle one. The
            // tolerance is wider than at the ends because distance along a curve is approximated.
            Assert.True(Vector3.Distance(new Vector3(5, 2, 5), cam.Transform.Position) < 0.05f, cam.Transform.Position.ToString());
            host.StepFrames(1);
            // The same virtual camera stays active, so its move is followed within one frame and
            // without a blend.
            dolly.PathPosition = 0.9f;
            host.StepFrames(1);
            Assert.Equal(cam.Transform.Position, Camera.Main!.Transform.Position);
        }
    }
}
