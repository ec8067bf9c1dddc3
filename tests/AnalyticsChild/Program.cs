using PlushWorks.Engine;
using PlushWorks.Sdk.GameAnalytics;
using PlushWorks.Sdk.Storage;

// Runs the GameAnalytics client on a data folder against a collector: queues COUNT design events (when COUNT
// is above 0), then runs frames until the queue is empty and quits. Reports on standard output. Used by the
// test that kills the process in the middle of an upload.
if (args.Length < 5)
{
    Console.Error.WriteLine("usage: AnalyticsChild DATA_DIR ENDPOINT GAME_KEY SECRET_KEY COUNT");
    return 2;
}
using var rt = new Runtime(new RuntimeOptions { DataDir = args[0], LogToConsole = false });
rt.Device.ReachabilityOverride = true;
Resources.Override(GameAnalyticsSdkSettings.AssetName, new GameAnalyticsSdkSettings
{
    GameKey = args[2],
    SecretKey = args[3],
    Endpoint = args[1],
    UploadIntervalSeconds = 0.2f,
    MaxRetrySeconds = 1,
    BatchSize = 1000,
    FpsReportSeconds = 0,
});
GameAnalyticsSdk.SetCustomId("OfflineUser_child");
GameAnalyticsSdk.Initialize();
int count = int.Parse(args[4]);
for (int i = 1; i <= count; i++) GameAnalyticsSdk.NewDesignEvent($"Kill:E{i}", i);
Console.WriteLine($"queued {count}");
var limit = DateTime.UtcNow.AddSeconds(60);
while (DateTime.UtcNow < limit)
{
    rt.Tick(0.01f);
    if (AnalyticsStore.Current.PendingOf(AnalyticsStore.GameAnalytics) == 0) break;
    Thread.Sleep(1);
}
rt.App.RequestQuit();
Console.WriteLine($"done {AnalyticsStore.Current.PendingOf(AnalyticsStore.GameAnalytics)} waiting");
return 0;
