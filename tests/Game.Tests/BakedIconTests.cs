/*
 * Checks that the icon images baked beside the program match, pixel for pixel, what BakedIcons
 * draws from shapes now, and that Read gives null rather than an icon of the wrong size.
 */
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests;

public class BakedIconTests
{
    [Fact]
    public void Every_interface_icon_is_baked_next_to_the_program_exactly_as_its_shapes_draw_it()
    {
        var drawn = BakedIcons.DrawAll();
        Assert.Contains(drawn, t => t.Name == "icon-play");
        Assert.Contains(drawn, t => t.Name == "station-icon-brush");
        foreach (var t in drawn)
        {
            var baked = BakedIcons.Read(t.Name, t.Width);
            Assert.True(baked is not null, $"{t.Name} is not baked in {BakedIcons.Folder}");
            Assert.True(t.Pixels.AsSpan().SequenceEqual(baked!.Pixels), $"the baked {t.Name} differs from its shapes (the content build is stale)");
        }
        // The loop proves that each drawn icon has its file; the equal count then catches a
        // leftover PNG that is no longer drawn.
        Assert.Equal(drawn.Count, Directory.GetFiles(BakedIcons.Folder, "*.png").Length);
    }

    [Fact]
    public void A_baked_icon_that_is_missing_or_of_another_size_is_not_used()
    {
        using var host = new TestHost();
        // The same name succeeds at 96, so the null at 64 comes from the size alone.
        Assert.NotNull(BakedIcons.Read("icon-play", 96));
        Assert.Null(BakedIcons.Read("icon-play", 64));
        Assert.Null(BakedIcons.Read("no-such-icon", 96));
    }
}
