using PlushWorks.App;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// A broken scene file next to the program stops the start, in the window too, with the file and what is wrong:
/// never a screen that comes up half-built. Each case runs a copy of the program whose scenes folder is edited.
/// </summary>
public sealed class SceneFileStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plush-scene-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The program's folder with its own copy of the scenes (the other folders linked), to break at will.</summary>
    private string CopyOfProgram()
    {
        var copy = Path.Combine(_dir, "program");
        Directory.CreateDirectory(copy);
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(entry);
            var to = Path.Combine(copy, name);
            if (name is "scenes" or "sdk")
            {
                Directory.CreateDirectory(to);
                foreach (var f in Directory.GetFiles(entry)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
            // The files are copied: the host finds the program's folder through the real path of its files.
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(to, entry);
            else File.Copy(entry, to);
        }
        return copy;
    }

    private static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    [WindowTheory]
    // A control renamed: the station's reference to it, and the bot's lookup, no longer find it.
    [InlineData("renamed", "scenes/Fill.json", "'FillButton'")]
    // A misspelt setting of a component would be lost without a word.
    [InlineData("typo", "scenes/Fill.json", "'FontSzie'")]
    [InlineData("missing", "scenes/Order.json", "is missing")]
    [InlineData("folder", "scenes/Order.json", "is a folder")]
    // The SDKs' screens are checked at start as well: a misspelt setting, a reference to an object the file lacks.
    [InlineData("sdk-typo", "sdk/AdRewardedVideo.json", "field 'set.AdCardView.Waitng'")]
    [InlineData("sdk-path", "sdk/SocialShare.json", "no object named 'PostLnk'")]
    public void A_broken_scene_file_stops_the_start_naming_the_file(string fault, string file, string problem)
    {
        var program = CopyOfProgram();
        var path = Path.Combine(program, file);
        switch (fault)
        {
            case "renamed": Edit(path, "\"name\": \"FillButton\"", "\"name\": \"StuffButton\""); break;
            case "typo": Edit(path, "\"FontSize\": 58", "\"FontSzie\": 58"); break;
            case "missing": File.Delete(path); break;
            case "folder": File.Delete(path); Directory.CreateDirectory(path); break;
            case "sdk-typo": Edit(path, "\"AdCardView.Waiting\"", "\"AdCardView.Waitng\""); break;
            case "sdk-path": Edit(path, "\"PostLink\": \"PostLink\"", "\"PostLink\": \"PostLnk\""); break;
        }

        var run = WindowProcess.Run(Path.Combine(program, "plushworks.dll"), ["--data-dir", Path.Combine(_dir, "data"), "--size", "540x960", "--quit-after", "20"], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == CommandLine.ExitCodes.BadContent, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.Contains($"'{file}'", run.Output);
        Assert.Contains(problem, run.Output);
    }
}
