using System.Diagnostics;

namespace PlushWorks.EndToEnd.Tests;

public class ChildTests
{
    [Fact]
    public async Task Waiting_for_a_line_stops_as_soon_as_the_child_has_exited_and_says_how()
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("echo ready; echo 'no display' >&2; exit 7");
        using var child = new XSession.Child(Process.Start(psi)!);
        Assert.Equal("ready", child.Next("ready", TimeSpan.FromSeconds(30)));
        // A limit far beyond the test's patience: the wait must end with the child, not with the limit.
        var wait = Task.Run(() => Assert.Throws<InvalidOperationException>(() => child.Next("never", TimeSpan.FromHours(1))));
        var e = await wait.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Contains("exited with code 7", e.Message);
        Assert.Contains("no display", e.Message);
    }
}
