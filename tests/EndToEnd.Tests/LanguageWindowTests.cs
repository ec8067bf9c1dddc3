using PlushWorks.App;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>The game played in the window in each language: every text it draws has a translation.</summary>
public sealed class LanguageWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-lang-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt-BR")]
    [InlineData("ru")]
    public void A_level_with_the_video_and_the_share_shows_no_text_without_a_translation(string code)
    {
        // The game notes every text it draws that its language lacks and logs them when it ends; the
        // extras bring up the ad card and the share dialog as well.
        var run = WindowProcess.Run(["--autoplay", "1", "--autoplay-extras", "--language", code, "--data-dir", Path.Combine(_dir, code), "--seed", "7"],
            TimeSpan.FromMinutes(5));
        Assert.True(run.ExitCode == CommandLine.ExitCodes.Clean, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.Contains("{\"summary\"", run.Output);
        var gaps = run.Output.Split('\n').Where(l => l.Contains("without a translation", StringComparison.Ordinal)).ToList();
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }
}
