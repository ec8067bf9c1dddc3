using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.ColorSwatch;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Stations;

/// <summary>
/// Every colour set the interface can take, and the fixed colours around it, keep text and icons readable
/// (WCAG AA: 4.5:1 for text, 3:1 for large text, icons and bars).
/// </summary>
public class ContrastTests
{
    private const double Text = 4.5, Large = 3.0;

    /// <summary>Relative luminance of a colour (sRGB).</summary>
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    internal static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>What the interface draws over each swatch tag: (tag, what is drawn, its colour, the ratio it needs).</summary>
    private static readonly (string tag, string what, Color fg, double need)[] _onTags =
    {
        (StationScenes.TagButton, "button labels (large) and icons", Palette.White, Large),
        (StationScenes.TagButtonAlt, "switch and tool icons", Palette.White, Large),
        (StationScenes.TagButtonAlt, "the off slash", Palette.Paper, Large),
        (StationScenes.TagAccent, "level numbers and the x2 label (large)", Palette.White, Large),
        (StationScenes.TagPanel, "titles and body text", Palette.Cocoa, Text),
        (StationScenes.TagPanel, "captions and hints", Palette.CocoaSoft, Text),
        (StationScenes.TagBar, "the bar's fill against its track", Palette.Track, Large),
    };

    [Fact]
    public void Every_colour_set_keeps_text_icons_and_bars_readable()
    {
        using var host = new TestHost();
        var settings = SwatchSettings.LoadBuiltIn();
        var faults = new List<string>();
        foreach (var set in settings.Entries)
        {
            var swatch = new Swatch(new SwatchSettings { Entries = new[] { set } });
            foreach (var (tag, what, fg, need) in _onTags)
            {
                if (!set.Swatch.Any(e => e.Name == tag)) { faults.Add($"'{set.Name}' has no '{tag}' colour (its images would turn black)"); continue; }
                double r = Ratio(fg, swatch.GetColor(tag));
                if (r < need) faults.Add($"'{set.Name}' {tag}: {what} at {r:0.00}:1, needs {need}:1");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The fixed colours: faces of untagged buttons with white labels, score bars on their track, text on cards and the wall.</summary>
    public static TheoryData<string, string, double> FixedPairs() => new()
    {
        { nameof(Palette.White), nameof(Palette.Coral), Large },
        { nameof(Palette.White), nameof(Palette.Mint), Large },
        { nameof(Palette.White), nameof(Palette.Sky), Large },
        { nameof(Palette.White), nameof(Palette.Honey), Large },
        { nameof(Palette.Coral), nameof(Palette.Track), Large },
        { nameof(Palette.Sky), nameof(Palette.Track), Large },
        { nameof(Palette.Berry), nameof(Palette.Track), Large },
        { nameof(Palette.Cocoa), nameof(Palette.Paper), Text },
        { nameof(Palette.CocoaSoft), nameof(Palette.Paper), Text },
        { nameof(Palette.CocoaSoft), nameof(Palette.Cream), Text },
    };

    [Theory]
    [MemberData(nameof(FixedPairs))]
    public void Fixed_colours_are_readable(string foreground, string background, double need)
    {
        static Color Named(string n) => (Color)typeof(Palette).GetField(n)!.GetValue(null)!;
        double r = Ratio(Named(foreground), Named(background));
        Assert.True(r >= need, $"{foreground} on {background}: {r:0.00}:1, needs {need}:1");
    }

    [Fact]
    public void The_check_fails_the_old_yellow_accent()
    {
        // White on the first set's old accent was about 1.4:1; the ratio must say so, or the checks above prove nothing.
        Assert.InRange(Ratio(Palette.White, Color.FromHex("#FFD36E")), 1.3, 1.5);
        Assert.Equal(21.0, Ratio(Color.White, new Color(0, 0, 0)), 3);
    }
}
