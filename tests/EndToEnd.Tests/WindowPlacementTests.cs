using PlushWorks.Engine;
using PlushWorks.Engine.RaylibBackend;

namespace PlushWorks.EndToEnd.Tests;

public class WindowPlacementTests
{
    private static readonly WindowPlacement[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, 540, 960, true)]     // on the first monitor
    [InlineData(2000, 40, 540, 960, true)]    // on the second
    [InlineData(3300, 40, 540, 960, false)]   // the second monitor is gone or moved: off every screen
    [InlineData(-600, 40, 540, 960, false)]   // left of everything
    [InlineData(1900, 40, 540, 960, false)]   // its title bar straddles the seam, too little of it to grab
    [InlineData(100, 1060, 540, 960, false)]  // its title bar below the bottom edge
    [InlineData(0, 0, 1920, 1080, true)]      // exactly the first monitor
    [InlineData(2000, 0, 1300, 960, false)]   // wider than the monitor it is on
    [InlineData(100, 80, 100, 960, false)]    // smaller than the game's smallest window
    public void A_remembered_window_counts_only_where_a_monitor_shows_it(int x, int y, int w, int h, bool fits) =>
        Assert.Equal(fits, RaylibBackend.FitsAMonitor(new WindowPlacement(x, y, w, h), TwoMonitors));
}
