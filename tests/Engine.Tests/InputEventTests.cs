/*
 * Feeds scripted pointer, key and window events into a test host and checks what the game sees of
 * them frame by frame. World builds a host with one centred button whose events go into a list;
 * the tests then queue input, run frames and compare the list. Order matters throughout: handlers
 * that watch frames are attached before the frames run, and the host must be disposed by the test
 * that asked for it.
 */
using System.Numerics;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests;

/// <summary>Presses and releases as a window system delivers them, a window that goes away, and buttons that settle.</summary>
public class InputEventTests
{
    /// <summary>
    /// A point over the button that World places in the middle of the canvas.
    /// </summary>
    private static readonly Vector2 On = new(270, 480);

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Pauses = new();
        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// The caller takes over the host and has to dispose it. Two frames run before it returns, so
    /// the button has already been on screen when a test starts sending input.
    /// </summary>
    private static (TestHost host, Button button, List<string> events) World(float settle = 0)
    {
        var host = new TestHost();
        EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas("Canvas");
        var button = Ui.CreateButton(canvas, "Go", "Go", Color.White, Color.Black);
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        button.SettleTime = settle;
        var events = new List<string>();
        button.OnClick += () => events.Add("click");
        button.OnPress += () => events.Add("press");
        button.OnRelease += () => events.Add("release");
        host.StepFrames(2);
        return (host, button, events);
    }

    [Fact]
    public void Presses_and_releases_between_two_frames_each_reach_the_game_in_order()
    {
        var (host, _, events) = World();
        // Variables from a deconstructed tuple can't be declared with using, so a second variable
        // takes on the disposal.
        using var ownedHost = host;
        var downs = 0; var ups = 0;
        // The flags are read once per frame, so two presses falling in one frame would count as
        // one. A count of 2 shows that they were spread over separate frames.
        host.Runtime.AfterFrame += () => { if (host.Runtime.Input.PointerWentDown) downs++; if (host.Runtime.Input.PointerWentUp) ups++; };
        // Two whole clicks and an Escape tap, all inside one poll.
        host.Input.Events(InputEvent.Down(On), InputEvent.Up(On), InputEvent.Down(On), InputEvent.Up(On), InputEvent.KeyDown(Key.Escape), InputEvent.KeyUp(Key.Escape));
        bool escape = false;
        host.Runtime.AfterFrame += () => escape |= host.Runtime.Input.KeyWentDown(Key.Escape);
        // Six events were queued together; eight frames leave room for one event per frame.
        host.StepFrames(8);
        Assert.Equal((2, 2), (downs, ups));
        Assert.Equal(new[] { "press", "release", "click", "press", "release", "click" }, events);
        Assert.True(escape);
        Assert.Equal(0, host.Runtime.Input.PendingEvents);
    }

    /// <summary>
    /// The press is still held when the window is hidden, which is the case where a release could
    /// get lost or be taken for a click.
    /// </summary>
    [Fact]
    public void A_hidden_window_lets_go_without_a_click_pauses_the_application_and_stops_engine_time()
    {
        var (host, _, events) = World();
        using var ownedHost = host;
        var probe = new GameObject("Probe").AddComponent<Probe>();
        host.Input.Press(On.X, On.Y);
        host.RunInput();
        Assert.True(host.Runtime.Input.PointerHeld);
        double before = host.Runtime.Time;
        host.Input.Suspend(1f);
        host.StepFrames(10);
        Assert.False(host.Runtime.Input.PointerHeld);
        Assert.True(host.Runtime.IsPaused);
        // Compared to six decimals.
        Assert.Equal(before, host.Runtime.Time, 6); // the clock stood still from the first hidden frame
        host.RunInput();
        host.StepFrames(2);
        Assert.False(host.Runtime.IsPaused);
        Assert.True(host.Runtime.Time > before);
        Assert.Equal(new[] { "pause", "resume" }, probe.Pauses);
        Assert.Equal(new[] { "press", "release" }, events); // let go, but never clicked
    }

    /// <summary>
    /// The settle time is 0.3 seconds: 0.1 falls short of it and 0.4 is past it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.4f, true)]
    public void A_button_takes_a_press_only_after_it_was_shown_and_has_settled(float waitedSeconds, bool clicks)
    {
        var (host, button, events) = World(settle: 0.3f);
        using var ownedHost = host;
        button.GameObject.SetActive(false);
        host.StepFrames(1);
        // A press that began before the button was there does not click it when it ends over it.
        host.Input.Press(On.X, On.Y);
        host.RunInput();
        button.GameObject.SetActive(true);
        host.StepFrames(30);
        host.Input.Release();
        host.RunInput();
        // The press started while the button was hidden, so not even a press or release event may
        // reach it, let alone a click.
        Assert.Empty(events);

        // Hiding and showing the button again starts its settling anew. If it did not, the thirty
        // frames above would count towards it and could let the 0.1 row click.
        button.GameObject.SetActive(false);
        host.StepFrames(1);
        button.GameObject.SetActive(true);
        host.RunFor(waitedSeconds);
        host.Input.Tap(On.X, On.Y);
        host.RunInput(0.1);
        Assert.Equal(clicks, events.Contains("click"));
    }
}
