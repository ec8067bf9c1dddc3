using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using PlushWorks.Sdk.Social;
using PlushWorks.Sdk.Storage;
using Tellwick.Assets;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;
using GameController = Tellwick.PlushWorks.Game;
using Instance = Tellwick.PlushWorks.Doll.Instance;
using User = Tellwick.UniversalUsers.User;
using UsersConnection = Tellwick.UniversalUsers.Connection;

namespace PlushWorks.Game.Tests.Stations;

public class ViewStationTests
{
    /// <summary>
    /// The number is the level that unlocks the accessory. Level 4 has none, so a test that reaches
    /// it can only present a shelf bear.
    /// </summary>
    private static readonly TestAccessory[] Catalog =
    {
        new("TopHat", BodyPartType.Head, 2),
        new("Sweater", BodyPartType.Belly, 2),
        new("Scarf", BodyPartType.Belly, 3),
        new("Crown", BodyPartType.Head, 5),
    };

    /// <summary>Sets the stored progression to a level and EXP.</summary>
    private static void Progress(int level, int exp)
    {
        // Pays the full requirement of each level below the target, then the remainder. It counts
        // on a fresh progression at level 1 with 0 EXP, which the assertion confirms; for level 1
        // the loop does not run.
        for (int l = 1; l < level; l++) GameController.AddProgressionEXP(GameController.GetRequireProgression(l));
        GameController.AddProgressionEXP(exp);
        Assert.Equal((level, exp), (GameController.ProgressionLevel, GameController.Progression));
    }

    /// <summary>
    /// The result step with a worked bear that matches the order exactly (300 EXP), or with every part dirty
    /// (200 EXP), optionally with a shelf bear that a level unlocks.
    /// </summary>
    private static (StationWorld w, BearView view) Open(int level, int exp, bool dirty = false, int? shelfBearLevel = null, bool online = true, bool demo = true)
    {
        var w = new StationWorld(online);
        // Advertising starts with an online start-up, as the start-up flow does.
        if (online) Tellwick.PlushWorks.AdsManager.Init(Runtime.Current);
        Progress(level, exp);
        var bears = shelfBearLevel is int l ? new[] { ("bears/extra", l) } : null;
        w.Install(StationCatalog.Write(Catalog, bears, demo));
        DollContent.Use(null);
        foreach (var part in w.Bear.Parts) w.Bear.ChangeFill(part, 50);
        w.Bear.ChangeDirt(dirty ? 1 : 0);
        if (shelfBearLevel is int unlock)
        {
            var find = AssetHandler.GetResourcesAsync(new ContentLabelReference("bears"));
            Assert.True(w.Host.RunRealtime(() => find.IsCompleted));
            var shelf = new GameObject("ShelfBear");
            shelf.AddComponent<BearSelectItem>().Setup(find.Result![0], unlock, null, null);
        }
        w.Load(Scenes.View);
        return (w, w.Find<BearView>());
    }

    /// <summary>Plays the score bars on the fast clock, then waits in real time for the content the unlock decision loads.</summary>
    private static void Ready(StationWorld w, BearView view)
    {
        // Long enough for the bars to run out; at 3.5 seconds the view is still not ready.
        w.Host.RunFor(4.1);
        Assert.True(w.Host.RunRealtime(() => view.IsReady, 10), "the result view did not become ready");
    }

    /// <summary>The fill of a score row's bar.</summary>
    private static Image Bar(string row) => StationWorld.Named(row).Transform.Find("Bar/Fill")!.GameObject.GetComponent<Image>()!;

    /// <summary>
    /// Starts from the canvas because Named finds live objects only, while this must also answer
    /// for a hidden button. It reads the button's own flag, not its parents', and a misspelt name
    /// throws instead of returning false.
    /// </summary>
    private static bool Shown(string name) =>
        StationWorld.Named(Controls.ViewCanvas).Transform.Find("SafeArea/" + name)!.GameObject.ActiveSelf;

    [Fact]
    public void The_scores_compare_the_bear_with_the_order_and_the_buttons_follow_the_bars()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        Assert.Equal((100, 0, 100, 200), (view.FillScore, view.PolishScore, view.ClothingScore, view.ProgressionScore));
        Assert.True(w.Bear.GameObject.ActiveSelf);
        Assert.True(w.Order.GameObject.ActiveSelf);
        Assert.Equal("Turntable", w.Bear.Transform.Parent!.Name);
        Assert.Equal(w.OrderParent.Position + (Stage.ResultBearSpot - Stage.OrderBearSpot), w.Bear.Transform.Position);
        Assert.False(view.IsReady);
        Assert.False(Shown(Controls.NextButton));

        w.Host.RunFor(3.5);
        Assert.Equal(1f, Bar(Controls.FillScoreRow).FillAmount, 3);
        Assert.Equal(0f, Bar(Controls.PolishScoreRow).FillAmount, 3);
        Assert.False(view.IsReady);
        // 200 EXP at level 2 (300 required): nothing unlocks, the buttons come at once.
        Assert.True(w.Host.RunRealtime(() => view.IsReady, 5));
        Assert.True(Shown(Controls.NextButton) && Shown(Controls.DoubleButton) && Shown(Controls.ShareButton));
        Assert.False(view.IsUnlockShown);
        Assert.Null(view.UnlockBear);
        Assert.Equal((2, 0), (GameController.ProgressionLevel, GameController.Progression));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Reaching_the_next_level_exactly_presents_its_unlock(int exp, bool unlocks)
    {
        // Level 3 needs 400: 100 + 300 reaches it, 99 + 300 does not.
        var (w, view) = Open(level: 3, exp: exp, shelfBearLevel: 4);
        using var _ = w;
        Ready(w, view);
        Assert.Equal(unlocks, view.IsUnlockShown);
        Assert.Equal(unlocks, view.UnlockBear != null);
        // The unlock card and the next button exclude each other, so exactly one of them is up.
        Assert.Equal(!unlocks, Shown(Controls.NextButton));
    }

    [Fact]
    public void A_shelf_bear_of_the_next_level_is_presented_as_a_display_copy_in_place_of_the_order_bear()
    {
        var (w, view) = Open(level: 1, exp: 0, shelfBearLevel: 2);
        using var _ = w;
        Ready(w, view);
        var shown = view.UnlockBear!;
        Assert.Same(w.OrderParent, shown.Transform.Parent);
        Assert.Null(shown.GetComponent<Instance>());
        Assert.Empty(shown.GetComponentsInChildren<BodyPartRenderer>());
        // The order bear goes once its exit has played.
        w.Host.RunFor(1);
        Assert.False(w.Order.GameObject.ActiveSelf);
        Assert.Equal("New bear unlocked!", StationWorld.Named(Controls.UnlockTitle).GetComponent<Text>()!.Value);
        Assert.False(view.UnlockItems!.GameObject.ActiveSelf);
        Assert.True(StationWorld.Named("Flash").ActiveInHierarchy);
        Assert.False(Shown(Controls.NextButton));

        w.Tap(Controls.CloseUnlockButton);
        Assert.False(view.IsUnlockShown);
        Assert.True(Shown(Controls.NextButton) && Shown(Controls.DoubleButton) && Shown(Controls.ShareButton));
        // The customer's bear is back beside the player's, in the presentation's place.
        Assert.True(shown == null);
        Assert.True(w.Order.GameObject.ActiveSelf);

        int? handed = null;
        view.OnDone += s => handed = s;
        w.Tap(Controls.NextButton);
        Assert.Equal(300, handed);
        w.Host.StepFrames(1);
        Assert.True(shown == null);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The unlock is not swapped in under the card: the customer's bear shrinks away first and the new bear grows in
    /// its place (on the pool of light), ending at its own size, while the player's bear on the turntable is left
    /// alone. With reduced motion both happen at once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_customer_bear_is_taken_off_before_the_new_bear_rises_in_its_place(bool reduceMotion)
    {
        var (w, view) = Open(level: 1, exp: 0, shelfBearLevel: 2);
        using var _ = w;
        Runtime.Current.ReduceMotion = reduceMotion;
        var orderScale = w.Order.Transform.LocalScale;
        var bearScale = w.Bear.Transform.LocalScale;
        Ready(w, view);
        var shown = view.UnlockBear!;
        var reveal = view.GetComponent<UnlockReveal>()!;
        var spotlight = reveal.Spotlight!;
        Assert.True(spotlight.ActiveSelf);
        if (reduceMotion)
        {
            Assert.False(reveal.IsPlaying);
            Assert.False(w.Order.GameObject.ActiveSelf);
            Assert.Equal(Vector3.One, shown.Transform.LocalScale);
        }
        else
        {
            Assert.True(reveal.IsPlaying);
            // At first the customer's bear is still there, going, and the new one has hardly begun.
            Assert.True(w.Order.GameObject.ActiveSelf);
            Assert.True(shown.Transform.LocalScale.Y < 0.5f, $"new bear at {shown.Transform.LocalScale}");
            w.Host.RunFor(0.2);
            Assert.True(w.Order.Transform.LocalScale.Y < orderScale.Y * 0.9f, $"order bear at {w.Order.Transform.LocalScale}");
            w.Host.RunFor(1);
            Assert.False(reveal.IsPlaying);
            Assert.False(w.Order.GameObject.ActiveSelf);
            Assert.Equal(Vector3.One, shown.Transform.LocalScale);
        }
        Assert.True(w.Bear.GameObject.ActiveSelf);
        Assert.Equal(bearScale, w.Bear.Transform.LocalScale);

        // Closing the card puts the light away and brings the customer's bear back: it pops up to its own size.
        view.CloseUnlock();
        Assert.True(w.Order.GameObject.ActiveSelf);
        Assert.False(spotlight.ActiveSelf);
        if (!reduceMotion) Assert.True(w.Order.Transform.LocalScale.Y < orderScale.Y * 0.5f, $"order bear back at {w.Order.Transform.LocalScale}");
        w.Host.RunFor(1);
        Assert.Equal(orderScale, w.Order.Transform.LocalScale);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_a_bear_the_demonstration_bear_wears_every_accessory_of_the_next_level()
    {
        var (w, view) = Open(level: 1, exp: 0);
        using var _ = w;
        Ready(w, view);
        var demo = view.UnlockBear!.GetComponent<Instance>()!;
        Assert.True(w.Host.RunRealtime(() => demo.GetClothing(BodyPartType.Head) != null && demo.GetClothing(BodyPartType.Belly) != null, 5));
        Assert.Equal(("TopHat", "Sweater"), (demo.GetClothing(BodyPartType.Head)!.Name, demo.GetClothing(BodyPartType.Belly)!.Name));
        Assert.Equal("New clothes unlocked!", StationWorld.Named(Controls.UnlockTitle).GetComponent<Text>()!.Value);
        Assert.True(view.IsUnlockShown);
        // Each new item also has a tile with its icon on the card, so a small one is seen too.
        Assert.True(view.UnlockItems!.GameObject.ActiveSelf);
        Assert.Equal(2, view.UnlockItems.Shown);
        w.Tap(Controls.CloseUnlockButton);
        Assert.False(view.UnlockItems.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("MittenL", BodyPartType.LeftHand, "Mitten")]
    [InlineData("MittenR", BodyPartType.RightHand, "Mitten")]
    [InlineData("SlipperR", BodyPartType.RightLeg, "Slipper")]
    [InlineData("TopHat", BodyPartType.Head, "TopHat")]
    [InlineData("VestL", BodyPartType.Belly, "VestL")]
    public void The_two_items_of_a_pair_share_one_tile_on_the_unlock_card(string name, BodyPartType part, string key)
    {
        using var host = new PlushWorks.Engine.Hosting.TestHost();
        var item = new GameObject(name).AddComponent<BodyPartAccessory>();
        item.Type = part;
        Assert.Equal(key, UnlockItemRow.PairKey(item));
    }

    [Fact]
    public void When_the_unlock_cannot_be_presented_the_error_is_logged_and_the_level_can_still_be_finished()
    {
        // Level 2 is reached, but there is neither a shelf bear nor a demonstration bear in the
        // catalog, so the presentation fails and the view falls back to the plain result buttons.
        var (w, view) = Open(level: 1, exp: 0, demo: false);
        using var _ = w;
        Ready(w, view);
        Assert.False(view.IsUnlockShown);
        Assert.True(Shown(Controls.NextButton));
        Assert.True(w.Order.GameObject.ActiveSelf);
        Assert.Contains(w.Errors, e => e.Contains("unlock presentation"));
        int? handed = null;
        view.OnDone += s => handed = s;
        w.Tap(Controls.NextButton);
        Assert.Equal(300, handed);
    }

    [Fact]
    public void Offline_neither_double_nor_share_is_offered_and_next_ends_with_the_single_exp()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true, online: false);
        using var _ = w;
        Ready(w, view);
        Assert.True(Shown(Controls.NextButton));
        Assert.False(Shown(Controls.DoubleButton) || Shown(Controls.ShareButton));
        view.DoubleAd(); // even called directly, no video plays and nothing is added
        // Leaves time for a late video or reward to show itself before the counters are checked.
        w.Host.RunFor(6);
        Assert.Equal(0, view.DoubledTimes);
        Assert.Equal((2, 0), (GameController.ProgressionLevel, GameController.Progression));
        int? handed = null;
        view.OnDone += s => handed = s;
        w.Tap(Controls.NextButton);
        Assert.Equal(view.ProgressionScore, handed);
    }

    [Fact]
    public void A_video_that_never_comes_up_gives_the_double_button_back_with_the_no_video_message()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        // Advertising has started but its network never fills a video: no card, no error, no result.
        var settings = PlushWorks.Sdk.Ads.MediationAgent.Settings.Clone();
        settings.NoFill = true;
        PlushWorks.Sdk.Ads.MediationAgent.Settings = settings;
        Ready(w, view);
        new GameObject("AdPacing").AddComponent<Tellwick.PlushWorks.AdsManager>();
        w.Tap(Controls.DoubleButton);
        var button = StationWorld.Named(Controls.DoubleButton).GetComponent<Button>()!;
        Assert.False(button.Interactable); // asked for, waiting
        int told = w.World.Log.Count(e => e.Message.Contains(BearView.NoVideoMessage));
        w.Host.RunFor(BearView.VideoWaitLimit - 1);
        Assert.Null(PlushWorks.Sdk.Ads.MediationAgent.CurrentCard);
        Assert.False(button.Interactable);
        w.Host.RunFor(1.5);
        Assert.True(button.Interactable);
        Assert.Equal(told + 1, w.World.Log.Count(e => e.Message.Contains(BearView.NoVideoMessage)));
        Assert.False(view.Doubled);
    }

    [Fact]
    public void Double_without_a_video_tells_the_player_and_keeps_its_button_and_a_finished_video_adds_the_exp_once_and_replays_the_bar()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        Ready(w, view);
        // No ad pacing in this world, so no video can come.
        w.Tap(Controls.DoubleButton);
        Assert.False(view.Doubled);
        Assert.True(Shown(Controls.DoubleButton));
        Assert.Contains(w.World.Log, e => e.Message.Contains(BearView.NoVideoMessage)); // told (no message strip here: logged)
        Assert.Equal((2, 0), (GameController.ProgressionLevel, GameController.Progression));

        // What the ad pacing does when the rewarded video ends well.
        var doubling = view.DoubleEXP();
        // The extra EXP is stored at once, before the bar replay has run.
        Assert.Equal((2, 200), (GameController.ProgressionLevel, GameController.Progression));
        var panel = view.GetComponent<Tellwick.PlushWorks.UI.FillUI>()!;
        w.Host.RunFor(0.55);
        // Reached after about half a second, whereas the first run was still going after 3.5
        // seconds.
        Assert.Equal(3, panel.Stage);
        // 200 stored + 200 still to come at the end of the level reaches level 3 (300): the unlock follows.
        Assert.True(w.Host.RunRealtime(() => view.IsUnlockShown, 10));
        Assert.True(doubling.IsCompletedSuccessfully);
        Assert.Equal(1, view.DoubledTimes);
        // Presenting the unlock does not raise the level: the other 200 EXP are stored only after
        // OnDone hands them on.
        Assert.Equal((2, 200), (GameController.ProgressionLevel, GameController.Progression));
    }

    [Fact]
    public void An_unlock_card_after_a_double_takes_the_result_buttons_away_until_it_is_closed()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        // A list rather than a single value, so that a second call of OnDone would be noticed.
        var handed = new List<int>();
        view.OnDone += s => handed.Add(s);
        Ready(w, view);
        Assert.True(Shown(Controls.NextButton));
        Assert.False(view.IsUnlockShown);
        // The doubled EXP reaches level 3: its card comes while next is already up.
        var doubling = view.DoubleEXP();
        Assert.True(w.Host.RunRealtime(() => view.IsUnlockShown, 10));
        Assert.False(Shown(Controls.NextButton));
        Assert.False(Shown(Controls.ShareButton));
        w.Tap(Controls.CloseUnlockButton);
        Assert.False(view.IsUnlockShown);
        Assert.True(Shown(Controls.NextButton));
        Assert.True(Shown(Controls.ShareButton));
        Assert.True(doubling.IsCompletedSuccessfully);
        Assert.Empty(handed); // only next ends the level
        w.Tap(Controls.NextButton);
        Assert.Single(handed);
    }

    [Fact]
    public void Quitting_on_the_result_hands_on_its_exp_once_as_next_does_and_not_before_it_is_ready()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        var handed = new List<int>();
        view.OnDone += s => handed.Add(s);
        view.FinishOnQuit(); // the bars are still running: nothing was shown yet
        Assert.Empty(handed);
        Ready(w, view);
        // Quit, next and quit again compete for the same result; only the first may hand on the
        // 200 EXP.
        view.FinishOnQuit();
        view.Done();
        view.FinishOnQuit();
        Assert.Equal(new[] { 200 }, handed);
    }

    [Fact]
    public void Next_during_the_replay_after_a_double_leaves_no_demonstration_bear_behind()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        Ready(w, view);
        // The doubled EXP reaches level 3, whose accessories the demonstration bear would present.
        var replay = view.DoubleEXP();
        var panel = view.GetComponent<Tellwick.PlushWorks.UI.FillUI>()!;
        // Stops the moment the replayed bar ends, so the level is left while the presentation is
        // still loading.
        Assert.True(w.Host.RunUntil(() => panel.IsFinished, 10));
        // The presentation is on its way (content loads) when the player presses next and the level ends.
        view.Done();
        SceneManager.UnloadSceneAsync((int)Scenes.View);
        // The condition is never true, so this runs the full three seconds and lets late content
        // arrive after the view has gone.
        w.Host.RunRealtime(() => false, 3);
        Assert.True(view == null);
        // Looks for anything under the order parent besides the order bear, ignoring children
        // already destroyed. Names are collected so a failure says what was left.
        var left = w.OrderParent.Children.Where(c => c.GameObject != w.Order.GameObject && !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name).ToList();
        Assert.Empty(left);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Sharing_logs_in_first_then_shares_adds_the_exp_once_and_reports_it()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        bool ready = false;
        UsersConnection.OnReady += () => ready = true;
        UsersConnection.Connect();
        Assert.True(w.Host.RunUntil(() => ready, 2));
        // This gives the game a logged-in user; the social login is separate, and its dialog still
        // has to appear below.
        if (!User.Current.IsLogged) User.OfflineUser(null);
        Ready(w, view);

        w.Tap(Controls.ShareButton);
        // Without a social login the tap opens the login dialog first, and accepting it leads on
        // to the share dialog without a second tap.
        Assert.True(w.Host.RunUntil(() => SocialSdk.CurrentDialog is { Kind: SocialDialogKind.Login }, 3));
        SocialSdk.CurrentDialog!.Accept();
        Assert.True(w.Host.RunUntil(() => SocialSdk.CurrentDialog is { Kind: SocialDialogKind.Share }, 3));
        var dialog = SocialSdk.CurrentDialog!;
        dialog.Accept();
        Assert.True(w.Host.RunUntil(() => view.Shared, 3));
        Assert.False(Shown(Controls.ShareButton));
        Assert.True(Shown(Controls.DoubleButton));
        // Sharing goes through the same counter as doubling, so one share counts as 1 and stores
        // 200 EXP.
        Assert.True(w.Host.RunUntil(() => view.DoubledTimes == 1, 2));
        Assert.Equal((2, 200), (GameController.ProgressionLevel, GameController.Progression));
        Assert.True(w.Host.RunUntil(() => AnalyticsStore.Current.ReadAll().Any(e => e.Name == "Share"), 3));
        // Pressing share again does nothing more.
        Assert.False(Shown(Controls.ShareButton));
    }

    [Fact]
    public void Swipes_spin_the_turntable_against_their_direction_and_the_spin_runs_down()
    {
        var (w, view) = Open(level: 2, exp: 0, dirty: true);
        using var _ = w;
        Ready(w, view);
        var turntable = w.Bear.Transform.Parent!;
        var start = turntable.LocalRotation;
        w.Host.Input.Drag(100, 600, 300, 600, 0.3f);
        w.Host.RunInput();
        // A drag to the right gives a negative speed; the range checks the sign and keeps the size
        // within 1000.
        Assert.InRange(view.CurrentSpeed, -1000, -1);
        Assert.NotEqual(start, turntable.LocalRotation);
        w.Host.Input.Drag(300, 600, 200, 600, 0.2f);
        // Only a few frames are stepped, to read the speed soon after the drag to the left has
        // begun; the rest of the input is played afterwards.
        w.Host.StepFrames(5);
        Assert.True(view.CurrentSpeed > 0);
        w.Host.RunInput();
        w.Host.RunFor(10.1);
        // The speed must end at exactly 0, not merely close to it, or the turntable would keep
        // creeping in the half second that follows.
        Assert.Equal(0, view.CurrentSpeed);
        var rest = turntable.LocalRotation;
        w.Host.RunFor(0.5);
        Assert.Equal(rest, turntable.LocalRotation);
    }
}
