/*
 * Plays whole levels of the real game in a headless `FlowWorld` and checks the order and timing of
 * its scene changes, then what is left when a level ends, is quit or fails. Each test builds its
 * own world, drives it with taps and `FinishStep`, and reads back `Events`, `Started`, `Completed`
 * and `Errors`, which the world records while frames are stepped. Simulated time moves only when
 * the host runs, so a state must be waited for with `RunUntil` before it is asserted. The photo
 * tests walk the same path and sample the overlay canvas at each step.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Cameras;
using Tellwick.PlushWorks;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Flow;

public class LevelLoopTests
{
    /// <summary>
    /// Keeps the intro (0) and the station scenes 2 to 7 and drops the times, so scenes that stay
    /// loaded for the session do not disturb the expected sequence. `from` skips events recorded
    /// before a chosen point.
    /// </summary>
    private static IEnumerable<(string what, int scene)> StationEvents(FlowWorld w, int from = 0) =>
        w.Events.Skip(from).Select(e => (e.what, e.scene)).Where(e => e.scene is >= 2 and <= 7 || e.scene == 0);

    [Fact]
    public void One_level_loads_and_unloads_the_station_scenes_in_order_and_both_events_carry_its_number()
    {
        using var w = new FlowWorld();
        w.PlayLevel(score: 150);

        // The numbers are build indices: 0 intro, 2 order, 3 select, 4 fill, 5 clean, 6 clothing,
        // 7 result. Most steps unload the old scene before loading the next; the exceptions are
        // marked in the list.
        var expected = new[]
        {
            ("load", 0),
            ("load", 2), ("unload", 0),   // the first order unloads the intro
            ("unload", 2), ("load", 3),
            ("unload", 3), ("load", 4),
            ("unload", 4), ("load", 5),
            ("unload", 5), ("load", 6),
            ("load", 7), ("unload", 6),   // the result comes up while the clothing scene is still there
            ("unload", 7), ("load", 2),
        };
        Assert.Equal(expected, StationEvents(w).ToArray());
        // Comparing with the event's own time makes that part of the tuple match itself, so only
        // the kind and the scene decide. `Single` also fails if the scene was loaded twice.
        double viewLoaded = w.Events.Single(e => e == ("load", 7, e.time)).time;
        double clothingGone = w.Events.Single(e => e == ("unload", 6, e.time)).time;
        // The overlap must last at least a tenth of a second; the tiny margin absorbs rounding in
        // the summed clock, and the upper bound leaves room for whole frames.
        Assert.InRange(clothingGone - viewLoaded, 0.1 - 1e-6, 0.25);
        Assert.Equal(new[] { 1 }, w.Started.Select(s => s.level));
        Assert.Equal(new[] { 1 }, w.Completed.Select(s => s.level));
        Assert.Equal(2, GameController.OrderNumber);
        // A score of 150 is too little to leave level 1, so all of it stays as progression.
        Assert.Equal(150, GameController.Progression);
        Assert.Empty(w.Errors);

        // The store, the photo overlay and the game stay for the session.
        Assert.True(w.Loaded(Scenes.Store) && w.Loaded(Scenes.PhotoView) && w.Loaded(Scenes.Game));
        Assert.Equal(1, w.Events.Count(e => e == ("load", (int)Scenes.Store, e.time)));
    }

    [Fact]
    public void The_first_level_waits_for_play_later_levels_start_at_once_and_the_intro_goes_once()
    {
        using var w = new FlowWorld();
        w.Boot();
        w.RunUntil(() => w.Loaded(Scenes.Order) && w.FindButton(Controls.PlayButton) is not null, what: "the play button");
        var game = w.Game!;
        Assert.True(game.FirstSessionLevel);
        // Three seconds without a press show that the order is really waiting for play, and is not
        // merely slow to appear.
        w.Host.RunFor(3);
        Assert.False(w.Station<BearOrder>(Scenes.Order).IsReady);

        // The game scene is already loaded, so this does not boot again: it presses the waiting
        // play button and runs on until the second order scene has loaded.
        w.PlayLevel();
        Assert.False(game.FirstSessionLevel);
        // Gives the new order scene the same two frames `PlayToOrder` allows before it looks for
        // the play button, so its absence means something.
        w.Host.StepFrames(2);
        Assert.Null(w.FindButton(Controls.PlayButton));
        w.RunUntil(() => w.Station<BearOrder>(Scenes.Order).IsReady, what: "the second order without a press");

        w.PlayLevel();
        // Counted after two full levels, so a second unload of the intro at the later order would
        // show up here.
        Assert.Equal(1, w.Events.Count(e => e == ("unload", (int)Scenes.Intro, e.time)));
        Assert.Equal(new[] { 1, 2 }, w.Started.Select(s => s.level));
        Assert.Equal(new[] { 1, 2 }, w.Completed.Select(s => s.level));
    }

    [Fact]
    public void Each_transition_waits_for_the_unload_a_beat_more_and_the_end_of_the_camera_blend()
    {
        using var w = new FlowWorld();
        w.PlayToOrder();
        var brain = EngineObject.FindObjectOfType<CameraBrain>()!;
        var blending = new List<(double t, bool b)>();
        // Samples the blend after every frame on the same clock that stamps the scene events, so
        // the two records can be compared directly.
        w.Host.Runtime.AfterFrame += () => blending.Add((w.Host.Runtime.Time, brain.IsBlending));

        w.TapButton(Controls.NextButton);
        w.WaitForSelect();
        // Takes the latest event of that kind, since a scene can come and go more than once in a
        // session.
        double Time(string what, Scenes s) => w.Events.Last(e => e.what == what && e.scene == (int)s).time;
        Assert.True(Time("load", Scenes.Select) - Time("unload", Scenes.Order) >= 0.1 - 1e-6);

        w.TapWorld(FlowWorld.TapPoint(w.ShelfBears().First(b => b.IsUnlocked)));
        w.TapButton(Controls.SelectNextButton);
        w.RunUntil(() => w.Loaded(Scenes.Fill), what: "the fill scene");
        double unload = Time("unload", Scenes.Select), load = Time("load", Scenes.Fill);
        Assert.True(load - unload >= 0.1 - 1e-6, $"fill loaded {load - unload:0.000}s after the select unload");
        // Unloading the select scene switches to the fill camera; the next scene waits until that blend is over.
        var during = blending.Where(b => b.t > unload && b.t < load).ToList();
        // Some frame between the unload and the load must be blending and the last one must not
        // be, which proves that the blend both began and ended inside the wait.
        Assert.Contains(during, b => b.b);
        Assert.False(during.Last().b);
        // The first blending sample is taken at a frame's end, a little after the blend began, so
        // 0.05 seconds are allowed for that.
        Assert.True(load - during.First(b => b.b).t >= brain.BlendTime - 0.05);
        Assert.Same(w.Rig!.Cameras[1], VirtualCamera.Highest());
    }

    [Fact]
    public void The_fill_scene_sees_the_current_bear_already_made_under_the_bear_anchor()
    {
        using var w = new FlowWorld();
        w.PlayToOrder();
        w.TapButton(Controls.NextButton);
        w.WaitForSelect();
        var item = w.ShelfBears().First(b => b.IsUnlocked);
        w.TapWorld(FlowWorld.TapPoint(item));
        w.TapButton(Controls.SelectNextButton);
        w.RunUntil(() => w.Loaded(Scenes.Fill), what: "the fill scene");
        var step = w.Station<TestStep>(Scenes.Fill);
        // `TestStep` sets these flags in its `Awake`, so they tell what existed when the scene
        // came up. Looking at the controller only now could not show that the bears were there in
        // time.
        Assert.True(step.SawCurrentBear);
        Assert.True(step.SawOrderBear);
        var bear = w.Game!.CurrentBear!;
        Assert.Equal("CurrentBear", bear.Name);
        Assert.Same(w.Rig!.BearParent, bear.Transform.Parent);
        Assert.Equal("OrderBear", w.Game.OrderBear!.Name);
        Assert.Same(w.Rig.OrderBearParent, w.Game.OrderBear.Transform.Parent);
    }

    [Fact]
    public void At_the_end_of_a_level_both_bears_are_gone_before_the_listeners_see_the_new_progression()
    {
        using var w = new FlowWorld();
        bool bearsGone = false;
        // Minus one is no valid result, so the checks below fail if the listener is never called.
        int progressionSeen = -1, orderSeen = -1;
        w.Boot();
        // The listener needs the controller, which exists only once the game scene is up, and it
        // must be attached before the level is played to its end.
        w.RunUntil(() => w.Game != null, what: "the controller");
        var game = w.Game!;
        game.OnLevelCompleted += _ =>
        {
            // Besides the controller's two references, no bear instance may be found in the world,
            // so a bear that was let go but not destroyed fails too.
            bearsGone = game.CurrentBear == null && game.OrderBear == null
                && EngineObject.FindObjectsOfType<Tellwick.PlushWorks.Doll.Instance>().Count == 0;
            progressionSeen = GameController.Progression;
            orderSeen = GameController.OrderNumber;
        };
        w.PlayLevel(score: 250);
        Assert.True(bearsGone);
        Assert.Equal(50, progressionSeen);       // 250 EXP at level 1: level 2 with 50 left
        Assert.Equal(2, GameController.ProgressionLevel);
        Assert.Equal(1, orderSeen);              // before the order number moves on
        Assert.Equal(2, GameController.OrderNumber);
    }

    [Fact]
    public void A_quit_request_during_a_transition_wait_leaves_the_scene_unloaded_and_loads_nothing_more()
    {
        using var w = new FlowWorld();
        w.PlayToOrder();
        // Something else keeps the application open, so the world goes on after the controller has heard the request.
        w.Host.Runtime.App.WantsToQuit += () => false;
        w.TapButton(Controls.NextButton);
        // The request is refused by the handler above, yet the controller has heard it while its
        // wait after the tap is still running.
        Assert.False(w.Host.Runtime.App.RequestQuit());
        // Far longer than the tenth of a second between unload and load, so a select scene that
        // was still coming would have arrived.
        w.Host.RunFor(3);
        Assert.False(w.Loaded(Scenes.Order));
        Assert.False(w.Loaded(Scenes.Select));
        Assert.DoesNotContain(w.Events, e => e.what == "load" && e.scene == (int)Scenes.Select);
    }

    [Fact]
    public void A_bear_that_cannot_be_made_ends_the_level_with_a_message_and_a_new_order()
    {
        using var w = new FlowWorld();
        w.PlayToOrder();
        w.TapButton(Controls.NextButton);
        w.WaitForSelect();
        // The item is redirected before it is tapped, so the selection carries the broken location
        // while the shelf itself was built normally.
        var item = w.ShelfBears().First(b => b.IsUnlocked);
        // The shelf bear points at content that cannot be built.
        item.Setup(w.Locations(FlowCatalog.BrokenLabel).Single(), item.UnlockLevel, null, null);
        w.TapWorld(FlowWorld.TapPoint(item));
        // Marks the end of the events so far, so the order scene loaded at the start is not taken
        // for the new one.
        int mark = w.Events.Count;
        w.TapButton(Controls.SelectNextButton);

        w.RunUntil(() => w.Events.Skip(mark).Any(e => e.what == "load" && e.scene == (int)Scenes.Order), what: "a new order");
        Assert.DoesNotContain(w.Events.Skip(mark), e => e.what == "load" && e.scene == (int)Scenes.Fill);
        Assert.Contains(w.Errors, e => e.Contains("The selected bear could not be made"));
        Assert.Contains("new order", EngineObject.FindObjectOfType<ScreenMessage>()!.Current);
        Assert.Null(w.Game!.OrderBear);
        Assert.Empty(EngineObject.FindObjectsOfType<Tellwick.PlushWorks.Doll.Instance>());
        // A failed level is not a completed one: no event is raised and the order number stays at
        // 1.
        Assert.Empty(w.Completed);
        Assert.Equal(1, GameController.OrderNumber);

        // The new order starts without another press of play.
        w.Host.StepFrames(2);
        Assert.Null(w.FindButton(Controls.PlayButton));
        w.RunUntil(() => w.Station<BearOrder>(Scenes.Order).IsReady, what: "the new order bear");
        Assert.Same(w.Rig!.Cameras[0], VirtualCamera.Highest());

        // The same order played again reaches the shelf once more, but its start was reported once.
        w.TapButton(Controls.NextButton);
        w.WaitForSelect();
        w.Host.StepFrames(5);
        Assert.Equal(new[] { 1 }, w.Started.Select(s => s.level));
    }

    [Fact]
    public void A_station_scene_without_its_station_logs_the_fault_and_the_level_stops_there()
    {
        using var w = new FlowWorld();
        // Takes the place of the clean scene registered by the world's set-up, and must do so
        // before that scene is loaded.
        SceneManager.Register((int)Scenes.Clean, "Clean", _ => new GameObject("Nothing here"));
        w.PlayToOrder();
        w.TapButton(Controls.NextButton);
        w.WaitForSelect();
        w.TapWorld(FlowWorld.TapPoint(w.ShelfBears().First(b => b.IsUnlocked)));
        w.TapButton(Controls.SelectNextButton);
        w.FinishStep(Scenes.Fill);
        // Waits for the scene alone, because `FinishStep` would wait for a station that never
        // appears and time out.
        w.RunUntil(() => w.Loaded(Scenes.Clean), what: "the clean scene");
        w.Host.RunFor(2);
        Assert.Contains(w.Errors, e => e.Contains("Clean scene (5) has no active Station"));
        Assert.False(w.Loaded(Scenes.Clothing));
    }
}

public class PhotoOverlayTests
{
    [Fact]
    public void The_small_overlay_shows_from_the_order_to_the_clothing_step_and_the_photo_mode_swaps_with_it()
    {
        using var w = new FlowWorld();
        var shown = new List<(string step, bool small)>();
        // Both helpers look the view up again on each call, so every sample reads the current
        // state.
        PhotoView Photo() => EngineObject.FindObjectOfType<PhotoView>()!;
        bool Small() => Photo().ViewCanvas!.Enabled;

        var order = w.PlayToOrder();
        shown.Add(("order", Small()));
        w.TapButton(Controls.NextButton);
        w.WaitForSelect();
        shown.Add(("select", Small()));

        w.TapButton(Controls.PhotoButton);
        Assert.True(Photo().ViewCanvasBig!.Enabled);
        Assert.False(Small());
        w.TapButton(Controls.SavePhotoButton);
        w.Host.StepFrames(5);
        // Without a window there is nothing to take a picture of: the player is told, and nothing is written.
        Assert.Contains("could not be saved", EngineObject.FindObjectOfType<ScreenMessage>()!.Current);
        // The folder may be missing or empty; the existence check comes first because listing a
        // missing folder would throw.
        Assert.False(Directory.Exists(Path.Combine(w.Host.DataDir, "photos")) && Directory.EnumerateFiles(Path.Combine(w.Host.DataDir, "photos")).Any());
        // The other screens and the photo controls are back after the attempt.
        Assert.True(EngineObject.FindObjectsOfType<PlushWorks.Engine.UI.Canvas>().Single(c => c.Name == Controls.SelectCanvas).Enabled);
        Assert.Equal(1, EngineObject.FindObjectsOfType<PlushWorks.Engine.UI.CanvasGroup>().Single(g => g.Name == Controls.PhotoControls).Alpha);
        w.TapButton(Controls.ClosePhotoButton);
        Assert.False(Photo().ViewCanvasBig!.Enabled);
        Assert.True(Small());

        w.TapWorld(FlowWorld.TapPoint(w.ShelfBears().First(b => b.IsUnlocked)));
        w.TapButton(Controls.SelectNextButton);
        foreach (var step in new[] { Scenes.Fill, Scenes.Clean })
        {
            w.FinishStep(step);
            // Read straight after the step reports that it is done, with no frame in between, so
            // the value belongs to the step just finished.
            shown.Add((step.ToString(), Small()));
        }
        w.FinishStep(Scenes.Clothing);
        // The result loads while the clothing scene is still there, so the sample waits until the
        // clothing scene has gone.
        w.RunUntil(() => w.Loaded(Scenes.View) && !w.Loaded(Scenes.Clothing), what: "the result");
        shown.Add(("view", Small()));
        w.Station<TestResult>(Scenes.View).Finish(10);
        w.RunUntil(() => w.Loaded(Scenes.Order) && !w.Loaded(Scenes.View), what: "the next order");
        shown.Add(("next order", Small()));

        // The small overlay is off while the order is shown, on from the shelf onwards, and off
        // again at the result and the next order.
        Assert.Equal(new[] { ("order", false), ("select", true), ("Fill", true), ("Clean", true), ("view", false), ("next order", false) }, shown);
    }
}
