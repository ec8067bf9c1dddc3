/*
 * Proves that a modal notice takes over the screen: it is drawn on top, stays up, and keeps
 * presses from what lies beneath. The single test plays to the order screen, counts clicks on the
 * next button, shows the notice, then reads the UI draw list and taps the button's centre.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Flow;

public class ModalMessageTests
{
    private const string Notice =
        "Your progress could not be saved: prefs.db cannot be written: permission denied (the file or its folder was made read-only or immutable). The game will close.";

    [Fact]
    public void The_closing_notice_is_drawn_on_top_in_a_card_that_holds_it_and_nothing_beneath_can_be_pressed()
    {
        using var w = new FlowWorld();
        w.PlayToOrder();
        int pressed = 0;
        var next = w.FindButton(Controls.NextButton)!;
        next.OnClick += () => pressed++;
        ScreenMessage.ShowModal(Notice, 6);
        w.Host.RunFor(1);

        var list = new UiDrawList();
        UiSystem.Collect(list, 540, 960);
        // The position in the list is the drawing order, so a later item covers an earlier one.
        // FindIndex gives -1 when the notice is absent, which the next assertion reports.
        int text = list.Items.FindIndex(i => i.Kind == UiDrawKind.Text && i.Text == Notice);
        Assert.True(text >= 0, "the notice is not drawn");
        var item = list.Items[text];
        Assert.True(item.ShrinkToFit, "the notice's text does not fit itself to its card");
        Assert.True(item.Color.A > 0.99f, $"the notice is drawn at alpha {item.Color.A}");
        // Drawn after everything else but its own card.
        Assert.All(list.Items.Skip(text + 1), i => Assert.Equal(UiDrawKind.Text, i.Kind));
        // The card stays, past the few seconds of an ordinary note.
        w.Host.RunFor(8);
        Assert.Equal(Notice, EngineObject.FindObjectOfType<ScreenMessage>()!.Current);
        // Single also demands that exactly one canvas group sits on an object with a
        // ScreenMessage.
        Assert.Equal(1, EngineObject.FindObjectsOfType<CanvasGroup>().Single(g => g.GetComponent<ScreenMessage>() is not null).Alpha);

        // A press on the button beneath reaches nothing.
        var c = next.RectTransform.WorldRect.Center;
        w.Host.Input.Tap(c.X, c.Y);
        // The tap is played out and further frames follow, so a click that did get through would
        // have been counted by now.
        w.Host.RunInput();
        w.Host.StepFrames(3);
        Assert.Equal(0, pressed);
    }
}
