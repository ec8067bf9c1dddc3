/*
 * Starts the real game headlessly twice against a local server and checks that a filled cache
 * carries it to the first order even when the catalog request hangs. StartGame runs one whole
 * session and ends it once PlayInteractive finds the play button usable. Both sessions share
 * _data, so the first has to succeed and fill the cache before the server is told to hang.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.Tests.Content;
using PlushWorks.Engine.UI;
using Tellwick.Assets;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Assets;

/// <summary>The whole game's start-up against a content server that misbehaves, with the real scenes.</summary>
public class ContentStartTests : IDisposable
{
    private readonly string _data = AssetFixture.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static bool PlayInteractive()
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.GameObject.Name == Controls.PlayButton && b.GameObject.ActiveInHierarchy && b.IsInteractable()) return true;
        return false;
    }

    /// <summary>Runs the game until the first order's play button can be pressed; the engine time it took, or null.</summary>
    private double? StartGame(string contentUrl, List<string> logs)
    {
        double? reached = null;
        var options = new RuntimeOptions { DataDir = _data, ContentUrl = contentUrl, LogToConsole = false, Seed = 3 };
        HeadlessHost.Run(options, rt =>
        {
            // Messages can arrive from a thread other than the game loop's, so the list is locked
            // while it is written.
            rt.Log.Logged += e => { lock (logs) logs.Add(e.Message); };
            GameBoot.Start(rt);
        }, quitAfter: 40, perFrame: rt =>
        {
            // Only the first frame with a usable button counts; later frames must not overwrite
            // the time while the quit is pending. If no such frame comes before quitAfter, the
            // result stays null.
            if (reached is not null || !PlayInteractive()) return;
            reached = rt.Time;
            rt.App.RequestQuit();
        });
        return reached;
    }

    [Fact]
    public void With_everything_cached_the_game_reaches_the_first_order_although_the_server_never_answers()
    {
        using var server = new LoopbackServer(AssetFixture.BuiltContent);
        var logs = new List<string>();
        Assert.True(StartGame(server.Url, logs) is not null, "the first start never opened the first order: " + string.Join(" | ", logs.TakeLast(8)));
        // One download of the bundle shows that the first start really fetched it, so the second
        // has something cached to run on.
        Assert.Equal(1, server.CountOf("bundles/bears.zip"));

        server.Hang(CatalogIndex.FileName);
        logs.Clear();
        var reached = StartGame(server.Url, logs);
        Assert.True(reached is not null, "the first order never opened: " + string.Join(" | ", logs.TakeLast(8)));
        Assert.Contains(logs, l => l.Contains("gave no answer within 3000 ms"));
        Assert.DoesNotContain("Catalog Timeout", logs);
        Assert.DoesNotContain("Asset Load Failed", logs);
        // The start waited for the deadline, not for the ten-second catalog budget.
        Assert.InRange(reached!.Value, 3.0, 9.5);
    }
}
