/*
 * Each case prepares one kind of unusable content, starts the program headless on it and checks
 * how the start ends. The switch sets the arguments along with the location and reason the output
 * must name, so one set of assertions after the run serves all the cases. xUnit builds a new
 * instance per case, which gives each its own temporary folder, removed in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using PlushWorks.App;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>The real program started against content it cannot use: one line says where and why, exit code 3.</summary>
public sealed class ContentRefusalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-refused-" + Guid.NewGuid().ToString("N"));

    public ContentRefusalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A loopback port that nothing listens on (taken, then let go).</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, so its number can be read only after Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static TheoryData<string> Refusals => new() { "unreachable server", "empty folder", "cache in the way" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Content_that_cannot_be_used_ends_the_start_with_one_line_saying_where_and_why(string what)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--headless", "--autoplay", "1", "--data-dir", data };
        string location, reason;
        switch (what)
        {
            case "unreachable server":
                // This location ends in a slash, so the file name follows it directly; the folder
                // case below has to add one.
                location = $"http://127.0.0.1:{ClosedPort()}/";
                reason = $"{location}catalogs.json cannot be reached";
                args.AddRange(["--content-url", location]);
                break;
            case "empty folder":
                location = Path.Combine(_dir, "empty");
                Directory.CreateDirectory(location);
                reason = $"{location}/catalogs.json does not exist";
                args.AddRange(["--content-url", location]);
                break;
            // No --content-url here: the message must name the content-remote folder beside the
            // program. A plain file called "content" sits where the cache folder would go.
            default:
                location = Path.Combine(AppContext.BaseDirectory, "content-remote");
                File.WriteAllText(Path.Combine(data, "content"), "not a folder");
                reason = $"The content cache in the data folder cannot be used: '{Path.Combine(data, "content")}' is a file, not a folder.";
                break;
        }

        var run = WindowProcess.Run(args, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == CommandLine.ExitCodes.BadContent, $"exit {run.ExitCode}:\n{run.Output}");
        // Other output may surround the summary, so only lines with this prefix are counted, and
        // exactly one must exist.
        var summary = run.Output.Split('\n').Where(l => l.StartsWith("plushworks: ", StringComparison.Ordinal)).ToList();
        Assert.True(summary.Count == 1, $"expected one summary line:\n{run.Output}");
        Assert.StartsWith($"plushworks: the game cannot start: the content from {location} could not be loaded: ", summary[0]);
        Assert.Contains(reason, summary[0]);
        // .NET stack trace frames start this way, so a printed exception trace fails the test.
        Assert.DoesNotContain("   at ", run.Output);
    }
}
