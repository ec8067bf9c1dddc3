using System.Diagnostics;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The GameAnalytics client in a child process, killed with SIGKILL while a batch is on its way.</summary>
public class AnalyticsKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static Process Child(string dir, LoopbackGameAnalytics c, int count)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PlushWorks.AnalyticsChild.dll"), dir, c.Endpoint,
                     LoopbackGameAnalytics.GameKey, LoopbackGameAnalytics.SecretKey, count.ToString() })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void A_kill_in_the_middle_of_an_upload_loses_no_event_and_sends_none_twice()
    {
        using var c = new LoopbackGameAnalytics { Hold = true, AbandonHeld = true };
        using (var p = Child(_dir, c, 50))
        {
            Assert.Equal("queued 50", p.StandardOutput.ReadLine());
            var sw = Stopwatch.StartNew();
            while (c.HeldEvents == 0 && sw.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
            Assert.True(c.HeldEvents > 0, "the child sent no batch");
            p.Kill(); // SIGKILL, while the collector holds the batch unanswered
            p.WaitForExit();
        }
        Assert.Equal(51, c.HeldEvents); // the session start and the 50 events, in one batch
        c.Hold = false;
        Assert.Empty(c.Accepted);

        using (var p = Child(_dir, c, 0))
        {
            var rest = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, rest);
            Assert.Contains("done 0 waiting", rest);
        }
        Assert.Empty(c.Problems);
        var ids = c.EventIds;
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var designs = c.Names.Where(n => n.StartsWith("design ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, 50).Select(i => $"design Kill:E{i}"), designs);
        // Both sessions start and end: the killed one is ended by the next start, the second at its quit.
        Assert.Equal(2, c.Names.Count(n => n == "user"));
        Assert.Equal(2, c.Names.Count(n => n == "session_end"));
    }
}
