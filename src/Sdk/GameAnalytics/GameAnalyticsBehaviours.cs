using PlushWorks.Engine;

namespace PlushWorks.Sdk.GameAnalytics;

/// <summary>
/// The SDK's main component: passes the application pause on, so that a pause longer than the session
/// time-out ends the session and the resume starts a new one.
/// </summary>
public sealed class GameAnalyticsBehaviour : Behaviour
{
    protected override void OnApplicationPause(bool paused) => GameAnalyticsSdk.OnPause(paused);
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
