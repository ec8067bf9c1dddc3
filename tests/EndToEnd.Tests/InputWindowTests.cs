namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// The real window backend driven by the display server's own synthetic mouse and key events (xdotool on a
/// private Xvfb display): what a player's hand does, not the bot's scripted input.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Data(string name) => Path.Combine(_dir, name);

    [XSessionFact]
    public void A_press_and_release_in_one_frame_is_a_tap_and_a_short_key_tap_is_seen()
    {
        using var x = new XSession();
        var probe = x.Start("PlushWorks.WindowChild.dll", "input", "20", Data("probe"));
        var w = x.Window("Plush Works input test", Boot);
        probe.Next("ready", Boot);
        x.Xdo("mousemove", "--window", w, "200", "200");
        for (int i = 0; i < 3; i++) { x.Xdo("click", "1"); Thread.Sleep(300); }
        x.Xdo("key", "Escape");
        probe.Next("escape", TimeSpan.FromSeconds(5));
        var lines = probe.Lines;
        Assert.True(lines.Count(l => l == "click") == 3, probe.Output);
        // xdotool's click sends press and release back to back: at least one poll carried both.
        Assert.Contains(lines, l => l.StartsWith("frame-events ", StringComparison.Ordinal));
    }

    [XSessionFact]
    public void A_double_tap_on_done_does_not_skip_cleaning()
    {
        using var x = new XSession();
        var game = x.Start("PlushWorks.PlayChild.dll", "fill-done", Data("done"), "540", "960", "300");
        var w = x.Window("Plush Works 540x960", Boot);
        var (dx, dy) = XSession.Child.Point(game.Next("fill-done ", Boot));
        // The first tap ends the stuffing; the second press comes while the next screen is on its way...
        x.Xdo("mousemove", "--window", w, dx, dy, "click", "1", "mousedown", "1");
        var (cx, cy) = XSession.Child.Point(game.Next("clean-shown ", TimeSpan.FromSeconds(20)));
        Assert.Equal((dx, dy), (cx, cy)); // the two done buttons share their place, which is the trap
        // ...and ends once cleaning's done button is there; a third tap follows at once, inside its settle time.
        x.Xdo("mouseup", "1", "click", "1");
        Thread.Sleep(2500);
        Assert.DoesNotContain("station Clothing", game.Lines);
        // A tap once the button has settled does go on, so the taps above did reach the game.
        x.Xdo("click", "1");
        game.Next("station Clothing", TimeSpan.FromSeconds(20));
    }

    [XSessionTheory]
    [InlineData("1.0")]
    [InlineData("1.3")]
    public void Two_taps_on_done_a_second_or_more_apart_leave_the_player_at_cleaning(string apart)
    {
        using var x = new XSession();
        var game = x.Start("PlushWorks.PlayChild.dll", "fill-done", Data("apart" + apart), "540", "960", "300");
        var w = x.Window("Plush Works 540x960", Boot);
        var (dx, dy) = XSession.Child.Point(game.Next("fill-done ", Boot));
        // One run of xdotool keeps the gap between the taps as the player made it.
        x.Xdo("mousemove", "--window", w, dx, dy, "click", "1", "sleep", apart, "click", "1");
        var (cx, cy) = XSession.Child.Point(game.Next("clean-shown ", TimeSpan.FromSeconds(20)));
        Assert.Equal((dx, dy), (cx, cy)); // cleaning's done button comes up under the same finger
        Thread.Sleep(2500);
        Assert.Contains("station Clean", game.Lines);
        Assert.DoesNotContain("station Clothing", game.Lines);
        // The second tap was a real one: a tap once the button has settled goes on.
        x.Xdo("click", "1");
        game.Next("station Clothing", TimeSpan.FromSeconds(20));
    }

    [XSessionFact]
    public void In_a_wide_window_at_the_shelf_the_bars_are_one_flat_colour()
    {
        var shots = Path.Combine(_dir, "wide");
        using var x = new XSession("1920x1080x24");
        var game = x.Start("PlushWorks.PlayChild.dll", "shapes", Data("wide"), "1920", "1080", "300", shots);
        var line = game.Next("checked Select ", TimeSpan.FromMinutes(3));
        Assert.Contains(" 608x1080 ", line);
        var file = Path.Combine(shots, "Select-608x1080.png");
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(file) && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
        Thread.Sleep(500); // the file may still be being written
        var shot = Picture.Load(file);
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        // The shelf's lock badges stand at world points that lie beside the frame: none may show in the bars.
        var bar = shot.At(0, 0);
        int frameX = (1920 - 608) / 2;
        var off = new List<string>();
        for (int y = 0; y < shot.Height; y++)
            foreach (var px in Enumerable.Range(0, frameX).Concat(Enumerable.Range(frameX + 608, 1920 - frameX - 608)))
                if (shot.At(px, y) != bar && off.Count < 5) off.Add($"({px},{y}) {shot.At(px, y)}");
        Assert.True(off.Count == 0, $"bar colour {bar}; other colours at " + string.Join(", ", off));
    }

    [XSessionFact]
    public void A_release_while_the_window_is_hidden_ends_the_stuffing()
    {
        using var x = new XSession();
        var game = x.Start("PlushWorks.PlayChild.dll", "fill-hold", Data("hold"), "540", "960", "300");
        var w = x.Window("Plush Works 540x960", Boot);
        var (bx, by) = XSession.Child.Point(game.Next("fill-button ", Boot));
        x.Xdo("mousemove", "--window", w, bx, by);
        Thread.Sleep(500); // the fill button settles after the part was chosen
        x.Xdo("mousedown", "1");
        game.Next("filling True", TimeSpan.FromSeconds(10));
        x.Xdo("windowunmap", w);
        game.Next("pause True", TimeSpan.FromSeconds(10));
        x.Xdo("mouseup", "1");
        Thread.Sleep(500);
        x.Xdo("windowmap", w);
        Thread.Sleep(300);
        x.Xdo("windowfocus", w);
        game.Next("pause False", TimeSpan.FromSeconds(10));
        Assert.Contains("filling False", game.Lines);
        // Back in the window, nothing is held and the part stuffs no further.
        var a = game.Next("fill ", TimeSpan.FromSeconds(5));
        var b = game.Next("fill ", TimeSpan.FromSeconds(5));
        Assert.Equal(a, b);
        Assert.Equal("filling False", game.Lines.Last(l => l.StartsWith("filling ", StringComparison.Ordinal)));
    }

    [XSessionFact]
    public void Screens_at_five_window_shapes_and_after_a_live_resize_have_no_overlapping_controls()
    {
        var shapes = new[] { (540, 960), (960, 960), (1280, 720), (800, 600), (1080, 2400) };
        var shots = Path.Combine(_dir, "shots");
        using var x = new XSession();
        var games = shapes.Select(s => (s, game: x.Start("PlushWorks.PlayChild.dll", "shapes", Data($"shape{s.Item1}x{s.Item2}"),
            s.Item1.ToString(), s.Item2.ToString(), "400", Path.Combine(shots, $"{s.Item1}x{s.Item2}")))).ToList();
        // Every step of a level is checked at every shape, the result screen last.
        foreach (var (s, game) in games)
        {
            foreach (var step in new[] { "Order", "Select", "Fill", "Clean", "Clothing", "View" })
                game.Next($"checked {step} ", TimeSpan.FromMinutes(4));
        }
        // A live resize of one window: the screen it shows is checked again at the new shape.
        var (first, resized) = games[0];
        var w = x.Window($"Plush Works {first.Item1}x{first.Item2}", Boot);
        x.Xdo("windowsize", w, "1000", "700");
        string line;
        do line = resized.Next("checked ", TimeSpan.FromSeconds(30)); while (!line.Contains("-resized ", StringComparison.Ordinal));
        Assert.Contains(" 394x700 ", line); // the 9:16 frame of a 1000 x 700 window
        foreach (var (s, game) in games)
            Assert.True(!game.Lines.Any(l => l.StartsWith("overlap ", StringComparison.Ordinal)), $"{s}: {string.Join('\n', game.Lines.Where(l => l.StartsWith("overlap ") || l.StartsWith("checked ")))}");
        // A screenshot is written at the end of the frame after its "checked" line: on a busy machine the last
        // ones may still be on their way.
        int Shots() => Directory.GetFiles(shots, "*.png", SearchOption.AllDirectories).Length;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Shots() < shapes.Length * 6 && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
        Assert.True(Shots() >= shapes.Length * 6, $"{Shots()} screenshots of {shapes.Length * 6}");
    }
}
