/*
 * Checks the particle styles JSON from both sides: the shipped file must give the expected effect
 * values, and damaged copies must be rejected with a useful message. The first test reads the
 * effects on a default host. The second writes an edited copy to a temporary folder, points a
 * host's ResourcesDir at it and reads Effects.Styles, which is where the error surfaces.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Stations;

/// <summary>The particle styles file: what it says reaches the effects, and a broken edit is refused by name.</summary>
public class ParticleStylesTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", ParticleStyles.AssetName + ".json"));

    [Fact]
    public void The_shipped_styles_reach_the_effects_and_a_style_like_another_changes_only_what_it_names()
    {
        using var host = new TestHost();
        Assert.Equal(0.034f, Effects.CottonPuff.Size);
        Assert.Equal(ParticleShape.Circle, Effects.Dust.Shape); // left out: the engine's default
        Assert.Equal(ParticleShape.Star, Effects.Sparkle.Shape);
        var confetti = Effects.Styles["Confetti"];
        var shower = Effects.Styles["ConfettiShower"];
        Assert.Equal((80f, -160f, 3.2f), (shower.Speed, shower.Gravity.Y, shower.Life));
        // ConfettiShower is declared "Like" Confetti, so the fields it does not set itself must
        // equal Confetti's.
        Assert.Equal((confetti.Size, confetti.Spin, confetti.Drag, confetti.Shape, confetti.Layer),
            (shower.Size, shower.Spin, shower.Drag, shower.Shape, shower.Layer));
        Assert.Equal(ParticleLayer.Overlay, shower.Layer);
        Assert.Equal(6, Effects.Styles.ConfettiColours.Length);
    }

    [Theory]
    [InlineData("\"Spin\": 4,", "\"Spinn\": 4,", "Spinn")] // a misspelt field
    [InlineData("\"Styles\": {", "\"Styles\": { \"Smoke\": {},", "Smoke")] // a style the game does not draw
    [InlineData("\"ConfettiShower\":", "\"ConfettiShowr\":", "Styles.ConfettiShower")] // a style missing
    [InlineData("\"Like\": \"Confetti\"", "\"Like\": \"Confeti\"", "Like")]
    [InlineData("\"Gravity\": [0, -160, 0]", "\"Gravity\": [0, -160]", "Gravity")]
    [InlineData("\"Shape\": \"Ring\"", "\"Shape\": \"Rng\"", "Shape")]
    public void A_broken_edit_is_refused_naming_the_file_and_the_key(string find, string replace, string key)
    {
        // Guards the case itself: if the shipped text no longer held this fragment, Replace would
        // change nothing and the file would stay valid.
        Assert.Contains(find, Shipped);
        // A fresh GUID gives each case its own folder, so runs cannot overwrite one another's
        // file.
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-styles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, ParticleStyles.AssetName + ".json"), Shipped.Replace(find, replace));
            using var host = new TestHost(new RuntimeOptions { ResourcesDir = dir });
            var e = Assert.Throws<ContentException>(() => Effects.Styles);
            Assert.Contains(ParticleStyles.AssetName + ".json", e.Message);
            Assert.Contains(key, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
