/*
 * Checks Helpers.IsOverUIElement, which tells whether a screen position lies on an interface
 * element. Screen builds a small layout in a new host, and the tests probe it at three fixed
 * positions while changing the event system, the layers or the pointer. The caller disposes the
 * returned host.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests;

public class HelpersTests
{
    // A 540 x 960 window: a panel over the lower half of the screen and a button in its middle.
    private static (TestHost host, Image panel, Image button) Screen(bool eventSystem = true)
    {
        var host = new TestHost();
        if (eventSystem) EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreateImage(canvas, "Panel", Color.White);
        // The anchors span the full width and the lower half, and a size delta of zero adds
        // nothing, so the panel covers Y 0 to 480.
        panel.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0.5f)).SizeDelta = Vector2.Zero;
        var button = Ui.CreateImage(panel, "Button", Color.Black);
        // Centred in the panel at (270, 240), the button covers X 70 to 470 and Y 140 to 340.
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        return (host, panel, button);
    }

    /// <summary>
    /// These three points depend on the layout in Screen: the button's centre, a panel corner left
    /// of X 70, and a height above the panel's edge at 480. Change them together.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 240);
    private static readonly Vector2 OnPanelOnly = new(20, 20);
    private static readonly Vector2 AboveEverything = new(270, 800);

    [Fact]
    public void Positions_over_interface_elements_count_and_the_scene_above_them_does_not()
    {
        var (host, _, _) = Screen();
        using (host)
        {
            Assert.True(Helpers.IsOverUIElement(OnButton));
            Assert.True(Helpers.IsOverUIElement(OnPanelOnly));
            Assert.False(Helpers.IsOverUIElement(AboveEverything));
        }
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_interface()
    {
        var (host, _, _) = Screen(eventSystem: false);
        // The panel and the button exist here as well, so the answer depends on the event system
        // alone.
        using (host) Assert.False(Helpers.IsOverUIElement(OnButton));
    }

    [Fact]
    public void Elements_on_another_layer_do_not_count_but_a_UI_element_behind_one_does()
    {
        var (host, panel, button) = Screen();
        using (host)
        {
            button.GameObject.Layer = LayerMask.Default;
            Assert.True(Helpers.IsOverUIElement(OnButton)); // the panel behind it is on "UI"
            panel.GameObject.Layer = LayerMask.Default;
            Assert.False(Helpers.IsOverUIElement(OnButton));
            Assert.False(Helpers.IsOverUIElement(OnPanelOnly));
        }
    }

    [Fact]
    public void Without_a_position_the_pointer_the_engine_reports_is_tested()
    {
        var (host, _, _) = Screen();
        using (host)
        {
            host.Input.MoveTo(OnButton.X, OnButton.Y);
            // The frame lets the engine take in the new pointer position before the overload
            // without arguments reads it.
            host.StepFrames(1);
            Assert.True(Helpers.IsOverUIElement());
            host.Input.MoveTo(AboveEverything.X, AboveEverything.Y);
            host.StepFrames(1);
            Assert.False(Helpers.IsOverUIElement());
        }
    }
}
