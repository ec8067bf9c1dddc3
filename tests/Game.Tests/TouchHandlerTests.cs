/*
 * Scripts pointer, wheel and finger input and checks the swipes, pinches and directions reported
 * for it. Host installs a Frames queue as the input override, each stepped frame takes one entry
 * from it, and the test then queries TouchHandler or TouchManager, the alias for Instance. Swipes
 * and pinches are per-frame changes, so a test must query after the very frame it cares about. The
 * manager is made on first use, so the moment of the first query matters too.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.Platforms.Mobile.TouchControls;
using TouchManager = Tellwick.Platforms.Mobile.TouchControls.Instance;

namespace PlushWorks.Game.Tests;

public class TouchHandlerTests
{
    /// <summary>Feeds one raw input frame per engine frame; touches included.</summary>
    private sealed class Frames : IInputSource
    {
        private readonly Queue<RawInput> _q = new();
        /// <summary>
        /// A touch's position in the argument list becomes its finger id, so keep fingers in the
        /// same order from frame to frame.
        /// </summary>
        public Frames Add(Vector2 pointer, bool down, float scroll = 0, params Vector2[] touches)
        {
            var list = new List<(int, Vector2)>();
            for (int i = 0; i < touches.Length; i++) list.Add((i, touches[i]));
            _q.Enqueue(new RawInput { Pointer = pointer, PointerDown = down, Scroll = scroll, Touches = list });
            return this;
        }
        /// <summary>
        /// Once the script runs out, the pointer is up at (0, 0); queue at least as many frames as
        /// the test steps.
        /// </summary>
        public RawInput Poll() => _q.Count > 0 ? _q.Dequeue() : default;
    }

    /// <summary>
    /// The caller owns the host and must dispose it. Frames may be queued after this call, as they
    /// are read only when a frame is stepped.
    /// </summary>
    private static (TestHost host, Frames frames) Host()
    {
        var host = new TestHost();
        var frames = new Frames();
        host.Runtime.Input.Override = frames;
        return (host, frames);
    }

    private static List<Vector2> Swipes(TestHost host, int frames)
    {
        var list = new List<Vector2>();
        for (int i = 0; i < frames; i++) { host.StepFrames(1); list.Add(TouchHandler.GetSwipe()); }
        return list;
    }

    [Fact]
    public void A_mouse_press_reports_nothing_in_its_first_frame_then_the_movement_per_frame_and_zero_once_released()
    {
        var (host, f) = Host();
        using (host)
        {
            f.Add(new(100, 100), false).Add(new(110, 100), true).Add(new(130, 95), true).Add(new(130, 95), true)
             .Add(new(300, 300), false).Add(new(400, 300), false);
            // The third frame gives (130 - 110, 95 - 100) = (20, -5). The move of 10 into the
            // press and the jump to (300, 300) on release both count as zero.
            Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(20, -5), Vector2.Zero, Vector2.Zero, Vector2.Zero },
                Swipes(host, 6));
        }
    }

    [Fact]
    public void A_single_finger_counts_only_while_it_moves()
    {
        var (host, f) = Host();
        using (host)
        {
            var a = new Vector2(200, 200);
            var b = new Vector2(200, 260);
            f.Add(a, true, 0, a).Add(a, true, 0, a).Add(b, true, 0, b).Add(b, true, 0, b);
            // Only the third frame moves the finger, by 260 - 200 = 60; holding it still reads as
            // zero again.
            Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(0, 60), Vector2.Zero }, Swipes(host, 4));
        }
    }

    [Fact]
    public void The_swipe_threshold_is_never_negative_and_direction_queries_compare_strictly()
    {
        var (host, f) = Host();
        using (host)
        {
            TouchHandler.MinDrag = -5;
            Assert.Equal(0f, TouchManager.W._minDrag);
            TouchHandler.MinDrag = 30;
            // The steps are 30 right, 31 right and 31 down (negative y), so just the last two
            // exceed the threshold of 30.
            f.Add(new(0, 0), true).Add(new(30, 0), true).Add(new(61, 0), true).Add(new(61, -31), true);
            host.StepFrames(2);
            Assert.False(TouchManager.IsSwipingRight()); // exactly 30
            host.StepFrames(1);
            Assert.True(TouchManager.IsSwipingRight());
            Assert.False(TouchManager.IsSwipingLeft());
            host.StepFrames(1);
            Assert.True(TouchManager.IsSwipingDown());
            Assert.False(TouchManager.IsSwipingUp() || TouchManager.IsSwipingRight());
        }
    }

    [Fact]
    public void The_wheel_is_the_pinch_without_two_fingers_and_two_fingers_give_the_change_of_their_distance()
    {
        var (host, f) = Host();
        using (host)
        {
            f.Add(Vector2.Zero, false, 0.1f);
            // Both fingers move right together: the distance stays 100.
            f.Add(Vector2.Zero, true, 0, new(100, 100), new(200, 100));
            f.Add(Vector2.Zero, true, 0, new(140, 100), new(240, 100));
            // They move apart by 30, then together by 50.
            f.Add(Vector2.Zero, true, 0, new(130, 100), new(260, 100));
            f.Add(Vector2.Zero, true, 0, new(150, 100), new(230, 100));
            var pinches = new List<float>();
            for (int i = 0; i < 5; i++) { host.StepFrames(1); pinches.Add(TouchManager.GetPinch()); }
            // A wheel value of 0.1 reads as -0.01: a tenth of it with the sign turned.
            Assert.Equal(-0.01f, pinches[0], 5);
            // The first two-finger frame has no earlier distance to compare with and gives 0. The
            // later distances 100, 130 and 80 give 0, 30 and -50.
            Assert.Equal(new[] { 0f, 0f, 30f, -50f }, pinches.Skip(1).Select(p => MathF.Round(p, 3)));
            // The last pinch was -50, so "out" here means the fingers drawing together.
            Assert.True(TouchManager.IsPinchingOut());
        }
    }

    [Fact]
    public void A_manager_first_asked_in_the_middle_of_a_drag_does_not_report_a_jump_from_the_corner()
    {
        var (host, f) = Host();
        using (host)
        {
            f.Add(new(400, 500), true).Add(new(400, 500), true).Add(new(410, 500), true);
            host.StepFrames(2);
            // This first query comes with the pointer already held at (400, 500). Measuring from
            // (0, 0) would report that whole position as a swipe.
            Assert.Equal(Vector2.Zero, TouchHandler.GetSwipe());
            host.StepFrames(1);
            Assert.Equal(new Vector2(10, 0), TouchHandler.GetSwipe());
        }
    }

    [Fact]
    public void The_manager_is_made_on_first_use_as_a_hidden_persistent_object()
    {
        var (host, _) = Host();
        using (host)
        {
            // Called only for its side effect of creating the manager.
            TouchHandler.GetSwipe();
            var m = host.Runtime.FindObjectOfType<TouchManager>();
            Assert.NotNull(m);
            Assert.Equal("Tellwick_TouchHandler", m!.GameObject.Name);
            Assert.True(m.GameObject.Hidden);
        }
    }
}
