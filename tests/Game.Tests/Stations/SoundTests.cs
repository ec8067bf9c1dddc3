using PlushWorks.Engine;
using PlushWorks.Engine.Audio;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Stations;

/// <summary>The sounds a level asks for, heard through the headless world's recorder.</summary>
public class SoundTests
{
    private static readonly TestAccessory[] Catalog = { new("TopHat", BodyPartType.Head, 0), new("Sweater", BodyPartType.Belly, 0) };

    private static RecordingAudioDevice Recorder(StationWorld w) => Assert.IsType<RecordingAudioDevice>(w.Host.Runtime.Audio.Device);

    private static void Stroke(StationWorld w, BodyPartType part)
    {
        var c = w.Bear.ScreenOf(part);
        w.Host.Input.Drag(c.X - 60, c.Y, c.X + 60, c.Y, 0.5f);
        w.Host.RunInput();
    }

    /// <summary>Plays the fill, cleaning, clothing and result steps through the real input and returns what was heard.</summary>
    private static List<string> PlayLevel(StationWorld w)
    {
        w.Host.Runtime.Audio.ClickSound = GameSounds.Tap; // the game scene's sound loader does this in the game
        var rec = Recorder(w);
        w.Install(StationCatalog.Write(Catalog));
        rec.Clear();

        w.Load(Scenes.Fill);
        var fill = w.Find<BearFill>();
        Assert.True(w.Host.RunUntil(() => fill.IsReady, 1));
        w.TapPart(BodyPartType.Head);
        var at = StationWorld.Centre(Controls.FillButton);
        w.Host.Input.Hold(at.X, at.Y, 3.5f); // from -20 past the cap of 65
        w.Host.RunInput();
        w.Tap(Controls.DoneButton);
        w.Unload(Scenes.Fill);

        DollContent.Use(null); // the bear dresses from the catalogs
        w.Load(Scenes.Clean);
        w.Host.StepFrames(2);
        w.Tap(Controls.BrushToggle);
        Stroke(w, BodyPartType.Belly);
        w.Tap(Controls.WireToggle);
        Stroke(w, BodyPartType.Head);
        w.Tap(Controls.DoneButton);
        w.Unload(Scenes.Clean);

        w.Load(Scenes.Clothing);
        var clothing = w.Find<BearClothing>();
        Assert.True(w.Host.RunRealtime(() => clothing.IsReady, 10), "the clothing lists were not built");
        w.Host.StepFrames(2);
        var head = w.Bear.ScreenOf(BodyPartType.Head);
        w.Host.Input.Hold(head.X, head.Y, 0.1f);
        w.Host.RunInput();
        Assert.True(clothing.IsListOpen);
        w.Tap("Head_TopHat");
        Assert.True(w.Host.RunRealtime(() => w.Bear.GetClothing(BodyPartType.Head) != null, 10), "the hat did not go on");
        w.Tap(Controls.NextButton);
        w.Unload(Scenes.Clothing);

        w.Load(Scenes.View);
        var view = w.Find<BearView>();
        w.Host.RunFor(4.1);
        Assert.True(w.Host.RunRealtime(() => view.IsReady, 10), "the result view did not become ready");
        Assert.Empty(w.Errors);
        return rec.Names();
    }

    [Fact]
    public void A_level_asks_for_its_sounds_in_order()
    {
        using var w = new StationWorld();
        var heard = PlayLevel(w);
        var expected = new[]
        {
            "pick",                       // the head is picked
            "tap", "stuff-loop", "full",  // the fill button held: the stuffing loop, then the cue at the cap
            "tap",                        // done
            "tap", "brush-loop",          // the brush, and brushing
            "tap", "wire-loop",           // the wire, and rubbing with it
            "tap",                        // done
            "open", "tap", "dress-on",    // the head's list opens, the hat goes on
            "tap",                        // next
            "complete", "bar", "bar", "bar", "bar", // the order is complete and the four bars fill
        };
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void With_sound_switched_off_the_level_plays_the_same_and_asks_for_nothing()
    {
        using var w = new StationWorld();
        Prefs.SetInt(AudioSystem.SoundKey, 0);
        var heard = PlayLevel(w);
        Assert.Empty(heard);
        Assert.NotNull(w.Bear.GetClothing(BodyPartType.Head));
    }

    [Fact]
    public void The_stuffing_loop_rises_in_pitch_with_the_fill_and_stops_with_the_button()
    {
        using var w = new StationWorld(order: o => o.ChangeFill(BodyPartType.Head, 50));
        var rec = Recorder(w);
        w.Load(Scenes.Fill);
        var fill = w.Find<BearFill>();
        Assert.True(w.Host.RunUntil(() => fill.IsReady, 1));
        w.TapPart(BodyPartType.Head);
        var audio = w.Host.Runtime.Audio;
        var pitches = new List<float>();
        var at = StationWorld.Centre(Controls.FillButton);
        w.Host.Input.Hold(at.X, at.Y, 2f);
        for (int i = 0; i < 110 && !w.Host.Input.Idle; i++)
        {
            w.Host.StepFrames(1);
            if (rec.LoopIn(1) is not null) pitches.Add(PitchOfSlot1(audio));
        }
        w.Host.RunInput();
        Assert.True(pitches.Count > 60, $"the loop played {pitches.Count} frames");
        Assert.True(pitches[^1] > pitches[0] + 0.2f, $"pitch went from {pitches[0]} to {pitches[^1]}");
        Assert.All(pitches.Zip(pitches.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.Null(rec.LoopIn(1));
    }

    /// <summary>The pitch the stuffing loop is asked to play at now (slot 1 is the first working loop).</summary>
    private static float PitchOfSlot1(AudioSystem audio) => audio.LoopPitch(new AudioLoop(1));
}
