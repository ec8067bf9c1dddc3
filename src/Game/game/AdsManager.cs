using PlushWorks.Engine;
using Tellwick.Ads;
using AdsInstance = Tellwick.Ads.Instance;

namespace Tellwick.PlushWorks;

/// <summary>
/// Decides when the game shows ads: starts advertising after log-in, shows an interstitial every few
/// order loads (never with the first order of a session), and runs the rewarded video that doubles a
/// level's EXP on the result view.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private int _minBeforeAd = 1;
    private int _maxBeforeAd = 3;
    private int _levelsToAd;
    [Needs] private Device _device = null!;
    [Needs(PerWorld = true)] private WorldState _state = null!;

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public bool _init;
        public bool _eventRegistered;
        public bool _started;
        // What the view that asked for the rewarded video does when it finishes well; one request at a time.
        public Action? _rewarded;
    }

    private static WorldState W => World<WorldState>.Current;

    /// <summary>
    /// True once advertising was started for this session (the start-up was online). An offline start keeps
    /// advertising off for the whole session, even when the connection comes back: no interstitial and no
    /// double-EXP video, whose reward would have nobody to hear it.
    /// </summary>
    public static bool Started => W._started;

    /// <summary>Lower bound (included) of the order loads to let pass between interstitials.</summary>
    public int MinBeforeAd { get => _minBeforeAd; set => _minBeforeAd = value; }
    /// <summary>Upper bound (excluded) of the order loads to let pass between interstitials.</summary>
    public int MaxBeforeAd { get => _maxBeforeAd; set => _maxBeforeAd = value; }

    /// <summary>Order loads still to let pass before the next interstitial.</summary>
    internal int LevelsToAd => _levelsToAd;
    internal static bool EventRegistered => W._eventRegistered;

    /// <summary>Starts advertising when the device is online; offline, ads stay off for the session.</summary>
    internal static void Init(Runtime world)
    {
        if (!world.Device.InternetReachable) return;
        world.Service<WorldState>()._started = true;
        // A second start-up (after a reset) must not subscribe twice.
        Events.OnInit -= _OnInit;
        Events.OnInit += _OnInit;
        AdsInstance.Touch();
    }

    private static void _OnInit()
    {
        Events.OnInit -= _OnInit;
        AdsHandler.LoadInterstitialAd();
        if (!W._eventRegistered) Events.OnRewardAdFinished += _OnRewardAdFinished;
        W._init = true;
        W._eventRegistered = true;
    }

    protected override void Start() => _Randomize();

    protected override void OnEnable()
    {
        SceneManager.SceneLoaded += _OnSceneLoaded;
        if (_state._init && !_state._eventRegistered)
        {
            Events.OnRewardAdFinished += _OnRewardAdFinished;
            _state._eventRegistered = true;
        }
    }

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= _OnSceneLoaded;
        if (_state._eventRegistered)
        {
            Events.OnRewardAdFinished -= _OnRewardAdFinished;
            _state._eventRegistered = false;
        }
    }

    /// <summary>
    /// The result view's double-EXP button: plays a rewarded video and, when it ends completed or skipped,
    /// runs <paramref name="rewarded"/> once (the view asks the game to add the level's EXP once more).
    /// </summary>
    public void ShowRewardVideo(Action? rewarded = null)
    {
        if (!_device.InternetReachable || !_state._started) return;
        _state._rewarded = rewarded;
        AdsHandler.ShowRewardedAd(null);
        _Randomize();
        _levelsToAd += 1;
    }

    private static void _OnRewardAdFinished(AdResult result)
    {
        var rewarded = W._rewarded;
        W._rewarded = null;
        if (result is AdResult.Completed or AdResult.Skipped) rewarded?.Invoke();
    }

    private void _OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Additive || scene.BuildIndex != (int)Scenes.Order) return;
        _levelsToAd--;
        if (_levelsToAd < 0 && _device.InternetReachable && _state._started)
        {
            AdsHandler.ShowInterstitialAd(null);
            _Randomize();
        }
    }

    private void _Randomize() => _levelsToAd = Rng.Range(_minBeforeAd, _maxBeforeAd);
}
