using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Stations;

public class FillStationTests
{
    private static (StationWorld w, BearFill fill) Open(Action<Instance>? order = null, bool vibrate = true)
    {
        var w = new StationWorld(order: order);
        // Written before the scene loads, so the fill code finds the setting whether it reads it
        // at its start or at each pulse.
        Prefs.SetInt("Player:Vibrate", vibrate ? 1 : 0);
        w.Load(Scenes.Fill);
        var fill = w.Find<BearFill>();
        // Readiness comes some time after the load, and Done is ignored before it, so the wait is
        // part of the set-up.
        Assert.True(w.Host.RunUntil(() => fill.IsReady, 1));
        return (w, fill);
    }

    [Fact]
    public void The_bear_is_prepared_dirty_at_the_start_fill_under_a_preview_of_the_order()
    {
        var (w, fill) = Open();
        using var _ = w;
        Assert.True(w.Bear.GameObject.ActiveSelf);
        foreach (var part in w.Bear.Parts)
        {
            Assert.Equal(-20, w.Bear.GetFill(part));
            Assert.Equal(1, w.Bear.GetDirt(part));
        }
        var preview = fill.Preview!.GetComponent<MockInstance>()!;
        Assert.Same(w.BearParent, preview.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, preview.Transform.LocalPosition);
        // Open got no order here, so 50 is the head fill of the world's default order.
        Assert.Equal(50, preview.GetFill(BodyPartType.Head));
        Assert.False(StationWorld.Named(Controls.FillButton).GetComponent<Button>()!.Interactable);
        Assert.True(StationWorld.Named(Controls.FillHint).ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Tapping_picks_a_part_greys_the_rest_and_tapping_it_again_clears_it()
    {
        var (w, fill) = Open();
        using var _ = w;
        var button = StationWorld.Named(Controls.FillButton).GetComponent<Button>()!;
        var hint = StationWorld.Named(Controls.FillHint);
        float Saturation(BodyPartType p) => w.Bear.GetRenderers(p)[0].SkinnedMeshRenderer!.Material!.GetFloat("_Saturation");

        w.TapPart(BodyPartType.Head);
        Assert.Equal(BodyPartType.Head, fill.SelectedType);
        Assert.False(hint.ActiveSelf);
        Assert.True(button.Interactable);
        Assert.Equal(1, Saturation(BodyPartType.Head));
        Assert.All(w.Bear.Parts.Where(p => p != BodyPartType.Head), p => Assert.Equal(0, Saturation(p)));

        w.TapPart(BodyPartType.Head);
        Assert.Equal(BodyPartType.None, fill.SelectedType);
        Assert.False(button.Interactable);
        Assert.All(w.Bear.Parts, p => Assert.Equal(1, Saturation(p)));

        // The trousers cannot be stuffed, and their hit area is out of reach here: a tap on it changes nothing.
        w.TapPart(BodyPartType.Belly);
        w.TapPart(BodyPartType.Legs);
        Assert.Equal(BodyPartType.Belly, fill.SelectedType);
        Assert.Equal(1, Saturation(BodyPartType.Belly));
    }

    [Theory]
    [InlineData(50f, 65f)]
    [InlineData(85f, 100f)]
    public void Holding_the_fill_button_stuffs_up_to_the_cap_and_then_only_adds_overfill(float order, float cap)
    {
        var (w, fill) = Open(o => o.ChangeFill(BodyPartType.Head, order));
        using var _ = w;
        Assert.Equal(cap, BearFill.Cap(order));
        w.TapPart(BodyPartType.Head);
        var at = StationWorld.Centre(Controls.FillButton);
        // Time to climb from -20 to the cap: 85 / 30 = 2.83 s for 65, and 4 s for 100. Stopping
        // 0.2 s early leaves the part about 6 short, at 59 or 94, in the middle of the range
        // checked below.
        float seconds = (cap + 20) / 30f;
        w.Host.Input.Hold(at.X, at.Y, seconds - 0.2f);
        w.Host.RunInput();
        Assert.InRange(w.Bear.GetFill(BodyPartType.Head), cap - 8, cap - 4);
        Assert.Equal(0, w.Bear.GetOverFill(BodyPartType.Head));

        // The hold resumes from the fill already reached, so its first 0.2 s closes the gap of 6
        // and the rest counts as overfill.
        w.Host.Input.Hold(at.X, at.Y, 1.2f);
        w.Host.RunInput();
        Assert.Equal(cap, w.Bear.GetFill(BodyPartType.Head));
        // About a second past the cap at 30 per second.
        Assert.InRange(w.Bear.GetOverFill(BodyPartType.Head), 27, 33);
        // Nothing else was stuffed.
        Assert.Equal(-20, w.Bear.GetFill(BodyPartType.Belly));
        Assert.False(fill.IsFilling);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pulses_come_every_half_second_below_the_cap_and_once_at_it_whatever_the_vibration_setting(bool vibrate)
    {
        var (w, fill) = Open(o => o.ChangeFill(BodyPartType.Head, 50), vibrate);
        using var _ = w;
        w.TapPart(BodyPartType.Head);
        var at = StationWorld.Centre(Controls.FillButton);
        // 2 s of stuffing from -20 stays below the cap of 65 (2.83 s away): pulses at 0, 0.5, 1, 1.5 s.
        w.Host.Input.Hold(at.X, at.Y, 2f);
        w.Host.RunInput();
        Assert.Equal(4, fill.PulseCount);
        // Crossing the cap gives its own pulse; beyond it there are none.
        w.Host.Input.Hold(at.X, at.Y, 2f);
        w.Host.RunInput();
        Assert.Equal(65, w.Bear.GetFill(BodyPartType.Head));
        int atCap = fill.PulseCount;
        // The second hold starts near 40 and needs 25 more, about 0.83 s, so it adds the cap's
        // pulse and up to two timed ones to the four before.
        Assert.InRange(atCap, 5, 7);
        w.Host.Input.Hold(at.X, at.Y, 1f);
        w.Host.RunInput();
        Assert.Equal(atCap, fill.PulseCount);
        // PulseCount goes up even with vibration off; the setting decides only whether the device
        // is asked to vibrate.
        Assert.Equal(vibrate ? atCap : 0, w.Vibrations);
    }

    [Fact]
    public void A_part_already_at_its_cap_gives_no_pulse_and_its_overfill_grows_at_once()
    {
        var (w, fill) = Open(o => o.ChangeFill(BodyPartType.Head, -20));
        using var _ = w;
        // The order's head is at -20, so the cap is -26, below the start fill.
        w.TapPart(BodyPartType.Head);
        var at = StationWorld.Centre(Controls.FillButton);
        w.Host.Input.Hold(at.X, at.Y, 0.5f);
        w.Host.RunInput();
        Assert.Equal(0, fill.PulseCount);
        // The first frame moves the part down to its cap and counts the difference (6) as overfill too.
        Assert.Equal(-26, w.Bear.GetFill(BodyPartType.Head));
        // Half a second at 30 per second adds 15 to those 6, so about 21.
        Assert.InRange(w.Bear.GetOverFill(BodyPartType.Head), 18, 24);
    }

    [Fact]
    public void Releasing_the_pointer_anywhere_stops_the_filling()
    {
        var (w, fill) = Open();
        using var _ = w;
        w.TapPart(BodyPartType.Head);
        w.Host.RunFor(0.4); // a button newly usable waits a moment before it takes a press
        // Pressed on the button, the pointer slides off it to a corner and lets go there: it stuffed while held,
        // and stops with the release.
        var at = StationWorld.Centre(Controls.FillButton);
        w.Host.Input.Drag(at.X, at.Y, 5, 5, 0.5f);
        w.Host.RunInput();
        Assert.False(fill.IsFilling);
        float f = w.Bear.GetFill(BodyPartType.Head);
        Assert.True(f > -20);
        w.Host.StepFrames(10);
        Assert.InRange(w.Bear.GetFill(BodyPartType.Head), f, f + 2);
    }

    [Fact]
    public void Done_takes_the_preview_away_restores_the_colours_and_hands_on_once()
    {
        var w = new StationWorld();
        using var _ = w;
        w.Load(Scenes.Fill);
        var fill = w.Find<BearFill>();
        int done = 0;
        fill.OnDone += () => done++;
        fill.Done(); // not ready yet: nothing
        Assert.Equal(0, done);
        Assert.True(w.Host.RunUntil(() => fill.IsReady, 1));
        w.TapPart(BodyPartType.Belly);
        var preview = fill.Preview!;
        w.Tap(Controls.DoneButton);
        Assert.Equal(1, done);
        // The tap the station took keeps its button pressed down (connected in Fill.json).
        Assert.True(StationWorld.Named(Controls.DoneButton).GetComponent<Button>()!.IsLatched);
        Assert.Contains(preview, w.Content.Released);
        Assert.True(preview == null);
        Assert.All(w.Bear.Parts, p => Assert.Equal(1, w.Bear.GetRenderers(p)[0].SkinnedMeshRenderer!.Material!.GetFloat("_Saturation")));
        // Leaving the scene ends the fill mode.
        w.Unload(Scenes.Fill);
        w.TapPart(BodyPartType.Head);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_fill_scene_opened_alone_stays_inert()
    {
        using var w = new BearWorld();
        GameBoot.RegisterScenes();
        var op = SceneManager.LoadSceneAsync((int)Scenes.Fill, LoadSceneMode.Additive);
        w.Host.RunUntil(() => op.IsDone, 1);
        var fill = EngineObject.FindObjectOfType<BearFill>()!;
        // Without a level around it the component must switch itself off, so the frames below can
        // neither make it ready nor log an error.
        Assert.False(fill.Enabled);
        w.Host.StepFrames(5);
        Assert.False(fill.IsReady);
        Assert.Empty(w.Errors);
    }
}
