using System.Numerics;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests;

/// <summary>The keyboard's way through the interface: focus order, a dialog on top, held presses, sliders and world targets.</summary>
public class KeyboardFocusTests
{
    private static Button Button(Component parent, string name, Vector2 at, List<string> log)
    {
        var b = Ui.CreateButton(parent, name, name, Color.White, Color.Black);
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(300, 120));
        b.OnPress += () => log.Add(name + " press");
        b.OnRelease += () => log.Add(name + " release");
        b.OnClick += () => log.Add(name + " click");
        return b;
    }

    // Each batch of events takes two frames of the scripted input (the events, then a quiet frame).
    private static void Tap(TestHost host, Key key, int heldFrames = 1)
    {
        host.Input.Events(InputEvent.KeyDown(key));
        for (int i = 1; i < heldFrames; i++) host.Input.Events(); // quiet frames: the key stays down
        host.StepFrames(2 * heldFrames);
        host.Input.Events(InputEvent.KeyUp(key));
        host.StepFrames(2);
    }

    private sealed class Target : IKeyboardTarget
    {
        public readonly List<string> Log = new();
        public Vector2? FocusPoint { get; set; } = new(270, 100);
        public float FocusSize => 40;
        public void KeyPressed() => Log.Add("pressed");
        public void KeyHeld() => Log.Add("held");
        public void KeyReleased() => Log.Add("released");
    }

    [Fact]
    public void Tab_goes_top_to_bottom_a_dialog_on_top_keeps_the_focus_and_a_held_key_is_a_held_press()
    {
        using var host = new TestHost();
        var events = EventSystem.EnsureExists();
        var log = new List<string>();
        var screen = Ui.CreateCanvas("Screen");
        var lower = Button(screen, "Lower", new Vector2(0, -300), log);
        var upper = Button(screen, "Upper", new Vector2(0, 300), log);
        var world = new Target();
        EventSystem.AddTarget(world);
        host.StepFrames(2);

        Tap(host, Key.Tab);
        Assert.Same(upper, events.Focused);
        Assert.True(events.ShowFocus);
        Tap(host, Key.Down);
        Assert.Same(lower, events.Focused);
        Tap(host, Key.Tab); // the world target, lowest on screen
        Assert.Same(world, events.FocusedTarget);
        Tap(host, Key.Tab); // round to the top again
        Assert.Same(upper, events.Focused);
        host.Input.Events(InputEvent.KeyDown(Key.LeftShift), InputEvent.KeyDown(Key.Tab));
        host.StepFrames(2);
        host.Input.Events(InputEvent.KeyUp(Key.Tab), InputEvent.KeyUp(Key.LeftShift));
        host.StepFrames(2);
        Assert.Same(world, events.FocusedTarget);

        // Held Space on a world target: pressed, held every frame, released.
        Tap(host, Key.Space, heldFrames: 3);
        Assert.Equal("pressed", world.Log[0]);
        Assert.Contains("held", world.Log);
        Assert.Equal("released", world.Log[^1]);

        // Enter on a button presses it while held and clicks it on release.
        Tap(host, Key.Up);
        Tap(host, Key.Up);
        Assert.Same(upper, events.Focused);
        host.Input.Events(InputEvent.KeyDown(Key.Enter)).Events().Events(); // held over six frames
        host.StepFrames(5);
        Assert.Equal(["Upper press"], log);
        host.Input.Events(InputEvent.KeyUp(Key.Enter));
        host.StepFrames(2);
        Assert.Equal(["Upper press", "Upper release", "Upper click"], log);

        // A dialog over the screen: only its own button can be reached.
        var dialog = Ui.CreateCanvas("Dialog", sortOrder: 50);
        Ui.CreateImage(dialog, "Scrim", new Color(0, 0, 0, 0.5f)).RectTransform.Stretch();
        var ok = Button(dialog, "Ok", Vector2.Zero, log);
        host.StepFrames(2);
        for (int i = 0; i < 3; i++)
        {
            Tap(host, Key.Tab);
            Assert.Same(ok, events.Focused);
        }

        // The pointer hides the ring until the keyboard is used again.
        host.Input.Tap(10, 10);
        host.StepFrames(3);
        Assert.False(events.ShowFocus);
    }

    [Fact]
    public void A_focused_slider_steps_with_left_and_right_and_stays_between_0_and_1()
    {
        using var host = new TestHost();
        var events = EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas("Screen");
        var img = Ui.CreateImage(canvas, "Volume", Color.White);
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var slider = img.GameObject.AddComponent<Slider>();
        var changes = new List<float>();
        slider.OnValueChanged += changes.Add;
        slider.SetValueWithoutNotify(0.85f);
        host.StepFrames(2);
        Tap(host, Key.Tab);
        Assert.Same(slider, events.Focused);
        Tap(host, Key.Right);
        Assert.Equal(1f, slider.Value, 3);
        Tap(host, Key.Right);
        Assert.Equal(1f, slider.Value, 3);
        for (int i = 0; i < 12; i++) Tap(host, Key.Left);
        Assert.Equal(0f, slider.Value, 3);
        Assert.Equal(11, changes.Count); // every step that changed it, none for those at the ends
    }
}
