using PlushWorks.Sdk.GameAnalytics;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Game.Tests.Services;

/// <summary>What the GameAnalytics client keeps belongs to one world: worlds on other threads never see it.</summary>
public class GameAnalyticsWorldsTests
{
    [Fact]
    public void Two_worlds_on_two_threads_each_store_their_own_design_values()
    {
        const int count = 5000;
        using var start = new Barrier(2);
        var mixed = new int[2];
        var stored = new int[2];
        var threads = Enumerable.Range(0, 2).Select(world => new Thread(() =>
        {
            using var w = new ServiceWorld();
            GameAnalyticsSdk.SetCustomId($"OfflineUser_world{world}");
            GameAnalyticsSdk.Initialize();
            start.SignalAndWait();
            for (int i = 1; i <= count; i++) GameAnalyticsSdk.NewDesignEvent("Worlds:Value", world * 100_000 + i);
            var designs = AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Where(e => e.Name == "design:Worlds:Value").ToList();
            stored[world] = designs.Count;
            // The value column is written from the call's own argument; the event's JSON must say the same.
            mixed[world] = designs.Count(e => e.Params.GetProperty("value").GetDouble() != e.Value);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { count, count }, stored);
        Assert.Equal(new[] { 0, 0 }, mixed);
    }
}
