using PlushWorks.Engine;
using Tellwick.Analytics;
using AnalyticsInstance = Tellwick.Analytics.Instance;

namespace Tellwick.PlushWorks;

/// <summary>
/// Connects the game to analytics: starts the analytics manager after log-in and reports the session
/// start, then forwards the controller's level events. Lives in the game scene, beside the controller.
/// </summary>
public sealed class GameAnalytics : Behaviour
{
    private Game? _game;
    [Needs] private Device _device = null!;

    /// <summary>Starts analytics when the device is online and reports the session start once it is ready.</summary>
    internal static void Init(Runtime world) => _Init(world).Forget("GameAnalytics.Init");

    private static async Task _Init(Runtime world)
    {
        if (!world.Device.InternetReachable) return;
        AnalyticsInstance.Touch();
        float time = 3.0f;
        while (!AnalyticsInstance.WasInitialized && time > 0)
        {
            time -= 0.1f;
            await Wait.Milliseconds(100);
        }
        if (!AnalyticsInstance.WasInitialized) return;
        await Wait.Milliseconds(100);
        AnalyticsHandler.SessionStarted();
    }

    protected override void Awake()
    {
        _game = FindObjectOfType<Game>();
        if (_game == null) Log.Warning("GameAnalytics: no game controller is loaded; level events are not reported.");
    }

    protected override void OnEnable()
    {
        if (_game == null) return;
        _game.OnLevelStarted += _OnLevelStarted;
        _game.OnLevelCompleted += _OnLevelCompleted;
    }

    protected override void OnDisable()
    {
        if (_game is null) return;
        _game.OnLevelStarted -= _OnLevelStarted;
        _game.OnLevelCompleted -= _OnLevelCompleted;
    }

    private void _OnLevelStarted(int level)
    {
        if (_device.InternetReachable) AnalyticsHandler.LevelStarted(level);
    }

    private void _OnLevelCompleted(int level)
    {
        if (_device.InternetReachable) AnalyticsHandler.LevelCompleted(level);
    }
}
