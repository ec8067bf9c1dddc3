/*
 * Drives the bear selection step with simulated taps and drags, then checks the BearSelect
 * station, the shelf items and the controls on screen. All but the last test start from
 * AtSelection, which plays a FlowWorld up to this step and returns it undisposed, so the test
 * takes over its disposal. The last test opens the selection scene in a bare TestHost to see how
 * the station behaves with no game around it.
 */
using System.Numerics;
using PlushWorks.Engine;
using Tellwick.Assets;
using Tellwick.PlushWorks;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Flow;

public class SelectionTests
{
    /// <summary>A world at the selection step with bears of levels 0, 0 and 5 (the last locked at level 1).</summary>
    private static (FlowWorld w, BearSelect select, BearSelectItem a, BearSelectItem b, BearSelectItem locked) AtSelection(int[]? levels = null)
    {
        var w = new FlowWorld(levels ?? new[] { 0, 0, 5 });
        w.PlayToOrder();
        w.TapButton(Controls.NextButton);
        w.WaitForSelect();
        // The tuple names follow list position: the tests rely on the third entry being the bear
        // with the highest level, so other level arrays need at least three bears and must keep
        // that order.
        var items = w.ShelfBears();
        var select = w.Station<BearSelect>(Scenes.Select);
        return (w, select, items[0], items[1], items[2]);
    }

    /// <summary>
    /// A chosen bear stands one unit along Z from its slot. The comparison is exact, so a bear part
    /// of the way between the two places satisfies neither Forward nor InSlot.
    /// </summary>
    private static bool Forward(BearSelectItem i) => i.Transform.LocalPosition == new Vector3(0, 0, 1);
    private static bool InSlot(BearSelectItem i) => i.Transform.LocalPosition == Vector3.Zero;

    [Fact]
    public void Taps_select_switch_and_deselect_and_the_next_button_follows()
    {
        var (w, select, a, b, _) = AtSelection();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var ownedWorld = w;
        Assert.Null(w.FindButton(Controls.SelectNextButton));
        Assert.True(w.Visible(Controls.SelectHint));

        w.TapWorld(FlowWorld.TapPoint(a));
        Assert.True(Forward(a));
        Assert.Same(a, select.SelectedItem);
        Assert.NotNull(w.FindButton(Controls.SelectNextButton));
        Assert.False(w.Visible(Controls.SelectHint));

        w.TapWorld(FlowWorld.TapPoint(b));
        // Only one bear is out at a time: taking b has to put a back.
        Assert.True(InSlot(a));
        Assert.True(Forward(b));
        Assert.NotNull(w.FindButton(Controls.SelectNextButton));

        // Aimed one unit further along Z, the same offset that b received when it was chosen.
        w.TapWorld(FlowWorld.TapPoint(b) + new Vector3(0, 0, 1));
        Assert.True(InSlot(b));
        Assert.Null(select.SelectedItem);
        Assert.Null(w.FindButton(Controls.SelectNextButton));
    }

    [Fact]
    public void A_locked_bear_is_not_taken_and_next_still_commits_the_earlier_choice_once()
    {
        var (w, select, a, _, locked) = AtSelection();
        using var ownedWorld = w;
        var chosen = new List<IResourceLocation>();
        select.OnSelect += chosen.Add;

        w.TapWorld(FlowWorld.TapPoint(a));
        w.TapWorld(FlowWorld.TapPoint(locked));
        // The choice stays as it was, and the player is told when the bear unlocks.
        Assert.True(Forward(a));
        Assert.Same(a, select.SelectedItem);
        Assert.True(InSlot(locked));
        Assert.NotNull(w.FindButton(Controls.SelectNextButton));
        Assert.Equal("Unlocks at level 5", EngineObject.FindObjectOfType<ScreenMessage>()!.Current);

        select.Select();
        // The second commit must raise nothing: the list below has to hold exactly one location,
        // that of the bear chosen before the locked one was tapped.
        select.Select();
        Assert.Equal(new[] { a.ResourceLocation! }, chosen);
        Assert.True(InSlot(a));
    }

    [Theory]
    [InlineData(0f, true)]   // a tap
    [InlineData(8f, true)]   // a tap with a little jitter
    [InlineData(40f, false)] // a swipe of the shelf
    [InlineData(150f, false)]
    public void Only_a_press_and_release_without_travel_picks_the_bear_it_started_on(float travel, bool picks)
    {
        var (w, select, a, _, _) = AtSelection();
        using var ownedWorld = w;
        // Projects the bear's tap point to the screen so that the press starts on the bear. Only X
        // changes on the way to the release, and the cases place the limit somewhere between 8 and
        // 40 without pinning it.
        var p = Camera.Main!.WorldToScreenPoint(FlowWorld.TapPoint(a));
        w.Host.Input.Drag(p.X, p.Y, p.X + travel, p.Y, 0.2f);
        w.Host.RunInput();
        Assert.Equal(picks, select.SelectedItem == a);
        // The comparison above would also be false if a neighbouring bear had been picked, so a
        // swipe must leave no selection at all.
        if (!picks) Assert.Null(select.SelectedItem);
    }

    [Fact]
    public void Only_locked_bears_wear_a_lock_badge_with_their_unlock_level()
    {
        var (w, select, _, _, locked) = AtSelection();
        using var ownedWorld = w;
        w.Host.StepFrames(2);
        // Three bears stand on the shelf, and a single badge means that the two level 0 bears have
        // none.
        var badge = Assert.Single(select.LockBadges);
        Assert.True(badge.ActiveInHierarchy);
        var level = badge.GetComponentsInChildren<PlushWorks.Engine.UI.Text>().Single(t => t.Name == Controls.LockLevel);
        Assert.Equal("Level 5", level.Value);
        // The badge tracks the bear's own transform, which ties it to the right bear and not just
        // to the right level text.
        Assert.Same(locked.Transform, badge.GetComponent<Tellwick.PlushWorks.UI.FollowWorldPoint>()!._target);
    }

    [Fact]
    public void A_bear_at_the_current_level_can_be_chosen_and_a_higher_one_unlocks_after_a_level_up()
    {
        var (w, select, _, _, locked) = AtSelection(new[] { 0, 1, 2 });
        using var ownedWorld = w;
        var items = w.ShelfBears();
        // The player is at level 1 here, so this bear sits exactly on the limit: a bear is locked
        // only when its level is above the player's.
        var atLevel = items.Single(i => i.UnlockLevel == 1);
        var higher = items.Single(i => i.UnlockLevel == 2);
        w.TapWorld(FlowWorld.TapPoint(atLevel));
        Assert.Same(atLevel, select.SelectedItem);

        // Inactive renderers are searched too, and the name of the drawn material tells whether
        // the bear shows as locked.
        string Material(BearSelectItem i) => i.GetComponentsInChildren<SkinnedMeshRenderer>(true).First().DrawMaterial!.Name;
        Assert.StartsWith("Locked", Material(higher));

        // Finish this level with enough EXP to reach level 2: the shelf refreshes without being rebuilt.
        w.TapButton(Controls.SelectNextButton);
        w.FinishStep(Scenes.Fill);
        w.FinishStep(Scenes.Clean);
        w.FinishStep(Scenes.Clothing);
        w.RunUntil(() => w.Loaded(Scenes.View) && !w.Loaded(Scenes.Clothing), what: "the result");
        // Level 1 requires 200 EXP, so this score is just enough for level 2, the level that the
        // higher bear needs.
        w.Station<TestResult>(Scenes.View).Finish(200);
        w.RunUntil(() => GameController.ProgressionLevel == 2, what: "level 2");
        Assert.DoesNotContain("Locked", Material(higher));
        Assert.Same(higher, w.ShelfBears().Single(i => i.UnlockLevel == 2));
    }

    [Fact]
    public void A_selection_station_opened_without_the_game_stays_inert()
    {
        using var host = new PlushWorks.Engine.Hosting.TestHost();
        // The scenes must be registered before one can be loaded by its index.
        GameBoot.RegisterScenes();
        SceneManager.LoadSceneAsync((int)Scenes.Select, LoadSceneMode.Single);
        host.StepFrames(3);
        var select = EngineObject.FindObjectsOfType<BearSelect>().Single();
        Assert.False(select.Enabled);
        var chosen = 0;
        select.OnSelect += _ => chosen++;
        // A disabled component can still be called directly, so the commit is made by hand to show
        // that it raises no event.
        select.Select();
        Assert.Equal(0, chosen);
    }
}
