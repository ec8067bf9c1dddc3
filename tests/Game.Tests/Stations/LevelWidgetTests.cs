/*
 * Checks the small widgets around a level: the order pill, the progression bar, first-level hints,
 * the order label, an image that mirrors another object, and a looping animation that stops
 * itself. Tests of the session interface call GameScene, which registers and loads a scene holding
 * a switched-off controller and the HUD, then raise level events on that controller by hand. The
 * others build a single widget on a bare host. Saved order numbers and EXP are set before the
 * scene or widget that reads them is built.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Animation;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.Platforms.Mobile.MouseView.Animations;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.UI;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Stations;

public class LevelWidgetTests
{
    /// <summary>The game scene with its session interface (the controller's own flow kept off).</summary>
    private static GameController GameScene(TestHost host)
    {
        // Filled in by the scene builder below, which runs during the load; the method can return
        // it only after that load is done.
        GameController? game = null;
        SceneManager.Register((int)Scenes.Game, "Game", _ =>
        {
            var go = new GameObject("Game");
            go.SetActive(false);
            game = go.AddComponent<GameController>();
            // Disabled before activation, so the component exists and can raise events without
            // starting its own flow.
            game.Enabled = false;
            go.SetActive(true);
            Hud.Build();
        });
        // View and Order are left empty because the progression test needs only the fact that they
        // load, not their content.
        SceneManager.Register((int)Scenes.View, "View", _ => { });
        SceneManager.Register((int)Scenes.Order, "Order", _ => { });
        var op = SceneManager.LoadSceneAsync((int)Scenes.Game, LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone, 1);
        host.StepFrames(1);
        return game!;
    }

    /// <summary>
    /// Takes the first text with that name and throws if there is none, so a missing widget fails
    /// the test at the lookup.
    /// </summary>
    private static Text TextOf(string name) => EngineObject.FindObjectsOfType<Text>().First(t => t.Name == name);

    [Fact]
    public void The_order_number_shows_from_the_level_start_to_its_completion_with_two_digits()
    {
        using var host = new TestHost();
        Prefs.SetInt("OrderNumber", 7);
        var game = GameScene(host);
        var hud = EngineObject.FindObjectsOfType<Canvas>().First(c => c.Name == Controls.HudCanvas);
        var text = hud.Transform.Find("SafeArea/LevelPill/Inner/LevelText")!.GameObject.GetComponent<Text>()!;
        // Climbs from LevelText through Inner to LevelPill, the object that is shown and hidden.
        var pill = text.Transform.Parent!.Parent!.GameObject;
        Assert.Equal("", text.Value);
        Assert.False(pill.ActiveSelf);
        game.RaiseLevelStarted(7);
        Assert.Equal("Order 07", text.Value);
        Assert.True(pill.ActiveSelf);
        game.RaiseLevelCompleted(7);
        Assert.False(pill.ActiveSelf);
        // Three digits pass through unshortened, as two is only the minimum width: 7 gives "07",
        // 123 stays "123".
        Prefs.SetInt("OrderNumber", 123);
        game.RaiseLevelStarted(123);
        Assert.Equal("Order 123", text.Value);
    }

    [Fact]
    public void The_progression_bar_refreshes_after_a_level_and_hides_on_the_result_screen_only()
    {
        using var host = new TestHost();
        GameController.AddProgressionEXP(200 + 300 + 150); // level 3 with 150
        var game = GameScene(host);
        var bar = EngineObject.FindObjectsOfType<RectTransform>().First(r => r.Name == Controls.ProgressBar).Transform.Find("Fill")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(("3", "150", "400"), (TextOf(Controls.ProgressLevel).Value, TextOf(Controls.ProgressCurrent).Value, TextOf(Controls.ProgressRequired).Value));
        // 150 of 400 is 0.375.
        Assert.Equal(0.375f, bar.FillAmount, 4);

        // 150 + 300 = 450 passes the 400 of level 3, leaving 50 of 500 at level 4. The widgets are
        // read after the completion event, which is the refresh being tested.
        GameController.AddProgressionEXP(300);
        game.RaiseLevelCompleted(1);
        Assert.Equal(("4", "50", "500"), (TextOf(Controls.ProgressLevel).Value, TextOf(Controls.ProgressCurrent).Value, TextOf(Controls.ProgressRequired).Value));

        var canvas = EngineObject.FindObjectsOfType<Canvas>().First(c => c.Name == Controls.ProgressCanvas);
        var view = SceneManager.LoadSceneAsync((int)Scenes.View, LoadSceneMode.Additive);
        host.RunUntil(() => view.IsDone, 1);
        Assert.False(canvas.Enabled);
        // View stays loaded here, so it is the arrival of Order that brings the bar back.
        var order = SceneManager.LoadSceneAsync((int)Scenes.Order, LoadSceneMode.Additive);
        host.RunUntil(() => order.IsDone, 1);
        Assert.True(canvas.Enabled);
    }

    /// <summary>
    /// The hint hides only when a game is loaded and the order number is past 1; with no game it
    /// stays visible even at order 2.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(2, false, true)]
    public void First_level_hints_go_away_on_later_levels_of_a_game(int order, bool withGame, bool shown)
    {
        using var host = new TestHost();
        Prefs.SetInt("OrderNumber", order);
        if (withGame) GameScene(host);
        var hint = new GameObject("Hint");
        // The result is read with no frame in between, so the hint decides as it is added; the
        // order number and game must already be in place.
        hint.AddComponent<ShowOnFirstLevel>();
        Assert.Equal(shown, hint.ActiveSelf);
    }

    [Fact]
    public void A_label_shows_the_order_number_each_time_it_is_shown()
    {
        using var host = new TestHost();
        Prefs.SetInt("OrderNumber", 7);
        var canvas = SceneKit.MakeCanvas("Canvas");
        var text = SceneKit.MakeText("Order", canvas.Transform, "");
        StationScenes.Configure<LevelIndicatorUI>(text.GameObject, l => l.Prefix = "Order ");
        Assert.Equal("Order 07", text.Value);
        text.GameObject.SetActive(false);
        // Changed while the label is hidden, so the new number can only appear if showing it reads
        // the saved value again.
        Prefs.SetInt("OrderNumber", 12);
        text.GameObject.SetActive(true);
        Assert.Equal("Order 12", text.Value);
    }

    [Fact]
    public void An_image_follows_whether_its_target_is_active()
    {
        using var host = new TestHost();
        var canvas = SceneKit.MakeCanvas("Canvas");
        var target = new GameObject("Target");
        target.SetActive(false);
        var image = SceneKit.MakePanel("Glow", canvas.Transform, Palette.Honey);
        StationScenes.Configure<ImageFromSceneObject>(image.GameObject, i => i.Target = target);
        // The image copies its target's state during a frame, so each change needs one step before
        // it can be read.
        host.StepFrames(1);
        Assert.False(image.Enabled);
        target.SetActive(true);
        host.StepFrames(1);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void A_loop_counter_stops_its_animation_when_the_third_loop_is_complete_and_speed_sets_the_pace()
    {
        using var host = new TestHost();
        var go = new GameObject("Hand");
        var animator = StationScenes.Configure<Animator>(go, a =>
        {
            var s = a.AddState("Hint", new AnimationClip { Name = "Hint", Length = 1, Loop = true, Tracks = { new AnimationTrack(AnimatedProperty.PositionX, "", new(0, 0), new(1, 1)) } });
            // Ties the pace of this state to the parameter named "Speed"; with a start speed of 2,
            // the one-second clip loops twice a second.
            s.SpeedParameter = "Speed";
            s.Behaviours.Add(new LoopCounter("Hint"));
        });
        var speed = StationScenes.Configure<Speed>(go, s => s._startSpeed = 2);
        Assert.Equal(2, speed.GetSpeed(0));
        host.RunFor(1.4); // 2.8 loops at twice the pace
        Assert.True(animator.Enabled);
        host.RunFor(0.2);
        Assert.False(animator.Enabled);
        // 1.6 s at double pace would reach 3.2 loops, so a time of at most 3.1 shows that the
        // animator stopped just after the third.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3, 3.1f);
    }
}
