using PlushWorks.Engine;

namespace PlushWorks.Sdk.GameAnalytics;

/// <summary>The SDK's main component: ends the session when the application pauses and starts one on resume.</summary>
public sealed class GameAnalyticsBehaviour : Behaviour
{
    protected override void OnApplicationPause(bool paused)
    {
        if (!GameAnalyticsSdk.IsInitialized) return;
        if (paused) GameAnalyticsSdk.EndSession();
        else GameAnalyticsSdk.StartSession();
    }
}

/// <summary>The SDK's special events: reports the average frame rate as a design event every so often.</summary>
public sealed class GameAnalyticsSpecialEvents : Behaviour
{
    private double _since;
    private int _frames;

    protected override void Update()
    {
        if (!GameAnalyticsSdk.IsInitialized) return;
        float every = GameAnalyticsSdk.FpsReportSeconds;
        if (every <= 0) return;
        _frames++;
        _since += Time.DeltaTime;
        if (_since < every) return;
        float fps = (float)(_frames / _since);
        _frames = 0;
        _since = 0;
        GameAnalyticsSdk.NewDesignEvent("GA:AverageFPS", MathF.Round(fps));
    }
}
