/*
 * Follows an order from the choice of bears to the card the player reads. One test calls
 * BearOrder.ActiveBears directly with hand-made templates; the others run a FlowWorld, which plays
 * the game up to the order station. They check that a seed repeats its order, that the bear
 * appears only after the camera blend and is handed on unchanged, and that the card shows the
 * bear's fills.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Cameras;
using PlushWorks.Game.Tests.Doll;
using Tellwick.Assets;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Flow;

public class OrderTests
{
    /// <summary>
    /// The last array holds indexes into the first. A bear counts when 0 &lt;= level &lt;=
    /// progression: with levels 0, 1, 2, -1, 3 and progression 2, the -1 and the 3 drop out and
    /// indexes 0, 1, 2 remain. No match gives an empty list, not an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, -1, 3 }, 2, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 0, 1 }, 1, new[] { 0, 1, 2 })]
    [InlineData(new[] { -1, 0 }, 5, new[] { 1 })]
    [InlineData(new[] { 2, 3 }, 1, new int[0])]
    public void Only_bears_from_level_zero_up_to_the_progression_level_are_ordered(int[] levels, int progression, int[] expected)
    {
        using var host = new PlushWorks.Engine.Hosting.TestHost();
        // Locations and templates are matched by position, so both lists must be built from the
        // same levels in the same order.
        var locations = levels.Select((_, i) => (IResourceLocation)new TestLocation($"bear-{i}")).ToList();
        var templates = levels.Select((l, i) => Bears.Template($"Bear{i}", unlockLevel: l)).ToList();
        var active = BearOrder.ActiveBears(locations, templates, progression);
        Assert.Equal(expected.Select(i => locations[i]), active);
    }

    /// <summary>
    /// Each call runs a world of its own and reads the fills into an array before that world is
    /// disposed, so two results can be compared afterwards.
    /// </summary>
    private static (string bear, float[] fills) MakeOrder(int seed)
    {
        using var w = new FlowWorld(new[] { 0, 0, 0, 0, 0 }, seed);
        var order = w.PlayToOrder();
        var bear = order.OrderBear!;
        return (bear.Name, BodyPartTypeHelper.ScoredParts.Select(p => bear.GetFill(p)).ToArray());
    }

    [Fact]
    public void The_same_seed_makes_the_same_order()
    {
        var first = MakeOrder(41);
        var again = MakeOrder(41);
        Assert.Equal(first.bear, again.bear);
        Assert.Equal(first.fills, again.fills);
        Assert.All(first.fills, f => Assert.InRange(f, 10, 100));
        // Guards against fills that ignore the seed: at least one of six other seeds must give
        // different ones.
        var others = Enumerable.Range(1, 6).Select(MakeOrder).ToList();
        Assert.Contains(others, o => !o.fills.SequenceEqual(first.fills));
    }

    [Fact]
    public void The_order_bear_is_made_after_the_intro_blend_and_done_hands_over_exactly_that_bear()
    {
        using var w = new FlowWorld();
        // The steps are taken one by one here, because the frame hook and the OnDone handler must
        // be in place before play is pressed.
        w.Boot();
        w.RunUntil(() => w.FindButton(Controls.PlayButton) is not null, what: "the play button");
        var order = w.Station<BearOrder>(Scenes.Order);
        var brain = EngineObject.FindObjectOfType<CameraBrain>()!;
        bool? blendingWhenMade = null;
        w.Host.Runtime.AfterFrame += () =>
        {
            // Recorded once, in the first frame that has a bear; later frames must not overwrite
            // it.
            if (blendingWhenMade is null && EngineObject.FindObjectsOfType<Instance>().Count > 0) blendingWhenMade = brain.IsBlending;
        };

        var handed = new List<(Instance bear, IResourceLocation loc)>();
        order.OnDone += (b, l) => handed.Add((b, l));
        order.Done(); // not ready yet: nothing
        Assert.Empty(handed);

        w.TapButton(Controls.PlayButton);
        Assert.Equal(0, w.Rig!.IntroCamera!.Priority);
        Assert.Null(w.FindButton(Controls.PlayButton));
        Assert.False(w.Visible(Controls.OrderView));
        w.RunUntil(() => order.IsReady, what: "the order bear");
        // A null fails here too, so this also proves that the hook saw a bear being made.
        Assert.False(blendingWhenMade);
        Assert.True(w.Visible(Controls.OrderView));
        Assert.Same(w.Rig.OrderBearParent, order.OrderBear!.Transform.Parent);

        w.TapButton(Controls.NextButton);
        var (bear, loc) = Assert.Single(handed);
        Assert.Same(order.OrderBear, bear);
        Assert.StartsWith("bears/bear-", loc.PrimaryKey);
        Assert.Same(bear, w.Game!.OrderBear);
        Assert.Equal("OrderBear", bear.Name);
        Assert.Same(loc, w.Game.OrderBearResource);
    }

    [Fact]
    public void The_order_card_shows_the_order_number_and_each_part_fill()
    {
        using var w = new FlowWorld();
        var order = w.PlayToOrder();
        w.Host.StepFrames(2);
        var texts = EngineObject.FindObjectsOfType<PlushWorks.Engine.UI.Text>();
        Assert.Contains(texts, t => t.Name == Controls.OrderTitle && t.Value == "Order 01"); // as the top bar writes it
        var bars = EngineObject.FindObjectsOfType<PlushWorks.Engine.UI.Image>().Where(i => i.Name == "Fill" && i.Transform.Parent!.Name == Controls.FillBar).ToList();
        Assert.Equal(6, bars.Count);
        // A fill is a percentage while a bar takes 0 to 1, so 65 is expected as 0.65. Both sides
        // are sorted so that the order in which the bars are found does not matter.
        var expected = BodyPartTypeHelper.ScoredParts.Select(p => MathX.Clamp01(order.OrderBear!.GetFill(p) / 100f)).OrderBy(f => f);
        Assert.Equal(expected, bars.Select(b => b.FillAmount).OrderBy(f => f));
        Assert.All(texts.Where(t => t.Name == Controls.NoClothing), t => Assert.True(t.GameObject.ActiveInHierarchy)); // no clothes offered
        // The trousers have a row of their own for what is worn, without a fill bar (they follow the belly).
        var legs = texts.Single(t => t.Name == Controls.PartName && t.Value == "Trousers").Transform.Parent!;
        Assert.Null(legs.Find(Controls.FillBar));
        Assert.True(legs.Find("ClothingSlot/NoClothing")!.GameObject.ActiveInHierarchy);
        // One more than the six fill bars, since the trousers' row has a clothing slot but no bar.
        Assert.Equal(7, texts.Count(t => t.Name == Controls.NoClothing));
        // The next button comes with the card, which fades in over a quarter of a second once its rows are final.
        var card = EngineObject.FindObjectOfType<OrderCard>()!;
        Assert.True(w.FindButton(Controls.NextButton) is { GameObject.ActiveInHierarchy: true });
        Assert.True(card.IsComplete);
        w.Host.StepFrames(20);
        Assert.True(card.IsPresented);
    }
}
