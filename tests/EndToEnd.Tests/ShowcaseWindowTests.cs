/*
 * Runs the game's showcase in a real window as a separate process and judges it by the PNG files
 * it leaves behind. Each test passes a screenshot folder, a window size and a quit time, checks
 * the exit code, then loads the last picture by name. Points of the scene and the interface are
 * converted to window pixels and compared with the backdrop in the same row. The tests are skipped
 * where no window can be opened.
 */
using System.Numerics;
using PlushWorks.App;
using PlushWorks.Engine;

namespace PlushWorks.EndToEnd.Tests;

public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_showcase_writes_screenshots_in_which_the_bear_and_the_interface_stand_out()
    {
        var shots = Path.Combine(_dir, "out");
        var run = WindowProcess.Run(
            ["--showcase", "--screenshot-dir", shots, "--quit-after", "3", "--data-dir", Path.Combine(_dir, "data"), "--size", "540x960"],
            TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"plushworks exited with {run.ExitCode}:\n{run.Output}");

        // A missing folder becomes an empty list, so the next assertion fails with the program's
        // output instead of a bare directory exception.
        var files = Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        Assert.True(files.Length > 0, $"no screenshot in {shots}:\n{run.Output}");
        Assert.Equal("0001-start.png", Path.GetFileName(files[0]));

        // Names start with a zero-padded number, so ordinal order is capture order and the last
        // entry is the latest picture.
        var pic = Picture.Load(files[^1]);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 200, $"the picture looks blank ({pic.DistinctColours()} colours)");

        // The belly of the bear and the "Stuff" button each differ plainly from the backdrop beside them.
        var belly = Showcase.WorldToWindow(Showcase.BellyPosition, 540, 960);
        var button = Showcase.ToWindow(Showcase.StuffButton, 540, 960).Center;
        foreach (var (what, p) in new[] { ("bear", belly), ("button", button) })
        {
            // The reference is taken 3 pixels from the left edge in the same row, so a backdrop
            // that changes from top to bottom does not distort the comparison.
            var backdrop = pic.At(3, p.Y);
            var seen = pic.At(p.X, p.Y);
            Assert.True(Picture.Distance(seen, backdrop) > 60, $"the {what} at {p} is {seen}, too close to the backdrop {backdrop}");
        }
    }

    [WindowFact]
    public void A_large_window_is_drawn_at_its_own_size()
    {
        var shots = Path.Combine(_dir, "big");
        // With a picture every 0.5 and an end at 1.2, the 0.5 s capture falls well before the
        // quit, and it is the timed one the test requires.
        var run = WindowProcess.Run(
            ["--showcase", "--screenshot-dir", shots, "--screenshot-every", "0.5", "--quit-after", "1.2", "--data-dir", Path.Combine(_dir, "data"), "--size", "1080x1920"],
            TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"plushworks exited with {run.ExitCode}:\n{run.Output}");
        var names = Directory.GetFiles(shots, "*.png").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Contains("0001-start.png", names);
        Assert.Contains(names, n => n!.EndsWith("-time-0.5s.png", StringComparison.Ordinal));

        var pic = Picture.Load(Path.Combine(shots, names[^1]!));
        Assert.Equal((1080, 1920), (pic.Width, pic.Height));
        // The button's place is worked out again for 1080x1920, so a picture merely stretched or
        // drawn for another size would be caught by the size check or by this sample.
        var button = Showcase.ToWindow(Showcase.StuffButton, 1080, 1920).Center;
        Assert.True(Picture.Distance(pic.At(button.X, button.Y), pic.At(3, button.Y)) > 60, "the button does not stand out at 1080x1920");
    }
}
