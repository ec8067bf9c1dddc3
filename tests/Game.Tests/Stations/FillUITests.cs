/*
 * Drives a score panel through simulated time and checks its bars, numbers and callback. Panel
 * builds the widgets and wires them into a FillUI; each test then calls Setup and advances a
 * TestHost, reading the widgets between steps. The long Setup overload runs fill, polish, clothing
 * and EXP in turn at about a second each, while the short one goes straight to EXP, which is stage
 * 3. The EXP start point comes from the static progression of the Game class, so a test that needs
 * one adds EXP before Setup. The host has to exist before any panel is built.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.UI;

namespace PlushWorks.Game.Tests.Stations;

/// <summary>A score panel built the way the result scene builds it.</summary>
internal sealed class Panel
{
    public readonly FillUI UI;
    public readonly Image Fill, Polish, Clothing, Exp;
    public readonly Text ExpText, RequiredText, LevelText;
    public readonly Text FillText, PolishText, ClothingText, EarnedText;

    public Panel()
    {
        var canvas = SceneKit.MakeCanvas("Canvas");
        Fill = SceneKit.MakeBar("FillBar", canvas.Transform);
        Polish = SceneKit.MakeBar("PolishBar", canvas.Transform);
        Clothing = SceneKit.MakeBar("ClothingBar", canvas.Transform);
        Exp = SceneKit.MakeBar("ExpBar", canvas.Transform);
        ExpText = SceneKit.MakeText("Exp", canvas.Transform, "");
        RequiredText = SceneKit.MakeText("Required", canvas.Transform, "");
        LevelText = SceneKit.MakeText("Level", canvas.Transform, "");
        FillText = SceneKit.MakeText("FillScore", canvas.Transform, "x");
        PolishText = SceneKit.MakeText("PolishScore", canvas.Transform, "x");
        ClothingText = SceneKit.MakeText("ClothingScore", canvas.Transform, "x");
        EarnedText = SceneKit.MakeText("Earned", canvas.Transform, "x");
        // Starting at half, like the "x" texts above, means a later reading of zero can only come
        // from the panel's own reset.
        foreach (var bar in new[] { Fill, Polish, Clothing, Exp }) bar.FillAmount = 0.5f;
        var go = new GameObject("Panel");
        // Kept inactive while the references are assigned, so that FillUI already has its bars and
        // texts when activation wakes it. Activating earlier would let it start with empty fields.
        go.SetActive(false);
        UI = go.AddComponent<FillUI>();
        (UI.FillImage, UI.PolishImage, UI.ClothingImage, UI.ProgressionImage) = (Fill, Polish, Clothing, Exp);
        (UI.ProgressionText, UI.ProgressionRequiredText, UI.ProgressionLevelText) = (ExpText, RequiredText, LevelText);
        (UI.FillText, UI.PolishText, UI.ClothingText, UI.EarnedText) = (FillText, PolishText, ClothingText, EarnedText);
        go.SetActive(true);
    }
}

public class FillUITests
{
    [Fact]
    public void The_three_bars_fill_one_after_the_other_then_the_exp_runs_and_calls_back_once()
    {
        using var host = new TestHost();
        var p = new Panel();
        // No Setup has run yet, so these zeros come from the panel waking up.
        Assert.Equal("0", p.ExpText.Value);
        Assert.All(new[] { p.Fill, p.Polish, p.Clothing, p.Exp }, b => Assert.Equal(0, b.FillAmount));

        int done = 0;
        p.UI.Setup(240, 80, 60, 100, () => done++);
        Assert.Equal(("0", "200", "1"), (p.ExpText.Value, p.RequiredText.Value, p.LevelText.Value));

        // Half of the first second: 80 points make a target of 0.8, so the bar should be near 0.4,
        // with 0.02 of slack for frame steps.
        host.RunFor(0.5);
        Assert.InRange(p.Fill.FillAmount, 0.38f, 0.42f);
        Assert.Equal(0, p.Polish.FillAmount);
        // The total is now 1.05 s; the extra 0.05 carries the run just past the stage boundary, so
        // the bar rests at its target and Stage has moved on.
        host.RunFor(0.55);
        Assert.Equal(0.8f, p.Fill.FillAmount, 3);
        Assert.Equal(1, p.UI.Stage);
        host.RunFor(1);
        Assert.Equal(0.6f, p.Polish.FillAmount, 3);
        host.RunFor(1);
        Assert.Equal(1f, p.Clothing.FillAmount, 3);
        Assert.Equal(3, p.UI.Stage);
        // All three score bars are full here, yet the callback has to wait for the EXP run as
        // well.
        Assert.Equal(0, done);
        host.RunFor(1.05);
        Assert.Equal(1, done);
        Assert.True(p.UI.IsFinished);
        // 240 EXP from 0 at level 1 (requirement 200): rolls over to level 2 with 40 of 300, and says 300.
        Assert.Equal(("40", "2", "300"), (p.ExpText.Value, p.LevelText.Value, p.RequiredText.Value));
        // The bar shows the remainder against the new level's requirement: 240 - 200 = 40, and 40
        // / 300 is about 0.133.
        Assert.Equal(40 / 300f, p.Exp.FillAmount, 3);
        // Idle time after the finish would expose a callback that repeats on later frames.
        host.RunFor(2);
        Assert.Equal(1, done);
        // The panel only shows progression.
        Assert.Equal((1, 0), (Tellwick.PlushWorks.Game.ProgressionLevel, Tellwick.PlushWorks.Game.Progression));
    }

    [Fact]
    public void The_exp_bar_alone_rolls_over_once_into_the_next_level()
    {
        using var host = new TestHost();
        // Level 1 takes 200 of the 450, which leaves 250 towards level 2.
        Tellwick.PlushWorks.Game.AddProgressionEXP(200 + 250); // level 2 with 250 of 300
        var p = new Panel();
        int done = 0;
        p.UI.Setup(240, () => done++);
        Assert.Equal(3, p.UI.Stage);
        Assert.Equal(("250", "300", "2"), (p.ExpText.Value, p.RequiredText.Value, p.LevelText.Value));
        Assert.Equal(250 / 300f, p.Exp.FillAmount, 3);
        // One stage of time is enough, since no score bars come first. 250 + 240 = 490, less the
        // 300 of level 2, gives 190 of 400 at level 3.
        host.RunFor(1.05);
        Assert.Equal(1, done);
        Assert.Equal(("190", "3"), (p.ExpText.Value, p.LevelText.Value));
        Assert.Equal(190 / 400f, p.Exp.FillAmount, 3);
        // The required text follows the bar into the new level.
        Assert.Equal("400", p.RequiredText.Value);

        // A second set-up replays the bar and calls its own callback once.
        int again = 0;
        p.UI.Setup(10, () => again++);
        host.RunFor(1.05);
        Assert.Equal((1, 1), (done, again));
        // The replay starts from the stored progression of 250, not from the 190 shown last: 250 +
        // 10 = 260, with no rollover.
        Assert.Equal("260", p.ExpText.Value);
    }

    [Fact]
    public void More_than_a_level_of_exp_shows_one_rollover_and_a_full_bar()
    {
        using var host = new TestHost();
        var p = new Panel();
        // A null callback is accepted, and the run still reaches IsFinished.
        p.UI.Setup(300, 100, 100, 100, null);
        host.RunFor(4.1);
        Assert.True(p.UI.IsFinished);
        // 300 from 0 at level 1: one rollover to level 2 shows 100 of 300, however large the EXP would be.
        Assert.Equal(("100", "2"), (p.ExpText.Value, p.LevelText.Value));
        var q = new Panel();
        q.UI.Setup(900, null);
        host.RunFor(1.05);
        Assert.Equal(("700", "2"), (q.ExpText.Value, q.LevelText.Value));
        // 900 - 200 leaves 700 against a requirement of 300. The text keeps the raw 700, while the
        // bar stops at 1.
        Assert.Equal(1f, q.Exp.FillAmount);
    }

    [Fact]
    public void Each_score_shows_as_a_number_beside_its_bar_and_the_earned_line_adds_each_bonus()
    {
        using var host = new TestHost();
        var p = new Panel();
        Assert.Equal(("0", "0", "0", ""), (p.FillText.Value, p.PolishText.Value, p.ClothingText.Value, p.EarnedText.Value));
        p.UI.Setup(190, 80, 10, 100, null);
        Assert.Equal("+190 EXP", p.EarnedText.Value);
        host.RunFor(0.5);
        // Halfway to 80 is 40; the range allows for frame steps and rounding.
        Assert.InRange(int.Parse(p.FillText.Value), 36, 44); // counts up with its bar
        Assert.Equal("0", p.PolishText.Value);
        host.RunFor(3.6);
        Assert.True(p.UI.IsFinished);
        Assert.Equal(("80", "10", "100"), (p.FillText.Value, p.PolishText.Value, p.ClothingText.Value));

        // A double, then a share: each adds the level's EXP once more as a bonus; the numbers stay.
        p.UI.Setup(190, null);
        Assert.Equal("+190 EXP  +190 EXP bonus", p.EarnedText.Value);
        p.UI.Setup(190, null);
        Assert.Equal("+190 EXP  +380 EXP bonus", p.EarnedText.Value);
        Assert.Equal(("80", "10", "100"), (p.FillText.Value, p.PolishText.Value, p.ClothingText.Value));

        // A new level starts its line over.
        p.UI.Setup(0, 0, 0, 0, null);
        // Read without advancing time, so the long overload must reset the line and the numbers at
        // once.
        Assert.Equal(("+0 EXP", "0"), (p.EarnedText.Value, p.FillText.Value));
    }
}
