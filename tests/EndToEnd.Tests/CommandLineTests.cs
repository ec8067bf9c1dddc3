/*
 * Pins down how the game's command line is parsed, calling the parser directly without starting
 * the game. One test feeds it bad lines and compares the whole error text, so rewording a message
 * in the parser means changing its row here too; the other checks that good values arrive in the
 * options.
 */
using PlushWorks.App;

namespace PlushWorks.EndToEnd.Tests;

public class CommandLineTests
{
    /// <summary>
    /// An option alone on its line tests the missing value. The value 1e39 is a valid number but
    /// beyond the range of a float, about 3.4e38, so it is expected to be refused like Infinity.
    /// </summary>
    [Theory]
    [InlineData("--size 10x10", "--size 10x10: width and height must be between 200 and 8192 pixels")]
    [InlineData("--size big", "--size expects WIDTHxHEIGHT such as 540x960, not 'big'")]
    [InlineData("--seed x", "--seed expects a whole number, not 'x'")]
    [InlineData("--autoplay 0", "--autoplay must be at least 1, not 0")]
    [InlineData("--autoplay", "--autoplay needs a value")]
    [InlineData("--quit-after -1", "--quit-after expects a positive number of seconds, not '-1'")]
    [InlineData("--safe-area 0,0,600,960", "--safe-area 0,0,600,960 does not fit in the 540x960 screen")]
    [InlineData("--safe-area 1,2,3", "--safe-area expects x,y,w,h in pixels such as 0,40,540,880, not '1,2,3'")]
    [InlineData("--safe-area NaN,0,540,900", "--safe-area NaN,0,540,900: every value must be a finite number of pixels")]
    [InlineData("--safe-area 0,0,Infinity,900", "--safe-area 0,0,Infinity,900: every value must be a finite number of pixels")]
    [InlineData("--safe-area 0,0,540,1e39", "--safe-area 0,0,540,1e39: every value must be a finite number of pixels")]
    [InlineData("--size NaNx960", "--size expects WIDTHxHEIGHT such as 540x960, not 'NaNx960'")]
    [InlineData("--size 540xInfinity", "--size expects WIDTHxHEIGHT such as 540x960, not '540xInfinity'")]
    [InlineData("--content-url ftp://host/x", "--content-url 'ftp://host/x': only folders and http(s) URLs are supported")]
    [InlineData("--autoplay-extras", "--autoplay-extras needs --autoplay N")]
    [InlineData("--screenshot-every 2", "--screenshot-every needs --screenshot-dir")]
    [InlineData("--msaa maybe", "--msaa expects on or off, not 'maybe'")]
    [InlineData("--msaa", "--msaa needs a value")]
    [InlineData("--language xx", "--language expects one of en, de, fr, es, pt-BR, ru, not 'xx'")]
    [InlineData("--language", "--language needs a value")]
    [InlineData("--frobnicate", "unknown option --frobnicate (see --help)")]
    [InlineData("stray", "unexpected argument 'stray' (see --help)")]
    public void Bad_arguments_say_what_is_wrong(string line, string message)
    {
        // Splitting at each space means that a row cannot hold an argument that itself contains a
        // space.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Good_arguments_reach_the_options()
    {
        var o = CommandLine.Parse("--size 1080x1920 --seed -4 --offline --safe-area 0,40,1080,1800 --autoplay 3 --autoplay-extras --headless --quit-after 2.5 --language PT_br".Split(' '));
        // Case and the underscore are forgiven: PT_br arrives as the listed pt-BR.
        Assert.Equal("pt-BR", o.Runtime.Language);
        Assert.Equal((1080, 1920), (o.Runtime.ScreenWidth, o.Runtime.ScreenHeight));
        // A value may start with a dash, so -4 is read as the seed and not as another option.
        Assert.Equal(-4, o.Runtime.Seed);
        Assert.True(o.Runtime.Offline && o.Headless && o.AutoplayExtras);
        Assert.Equal(3, o.Autoplay);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal(1800, o.Runtime.SafeArea!.Value.Height);
        // Three states: null when the option is absent, otherwise true or false.
        Assert.Null(o.Msaa);
        Assert.True(CommandLine.Parse(["--msaa", "on"]).Msaa);
        Assert.False(CommandLine.Parse(["--msaa", "off"]).Msaa);
    }
}
