/*
 * Checks the fill, polish and clothing scores, first as plain formulas and then on spawned bears.
 * The static FillScore and PolishScore rate one part from numbers, while the instance methods read
 * those numbers from a bear, and for fill and clothing from an order bear as well. Without a part
 * argument they average the six scored parts. Halves round to the even number, both per part and
 * in the mean.
 */
using PlushWorks.Engine;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Doll;

public class ScoreTests
{
    /// <summary>
    /// The score falls with the distance from the order relative to the order: 40 against 50 is off
    /// by 10/50, giving 80. A distance as large as the order or larger gives 0, so -20 against 50
    /// does not go negative. Equal fills give 100 first, which avoids dividing by an order of zero.
    /// </summary>
    [Theory]
    [InlineData(50, 50, 100)]
    [InlineData(40, 50, 80)]
    [InlineData(60, 50, 80)]   // overfilling costs as much as underfilling
    [InlineData(100, 50, 0)]
    [InlineData(0, 50, 0)]
    [InlineData(-20, 50, 0)]
    [InlineData(0, 0, 100)]    // equal fills, even at zero
    [InlineData(49.75, 50, 100)] // 99.5 rounds to the even 100
    [InlineData(49.25, 50, 98)]  // 98.5 rounds to the even 98
    public void Fill_score_of_a_part(double worked, double order, int expected) =>
        Assert.Equal(expected, Instance.FillScore(worked, order));

    /// <summary>
    /// Overfill selects a base score from bands whose upper bound is included: 100 up to 10, 98 up
    /// to 20, 95 up to 40, 80 up to 80, then 50. Dirt scales that base down: overfill 50 with dirt
    /// 0.25 gives 80 * 0.75 = 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(10, 0, 100)]
    [InlineData(10.5, 0, 98)]
    [InlineData(20, 0, 98)]
    [InlineData(20.5, 0, 95)]
    [InlineData(40, 0, 95)]
    [InlineData(40.5, 0, 80)]
    [InlineData(80, 0, 80)]
    [InlineData(80.5, 0, 50)]
    [InlineData(100, 0, 50)]
    [InlineData(50, 0.25, 60)]
    [InlineData(0, 1, 0)]
    [InlineData(90, 1, 0)]
    [InlineData(15, 0.75, 24)]  // 24.5 rounds to the even 24
    [InlineData(15, 0.25, 74)]  // 73.5 rounds to the even 74
    public void Polish_score_of_a_part(double overfill, double dirt, int expected) =>
        Assert.Equal(expected, Instance.PolishScore(overfill, dirt));

    [Theory]
    [InlineData(97, 100)] // 597 / 6 = 99.5 -> 100
    [InlineData(91, 98)]  // 591 / 6 = 98.5 -> 98
    [InlineData(94, 99)]
    [InlineData(0, 83)]
    public void The_mean_of_the_six_parts_rounds_half_to_even(float lastPart, int expected)
    {
        using var w = new BearWorld();
        var order = Bears.Spawn("Order");
        var worked = Bears.Spawn("Worked");
        // With an order of 100 a part's score equals its fill, so lastPart is directly the sixth
        // score beside five of 100.
        order.ChangeFill(100);
        worked.ChangeFill(100);
        worked.ChangeFill(BodyPartType.RightLeg, lastPart);
        Assert.Equal(expected, worked.GetFillScore(order));
        Assert.Equal((int)lastPart, worked.GetFillScore(order, BodyPartType.RightLeg));
    }

    [Fact]
    public void Polish_score_reads_overfill_and_dirt_of_every_scored_part()
    {
        using var w = new BearWorld();
        var bear = Bears.Spawn();
        bear.ChangeFill(50);
        Assert.Equal(100, bear.GetPolishScore());
        bear.ChangeDirt(BodyPartType.Head, 0.25f);
        // Overfill 50 has the base 80, and a quarter dirt leaves 60. The other five parts keep
        // 100, which makes the sum 560.
        bear.AddOverFill(BodyPartType.Head, 50);
        bear.ChangeDirt(BodyPartType.Legs, 1); // not scored
        Assert.Equal(60, bear.GetPolishScore(BodyPartType.Head));
        Assert.Equal(93, bear.GetPolishScore()); // 560 / 6 = 93.33
    }

    [Fact]
    public void Clothing_score_compares_the_items_worn_by_name()
    {
        using var w = new BearWorld();
        var order = Bears.Spawn("Order");
        var worked = Bears.Spawn("Worked");
        var hat = w.Content.Add("hat", Clothes.Item("Hat", BodyPartType.Head));
        var sock = w.Content.Add("sock", Clothes.Item("Sock", BodyPartType.LeftLeg));
        var vest = w.Content.Add("vest", Clothes.Item("Vest", BodyPartType.Belly));
        var scarf = w.Content.Add("scarf", Clothes.Item("Scarf", BodyPartType.Belly));
        // Two bare bears agree on every part, so nothing worn on both sides counts as a match.
        Assert.Equal(100, worked.GetClothingScore(order));

        order.AddAccessory(BodyPartType.Head, hat, BodyPartType.None);
        worked.AddAccessory(BodyPartType.Head, hat, BodyPartType.None);
        order.AddAccessory(BodyPartType.Belly, vest, BodyPartType.None);
        worked.AddAccessory(BodyPartType.Belly, scarf, BodyPartType.None);
        worked.AddAccessory(BodyPartType.LeftLeg, sock, BodyPartType.None); // an item on the worked bear only
        w.Host.StepFrames(3);

        Assert.Equal(100, worked.GetClothingScore(order, BodyPartType.Head));
        Assert.Equal(0, worked.GetClothingScore(order, BodyPartType.Belly));
        Assert.Equal(0, worked.GetClothingScore(order, BodyPartType.LeftLeg));
        Assert.Equal(100, worked.GetClothingScore(order, BodyPartType.RightLeg));
        // The head, both hands and the right leg score 100; the belly and the left leg score 0.
        Assert.Equal(67, worked.GetClothingScore(order)); // 400 / 6
    }

    [Fact]
    public void Scoring_against_a_bear_that_lacks_a_scored_part_is_a_missing_key_error()
    {
        using var w = new BearWorld();
        var order = Bears.Spawn("Order", new[] { BodyPartType.Head, BodyPartType.Belly });
        var worked = Bears.Spawn("Worked");
        // The missing part is on the order passed as argument, and the message names that bear.
        // The polish call below fails on the bear being scored itself.
        var e = Assert.Throws<KeyNotFoundException>(() => worked.GetFillScore(order));
        Assert.Contains("'Order", e.Message);
        Assert.Throws<KeyNotFoundException>(() => order.GetPolishScore());
    }
}
